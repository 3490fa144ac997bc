/*
 * Turns the desktop command line into the fields that Program.cs reads to choose between help, the
 * game and a test scene. Each argument passes the same gates in order: help, a leading dash,
 * LaunchFlags.IsKnown, then the switch that stores its value. Problems collect in Errors and
 * parsing goes on, so one run can report several mistakes. The fields are fit for use only when
 * Errors is empty, since a failed flag may leave a default or a partial result behind.
 */
using System.Globalization;

namespace Gravemoths;

/// <summary>
/// The desktop executable's command line. Every flag is listed in <see cref="LaunchFlags"/>; anything else is an
/// error that names the flag meant, so a typo never runs the game with defaults the player did not ask for.
/// </summary>
public sealed class LaunchOptions
{
    public string? Scene;
    public string? ScreenshotPath;
    public int Frames;
    public int Width = 1280;
    public int Height = 720;
    public string? ProfileDirectory;
    public bool ReportFps;
    public bool Fullscreen;
    public bool NoVSync;
    public bool Mute;
    /// <summary>A bot drives the player's own body (--autoplay).</summary>
    public bool Autoplay;
    public float? FixedDelta;

    // The game's own flags
    public bool Headless;
    public bool Fast;
    /// <summary>
    /// Null means --exit-after was not given.
    /// </summary>
    public float? ExitAfter;
    public string? Name;
    public string? Join;
    public int Bots;
    /// <summary>
    /// Set together with ServerPort from one --server value; null when no server address was
    /// accepted.
    /// </summary>
    public string? ServerHost;
    public int ServerPort;
    public string? LogFile;
    public string? SettingsFile;
    public bool Touch;
    /// <summary>
    /// hold is +1 to press and keep, -1 to let go and 0 for a tap, as ScriptedKeys.TryParse returns
    /// it.
    /// </summary>
    public readonly List<(float at, Engine.KeyCode key, int hold)> Keys = new();
    public readonly List<(float at, string text)> TypedText = new();
    public readonly List<(float at, System.Numerics.Vector2 point)> Clicks = new();
    public (int round, int next, float seconds)? Phase;
    /// <summary>A fixed place to view a match from (--camera X,Y,Z,YAW,PITCH), for screenshots.</summary>
    public (System.Numerics.Vector3 at, float yaw, float pitch)? Camera;
    /// <summary>A front-end screen to open once the menu is ready (--open leaderboard|achievements|ad|rewarded).</summary>
    public string? Open;
    /// <summary>Which fixed view a test scene shows (--view N).</summary>
    public int View;
    /// <summary>--help or -h: print the flags and exit.</summary>
    public bool Help;
    public readonly List<string> Errors = new();

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Parsing continues after help, but Program.cs looks at Help before Errors, so "--help
            // --typo" still prints the flags.
            if (a is "--help" or "-h") { o.Help = true; continue; }
            if (!a.StartsWith('-'))
            {
                o.Errors.Add($"unexpected argument '{a}': flags start with -- (see --help)");
                continue;
            }
            if (!LaunchFlags.IsKnown(a))
            {
                string? meant = LaunchFlags.Nearest(a);
                o.Errors.Add($"unknown flag {a}" + (meant != null ? $"; did you mean {meant}?" : " (see --help)"));
                // Its value, if it had one, is not an argument of its own.
                if (i + 1 < args.Count && !args[i + 1].StartsWith('-')) i++;
                continue;
            }
            // Takes the next argument and advances the loop's i, so the value is not parsed as a
            // flag. A single leading dash is allowed, which lets "--camera -3,2,5,90,0" through; a
            // leading "--" means the value is missing. That error is added here, so the cases
            // below add their own only when v is not null.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            // Returns -1 after reporting a missing, malformed or out-of-range number. This works
            // as a failure mark only while min is 0 or more; callers test n > 0 or n >= 0 and
            // otherwise keep the field's earlier value.
            int Int(int min, int max)
            {
                string? v = Value();
                if (v != null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
                if (v != null) o.Errors.Add($"{a} takes a whole number from {min} to {max}, not '{v}'");
                return -1;
            }
            switch (a)
            {
                case "--scene": o.Scene = Value(); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--frames": { int n = Int(1, 10_000_000); if (n > 0) o.Frames = n; break; }
                case "--width": { int n = Int(320, 16384); if (n > 0) o.Width = n; break; }
                case "--height": { int n = Int(180, 16384); if (n > 0) o.Height = n; break; }
                case "--profile": o.ProfileDirectory = Value(); break;
                case "--report-fps": o.ReportFps = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                // Shares its field with --fullscreen, so the later of the two on the command line
                // wins.
                case "--windowed": o.Fullscreen = false; break;
                case "--no-vsync": o.NoVSync = true; break;
                case "--mute": o.Mute = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--fixed-step":
                {
                    string? v = Value();
                    // The bounds also refuse "NaN", which parses but fails each comparison.
                    if (v != null && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f && s <= 1f) o.FixedDelta = s;
                    else if (v != null) o.Errors.Add($"--fixed-step takes seconds per frame, not '{v}'");
                    break;
                }
                case "--headless": o.Headless = true; break;
                case "--fast": o.Fast = true; break;
                case "--touch": o.Touch = true; break;
                case "--exit-after":
                {
                    string? v = Value();
                    if (v != null && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f) o.ExitAfter = s;
                    else if (v != null) o.Errors.Add($"--exit-after takes seconds of game time, not '{v}'");
                    break;
                }
                case "--name":
                {
                    string? v = Value();
                    // Said plainly, without echoing the name: its control characters would garble the terminal.
                    if (v != null && Game.PlayerName.Problem(v) is { } problem) o.Errors.Add("--name: " + problem);
                    else o.Name = v;
                    break;
                }
                case "--join": o.Join = Value(); break;
                // Zero is a valid count here, hence n >= 0 where --frames tests n > 0.
                case "--bots": { int n = Int(0, 31); if (n >= 0) o.Bots = n; break; }
                case "--server":
                {
                    string? v = Value();
                    if (v == null) break;
                    // Splitting at the last colon keeps an IPv6 host whole: "[::1]:7777" splits at
                    // index 5 into host "::1" and port 7777. ":7777" is refused because its colon
                    // is at 0.
                    int colon = v.LastIndexOf(':');
                    if (colon > 0 && int.TryParse(v[(colon + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out int port) && port is > 0 and < 65536)
                    {
                        o.ServerHost = v[..colon].Trim('[', ']');
                        o.ServerPort = port;
                    }
                    else o.Errors.Add($"--server takes HOST:PORT, not '{v}'");
                    break;
                }
                case "--log": o.LogFile = Value(); break;
                case "--view": { int n = Int(0, 99); if (n >= 0) o.View = n; break; }
                case "--phase":
                {
                    string? v = Value();
                    // A missing value becomes an empty array, fails the length test and adds no
                    // second message. "3,4,20" gives round 3, next 4 and 20 seconds.
                    string[] parts = v?.Split(',') ?? [];
                    if (parts.Length == 3 && int.TryParse(parts[0], out int r) && int.TryParse(parts[1], out int nx)
                        && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float t) && r is >= 0 and <= 7 && nx is >= 0 and <= 7 && t >= 0f)
                        o.Phase = (r, nx, t);
                    else if (v != null) o.Errors.Add($"--phase takes ROUND,NEXT,SECONDS (0-7, 0-7, seconds), not '{v}'");
                    break;
                }
                case "--camera":
                {
                    string? v = Value();
                    // A part that does not parse, or is infinite, becomes NaN, so the single
                    // IsFinite test below rejects the whole value. "0,2,-5,90,10" gives the point
                    // (0, 2, -5), yaw 90 and pitch 10.
                    float[] n = (v?.Split(',') ?? []).Select(x => float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f) ? f : float.NaN).ToArray();
                    if (n.Length == 5 && n.All(float.IsFinite)) o.Camera = (new System.Numerics.Vector3(n[0], n[1], n[2]), n[3], n[4]);
                    else if (v != null) o.Errors.Add($"--camera takes X,Y,Z,YAW,PITCH (metres and degrees), not '{v}'");
                    break;
                }
                case "--settings": o.SettingsFile = Value(); break;
                case "--open":
                {
                    string? v = Value();
                    // Matched exactly, case included, against the list the message prints, so the
                    // check and the message stay in step.
                    if (v != null && OpenOnStart.Screens.Contains(v)) o.Open = v;
                    else if (v != null) o.Errors.Add($"--open takes {string.Join(", ", OpenOnStart.Screens)}, not '{v}'");
                    break;
                }
                case "--keys":
                {
                    string? v = Value();
                    if (v == null) break;
                    if (ScriptedKeys.TryParse(v, out var steps, out string? error)) 
                    {
                        o.Keys.AddRange(steps);
                        o.TypedText.AddRange(ScriptedKeys.TextSteps(v));
                        // Null means a malformed click, while an empty list means there were none.
                        // By then the keys and text are already stored, but the error keeps
                        // Program.cs from starting the run.
                        if (ScriptedKeys.ClickSteps(v) is { } clicks) o.Clicks.AddRange(clicks);
                        else o.Errors.Add($"--keys: a click is SECONDS:@XxY, as in 8:@640x360");
                    }
                    else o.Errors.Add(error!);
                    break;
                }
                // Reached by a flag that LaunchFlags lists but no case handles, so a forgotten
                // case shows up as an error instead of being silently ignored.
                default:
                    o.Errors.Add($"flag {a} is listed but not handled");
                    break;
            }
        }
        // Tested once all arguments are read, so the order of the two flags does not matter.
        if (o.Fast && !o.Headless) o.Errors.Add("--fast runs only with --headless");
        return o;
    }
}
