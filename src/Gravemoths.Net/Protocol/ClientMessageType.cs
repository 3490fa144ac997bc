namespace Gravemoths.Net.Protocol;

/// <summary>Messages a client sends to the server.</summary>
public enum ClientMessageType : byte
{
    Hello = 1,
    JoinRoom = 2,
    CreateRoom = 3,
    LeaveRoom = 4,
    SetNickname = 5,
    SetRoomOpen = 6,
    SetEmptyRoomTtl = 7,
    DeclareName = 8,
    Call = 9,
    Instantiate = 10,
    Destroy = 11,
    TransferOwnership = 12,
    LoadScene = 13,
    Poses = 14,
    /// <summary>The answer to the server's challenge: a signature by the device key (and, for an old binding, proof of the old secret).</summary>
    Proof = 15,
    /// <summary>The master marks scene objects (props) that any member may take over and their owner destroy.</summary>
    AllowSceneTakeover = 16,
    /// <summary>Hello of a client sent here by another node: a redirect ticket in place of the credentials.</summary>
    RedirectHello = 64,
}
