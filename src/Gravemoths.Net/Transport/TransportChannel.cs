namespace Gravemoths.Net.Transport;

public enum TransportChannel : byte
{
    /// <summary>Calls, events, room state: every packet arrives, in order.</summary>
    ReliableOrdered = 0,

    /// <summary>Poses: may be lost, never arrives older than one already delivered.</summary>
    UnreliableSequenced = 1,
}
