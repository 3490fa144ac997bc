namespace Gravemoths.Game;

/// <summary>Whom a remote call reaches, and whether later joiners get it replayed.</summary>
public enum DeliveryScope
{
    /// <summary>Every device, the sender's copy run at once.</summary>
    Everyone,
    /// <summary>Every device but the sender.</summary>
    Others,
    /// <summary>The master client only.</summary>
    MasterClient,
    /// <summary>As Everyone, and replayed to later joiners.</summary>
    EveryoneBuffered,
    /// <summary>As Others, and replayed to later joiners.</summary>
    OthersBuffered,
    /// <summary>Every device, the sender included, in the server's order.</summary>
    EveryoneViaServer,
    /// <summary>As EveryoneViaServer, and replayed to later joiners in the order sent.</summary>
    EveryoneViaServerBuffered,
}
