using System.Text.Json;

namespace Gravemoths.Game;

/// <summary>One ad as the server sent it: what the panel shows, for how long, and where its link goes.</summary>
public sealed record Advert(string Id, string Title, string Text, string Picture, int Seconds, string? Link)
{
    public const int MinSeconds = 5;
    public const int MaxSeconds = 60;

    /// <summary>Null when the answer is not an ad; bounds are kept whatever the server says.</summary>
    public static Advert? From(JsonElement json)
    {
        string id = json.Text("id");
        if (id.Length == 0) return null;
        string link = json.Text("link");
        return new Advert(id, Clip(json.Text("title"), 60), Clip(json.Text("text"), 300), json.Text("picture"),
            (int)Math.Clamp(json.Long("seconds", 15), MinSeconds, MaxSeconds), AddressOpener.IsOpenable(link, out _) ? link : null);
    }

    private static string Clip(string s, int n) => s.Length <= n ? s : s[..n];
}
