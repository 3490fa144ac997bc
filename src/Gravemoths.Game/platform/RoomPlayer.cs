namespace Gravemoths.Game;

/// <summary>A member of the current room as the room service reports it.</summary>
public sealed class RoomPlayer
{
    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; } = "";
    /// <summary>The user ID the server verified for this player.</summary>
    public string UserId { get; internal set; } = "";
    public bool IsLocal { get; internal set; }
    public bool IsMasterClient { get; internal set; }

    public override string ToString() => $"#{ActorNumber:00} '{NickName}'";
}
