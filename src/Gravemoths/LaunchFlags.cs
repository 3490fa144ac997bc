/*
 * Keeps one table of flags that answers three questions: whether an argument is a flag, which flag
 * a typo came closest to, and what the help prints. LaunchOptions.Parse asks IsKnown before it
 * looks at a flag's value, and calls Nearest only when the answer is no. A new flag needs both an
 * entry here and a case in that parser; with the entry alone, Parse reports it as listed but not
 * handled.
 */
namespace Gravemoths;

/// <summary>
/// Every flag the desktop executable takes, with what --help says of it. A flag missing here is refused
/// as unknown even when the parser handles it, so the help, the README and the parser cannot drift apart.
/// </summary>
public static class LaunchFlags
{
    /// <summary>
    /// Value is the placeholder the help prints after the name, null for a plain switch. It does
    /// not make the parser read a value; the flag's case there decides that.
    /// </summary>
    public sealed record Flag(string Name, string? Value, string Help);

    /// <summary>
    /// The order matters: the help prints it as it stands, and Nearest settles ties in favour of
    /// the earlier entry.
    /// </summary>
    public static readonly IReadOnlyList<Flag> All =
    [
        new("--help", null, "print these flags and exit"),
        new("--profile", "DIR", "where the profile, preferences, device key and server documents live"),
        new("--name", "NAME", "the player's name on first launch (2 to 16 letters, digits or signs)"),
        new("--join", "SERVER", "press that server's button once the lobby is ready"),
        new("--bots", "N", "bring N bots (0 to 31) into the room"),
        new("--autoplay", null, "a bot plays this device's player too (for watching a fight)"),
        new("--server", "HOST:PORT", "join that server instead of hosting one"),
        new("--settings", "FILE", "deployment settings (addresses, ports, servers); the file must exist"),
        new("--headless", null, "no window"),
        new("--fast", null, "with --headless: a fixed 1/60 s clock as fast as the machine allows"),
        new("--exit-after", "SECONDS", "stop after that much game time"),
        new("--log", "FILE", "also write the log to FILE"),
        new("--touch", null, "show the on-screen touch controls"),
        new("--screenshot", "FILE", "with --frames: save frame N as a PNG and exit"),
        new("--frames", "N", "with --screenshot: the frame to save"),
        new("--fixed-step", "SECONDS", "advance the window's clock by a fixed step per frame"),
        new("--keys", "LIST", "tap keys at seconds of game time, e.g. \"4:Escape,6:Tab\"; +Key holds, -Key lets go, =TEXT types, @XxY clicks"),
        new("--phase", "ROUND,NEXT,SECONDS", "move this device's match timeline there (for screenshots)"),
        new("--camera", "X,Y,Z,YAW,PITCH", "view a match from that place instead of the player's eyes (for screenshots)"),
        new("--open", "SCREEN", "once the menu is ready, open leaderboard, achievements, ad or rewarded (for screenshots)"),
        new("--view", "N", "which fixed view a test scene shows"),
        new("--scene", "NAME", "show a renderer test scene instead of the game"),
        new("--width", "PIXELS", "window width (default 1280)"),
        new("--height", "PIXELS", "window height (default 720)"),
        new("--fullscreen", null, "start in full screen"),
        new("--windowed", null, "start in a window (the default)"),
        new("--no-vsync", null, "do not wait for the display's refresh"),
        new("--report-fps", null, "print frames per second"),
        new("--mute", null, "no sound"),
    ];

    /// <summary>
    /// Has to stay below All, since static initializers run in textual order and this one reads the
    /// table.
    /// </summary>
    private static readonly HashSet<string> names = new(All.Select(f => f.Name), StringComparer.Ordinal);

    /// <summary>
    /// "-h" is not in the table, so it needs its own test here. The match is case-sensitive.
    /// </summary>
    public static bool IsKnown(string flag) => names.Contains(flag) || flag == "-h";

    /// <summary>The known flag closest to a mistyped one, when it is close enough to be what was meant.</summary>
    public static string? Nearest(string typed)
    {
        // Dashes and case are dropped first, so "-Name" is compared as "name" and finds --name at
        // distance 0.
        string t = typed.TrimStart('-').ToLowerInvariant();
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (Flag f in All)
        {
            string n = f.Name[2..];
            // An abbreviation of three letters or more counts as a single edit: "full" is six
            // letters short of "fullscreen" and would otherwise be too far off to suggest.
            int d = n.StartsWith(t, StringComparison.Ordinal) && t.Length >= 3 ? 1 : Distance(t, n);
            if (d < bestDistance) (best, bestDistance) = (f.Name, d);
        }
        // Allows two edits, or a third of the typed length once that is more: three for nine
        // letters. "hedless" is one edit from "headless" and gets a suggestion; a lone "x" is at
        // least three from every name and gets none.
        return bestDistance <= Math.Max(2, t.Length / 3) ? best : null;
    }

    public static string Usage()
    {
        var sb = new System.Text.StringBuilder("Usage: Gravemoths [flags]\n\n");
        // The longest left column plus two spaces, so the help texts line up.
        int width = All.Max(f => Left(f).Length) + 2;
        foreach (Flag f in All) sb.Append("  ").Append(Left(f).PadRight(width)).Append(f.Help).Append('\n');
        return sb.ToString();
    }

    private static string Left(Flag f) => f.Value == null ? f.Name : f.Name + " " + f.Value;

    /// <summary>
    /// Levenshtein distance (insert, delete or replace, one each) kept in a single row: after pass
    /// i, row[j] is the cost of turning the first i letters of a into the first j of b.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                // Saved before it is overwritten, because the next column needs it as its
                // diagonal.
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }
}
