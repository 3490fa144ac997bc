namespace Gravemoths.Net.Client;

/// <summary>Settings of a room at its creation.</summary>
public sealed class RoomOptions
{
    public bool IsVisible { get; set; } = true;

    public bool IsOpen { get; set; } = true;

    /// <summary>0 means the server's largest room.</summary>
    public int MaxPlayers { get; set; }

    /// <summary>Members see each other's user IDs (and the senders' user IDs of calls).</summary>
    public bool PublishUserId { get; set; }

    /// <summary>How long the room outlives its last player; 0 removes it at once.</summary>
    public int EmptyRoomTtlMs { get; set; }
}
