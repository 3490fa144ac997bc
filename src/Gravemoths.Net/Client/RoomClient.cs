using System.Buffers;
using Gravemoths.Net.Identity;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport;

namespace Gravemoths.Net.Client;

/// <summary>
/// The game's side of the room service. Not thread-safe: call everything, including <see cref="Poll"/>,
/// from one thread; every event is raised on that thread, inside <see cref="Poll"/> (or, for the
/// sender's own copy of an action, inside the call that made it).
/// </summary>
public sealed partial class RoomClient : IClientTransportHandler, IDisposable
{
    private readonly IClientTransport _home;
    private IClientTransport _transport;
    private readonly IClock _clock;
    private readonly NetLimits _limits;
    private readonly Queue<InboundEntry> _inbox = new();
    private readonly PacketWriter _reliable = new(1024);
    private readonly PacketWriter _message = new(512);
    private readonly Dictionary<string, int> _localNames = new(StringComparer.Ordinal);
    private readonly List<string?> _serverNames = [];
    private DeviceKey? _key;
    private string _nickName = "";
    private long _lastFlushMs = long.MinValue / 2;
    private bool _sentSinceFlush;
    private int _reliableSinceFlush;
    private long _inboxBytes;
    private bool _inboxOverflowed;
    private const int AckBurstPackets = 8;

    public RoomClient(IClientTransport transport, IClock clock, NetLimits? limits = null)
    {
        _home = transport;
        _transport = transport;
        _clock = clock;
        _limits = limits ?? NetLimits.Default;
    }

    /// <summary>A client of a server over UDP (LiteNetLib), on the machine's clock.</summary>
    public static RoomClient OverUdp(string host, int port, Transport.LiteNet.LiteNetSettings? settings = null) =>
        new(new Transport.LiteNet.LiteNetClientTransport(host, port, settings), SystemClock.Instance);

    public ClientState State { get; private set; }

    public bool IsConnected => State >= ClientState.ConnectedToMaster;

    public bool InRoom => State == ClientState.InRoom && Room != null;

    /// <summary>The user ID this client presents (and, once connected, the one the server verified).</summary>
    public string UserId { get; private set; } = "";

    public NetRoom? Room { get; private set; }

    public NetPlayer? LocalPlayer => Room?.LocalPlayer;

    public bool IsMasterClient => Room != null && Room.MasterActor == Room.LocalActor;

    public int RoundTripTimeMs => _transport.RoundTripMs;

    /// <summary>While false, incoming messages and events are held, in order, until it is set again (a scene load clears it).</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>Follow the master's scene loads (and load the room's scene on joining).</summary>
    public bool AutomaticallySyncScene { get; set; }

    /// <summary>The scene this client last loaded or was asked to load; the adapter may set it at start-up.</summary>
    public int CurrentScene { get; set; } = -1;

    /// <summary>How often owned poses go out (about 20 a second).</summary>
    public int PoseIntervalMs { get; set; } = 50;

    /// <summary>
    /// A poll with nothing to send flushes the transport only when acknowledgements have waited this long
    /// (or <see cref="KeepAliveFlushMs"/> passed): they ride along with the next pose (every 50 ms) instead
    /// of costing a datagram each. A little over the pose interval, so the pose comes first.
    /// </summary>
    public int AckDelayMs { get; set; } = 60;

    /// <summary>Longest gap between flushes of an idle client (keep-alives and pings live in the flush).</summary>
    public int KeepAliveFlushMs { get; set; } = 250;

    /// <summary>Creations beyond one player's quota that this client refused to build.</summary>
    public int RefusedObjects { get; private set; }

    /// <summary>Messages from the server that could not be read (dropped).</summary>
    public int MalformedMessages { get; private set; }

