using System.Text;

namespace Gravemoths.Net.Client;

/// <summary>The room this client is in, as the server last reported it.</summary>
public sealed class NetRoom
{
    private readonly RoomClient _client;
    private readonly List<NetPlayer> _players = [];

    internal NetRoom(RoomClient client, string name, int maxPlayers, bool isOpen, bool isVisible, bool publishUserId, int emptyRoomTtlMs, int localActor)
    {
        _client = client;
        Name = name;
        MaxPlayers = maxPlayers;
        OpenFlag = isOpen;
        IsVisible = isVisible;
        PublishUserId = publishUserId;
        TtlMs = emptyRoomTtlMs;
        LocalActor = localActor;
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    public bool IsVisible { get; }

    public bool PublishUserId { get; }

    public int PlayerCount => _players.Count;

    /// <summary>Members in ascending actor order.</summary>
    public IReadOnlyList<NetPlayer> Players => _players;

    public int MasterActor { get; internal set; }

    public NetPlayer? MasterClient => GetPlayer(MasterActor);

    public int LocalActor { get; }

    public NetPlayer? LocalPlayer => GetPlayer(LocalActor);

    /// <summary>The scene the master last loaded, or -1.</summary>
    public int SceneIndex { get; internal set; } = -1;

    internal bool OpenFlag { get; set; }

    internal int TtlMs { get; set; }

    /// <summary>Only the master client can change it; the value changes when the server confirms.</summary>
    public bool IsOpen
    {
        get => OpenFlag;
        set => _client.SetRoomOpen(value);
    }

    /// <summary>The value changes when the server confirms.</summary>
    public int EmptyRoomTtlMs
    {
        get => TtlMs;
        set => _client.SetEmptyRoomTtl(value);
    }

    public NetPlayer? GetPlayer(int actor)
    {
        foreach (var p in _players)
            if (p.ActorNumber == actor) return p;
        return null;
    }

    internal void AddPlayer(NetPlayer player)
    {
        var i = _players.Count;
        while (i > 0 && _players[i - 1].ActorNumber > player.ActorNumber) i--;
        _players.Insert(i, player);
    }

    internal void RemovePlayer(NetPlayer player) => _players.Remove(player);

    /// <summary>The service's own description of the room (what "/server" shows).</summary>
    public string Describe() =>
        $"Room '{Name}': {PlayerCount}/{MaxPlayers} players, {(OpenFlag ? "open" : "closed")}, {(IsVisible ? "visible" : "hidden")}, " +
        $"master #{MasterActor}, scene {SceneIndex}, empty-room lifetime {TtlMs} ms, user IDs {(PublishUserId ? "published" : "private")}";

    /// <summary>The service's own description of the player list (what "/list" shows), one player a line.</summary>
    public string DescribePlayers()
    {
        var builder = new StringBuilder();
        builder.Append(PlayerCount).Append(" players in '").Append(Name).Append('\'');
        foreach (var p in _players)
        {
            builder.Append('\n').Append('#').Append(p.ActorNumber).Append(" '").Append(p.NickName).Append('\'');
            if (p.UserId.Length > 0) builder.Append(" user ").Append(p.UserId);
            if (p.IsMasterClient) builder.Append(" (master)");
            if (p.IsLocal) builder.Append(" (you)");
        }
        return builder.ToString();
    }

    public override string ToString() => Describe();
}
