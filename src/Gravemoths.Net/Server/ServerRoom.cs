namespace Gravemoths.Net.Server;

/// <summary>A room as the server keeps it. Touched only on the polling thread.</summary>
internal sealed class ServerRoom
{
    public ServerRoom(string name) => Name = name;

    public string Name { get; }
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public bool PublishUserIds { get; set; }
    public int EmptyRoomTtlMs { get; set; }

    /// <summary>When a closed listed room opens again by itself, or -1.</summary>
    public long ReopenAtMs { get; set; } = -1;

    /// <summary>The address of the connection that created it (rooms per address are limited).</summary>
    public string CreatorAddress { get; set; } = "";

    /// <summary>True once a second player was in: a room nobody else ever joined lives empty only briefly.</summary>
    public bool EverShared { get; set; }

    /// <summary>How long this room lives now that it is empty.</summary>
    public int EmptyLifetimeMs { get; set; }

    /// <summary>When the last player left, or -1 while someone is in.</summary>
    public long EmptySinceMs { get; set; } = -1;

    /// <summary>Members in ascending actor order.</summary>
    public List<ServerSession> Players { get; } = [];

    /// <summary>
    /// Actor numbers are handed out in order; once they run out (object IDs are actor &lt;&lt; 16, and must stay
    /// positive) the longest-released number comes back, but only after a long rest, so a late message meant
    /// for a departed player's objects cannot reach a newcomer's.
    /// </summary>
    public int NextActor { get; set; } = 1;

    public Queue<(int Actor, long ReleasedAtMs)> ReleasedActors { get; } = new();

    public int AllocateActor(long nowMs, int maxActor, int restMs)
    {
        if (NextActor <= maxActor) return NextActor++;
        if (ReleasedActors.TryPeek(out var oldest) && nowMs - oldest.ReleasedAtMs >= restMs)
        {
            ReleasedActors.Dequeue();
            return oldest.Actor;
        }
        return 0;
    }

    /// <summary>Keeps <see cref="Players"/> in ascending actor order (a reused number may be lower than the rest).</summary>
    public void AddPlayer(ServerSession session)
    {
        var at = Players.Count;
        while (at > 0 && Players[at - 1].Actor > session.Actor) at--;
        Players.Insert(at, session);
    }

    public int MasterActor { get; set; }

    public int SceneIndex { get; set; } = -1;

    public Dictionary<int, ServerObject> Objects { get; } = [];

    /// <summary>Scene objects taken over by a player; absent means the master owns it.</summary>
    public Dictionary<int, int> SceneOwners { get; } = [];

    public HashSet<int> DestroyedSceneObjects { get; } = [];

    /// <summary>Scene objects the master opened to takeover (props); the rest never change owner or die.</summary>
    public HashSet<int> TakeoverSceneObjects { get; } = [];

    public List<BufferedEntry> Buffer { get; } = [];

    public int BufferedCount { get; set; }

    public long BufferedBytes { get; set; }

    public int RemovedInBuffer { get; set; }

    /// <summary>Live buffered entries and their bytes by the actor that sent them.</summary>
    public Dictionary<int, (int Count, long Bytes)> BufferedBySender { get; } = [];

    /// <summary>Members whose replay is under way; the buffer keeps its order (no compaction) meanwhile.</summary>
    public int ReplayingCount { get; set; }

    public ServerSession? FindPlayer(int actor)
    {
        foreach (var p in Players)
            if (p.Actor == actor) return p;
        return null;
    }

    public int OwnerOf(int objectId)
    {
        if (objectId < Protocol.WireFormat.SceneObjectLimit)
            return SceneOwners.TryGetValue(objectId, out var owner) ? owner : MasterActor;
        return Objects.TryGetValue(objectId, out var obj) ? obj.Owner : 0;
    }

    public bool ObjectExists(int objectId) => objectId < Protocol.WireFormat.SceneObjectLimit
        ? objectId > 0 && !DestroyedSceneObjects.Contains(objectId)
        : Objects.ContainsKey(objectId);
}
