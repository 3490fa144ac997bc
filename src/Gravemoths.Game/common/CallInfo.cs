namespace Gravemoths.Game;

/// <summary>
/// Who sent a remote call, as the server stamped it; never taken from the message itself. Offline (no
/// room) the device runs its own calls with no sender at all.
/// </summary>
public readonly record struct CallInfo(RoomPlayer? Sender, bool Offline = false)
{
    public string SenderUserId => Sender?.UserId ?? "";
}
