namespace Gravemoths.Net.Transport;

public enum TransportCloseReason : byte
{
    /// <summary>The other side closed the connection, possibly with a reason payload.</summary>
    RemoteClosed,
    /// <summary>Nothing heard from the other side within the disconnect time-out.</summary>
    Timeout,
    /// <summary>The connection could not be made.</summary>
    ConnectFailed,
    /// <summary>This side closed it.</summary>
    LocalClosed,
}
