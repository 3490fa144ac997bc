namespace Gravemoths.Game;

/// <summary>The room this client is in.</summary>
public abstract class RoomInfo
{
    public abstract string Name { get; }
    public abstract int PlayerCount { get; }
    public abstract int MaxPlayers { get; }
    /// <summary>Whether others can still join; only the master client's change takes effect.</summary>
    public abstract bool IsOpen { get; set; }
    public abstract int EmptyRoomTtl { get; set; }
    public abstract IReadOnlyList<RoomPlayer> Players { get; }
    /// <summary>The service's own full description of the room ("/server").</summary>
    public abstract string Describe();
}
