using Gravemoths.Net.Protocol;
using Gravemoths.Net.Transport;

namespace Gravemoths.Net.Server;

/// <summary>
/// Messages for one connection gathered during a poll and sent as few packets as possible at the flush:
/// fewer datagrams, fewer reliable-window slots, fewer headers.
/// </summary>
internal sealed class OutboundBatch
{
    private readonly PacketWriter _buffer = new(1024);
    private int[] _cuts = new int[8];
    private int _cutCount;
    private int _segmentStart;

    /// <param name="segmentBytes">Where the batch is cut into packets.</param>
    /// <param name="limitBytes">The most it holds between flushes; beyond, messages are refused and <see cref="Overflowed"/> is set.</param>
    public OutboundBatch(int segmentBytes, int limitBytes)
    {
        SegmentBytes = segmentBytes;
        LimitBytes = limitBytes;
    }

    public int SegmentBytes { get; }

    public int LimitBytes { get; }

    public bool IsEmpty => _buffer.Length == 0;

    public int Length => _buffer.Length;

    /// <summary>A message was refused for want of room: the receiver cannot keep up (for the reliable stream, it is dropped).</summary>
    public bool Overflowed { get; private set; }

    public void Append(ReadOnlySpan<byte> message)
    {
        if (_buffer.Length + WireFormat.MaxFrameHeaderBytes + message.Length > LimitBytes)
        {
            Overflowed = true;
            return;
        }
        var segment = _buffer.Length - _segmentStart;
        if (segment > 0 && segment + WireFormat.MaxFrameHeaderBytes + message.Length > SegmentBytes) Cut();
        _buffer.WriteFrame(message);
    }

    private void Cut()
    {
        if (_cutCount == _cuts.Length) Array.Resize(ref _cuts, _cuts.Length * 2);
        _cuts[_cutCount++] = _buffer.Length;
        _segmentStart = _buffer.Length;
    }

    public void SendTo(IServerTransport transport, int connection, TransportChannel channel)
    {
        var span = _buffer.WrittenSpan;
        var start = 0;
        for (var i = 0; i < _cutCount; i++)
        {
            transport.Send(connection, span[start.._cuts[i]], channel);
            start = _cuts[i];
        }
        if (start < span.Length) transport.Send(connection, span[start..], channel);
        Clear();
    }

    public void Clear()
    {
        Overflowed = false;
        _buffer.Clear();
        _cutCount = 0;
        _segmentStart = 0;
    }
}
