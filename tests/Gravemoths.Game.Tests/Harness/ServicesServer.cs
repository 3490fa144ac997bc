using System.Net;
using Gravemoths.Server;

namespace Gravemoths.Game.Tests.Harness;

/// <summary>The real server's game services and ads (SQLite in a temporary folder) on loopback ports the system picks.</summary>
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
            // Port 0: the system picks both when binding; a port probed free first could be taken by a parallel test's socket.
            UdpPort = 0,
            HttpUrl = "http://127.0.0.1:0",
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

    public void Dispose()
    {
        Host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Data, true); }
        catch (IOException) { }
    }
}
