using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gravemoths.Game.Tests.Harness;

/// <summary>Serves one plain-text document on a loopback port, like the server's moderator endpoint.</summary>
public sealed class DocumentServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    public volatile string Text;

    public DocumentServer(string text)
    {
        Text = text;
        listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// An address on a loopback port with nothing listening. The port stays bound (never listening, so a
    /// connection is refused at once) while the tests run: released, another process could take it meanwhile.
    /// </summary>
    public static string UnreachableUrl
    {
        get
        {
            var held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            lock (Held) Held.Add(held);
            return $"http://127.0.0.1:{((IPEndPoint)held.LocalEndPoint!).Port}/version.txt";
        }
    }

    private static readonly List<Socket> Held = new();

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/moderators.txt";

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                using (c)
                {
                    NetworkStream s = c.GetStream();
                    var buf = new byte[4096];
                    try
                    {
                        await s.ReadAsync(buf, stop.Token);
                        byte[] body = Encoding.UTF8.GetBytes(Text);
                        byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                        await s.WriteAsync(head, stop.Token);
                        await s.WriteAsync(body, stop.Token);
                    }
                    catch (Exception) { }
                }
            });
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
