namespace Gravemoths.Net.Server;

/// <summary>One connected client as the server knows it.</summary>
internal sealed class ServerSession
{
    public ServerSession(int connection, long nowMs, RelayServerOptions options)
    {
        Connection = connection;
        ConnectedAtMs = nowMs;
        Reliable = new OutboundBatch(options.Limits.ReliableBatchBytes, options.MaxQueuedBytesPerClient);
        Unreliable = new OutboundBatch(options.Limits.MaxUnreliablePacketBytes, options.MaxQueuedPoseBytesPerClient);
        Calls = new TokenBucket(options.CallsPerSecond, options.CallBurst, nowMs);
        CallBytes = new TokenBucket(options.CallBytesPerSecond, options.CallByteBurst, nowMs);
        Poses = new TokenBucket(options.PosePacketsPerSecond, options.PoseBurst, nowMs);
        RoomOps = new TokenBucket(options.RoomOpsPerSecond, options.RoomOpBurst, nowMs);
        // Spreads connections over the flush window so they are not all sent in the same poll.
        NextFlushMs = nowMs + (int)((uint)(connection * 2654435761u) % (uint)Math.Max(1, options.FlushIntervalMs));
    }

    public long NextFlushMs { get; set; }

    public int Connection { get; }
    public long ConnectedAtMs { get; }
    public bool Welcomed { get; set; }

    /// <summary>Where the hello stands until the device has proved its user ID.</summary>
    public Handshake? Handshake { get; set; }
    public bool Closing { get; set; }
    public string UserId { get; set; } = "";
    public string Nickname { get; set; } = "";

    /// <summary>A room request of this client waits for the directory's answer.</summary>
    public bool AwaitingDirectory { get; set; }

    /// <summary>Sent here by another node, so a room it creates is created here.</summary>
    public bool CameByRedirect { get; set; }

    public ServerRoom? Room { get; set; }
    public int Actor { get; set; }
    public int LastObjectCounter { get; set; }

    /// <summary>Objects this member created that still exist (its quota), wherever their ownership went.</summary>
    public int CreatedObjects { get; set; }

    /// <summary>The address it connects from, for the limits per address; empty when the transport cannot tell.</summary>
    public string Address { get; set; } = "";

    /// <summary>This connection's short name IDs mapped to the server's; -1 for a refused name.</summary>
    public List<int> LocalNames { get; } = [];

    /// <summary>Server name IDs this client has been told about.</summary>
    public List<bool> KnownNames { get; } = [];

    /// <summary>Live messages; while a join's replay is under way they are held here until it is done.</summary>
    public OutboundBatch Reliable { get; }

    /// <summary>A joiner's replay in progress: what of it goes out before anything live. Null when not replaying.</summary>
    public OutboundBatch? ReplayOut { get; set; }

    /// <summary>The next entry of the room's buffer to replay.</summary>
    public int ReplayCursor { get; set; }

    public bool Replaying => ReplayOut != null;
    public OutboundBatch Unreliable { get; }
    public TokenBucket Calls { get; }
    public TokenBucket Poses { get; }
    /// <summary>Joins, creations and leaves: each is broadcast and a join replays the room, so they have their own, slower bucket.</summary>
    public TokenBucket RoomOps { get; }

    public TokenBucket CallBytes { get; }

    public long DropWindowStartMs { get; set; }
    public int DropsInWindow { get; set; }
    public long LastNoticeMs { get; set; } = long.MinValue / 2;
    public long LogWindowStartMs { get; set; }
    public int LogsInWindow { get; set; }

    /// <summary>Names this connection brought into the table (not the host's, nor ones others had declared).</summary>
    public int OwnNames { get; set; }

    public bool Knows(int nameId) => nameId < KnownNames.Count && KnownNames[nameId];

    public void Forget(int nameId)
    {
        if (nameId < KnownNames.Count) KnownNames[nameId] = false;
    }

    public void MarkKnown(int nameId)
    {
        while (KnownNames.Count <= nameId) KnownNames.Add(false);
        KnownNames[nameId] = true;
    }

    public override string ToString() => Room == null ? $"connection {Connection} ({UserId})" : $"actor {Actor} of {Room.Name} ({UserId})";
}
