using System.Globalization;
using Gravemoths.Engine;

namespace Gravemoths;

/// <summary>
/// Taps keys at given seconds of game time (--keys "4:Escape,6:Tab"), so unattended runs and screen tests
/// can open the screens a player would. "+Mouse1" holds a key down from then on and "-Mouse1" lets it go
/// (aiming down the sights, holding fire).
/// </summary>
public sealed class ScriptedKeys : Behaviour
{
    /// <summary>hold: +1 press and keep, -1 let go, 0 a tap.</summary>
    private readonly List<(float at, KeyCode key, int hold)> pending = new();

    public static bool TryParse(string text, out List<(float at, KeyCode key, int hold)> steps, out string? error)
    {
        steps = new();
        error = null;
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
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

    public void Add(IEnumerable<(float at, KeyCode key, int hold)> steps)
    {
        pending.AddRange(steps);
        pending.Sort((a, b) => a.at.CompareTo(b.at));
    }

    public override void Update()
    {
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
