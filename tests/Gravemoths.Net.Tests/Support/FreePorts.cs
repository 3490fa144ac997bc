using System.Net;
using System.Net.Sockets;

namespace Gravemoths.Net.Tests.Support;

/// <summary>Ports for servers that must be told their port before they bind it (another process, a settings file).</summary>
public static class FreePorts
{
    // Below the system's ephemeral range: every client socket of the parallel test runs binds there, and one
    // could take a port probed free before its server came to bind it.
    private const int First = 20000, End = 32768;

    /// <summary>A loopback port free for both UDP and TCP at the moment of asking.</summary>
    public static int Next()
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var port = System.Random.Shared.Next(First, End);
            try
            {
                using var tcp = new TcpListener(IPAddress.Loopback, port);
                tcp.Start();
                using var udp = new UdpClient(new System.Net.IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException)
            {
            }
        }
        throw new InvalidOperationException("no free port");
    }
}
