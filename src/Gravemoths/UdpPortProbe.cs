using System.Net;
using System.Net.Sockets;

namespace Gravemoths;

/// <summary>Asks whether a UDP port on this machine is free before the server tries it, so a taken port is one plain line, not a socket error.</summary>
public static class UdpPortProbe
{
    public static bool IsFree(int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException) { return false; }
    }
}
