namespace Gravemoths.Net.Protocol;

/// <summary>Messages the server sends to a client.</summary>
public enum ServerMessageType : byte
{
    Welcome = 1,
    JoinFailed = 2,
    CreateFailed = 3,
    Joined = 4,
    PlayerEntered = 5,
    PlayerLeft = 6,
    MasterSwitched = 7,
    NicknameChanged = 8,
    RoomOpenChanged = 9,
    RoomTtlChanged = 10,
    NameDefined = 11,
    Call = 12,
    Instantiated = 13,
    Destroyed = 14,
    OwnerChanged = 15,
    SceneChanged = 16,
    Poses = 17,
    Notice = 18,
    Left = 19,
    ReplayDone = 20,
    /// <summary>Fresh random bytes for the device to sign, and the salt of an old secret binding when there is one.</summary>
    Challenge = 21,
    /// <summary>Scene objects newly marked as open to takeover.</summary>
    SceneTakeoverAllowed = 22,
    /// <summary>The room lives on another node: its address and a ticket that admits this client there.</summary>
    Redirect = 64,
}