    /// <summary>
    /// The name the room sees this client by. Set it outside a room: from a join request until the room is left
    /// the server keeps the name the room saw, and so does this client (the setter throws).
    /// </summary>
    public string NickName
    {
        get => _nickName;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (NameRules.CheckNickname(value, _limits) is { } fault) throw new ArgumentException(fault, nameof(value));
            if (State is ClientState.Joining or ClientState.InRoom)
                throw new InvalidOperationException("the nickname cannot change while joining or in a room");
            _nickName = value;
            if (IsConnected) SendNickname();
        }
    }

    private void SendNickname()
    {
        var w = BeginMessage(ClientMessageType.SetNickname);
        w.WriteString(_nickName);
        EndMessage();
    }

    public event Action? ConnectedToMaster;
    public event Action<DisconnectCause, string>? Disconnected;
    public event Action<RoomError, string>? JoinRoomFailed;
    public event Action<RoomError, string>? CreateRoomFailed;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    /// <summary>The buffered calls and creations of the room have all been delivered to this joiner.</summary>
    public event Action? JoinReplayCompleted;
    public event Action<NetPlayer>? PlayerEntered;
    public event Action<NetPlayer>? PlayerLeft;
    public event Action<NetPlayer>? MasterClientSwitched;
    public event Action<NetPlayer>? PlayerNicknameChanged;
    public event Action<NetRoom>? RoomPropertiesChanged;
    public event Action<NetObject>? ObjectInstantiated;
    public event Action<NetObject>? ObjectDestroyed;
    /// <summary>The object and its previous owner's actor number.</summary>
    public event Action<NetObject, int>? OwnershipChanged;
    public event Action<IncomingCall>? CallReceived;
    public event Action<PoseUpdate>? PoseReceived;
    /// <summary>The adapter loads this scene (clearing <see cref="IsMessageQueueRunning"/> meanwhile).</summary>
    public event Action<int>? SceneLoadRequested;
    /// <summary>A refusal by the server that did not end the connection (rate limit, full buffer, bad nickname, ...).</summary>
    public event Action<NoticeCode, string>? ServiceNotice;

    /// <summary>Connects and proves <paramref name="userId"/> with the device's key (the server binds it on first sight).</summary>
    public void Connect(string userId, DeviceKey deviceKey, string? nickName = null)
    {
        ArgumentNullException.ThrowIfNull(userId);
        ArgumentNullException.ThrowIfNull(deviceKey);
        if (NameRules.CheckUserId(userId, _limits) is { } idFault) throw new ArgumentException(idFault, nameof(userId));
        if (nickName != null)
        {
            if (NameRules.CheckNickname(nickName, _limits) is { } nickFault) throw new ArgumentException(nickFault, nameof(nickName));
            _nickName = nickName;
        }
        UserId = userId;
        _key = deviceKey;
        ResetConnection();
        State = ClientState.Connecting;
        ReturnHome();
        _transport.Connect();
    }

    /// <summary>Connects again with the last identity (after a drop, or to come back from a kick).</summary>
    public void Reconnect()
    {
        if (_key == null) throw new InvalidOperationException("never connected");
        Connect(UserId, _key, _nickName);
    }

    /// <summary>Leaves the room and the server. <see cref="Disconnected"/> follows at the next poll.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected) return;
        _transport.Disconnect();
        ResetConnection();
        State = ClientState.Disconnected;
        _inbox.Enqueue(new InboundEntry(null, 0, DisconnectCause.ClientDisconnect, "disconnected by the client"));
    }

    private void ResetConnection()
    {
        while (_inbox.TryDequeue(out var entry))
            if (entry.Buffer != null) ArrayPool<byte>.Shared.Return(entry.Buffer);
        _inboxBytes = 0;
        _inboxOverflowed = false;
        _reliable.Clear();
        _localNames.Clear();
        _serverNames.Clear();
        _pendingPoses.Clear();
        _poseClocks.Clear();
        _hop = null;
        LeaveRoomState();
    }

    /// <summary>Receives, delivers held and new events (unless the queue is paused), sends owned poses when due, and flushes.</summary>
    public void Poll()
    {
        _transport.Poll(this);
        if (_inboxOverflowed)
        {
            // Raised at once, not queued: the queue is what stopped moving.
            _transport.Disconnect();
            HandleDisconnect(DisconnectCause.SlowConsumer, $"this client stopped taking messages: over {_limits.MaxInboxBytes} bytes waited unread");
            return;
        }
        Dispatch();
        // Reliable first, so a creation reaches the server before the first pose of its object.
        var sent = _sentSinceFlush;
        if (_reliable.Length > 0 && !HoldingForHop)
        {
            _transport.Send(_reliable.WrittenSpan, TransportChannel.ReliableOrdered);
            _reliable.Clear();
            sent = true;
        }
        if (InRoom) sent |= SendPosesIfDue();
        var now = _clock.NowMs;
        // A stream of reliable packets (a joiner's replay) is acknowledged promptly, or the sender's window stalls.
        var idle = now - _lastFlushMs;
        if (sent || State == ClientState.Connecting || _hop != null || _reliableSinceFlush >= AckBurstPackets
            || (_reliableSinceFlush > 0 && idle >= AckDelayMs) || idle >= KeepAliveFlushMs)
        {
            _transport.Flush();
            _lastFlushMs = now;
            _sentSinceFlush = false;
            _reliableSinceFlush = 0;
        }
    }

    void IClientTransportHandler.OnConnected()
    {
        if (SendRedirectHello()) return;
        var w = BeginMessage(ClientMessageType.Hello);
        w.WriteUInt16(WireFormat.Version);
        w.WriteString(UserId);
        w.WriteBlob(_key!.PublicKey);
        w.WriteString(_nickName);
        EndMessage();
    }

    /// <summary>Signs the server's challenge; an old secret, when the server still knows the device by one, answers too.</summary>
    private void AnswerChallenge(ReadOnlySpan<byte> challenge, ReadOnlySpan<byte> legacySalt)
    {
        if (_key == null || State != ClientState.Connecting) throw new ProtocolException("challenge out of turn");
        var signature = _key.Sign(IdentityProof.SignedBytes(challenge, UserId, _key.PublicKey));
        var legacyAnswer = legacySalt.Length > 0 && _key.LegacySecret is { } secret
            ? IdentityProof.LegacyAnswer(IdentityProof.LegacyHash(legacySalt, secret), challenge)
            : [];
        var w = BeginMessage(ClientMessageType.Proof);
        w.WriteBlob(signature);
        w.WriteBlob(legacyAnswer);
        EndMessage();
    }

    void IClientTransportHandler.OnData(ReadOnlySpan<byte> packet, TransportChannel channel)
    {
        if (channel == TransportChannel.ReliableOrdered) _reliableSinceFlush++;
        var reader = new PacketReader(packet);
        try
        {
            while (!reader.AtEnd)
            {
                var frame = reader.ReadFrame(WireFormat.MaxFrameBytes);
                if (_inboxOverflowed) return;
                if (_inboxBytes + frame.Length > _limits.MaxInboxBytes)
                {
                    _inboxOverflowed = true;
                    return;
                }
                _inboxBytes += frame.Length;
                var copy = ArrayPool<byte>.Shared.Rent(frame.Length);
                frame.CopyTo(copy);
                _inbox.Enqueue(new InboundEntry(copy, frame.Length, DisconnectCause.None, null));
            }
        }
        catch (ProtocolException)
        {
            MalformedMessages++;
        }
    }

    void IClientTransportHandler.OnDisconnected(TransportCloseReason closeReason, ReadOnlySpan<byte> reason)
    {
        var cause = closeReason switch
        {
            TransportCloseReason.Timeout => DisconnectCause.Timeout,
            TransportCloseReason.ConnectFailed => DisconnectCause.ConnectionFailed,
            TransportCloseReason.LocalClosed => DisconnectCause.ClientDisconnect,
            _ => DisconnectCause.ServerShutdown,
        };
        var text = cause switch
        {
            DisconnectCause.Timeout => "no answer from the server within the time-out",
            DisconnectCause.ConnectionFailed => "could not reach the server",
            _ => "the server closed the connection",
        };
        if (reason.Length > 0)
        {
            try
            {
                var reader = new PacketReader(reason);
                cause = (DisconnectCause)reader.ReadByte();
                text = reader.ReadString(1024);
            }
            catch (ProtocolException)
            {
                MalformedMessages++;
            }
        }
        _inbox.Enqueue(new InboundEntry(null, 0, cause, text));
    }

    private PacketWriter BeginMessage(ClientMessageType type)
    {
        _message.Clear();
        _message.WriteByte((byte)type);
        return _message;
    }

    /// <summary>Frames the message just written into the outgoing batch; a message over the limit is refused here, before it leaves.</summary>
    private void EndMessage()
    {
        if (_message.Length > _limits.MaxMessageBytes)
            throw new ArgumentException($"message of {_message.Length} bytes is over the limit of {_limits.MaxMessageBytes}");
        if (_reliable.Length > 0 && _reliable.Length + _message.Length + WireFormat.MaxFrameHeaderBytes > _limits.ReliableBatchBytes)
        {
            _transport.Send(_reliable.WrittenSpan, TransportChannel.ReliableOrdered);
            _reliable.Clear();
            _sentSinceFlush = true;
        }
        _reliable.WriteFrame(_message.WrittenSpan);
    }

    /// <summary>The short ID of a call or template name, declaring it to the server the first time.</summary>
    private int NameId(string name)
    {
        if (_localNames.TryGetValue(name, out var id)) return id;
        if (name.Length == 0 || name.Length > _limits.MaxNameLength || NameRules.HasControlCharacters(name))
            throw new ArgumentException($"name '{name}' is empty, longer than {_limits.MaxNameLength} or has control characters");
        if (_localNames.Count >= _limits.MaxNamesPerConnection) throw new InvalidOperationException("too many distinct names");
        id = _localNames.Count;
        _localNames[name] = id;
        // Declared ahead of the message that uses it, on the same ordered channel; written around the message being built.
        var pending = _message.ToArray();
        var w = BeginMessage(ClientMessageType.DeclareName);
        w.WriteVarUInt((uint)id);
        w.WriteString(name);
        EndMessage();
        _message.Clear();
        _message.WriteBytes(pending);
        return id;
    }

    public void Dispose()
    {
        if (State != ClientState.Disconnected) _transport.Disconnect();
        ResetConnection();
        State = ClientState.Disconnected;
        ReturnHome();
        _transport.Dispose();
    }
}
