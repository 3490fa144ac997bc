/*
 * Reads a list of command-line arguments into plain fields in one left-to-right pass. Parse does
 * not stop at bad input: a missing or unusable value adds a message to Errors, and an argument
 * that matches no case goes to Unknown. A caller has to look at both lists before relying on the
 * fields, because a refused number or address leaves its field as it was.
 */
using System.Globalization;

namespace Gravemoths;

/// <summary>The game's own flags, beside the window's: profile, name, server, bots, headless runs, logs.</summary>
public sealed class GameOptions
{
    public bool Headless;
    public bool Fast;
    /// <summary>
    /// Null until a value above zero has been accepted.
    /// </summary>
    public float? ExitAfter;
    public string? Name;
    public string? Join;
    public int Bots;
    public string? ServerHost;
    public int ServerPort;
    public string? LogFile;
    public string? SettingsFile;
    public bool Touch;
    public List<(float at, Engine.KeyCode key)> Keys = new();
    public readonly List<string> Errors = new();
    public readonly List<string> Unknown = new();

    public static GameOptions Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Looks one argument ahead and moves the loop's own i past it, so a value is not read
            // again as a flag. Only a leading "--" rules it out: "-5" counts as a value, while
            // "--name --fast" reports the missing name and still reads --fast.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--fast": o.Fast = true; break;
                case "--touch": o.Touch = true; break;
                case "--exit-after":
                {
                    string? v = Value();
                    // The s > 0f test also turns away "NaN", which parses as a float but fails the
                    // comparison.
                    if (v != null && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0f) o.ExitAfter = s;
                    else if (v != null) o.Errors.Add($"--exit-after takes seconds of game time, not '{v}'");
                    break;
                }
                case "--name": o.Name = Value(); break;
                case "--join": o.Join = Value(); break;
                case "--bots":
                {
                    string? v = Value();
                    if (v != null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 && n <= 31) o.Bots = n;
                    else if (v != null) o.Errors.Add($"--bots takes a number from 0 to 31, not '{v}'");
                    break;
                }
                case "--server":
                {
                    string? v = Value();
                    if (v == null) break;
                    // The last colon splits host from port, so "[::1]:7777" gives host "::1" and
                    // port 7777.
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
                case "--keys":
                {
                    string? v = Value();
                    if (v == null) break;
                    if (ScriptedKeys.TryParse(v, out var steps, out string? error)) o.Keys.AddRange(steps);
                    else o.Errors.Add(error!);
                    break;
                }
                case "--settings": o.SettingsFile = Value(); break;
                default: o.Unknown.Add(a); break;
            }
        }
        // Checked after the loop, so the two flags may come in either order.
        if (o.Fast && !o.Headless) o.Errors.Add("--fast runs only with --headless");
        return o;
    }
}
