namespace Gravemoths.Net.Server;

internal enum HandshakeStage
{
    /// <summary>The hello's user ID is being looked up in the identity store.</summary>
    LookingUp,
    /// <summary>The challenge went out; the proof is awaited.</summary>
    Challenged,
    /// <summary>The signature is being checked off the relay thread.</summary>
    Checking,
    /// <summary>A first-seen user ID (or an old secret binding) is being bound to the device's key.</summary>
    Binding,
    /// <summary>The bind lost a race: the binding now in force is read again (the same key may have won it).</summary>
    Rechecking,
}
