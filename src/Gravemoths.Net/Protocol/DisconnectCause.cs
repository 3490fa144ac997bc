namespace Gravemoths.Net.Protocol;

/// <summary>Why a connection ended; the server sends its cause with the disconnect.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    ClientDisconnect = 1,
    ServerShutdown = 2,
    Timeout = 3,
    ConnectionFailed = 4,
    IdentityRejected = 5,
    ProtocolError = 6,
    MessageTooLarge = 7,
    Flood = 8,
    SlowConsumer = 9,
    VersionMismatch = 10,
    ReplacedBySameUser = 11,
    InvalidCredentials = 12,
    HandshakeTimeout = 13,
    ServerFull = 14,
    /// <summary>Too many connections being verified at once, or from one address; try again shortly.</summary>
    ServerBusy = 15,
}
