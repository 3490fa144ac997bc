using System.Globalization;
using Gravemoths.Engine;

namespace Gravemoths;

/// <summary>
/// Taps keys at given seconds of game time (--keys "4:Escape,6:Tab"), so unattended runs and screen tests
/// can open the screens a player would.
/// </summary>
public sealed class ScriptedKeys : Behaviour
{
    private readonly List<(float at, KeyCode key)> pending = new();

    public static bool TryParse(string text, out List<(float at, KeyCode key)> steps, out string? error)
    {
        steps = new();
        error = null;
        foreach (string part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] pair = part.Split(':');
            if (pair.Length != 2 || !float.TryParse(pair[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float at)
                || !Enum.TryParse(pair[1], ignoreCase: true, out KeyCode key) || key == KeyCode.None)
            {
                error = $"--keys: '{part}' is not SECONDS:KEY";
                return false;
            }
            steps.Add((at, key));
        }
        steps.Sort((a, b) => a.at.CompareTo(b.at));
        return true;
    }

    public void Add(IEnumerable<(float at, KeyCode key)> steps) => pending.AddRange(steps);

    public override void Update()
    {
        while (pending.Count > 0 && Time.time >= pending[0].at)
        {
            KeyCode key = pending[0].key;
            pending.RemoveAt(0);
            Device.Current.Input.TapKey(key);
            Debug.Log("Scripted key " + key);
        }
    }
}
