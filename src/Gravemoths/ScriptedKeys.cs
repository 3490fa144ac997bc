using System.Numerics;
using System.Globalization;
using Gravemoths.Engine;

namespace Gravemoths;

/// <summary>
/// Taps keys at given seconds of game time (--keys "4:Escape,6:Tab"), so unattended runs and screen tests
/// can open the screens a player would. "+Mouse1" holds a key down from then on and "-Mouse1" lets it go
/// (aiming down the sights, holding fire). "=TEXT" types the text, as into the chat field ("5:Return,5.5:=/help,6:Return");
/// "@XxY" clicks the window at that pixel ("8:@1166x672" presses the menu's Settings button at 1280x720).
/// </summary>
public sealed class ScriptedKeys : Behaviour
{
    /// <summary>hold: +1 press and keep, -1 let go, 0 a tap.</summary>
    private readonly List<(float at, KeyCode key, int hold)> pending = new();
    private readonly List<(float at, string text)> typing = new();

    /// <summary>The typed-text steps of a --keys value ("SECONDS:=TEXT"); the rest are keys.</summary>
    public static List<(float at, string text)> TextSteps(string text)
    {
        var steps = new List<(float at, string text)>();
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = part.IndexOf(':');
            if (colon > 0 && colon + 1 < part.Length && part[colon + 1] == '='
                && float.TryParse(part[..colon], NumberStyles.Float, CultureInfo.InvariantCulture, out float at))
                steps.Add((at, part[(colon + 2)..]));
        }
        return steps;
    }

    public static bool TryParse(string text, out List<(float at, KeyCode key, int hold)> steps, out string? error)
    {
        steps = new();
        error = null;
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (part.IndexOf(":=", StringComparison.Ordinal) > 0) continue; // typed text: TextSteps
            if (part.IndexOf(":@", StringComparison.Ordinal) > 0) continue; // clicks: ClickSteps
            string[] pair = part.Split(':');
            string name = pair.Length == 2 ? pair[1] : "";
            int hold = name.StartsWith('+') ? 1 : name.StartsWith('-') ? -1 : 0;
            if (hold != 0) name = name[1..];
            if (pair.Length != 2 || !float.TryParse(pair[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float at)
                || int.TryParse(name, out _) || !Enum.TryParse(name, ignoreCase: true, out KeyCode key) || key == KeyCode.None)
            {
                error = $"--keys: '{part}' is not SECONDS:KEY (SECONDS:+KEY holds it, SECONDS:-KEY lets it go)";
                return false;
            }
            steps.Add((at, key, hold));
        }
        steps.Sort((a, b) => a.at.CompareTo(b.at));
        return true;
    }

    private readonly List<(float at, Vector2 point)> clicks = new();

    /// <summary>The click steps of a --keys value ("SECONDS:@XxY"); null when one is malformed.</summary>
    public static List<(float at, Vector2 point)>? ClickSteps(string text)
    {
        var steps = new List<(float at, Vector2 point)>();
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int mark = part.IndexOf(":@", StringComparison.Ordinal);
            if (mark <= 0) continue;
            string[] xy = part[(mark + 2)..].Split('x');
            if (xy.Length != 2 || !float.TryParse(part[..mark], NumberStyles.Float, CultureInfo.InvariantCulture, out float at)
                || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return null;
            steps.Add((at, new Vector2(x, y)));
        }
        return steps;
    }

    public void AddClicks(IEnumerable<(float at, Vector2 point)> steps)
    {
        clicks.AddRange(steps);
        clicks.Sort((a, b) => a.at.CompareTo(b.at));
    }

    public void AddText(IEnumerable<(float at, string text)> steps)
    {
        typing.AddRange(steps);
        typing.Sort((a, b) => a.at.CompareTo(b.at));
    }

    public void Add(IEnumerable<(float at, KeyCode key, int hold)> steps)
    {
        pending.AddRange(steps);
        pending.Sort((a, b) => a.at.CompareTo(b.at));
    }

    public override void Update()
    {
        while (clicks.Count > 0 && Time.time >= clicks[0].at)
        {
            EventSystem.For(Device.Current).Click(clicks[0].point);
            Debug.Log($"Scripted click at {clicks[0].point.X:0}x{clicks[0].point.Y:0}");
            clicks.RemoveAt(0);
        }
        while (typing.Count > 0 && Time.time >= typing[0].at)
        {
            Device.Current.Input.AddText(typing[0].text);
            typing.RemoveAt(0);
        }
        while (pending.Count > 0 && Time.time >= pending[0].at)
        {
            var (_, key, hold) = pending[0];
            pending.RemoveAt(0);
            if (hold == 0) Device.Current.Input.TapKey(key);
            else Device.Current.Input.SetKey(key, hold > 0);
            Debug.Log("Scripted key " + (hold > 0 ? "+" : hold < 0 ? "-" : "") + key);
        }
    }
}
