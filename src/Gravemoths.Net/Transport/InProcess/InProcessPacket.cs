namespace Gravemoths.Net.Transport.InProcess;

/// <summary>One packet in flight. It owns a private copy of its bytes: the two sides never share an object.</summary>
internal sealed class InProcessPacket
{
    public required InProcessLink Link { get; init; }
    public required InProcessPacketKind Kind { get; init; }
    public TransportChannel Channel { get; init; }
    public byte[] Data { get; init; } = [];
    public uint Sequence { get; init; }
    public long Stamp { get; init; }
}
