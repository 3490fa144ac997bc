/*
 * Plays one client through the full RoomClient and measures how old its incoming poses and calls
 * are. After connecting, the leader creates the room and the others join it by name, trying again
 * until it works; joining creates the body that poses and calls are sent for. Tick drives
 * everything: it starts due joins, sends what is due and polls the client. OnCall and OnPose use
 * the statistics and measuring flag that Tick stored last, and recover the send time from the call
 * arguments or from the position.
 */
using System.Numerics;
using Gravemoths.Net.Client;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.LiteNet;

namespace Gravemoths.Bench.Net;

/// <summary>A player on our relay: a real <see cref="RoomClient"/>, one owned body, poses and calls stamped with sequence and time.</summary>
internal sealed class RelayLoadClient : ILoadClient
{
    private readonly RoomClient _client;
    private readonly LiteNetClientTransport _transport;
    private readonly int _index;
    private readonly string _room;
    private readonly bool _leader;
    private readonly double _poseUs, _callUs;
    private readonly Dictionary<int, int> _lastCall = [];
    private NetObject? _body;
    private readonly double _poseOffset, _callOffset;
    private bool _started;
    /// <summary>
    /// _retryAt is the BenchClock time of the next join attempt, and 0 means that none is planned.
    /// </summary>
    private double _nextPose, _nextCall, _retryAt;
    private int _poseSeq, _callSeq;
    private LoadStats? _stats;
    private bool _measuring;

    public RelayLoadClient(int port, int index, int room, bool leader, double poseHz, double callHz, Random random)
    {
        _index = index;
        // Leader and joiners build the same name from the room number, which is how they meet.
        _room = "bench" + room;
        _leader = leader;
        _poseUs = 1_000_000 / poseHz;
        _callUs = 1_000_000 / callHz;
        // Offsets from the moment sending starts, so clients are spread over the pose interval and not in step.
        _poseOffset = random.NextDouble() * _poseUs;
        _callOffset = random.NextDouble() * _callUs;
        _transport = new LiteNetClientTransport("127.0.0.1", port);
        _client = new RoomClient(_transport, SystemClock.Instance) { PoseIntervalMs = 0 };
        // The handlers are attached before Connect, so no event can pass unheard.
        _client.ConnectedToMaster += OnConnected;
        // A join can fail because the leader has not created the room yet, so it is tried again
        // 100 ms later.
        _client.JoinRoomFailed += (_, _) => _retryAt = BenchClock.NowUs + 100_000;
        _client.JoinedRoom += () => _body = _client.Instantiate("Bench/Body", Vector3.Zero, Quaternion.Identity);
        _client.CallReceived += OnCall;
        _client.PoseReceived += OnPose;
        _client.Connect($"bench-{index}", Gravemoths.Net.Identity.DeviceKey.Create(), "bot" + index);
    }

    /// <summary>
    /// Both parts are needed: the body stays set after the client has left the room, and without a
    /// body there is nothing to send for.
    /// </summary>
    public bool Ready => _body != null && _client.InRoom;

    public RoomClient Client => _client;

    public (long BytesSent, long BytesReceived, long PacketsSent, long PacketsReceived) Traffic
    {
        get
        {
            var s = _transport.Manager.Statistics;
            var traffic = (s.BytesSent, s.BytesReceived, s.PacketsSent, s.PacketsReceived);
            // A client sent to another node talks over a second transport from then on.
            if (_client.ActiveTransport is LiteNetClientTransport moved && moved != _transport)
            {
                // Both transports are added up, so traffic from before the move stays in the
                // totals. The reference check above keeps a single transport from being counted
                // twice.
                var m = moved.Manager.Statistics;
                traffic = (traffic.BytesSent + m.BytesSent, traffic.BytesReceived + m.BytesReceived, traffic.PacketsSent + m.PacketsSent, traffic.PacketsReceived + m.PacketsReceived);
            }
            return traffic;
        }
    }

    private void OnConnected()
    {
        // Joiners wait 200 ms to give the leader a head start in creating the room.
        if (_leader) _client.CreateRoom(_room, new RoomOptions { MaxPlayers = 16 });
        else _retryAt = BenchClock.NowUs + 200_000;
    }

    public void Tick(double nowUs, bool sending, bool measuring, LoadStats? stats)
    {
        _stats = stats;
        _measuring = measuring;
        if (_retryAt > 0 && nowUs >= _retryAt && _client.State == ClientState.ConnectedToMaster)
        {
            // Cleared before the join, so a new time set by a failure handler is not overwritten.
            _retryAt = 0;
            _client.JoinRoom(_room);
        }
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
                // Late ticks keep the average rate, but a client more than one interval behind
                // starts again from now and does not send a burst.
                _nextPose += _poseUs;
                if (_nextPose < nowUs) _nextPose = nowUs + _poseUs;
                // Positions are fixed-point (±32 km), so the send time in 0.1 ms goes in two exact parts.
                var units = (long)(nowUs / 100);
                _client.SetPose(_body!, new Vector3(units % 8192, units / 8192, _index), Quaternion.Identity);
                _poseSeq++;
                if (measuring) stats!.PosesSent++;
            }
            if (nowUs >= _nextCall)
            {
                _nextCall += _callUs;
                if (_nextCall < nowUs) _nextCall = nowUs + _callUs;
                // OnCall reads these arguments by position: sender index, sequence, send time in
                // microseconds. Changing their order means changing it there too.
                _client.SendCall(_body!, "BenchCall", CallScope.Others, _index, ++_callSeq, (int)nowUs);
                if (stats != null)
                {
                    stats.CallsSentTotal++;
                    if (measuring) stats.CallsSent++;
                }
            }
        }
        // Polled on each tick, ready or not, because connecting and joining advance through it as
        // well.
        _client.Poll();
    }

    private void OnCall(IncomingCall call)
    {
        var sender = call.Args[0].AsInt;
        var seq = call.Args[1].AsInt;
        // The first call from a sender only sets the base; after 4, a 7 adds 2 gaps. This runs
        // before the measuring check so that the sequence is followed through warm-up.
        if (_lastCall.TryGetValue(sender, out var last) && seq != last + 1 && _stats != null) _stats.ReliableGaps += Math.Abs(seq - last - 1);
        _lastCall[sender] = seq;
        if (_stats == null) return;
        _stats.CallsReceivedTotal++;
        if (!_measuring) return;
        var latency = BenchClock.NowUs - call.Args[2].AsInt;
        _stats.Latency.Add(latency);
        _stats.CallLatency.Add(latency);
        _stats.Delivered++;
        _stats.CallsReceived++;
    }

    private void OnPose(PoseUpdate pose)
    {
        if (_stats == null || !_measuring) return;
        // Puts the send time together again from the two parts written in Tick. A time of
        // 1,234,567,890 µs is 12,345,678 units, sent as X = 334 and Y = 1507; here 1507 * 8192 +
        // 334 gives the units back, and times 100 is 1,234,567,800 µs. Rounding removes small
        // errors from the transfer.
        var units = (long)MathF.Round(pose.Position.Y) * 8192 + (long)MathF.Round(pose.Position.X);
        _stats.Latency.Add(BenchClock.NowUs - units * 100.0);
        _stats.Delivered++;
    }

    public void Dispose() => _client.Dispose();
}
