using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// One device's input. Feeders (the desktop host, on-screen controls, bots, tests) write at any time;
/// the frame's input step latches what game code reads for that frame. Keys give -1/0/+1 axes at once;
/// "Mouse X"/"Mouse Y" are pointer motion in pixels x 0.1 per frame, "Mouse ScrollWheel" wheel steps x 0.1.
/// </summary>
public sealed class InputState
{
    public const string Horizontal = "Horizontal", Vertical = "Vertical", MouseX = "Mouse X", MouseY = "Mouse Y", ScrollWheel = "Mouse ScrollWheel";
    private static readonly string[] axisNames = [Horizontal, Vertical, MouseX, MouseY, ScrollWheel];
    private const int KeyCount = (int)KeyCode.Mouse2 + 1;

    // written by feeders
    private readonly float[] heldAxes = new float[axisNames.Length];
    private readonly float[] deltaAxes = new float[axisNames.Length];
    private readonly bool[] incomingHeld = new bool[KeyCount];
    private readonly bool[] incomingDown = new bool[KeyCount];
    private readonly bool[] incomingUp = new bool[KeyCount];
    private string incomingText = "";

    // latched for the frame
    private readonly float[] frameAxes = new float[axisNames.Length];
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] up = new bool[KeyCount];
    private readonly bool[] rawHeld = new bool[KeyCount];
    private readonly bool[] rawDown = new bool[KeyCount];
    private readonly float[] rawAxes = new float[axisNames.Length];

    public CursorLockMode lockState = CursorLockMode.None;

    /// <summary>
    /// While a modal screen is up, the game sees no axes and no keys but the ones that work screens
    /// (Escape, Tab, Return, F keys); feeders keep writing, so nothing is stuck when it closes.
    /// </summary>
    public bool suspended;
    private static bool PassesWhileSuspended(KeyCode k) => k is KeyCode.Escape or KeyCode.Tab or KeyCode.Return or (>= KeyCode.F1 and <= KeyCode.F12);
    public bool cursorVisible = true;
    public Vector2 mousePosition { get; private set; }
    private Vector2 incomingMouse;
    public string inputString { get; private set; } = "";

    // ---- feeders ----

    /// <summary>Sets an axis that stays until changed (keys, the joystick, a bot's stick).</summary>
    public void SetAxis(string axis, float value) => heldAxes[Index(axis)] = Math.Clamp(value, -1f, 1f);

    /// <summary>Adds motion to an axis for the next frame only (mouse, look area).</summary>
    public void AddAxisDelta(string axis, float delta) => deltaAxes[Index(axis)] += delta;

    public void SetKey(KeyCode key, bool isDown)
    {
        int k = (int)key;
        if (isDown && !incomingHeld[k]) incomingDown[k] = true;
        if (!isDown && incomingHeld[k]) incomingUp[k] = true;
        incomingHeld[k] = isDown;
    }

    /// <summary>
    /// A press and release between two frames counts as a press that lasted one frame: down and held in the next
    /// frame, up in the one after, so actions that look at the held state (firing, swinging) act on it too.
    /// </summary>
    public void TapKey(KeyCode key)
    {
        int k = (int)key;
        incomingDown[k] = true;
        incomingUp[k] = true;
    }

    public void SetMousePosition(Vector2 p) => incomingMouse = p;
    public void AddText(string typed) => incomingText += typed;

    /// <summary>Releases everything a feeder holds: focus lost, a bot stopped.</summary>
    public void ReleaseAll()
    {
        for (int k = 0; k < KeyCount; k++) SetKey((KeyCode)k, false);
        Array.Clear(heldAxes);
    }

    // ---- the frame's input step ----

    internal void Sample()
    {
        for (int k = 0; k < KeyCount; k++)
        {
            rawDown[k] = incomingDown[k] || (incomingHeld[k] && !rawHeld[k]);
            rawHeld[k] = incomingHeld[k];
            bool was = held[k];
            bool open = !suspended || PassesWhileSuspended((KeyCode)k);
            bool tapped = incomingDown[k] && incomingUp[k] && !incomingHeld[k];
            held[k] = open && (incomingHeld[k] || tapped);
            down[k] = open && (incomingDown[k] || (held[k] && !was));
            up[k] = (open && incomingUp[k] && !tapped) || (!held[k] && was);
            incomingDown[k] = incomingUp[k] = false;
        }
        for (int a = 0; a < axisNames.Length; a++)
        {
            rawAxes[a] = heldAxes[a] + deltaAxes[a];
            frameAxes[a] = suspended ? 0f : rawAxes[a];
            deltaAxes[a] = 0f;
        }
        mousePosition = incomingMouse;
        inputString = incomingText;
        incomingText = "";
    }

    // ---- what game code reads ----

    public float GetAxis(string axis) => frameAxes[Index(axis)];
    public bool GetKey(KeyCode key) => held[(int)key];
    public bool GetKeyDown(KeyCode key) => down[(int)key];
    public bool GetKeyUp(KeyCode key) => up[(int)key];
    public bool GetMouseButton(int button) => held[(int)KeyCode.Mouse0 + button];
    public bool GetMouseButtonDown(int button) => down[(int)KeyCode.Mouse0 + button];
    public bool GetMouseButtonUp(int button) => up[(int)KeyCode.Mouse0 + button];

    /// <summary>A key pressed this frame even while the game's input is suspended: for the screens that suspend it (rebinding a key, scrolling the chat).</summary>
    public bool GetKeyDownUnsuspended(KeyCode key) => rawDown[(int)key];

    /// <summary>An axis this frame even while the game's input is suspended.</summary>
    public float GetAxisUnsuspended(string axis) => rawAxes[Index(axis)];

    /// <summary>Whether a feeder holds the key right now (before the frame latches it).</summary>
    public bool IsFeederHolding(KeyCode key) => incomingHeld[(int)key];

    private static int Index(string axis)
    {
        for (int i = 0; i < axisNames.Length; i++)
            if (ReferenceEquals(axisNames[i], axis) || axisNames[i] == axis) return i;
        throw new ArgumentException($"unknown input axis '{axis}'");
    }
}
