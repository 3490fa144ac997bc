namespace Gravemoths.Net.Client;

/// <summary>Whom a remote call reaches. The values are the wire's scope byte.</summary>
public enum CallScope : byte
{
    /// <summary>Every member; the sender's own copy runs at once, without the server.</summary>
    All = 0,
    /// <summary>Every member but the sender.</summary>
    Others = 1,
    /// <summary>The master client only (the sender too, through the server, if it is the master).</summary>
    MasterClient = 2,
    /// <summary>As <see cref="All"/>, and replayed to later joiners.</summary>
    AllBuffered = 3,
    /// <summary>As <see cref="Others"/>, and replayed to later joiners.</summary>
    OthersBuffered = 4,
    /// <summary>Every member, the sender included, in the server's order.</summary>
    AllViaServer = 5,
    /// <summary>As <see cref="AllViaServer"/>, and replayed to later joiners in the order sent.</summary>
    AllBufferedViaServer = 6,
}
