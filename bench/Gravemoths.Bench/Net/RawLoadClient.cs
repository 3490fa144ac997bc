/*
 * Plays one client that sends small stamped packets on a fixed schedule and measures the age of
 * those that come back. The constructor starts connecting, and OnConnected sends the room number
 * and makes the client ready. Each Tick sends what is due and then polls the transport with this
 * object as handler, which is how the On... methods get called. Tick first stores the statistics
 * and the measuring flag in fields, because OnData can get them no other way. Times passed to Tick
 * must come from BenchClock, since OnData subtracts the stamps from it.
 */
using System.Buffers.Binary;
using Gravemoths.Net.Transport;
using Gravemoths.Net.Transport.LiteNet;

namespace Gravemoths.Bench.Net;

/// <summary>A player of the echo and fan-out modes: the same schedule and sizes, raw packets on the same transport.</summary>
internal sealed class RawLoadClient : ILoadClient, IClientTransportHandler
{
    private readonly LiteNetClientTransport _transport;
    private readonly ushort _index;
    private readonly ushort _room;
    private readonly bool _echo;
    private readonly double _poseUs, _callUs;
    /// <summary>
    /// Reused for each send; the largest packet written here is 25 bytes.
    /// </summary>
    private readonly byte[] _buffer = new byte[64];
    /// <summary>
    /// Last call sequence seen from each sender, kept through warm-up so that measuring does not
    /// start with a false gap.
    /// </summary>
    private readonly Dictionary<int, uint> _lastCall = [];
    private readonly double _poseOffset, _callOffset;
    private bool _started;
    private double _nextPose, _nextCall;
    private uint _poseSeq, _callSeq;
    private LoadStats? _stats;
    private bool _measuring;

    public RawLoadClient(int port, int index, int room, bool echo, double poseHz, double callHz, Random random)
    {
        _index = (ushort)index;
        _room = (ushort)room;
        _echo = echo;
        // Interval in microseconds: 20 Hz gives 50,000.
        _poseUs = 1_000_000 / poseHz;
        _callUs = 1_000_000 / callHz;
        // Offsets from the moment sending starts, so clients are spread over the pose interval and not in step.
        _poseOffset = random.NextDouble() * _poseUs;
        _callOffset = random.NextDouble() * _callUs;
        _transport = new LiteNetClientTransport("127.0.0.1", port);
        _transport.Connect();
    }

    public bool Ready { get; private set; }

    public (long BytesSent, long BytesReceived, long PacketsSent, long PacketsReceived) Traffic
    {
        get
        {
            var s = _transport.Manager.Statistics;
            return (s.BytesSent, s.BytesReceived, s.PacketsSent, s.PacketsReceived);
        }
    }

    public void Tick(double nowUs, bool sending, bool measuring, LoadStats? stats)
    {
        _stats = stats;
        _measuring = measuring;
        if (sending && Ready)
        {
            if (!_started)
            {
                _started = true;
                _nextPose = nowUs + _poseOffset;
                _nextCall = nowUs + _callOffset;
            }
            if (nowUs >= _nextPose)
            {
                // Stepping from the due time, not from now, keeps the average rate when ticks run
                // late. A client more than one interval behind skips the missed sends instead of
                // bursting: due at 100,000 with interval 50,000, a tick at 120,000 sets 150,000,
                // but a tick at 170,000 sets 220,000.
                _nextPose += _poseUs;
                if (_nextPose < nowUs) _nextPose = nowUs + _poseUs;
                var n = RawFormat.Write(_buffer, RawFormat.Pose, _index, ++_poseSeq, (int)nowUs);
                _transport.Send(_buffer.AsSpan(0, n), TransportChannel.UnreliableSequenced);
                if (measuring) stats!.PosesSent++;
            }
            if (nowUs >= _nextCall)
            {
                _nextCall += _callUs;
                if (_nextCall < nowUs) _nextCall = nowUs + _callUs;
                var n = RawFormat.Write(_buffer, RawFormat.Call, _index, ++_callSeq, (int)nowUs);
                _transport.Send(_buffer.AsSpan(0, n), TransportChannel.ReliableOrdered);
                if (stats != null)
                {
                    // The total includes calls sent outside the measured span, while CallsSent
                    // counts only those inside it.
                    stats.CallsSentTotal++;
                    if (measuring) stats.CallsSent++;
                }
            }
        }
        _transport.Poll(this);
        _transport.Flush();
    }

    public void OnConnected()
    {
        // The join packet is the kind byte and two bytes of room number. It shares the reliable
        // ordered channel with the calls, so it arrives ahead of them. Ready is set without
        // waiting for an answer.
        _buffer[0] = RawFormat.Join;
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(1), _room);
        _transport.Send(_buffer.AsSpan(0, 3), TransportChannel.ReliableOrdered);
        Ready = true;
    }

    public void OnData(ReadOnlySpan<byte> packet, TransportChannel channel)
    {
        // RawFormat.Read needs 1 + 2 + 4 + 4 = 11 bytes, so anything shorter is ignored.
        if (packet.Length < 11) return;
        var (kind, sender, seq, time) = RawFormat.Read(packet);
        if (kind == RawFormat.Call)
        {
            // The first call from a sender only sets the base. After 7, a 10 adds 2 gaps and a
            // repeated 7 adds 1. The cast to long keeps the unsigned subtraction from wrapping.
            if (_lastCall.TryGetValue(sender, out var last) && seq != last + 1 && _stats != null) _stats.ReliableGaps += Math.Abs((long)seq - last - 1);
            _lastCall[sender] = seq;
        }
        if (_stats == null) return;
        if (kind == RawFormat.Call) _stats.CallsReceivedTotal++;
        if (!_measuring) return;
        var latency = BenchClock.NowUs - time;
        // The packet went to the server and back, so half the trip stands for one way.
        if (_echo) latency /= 2;
        _stats.Latency.Add(latency);
        if (kind == RawFormat.Call)
        {
            _stats.CallLatency.Add(latency);
            _stats.CallsReceived++;
        }
        _stats.Delivered++;
    }

    public void OnDisconnected(TransportCloseReason closeReason, ReadOnlySpan<byte> reason) => Ready = false;

    public void Dispose() => _transport.Dispose();
}
