namespace Gravemoths.Net.Protocol;

/// <summary>Sizes the protocol accepts. Client and server share one set so a well-behaved client never trips the server.</summary>
public sealed class NetLimits
{
    /// <summary>Largest message in a packet; anything longer disconnects its sender with "message too large".</summary>
    public int MaxMessageBytes { get; init; } = 32 * 1024;

    /// <summary>Largest packet (a batch of messages) the server accepts from a client.</summary>
    public int MaxPacketBytes { get; init; } = 40 * 1024;

    public int MaxStringBytes { get; init; } = 4096;

    public int MaxStringArrayLength { get; init; } = 256;

    public int MaxCallArgs { get; init; } = 16;

    public int MaxNicknameLength { get; init; } = 48;

    public int MaxRoomNameLength { get; init; } = 64;

    public int MaxUserIdLength { get; init; } = 64;

    public int MaxNameLength { get; init; } = 128;

    /// <summary>Distinct call and template names per server; a name table cannot be grown without bound.</summary>
    public int MaxNames { get; init; } = 4096;

    /// <summary>Names one connection may declare (its own table of short IDs).</summary>
    public int MaxNamesPerConnection { get; init; } = 1024;

    public int MaxPosesPerMessage { get; init; } = 64;

    /// <summary>Networked objects one player may have created and alive in a room; the server refuses more and clients build no more.</summary>
    public int MaxObjectsPerPlayer { get; init; } = 500;

    /// <summary>Unreliable batches stay below one datagram so they are never fragmented.</summary>
    public int MaxUnreliablePacketBytes { get; init; } = 1000;

    /// <summary>Reliable batches are cut near one datagram; a single larger message still goes alone.</summary>
    public int ReliableBatchBytes { get; init; } = 1100;

    /// <summary>
    /// Bytes a client holds unread (while its game does not take messages, as during a scene load); beyond,
    /// it leaves the server rather than grow without end.
    /// </summary>
    public int MaxInboxBytes { get; init; } = 32 << 20;

    public static NetLimits Default { get; } = new();
}
