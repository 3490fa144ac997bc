/*
 * Polls the room list for as long as the coroutine runs and rewrites the label of each registered
 * button. Poll fetches the text, Count adds up players per stem, and Show writes the sums. Buttons
 * ties them together: its stems decide which rooms count and which label gets the sum.
 */
using System.Collections;
using System.Text.Json;

namespace Gravemoths.Game;

/// <summary>Keeps each server button's label showing how many play on that server now, from the server's room list.</summary>
public sealed class ServerCounts : Behaviour
{
    public readonly List<(string stem, string label, Text text)> Buttons = new();
    public float Interval = 3f;

    public override void Start() => StartCoroutine(Poll());

    private IEnumerator Poll()
    {
        // Waits in real time, so a changed time scale does not alter the pace. After a failed
        // request the labels keep their last numbers.
        while (true)
        {
            TextRequest request = TextRequest.Get(GameSettings.Current.RoomsUrl, TimeSpan.FromSeconds(3));
            yield return request.Wait();
            if (request.error == null) Show(Count(request.text));
            yield return new WaitForSecondsRealtime(Interval);
        }
    }

    private void Show(Dictionary<string, int> players)
    {
        // A stem with no rooms is absent from the result and reads as 0.
        foreach (var (stem, label, text) in Buttons)
            text.text = $"{label}   <color=#c8c8c8>{(players.TryGetValue(stem, out int n) ? n : 0)} playing</color>";
    }

    /// <summary>Players per server stem, from the rooms named stem + number.</summary>
    public Dictionary<string, int> Count(string roomsJson)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(roomsJson);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return result;
            foreach (JsonElement room in doc.RootElement.EnumerateArray())
            {
                if (!room.TryGetProperty("name", out JsonElement name) || name.ValueKind != JsonValueKind.String) continue;
                int count = room.TryGetProperty("playerCount", out JsonElement c) && c.TryGetInt32(out int v) ? v : 0;
                string n = name.GetString()!;
                // The rest of the name must be digits alone: for stem "EU", "EU12" counts, while
                // "EU" and "EUWest3" do not. That keeps one stem from taking the rooms of a longer
                // one.
                foreach (var (stem, _, _) in Buttons)
                    if (n.Length > stem.Length && n.StartsWith(stem, StringComparison.Ordinal) && n[stem.Length..].All(char.IsAsciiDigit))
                        result[stem] = result.GetValueOrDefault(stem) + count;
            }
        }
        catch (JsonException) { }
        // Text that is not JSON ends here with an empty result, which Show draws as 0 on each
        // button.
        return result;
    }
}
