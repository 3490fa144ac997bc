using System.Text.Json;
using System.Text.Json.Serialization;

namespace Gravemoths.Game;

/// <summary>
/// Every deployment value in one place: addresses, ports, the server list, the game identifiers.
/// Defaults point at the server the desktop game embeds; a JSON file of the same shape overrides them.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The process's settings, used by every device that was not given its own.</summary>
    public static GameSettings Default { get; set; } = new();

    /// <summary>The current device's settings (tests give devices their own), else the process's.</summary>
    public static GameSettings Current =>
        Device.HasCurrent && Device.Current.GetService<GameSettings>() is { } own ? own : Default;

    /// <summary>Room service address; the embedded server listens here.</summary>
    public string ServerHost { get; set; } = "127.0.0.1";
    public int ServerPort { get; set; } = 27015;
    /// <summary>The server's web endpoints (documents, /health, /rooms).</summary>
    public string WebAddress { get; set; } = "127.0.0.1:27080";

    public string ModUrl { get; set; } = "http://127.0.0.1:27080/moderators.txt";
    public string VersionUrl { get; set; } = "http://127.0.0.1:27080/version.txt";
    public string UpdateLinkUrl { get; set; } = "http://127.0.0.1:27080/update-link.txt";
    public string RoomsUrl { get; set; } = "http://127.0.0.1:27080/rooms";
    /// <summary>The server's game services (sign-in, leaderboard, achievements) and its ad service.</summary>
    public string ServicesUrl { get; set; } = "http://127.0.0.1:27080/services";
    public string AdsUrl { get; set; } = "http://127.0.0.1:27080/ads";
    public bool AdsTestMode { get; set; }

    /// <summary>This build's version index, compared with the version document.</summary>
    public int VersionIndex { get; set; } = 1;

    public string AdsGameIdAndroid { get; set; } = "3349585";
    public string AdsGameIdIos { get; set; } = "3349584";
    public string LeaderboardId { get; set; } = "CgkIg-_Gk6AIEAIQAQ";
    public string AchievementId { get; set; } = "CgkIg-_Gk6AIEAIQAg";

    public List<ServerEntry> Servers { get; set; } =
    [
        new("Farmhouse", 16, 2, 10, "Farmhouse"),
    ];

    private static readonly JsonSerializerOptions json = new()
    {
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>
    /// Reads a settings file; a missing one gives the defaults, a broken one (or one with a value out of range)
    /// is an error the caller reports. A file that moves <see cref="WebAddress"/> and names none of the web
    /// addresses moves them all with it.
    /// </summary>
    public static GameSettings Load(string path)
    {
        if (!File.Exists(path)) return new GameSettings();
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        GameSettings settings = doc.RootElement.Deserialize<GameSettings>(json) ?? new GameSettings();
        if (settings.Problem() is { } problem) throw new JsonException(problem);
        if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(nameof(WebAddress), out _)
            && !WebUrlNames.Any(n => doc.RootElement.TryGetProperty(n, out _)))
            settings.UseWebAddress(settings.WebAddress);
        return settings;
    }

    private static readonly string[] WebUrlNames = [nameof(ModUrl), nameof(VersionUrl), nameof(UpdateLinkUrl), nameof(RoomsUrl), nameof(ServicesUrl), nameof(AdsUrl)];

    /// <summary>What makes the settings unusable, in words, or null.</summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(ServerHost) || Uri.CheckHostName(ServerHost) == UriHostNameType.Unknown) return $"ServerHost '{ServerHost}' is not a host name or address";
        if (ServerPort is < 1 or > 65535) return $"ServerPort {ServerPort} is not a port (1 to 65535)";
        int colon = (WebAddress ?? "").LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(WebAddress![(colon + 1)..], out int webPort) || webPort is < 1 or > 65535) return $"WebAddress '{WebAddress}' is not HOST:PORT";
        if (Servers == null || Servers.Count == 0) return "Servers names no server";
        foreach (ServerEntry s in Servers)
        {
            if (s == null || string.IsNullOrWhiteSpace(s.ServerName) || string.IsNullOrWhiteSpace(s.Label)) return "a server has no name or label";
            if (s.MaxPlayers < 1 || s.Servers < 1) return $"server {s.ServerName}: MaxPlayers and Servers must be at least 1";
        }
        return null;
    }

    public string ToJson() => JsonSerializer.Serialize(this, json);

    /// <summary>Points every address of the server's web side (documents, rooms, services, ads) at one HOST:PORT.</summary>
    public GameSettings UseWebAddress(string hostAndPort)
    {
        WebAddress = hostAndPort;
        // Beyond this machine the server serves only https (and the game fetches nothing else from there).
        string root = (FetchRule.IsLoopbackHost(hostAndPort[..Math.Max(0, hostAndPort.LastIndexOf(':'))]) ? "http://" : "https://") + hostAndPort;
        ModUrl = root + "/moderators.txt";
        VersionUrl = root + "/version.txt";
        UpdateLinkUrl = root + "/update-link.txt";
        RoomsUrl = root + "/rooms";
        ServicesUrl = root + "/services";
        AdsUrl = root + "/ads";
        return this;
    }

    /// <summary>Every room name the servers' buttons walk (stem and number), with its player limit: the room service keeps them open at that size.</summary>
    public Dictionary<string, int> ListedRooms()
    {
        var rooms = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (ServerEntry s in Servers)
            for (int k = 1; k <= s.Servers; k++) rooms[s.ServerName + k] = s.MaxPlayers;
        return rooms;
    }

    /// <summary>The same settings for a device with no services account and no ads (the bots).</summary>
    public GameSettings WithoutServices()
    {
        var copy = (GameSettings)MemberwiseClone();
        copy.ServicesUrl = "";
        copy.AdsUrl = "";
        return copy;
    }
}
