namespace Gravemoths.Net.Client;

public enum ClientState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and identified, not in a room.</summary>
    ConnectedToMaster,
    Joining,
    InRoom,
}
