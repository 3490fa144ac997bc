namespace Gravemoths.Net.Client;

/// <summary>A member of the current room as the server reports it.</summary>
public sealed class NetPlayer
{
    private readonly NetRoom _room;

    internal NetPlayer(NetRoom room, int actorNumber, string nickName, string userId, bool isLocal)
    {
        _room = room;
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
        IsLocal = isLocal;
    }

    public int ActorNumber { get; }

    /// <summary>The name the member joined with; it holds while the member is in the room (set <see cref="RoomClient.NickName"/> before joining).</summary>
    public string NickName { get; internal set; }

    /// <summary>The user ID the server verified; empty for others when the room does not publish user IDs.</summary>
    public string UserId { get; }

    public bool IsLocal { get; }

    public bool IsMasterClient => _room.MasterActor == ActorNumber;

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
