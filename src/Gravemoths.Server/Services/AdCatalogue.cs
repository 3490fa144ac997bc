using System.Text.Json;
using System.Text.RegularExpressions;

namespace Gravemoths.Server;

/// <summary>
/// The ads the server hands out, read from the catalogue file of the data folder (written there from the
/// shipped default when absent). Each placement takes its ads in turn. Entries that break the rules are
/// left out with a log line; an empty or unreadable catalogue serves nothing.
/// </summary>
public sealed partial class AdCatalogue
{
    public const string FileName = "ads.json";
    public const string Interstitial = "video";
    public const string Rewarded = "rewardedVideo";
    public static readonly IReadOnlyList<string> PlacementNames = [Interstitial, Rewarded];
    public static readonly IReadOnlyList<string> ResultNames = ["finished", "skipped", "failed"];

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 8,
    };

    private readonly Dictionary<string, AdEntry[]> _byPlacement = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _turn = new(StringComparer.Ordinal);

    public AdCatalogue(IEnumerable<AdEntry> ads, Action<string>? log = null)
    {
        var valid = new List<AdEntry>();
        foreach (var ad in ads)
        {
            var fault = Check(ad);
            if (fault == null) valid.Add(ad);
            else log?.Invoke($"ad catalogue: '{ad.Id}' left out: {fault}");
        }
        foreach (var placement in PlacementNames)
            _byPlacement[placement] = valid.Where(a => a.Placements.Contains(placement)).ToArray();
        All = valid;
    }

    public IReadOnlyList<AdEntry> All { get; }

    public static AdCatalogue Empty { get; } = new([]);

    /// <summary>The catalogue of the data folder; the shipped default is written there first when the folder has none.</summary>
    public static AdCatalogue Load(string? dataDirectory, Action<string>? log)
    {
        if (dataDirectory == null) return Empty;
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            if (!File.Exists(path))
            {
                using var shipped = typeof(AdCatalogue).Assembly.GetManifestResourceStream("default-ads.json")!;
                var temp = $"{path}.{Guid.NewGuid():N}.tmp"; // nodes of one cluster may write it at once
                using (var file = File.Create(temp)) shipped.CopyTo(file);
                File.Move(temp, path, overwrite: true);
            }
            var file2 = JsonSerializer.Deserialize<CatalogueFile>(File.ReadAllText(path), Json);
            return new AdCatalogue(file2?.Ads ?? [], log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log?.Invoke($"ad catalogue {path} not read, no ads will show: {e.Message}");
            return Empty;
        }
    }

    /// <summary>The next ad of the placement, or null when it has none (or is not a placement).</summary>
    public AdEntry? Next(string placement)
    {
        if (!_byPlacement.TryGetValue(placement, out var ads) || ads.Length == 0) return null;
        lock (_turn)
        {
            var i = _turn.GetValueOrDefault(placement);
            _turn[placement] = (i + 1) % ads.Length;
            return ads[i];
        }
    }

    public AdEntry? Find(string id) => All.FirstOrDefault(a => a.Id == id);

    private static string? Check(AdEntry ad)
    {
        if (!IdPattern().IsMatch(ad.Id)) return "the id must be 1 to 32 of a-z, 0-9 and -";
        if (ad.Placements.Count == 0 || ad.Placements.Any(p => !PlacementNames.Contains(p))) return "placements must be video and/or rewardedVideo";
        if (ad.Title.Length is 0 or > 60 || ad.Title.Any(char.IsControl)) return "the title must be 1 to 60 printable characters";
        if (ad.Text.Length > 300 || ad.Text.Any(c => char.IsControl(c) && c != '\n')) return "the text must be at most 300 characters";
        if (!IdPattern().IsMatch(ad.Picture)) return "the picture must name one the game draws";
        if (ad.Seconds is < 5 or > 60) return "the length must be 5 to 60 seconds";
        if (ad.Link != null && (!Uri.TryCreate(ad.Link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)))
            return "the link must be an absolute http or https address";
        return null;
    }

    [GeneratedRegex("^[a-z0-9-]{1,32}$")]
    private static partial Regex IdPattern();

    private sealed record CatalogueFile(List<AdEntry>? Ads);
}
