namespace Gravemoths.Net.Protocol;

/// <summary>A refusal the server reports without ending the connection.</summary>
public enum NoticeCode : byte
{
    RateLimited = 1,
    BufferFull = 2,
    InvalidNickname = 3,
    NotOwner = 4,
    UnknownObject = 5,
    NotMaster = 6,
    NotInRoom = 7,
    UnknownName = 8,
    NameTableFull = 9,
    InvalidObjectId = 10,
    /// <summary>A rename while in a room: the room keeps the name the member joined with, which chat lines and kicks go by.</summary>
    NicknameLocked = 11,
    /// <summary>A close of a listed room within its cooldown: such a room closes only now and then, and only for a while.</summary>
    CloseLimited = 12,
}
