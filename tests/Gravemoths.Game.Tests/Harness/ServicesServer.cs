using System.Net;
using System.Net.Sockets;
using Gravemoths.Server;

namespace Gravemoths.Game.Tests.Harness;

/// <summary>The real server's game services and ads (SQLite in a temporary folder) on free loopback ports.</summary>
public sealed class ServicesServer : IDisposable
{
    public readonly string Data = Directory.CreateTempSubdirectory("gm-game-services-").FullName;
    public readonly ServerHost Host;
    public readonly List<string> Log = new();

    /// <param name="catalogue">The ads file to serve; null keeps the shipped default.</param>
    public ServicesServer(string? catalogue = null)
    {
        if (catalogue != null) File.WriteAllText(Path.Combine(Data, AdCatalogue.FileName), catalogue);
        var options = new ServerOptions
        {
            BindAddress = IPAddress.Loopback,
            UdpPort = FreePort(),
            HttpUrl = $"http://127.0.0.1:{FreePort()}",
            DataDirectory = Data,
            Log = line => { lock (Log) Log.Add(line); },
        };
        if (!ServerHost.TryStart(options, out ServerHost? host) || host.HttpAddress == null) throw new InvalidOperationException("services server did not start");
        Host = host;
    }

    public string Url => Host.HttpAddress!;

    public void PointAt(GameSettings settings)
    {
        settings.ServicesUrl = Url + "/services";
        settings.AdsUrl = Url + "/ads";
    }

    /// <summary>Eight-second ads in both placements, so tests watch them quickly.</summary>
    public const string ShortAds = """
        { "ads": [
          { "id": "one", "placements": ["video", "rewardedVideo"], "title": "One", "text": "First", "picture": "moths", "seconds": 8 },
          { "id": "two", "placements": ["video", "rewardedVideo"], "title": "Two", "text": "Second", "picture": "shop", "seconds": 8, "link": "https://example.org/two" }
        ] }
        """;

    /// <summary>The same ads lasting a minute: one still shows however long a join takes on a loaded machine.</summary>
    public static readonly string LongAds = ShortAds.Replace("\"seconds\": 8", "\"seconds\": 60");

    public string[] Lines()
    {
        lock (Log) return Log.ToArray();
    }

    private static int FreePort()
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            using var tcp = new TcpListener(IPAddress.Loopback, 0);
            tcp.Start();
            int port = ((IPEndPoint)tcp.LocalEndpoint).Port;
            try
            {
                using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException) { }
        }
        throw new InvalidOperationException("no free port");
    }

    public void Dispose()
    {
        Host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Data, true); }
        catch (IOException) { }
    }
}
