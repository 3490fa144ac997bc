namespace Gravemoths.Net.Protocol;

/// <summary>Why a join or create request failed.</summary>
public enum RoomError : byte
{
    None = 0,
    NotFound = 1,
    Full = 2,
    Closed = 3,
    AlreadyExists = 4,
    InvalidName = 5,
    AlreadyInRoom = 6,
    TooManyRooms = 7,
    InvalidOptions = 8,
    /// <summary>Too many joins, creations or leaves in a short time; try again shortly.</summary>
    RateLimited = 9,
}
