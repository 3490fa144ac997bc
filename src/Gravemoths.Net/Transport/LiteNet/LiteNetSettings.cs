namespace Gravemoths.Net.Transport.LiteNet;

/// <summary>
/// LiteNetLib settings both ends share. Both run in manual mode: nothing happens on a background
/// thread, receiving happens in Poll and sending in Flush, so the caller's loop sets the flush window.
/// </summary>
public sealed record LiteNetSettings
{
    /// <summary>Refuses strangers and other protocol generations at the door.</summary>
    public string ConnectionKey { get; init; } = "gravemoths/" + Protocol.WireFormat.Version;

    /// <summary>The most a connection request may carry as the connection's first packet (a redirected client's ticket and request).</summary>
    public int MaxFirstPacketBytes { get; init; } = 1024;

    public int DisconnectTimeoutMs { get; init; } = 2000;

    /// <summary>Well under the time-out, so a quiet but live peer is never dropped.</summary>
    public int PingIntervalMs { get; init; } = 1000;

    /// <summary>
    /// Caps a reliable message at this many fragments (about 1.1 KB each): 40 KB, just over our largest
    /// packet, so a 10 MB message is refused by the library instead of being reassembled.
    /// </summary>
    public int MaxFragmentsCount { get; init; } = 40;

    /// <summary>A fixed datagram size that fits any path's minimum; no discovery traffic.</summary>
    public int Mtu { get; init; } = 1232;

    /// <summary>
    /// The server's fixed part of the reliable resend delay (LiteNetLib's default is 25 ms): clients hold
    /// their acknowledgements until their next send (up to 60 ms), and must not be resent to meanwhile.
    /// </summary>
    public int ServerResendFixedDelayMs { get; init; } = 90;

    /// <summary>
    /// Packets LiteNetLib keeps for reuse. Its default (1,000) runs dry from about 50 busy rooms and every
    /// message then allocates; a server sizes it to its connections (<see cref="ForServer"/>).
    /// </summary>
    public int PacketPoolSize { get; init; } = 1000;

    /// <summary>A pool for this many connections: about a dozen packets in flight each.</summary>
    public LiteNetSettings ForServer(int maxConnections) => this with { PacketPoolSize = Math.Clamp(maxConnections * 12, 1000, 65_536) };

    /// <summary>Where LiteNetLib's own diagnostics go (throttled); null writes them to the console.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Datagrams read per poll, so one poll cannot be held forever by a flood.</summary>
    public int MaxPacketsPerPoll { get; init; } = 10_000;
}
