namespace Gravemoths.Game;

/// <summary>How a room is created.</summary>
public sealed class RoomOptions
{
    public bool IsVisible = true;
    public bool IsOpen = true;
    public int MaxPlayers;
    public bool PublishUserId;
    /// <summary>Milliseconds an empty room is kept; 0 removes it as soon as the last player leaves.</summary>
    public int EmptyRoomTtl;
}
