namespace Gravemoths.Game;

/// <summary>Who sent a remote call, as the server stamped it; never taken from the message itself.</summary>
public readonly record struct CallInfo(RoomPlayer? Sender)
{
    public string SenderUserId => Sender?.UserId ?? "";
}
