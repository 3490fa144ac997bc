namespace Gravemoths.Engine;

/// <summary>
/// Which physical key feeds which key code and axis of the input model. Game code reads fixed codes
/// (Space jumps, R reloads); a settings screen changes only this table, which every host reads. By default
/// each key feeds its own code, and WASD and the arrows feed "Horizontal"/"Vertical".
/// </summary>
public sealed class KeyBindings
{
    private readonly Dictionary<KeyCode, KeyCode[]> keys = new();
    public readonly List<AxisBinding> axes = new();
    /// <summary>Scales "Mouse X"/"Mouse Y" from the mouse.</summary>
    public float mouseSensitivity = 1f;
    public bool invertMouseY;

    /// <summary>The table the hosts use; replace it or edit it in place.</summary>
    public static KeyBindings current { get; set; } = CreateDefault();

    public static KeyBindings CreateDefault()
    {
        var b = new KeyBindings();
        b.axes.Add(new AxisBinding(InputState.Horizontal, [KeyCode.A, KeyCode.LeftArrow], [KeyCode.D, KeyCode.RightArrow]));
        b.axes.Add(new AxisBinding(InputState.Vertical, [KeyCode.S, KeyCode.DownArrow], [KeyCode.W, KeyCode.UpArrow]));
        return b;
    }

    /// <summary>Makes <paramref name="code"/> held while any of <paramref name="physical"/> is; no keys unbinds it.</summary>
    public void Bind(KeyCode code, params KeyCode[] physical) => keys[code] = physical;

    /// <summary>Back to the key feeding its own code.</summary>
    public void ResetBinding(KeyCode code) => keys.Remove(code);

    /// <summary>The physical keys that feed a code.</summary>
    public KeyCode[] KeysFor(KeyCode code) => keys.TryGetValue(code, out KeyCode[]? k) ? k : [code];

    public void BindAxis(string axis, KeyCode[] negative, KeyCode[] positive)
    {
        axes.RemoveAll(a => a.axis == axis);
        axes.Add(new AxisBinding(axis, negative, positive));
    }

    /// <summary>Whether a code is held, given which physical keys are down.</summary>
    public bool IsHeld(KeyCode code, Func<KeyCode, bool> physicalDown)
    {
        // Asked for every code every frame: an unbound code is its own key, without an array for it.
        if (!keys.TryGetValue(code, out KeyCode[]? bound)) return physicalDown(code);
        foreach (KeyCode k in bound) if (physicalDown(k)) return true;
        return false;
    }

    /// <summary>-1, 0 or +1 for an axis, given which physical keys are down.</summary>
    public float AxisValue(AxisBinding binding, Func<KeyCode, bool> physicalDown)
    {
        float v = 0f;
        foreach (KeyCode k in binding.negative) if (physicalDown(k)) { v -= 1f; break; }
        foreach (KeyCode k in binding.positive) if (physicalDown(k)) { v += 1f; break; }
        return v;
    }
}
