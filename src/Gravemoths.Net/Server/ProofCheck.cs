namespace Gravemoths.Net.Server;

internal enum ProofCheck
{
    /// <summary>The key is the bound one and signed the challenge.</summary>
    Matches,
    /// <summary>The ID is unbound (or bound to an old secret the device proved) and the key signed the challenge: bind it.</summary>
    BindKey,
    BadSignature,
    /// <summary>Bound to another key, or to an old secret the device did not prove.</summary>
    OtherKey,
}
