/*
 * Turns raylib's polled state into calls on the device's input and UI events. Feed is the entry
 * point, run once a frame: it handles lost focus and the cursor lock, then held keys, quick taps,
 * axes, text and last the mouse. Keys and axes are compared with what was last sent, so the device
 * hears only of changes. The cursor step must precede the mouse step, because it resets the
 * remembered mouse position that the mouse step compares against.
 */
using System.Numerics;
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// Feeds the window's keyboard and mouse into a device each frame: keys through the binding table, mouse
/// motion as "Mouse X"/"Mouse Y" (pixels x 0.1, up is +Y), the wheel as "Mouse ScrollWheel" (steps x 0.1), typed
/// characters as text, and the left button as the UI's mouse pointer. A press that a widget takes is not a game
/// click. The device's cursor lock is applied to the real cursor: locked hides and captures it.
/// </summary>
internal sealed class DesktopInput
{
    private readonly bool[] lastHeld = new bool[(int)KeyCode.Mouse2 + 1];
    private readonly Dictionary<string, float> lastAxis = new();
    /// <summary>
    /// Set at the press and read at the release, so a press kept from the game has its release kept
    /// back too.
    /// </summary>
    private readonly bool[] buttonOnWidget = new bool[3];
    /// <summary>
    /// NaN equals nothing, so the first unlocked position counts as a move.
    /// </summary>
    private Vector2 lastMouse = new(float.NaN);
    private bool cursorCaptured;
    private bool wasFocused = true;

    public void Feed(Device device)
    {
        InputState input = device.Input;
        EventSystem events = EventSystem.For(device);
        KeyBindings bindings = KeyBindings.current;

        bool focused = Raylib.IsWindowFocused();
        if (!focused && wasFocused) { ReleaseAll(input, events); }
        wasFocused = focused;
        ApplyCursor(input);

        bool typing = events.isTyping;
        Func<KeyCode, bool> down = physicalDown ??= PhysicalDown;
        // Code 0 is skipped, and the mouse buttons from Mouse0 on go through FeedMouse instead.
        for (int k = 1; k < (int)KeyCode.Mouse0; k++)
        {
            var code = (KeyCode)k;
            // A typing key already held when a text field takes the focus reads as released here,
            // so the game does not keep it down.
            bool held = focused && !(typing && KeyMap.Types(code)) && bindings.IsHeld(code, down);
            if (held != lastHeld[k]) { input.SetKey(code, held); lastHeld[k] = held; }
        }
        // Must follow the loop above, since it reads this frame's lastHeld.
        FeedQuickTaps(input, bindings, focused, typing);
        if (typing)
            foreach (KeyboardKey key in EditingKeys)
                if (Raylib.IsKeyPressedRepeat(key)) input.TapKey(ToCode(key));

        foreach (AxisBinding axis in bindings.axes)
        {
            float v = focused && !typing ? bindings.AxisValue(axis, down) : 0f;
            // An axis missing from lastAxis is sent even when it is 0, which covers the first
            // frame and the frame after a focus loss.
            if (!lastAxis.TryGetValue(axis.axis, out float last) || last != v) { input.SetAxis(axis.axis, v); lastAxis[axis.axis] = v; }
        }

        // Empties raylib's queue, which returns 0 at its end. Control characters below 32 are
        // dropped.
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32) input.AddText(char.ConvertFromUtf32(ch));

        FeedMouse(input, events, bindings);
    }

    /// <summary>
    /// A key pressed and let go between two frames never shows as held; raylib's queue of presses still has it,
    /// so it reaches the game as a tap of every action bound to it.
    /// </summary>
    private void FeedQuickTaps(InputState input, KeyBindings bindings, bool focused, bool typing)
    {
        quickKeys.Clear();
        // Runs before the focus check so that presses made while unfocused are drained and not
        // replayed later.
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (!Raylib.IsKeyDown((KeyboardKey)key) && CodeOf.TryGetValue((KeyboardKey)key, out KeyCode code)) quickKeys.Add(code);
        if (quickKeys.Count == 0 || !focused) return;
        for (int k = 1; k < (int)KeyCode.Mouse0; k++)
        {
            var code = (KeyCode)k;
            // A code already held through another key needs no tap.
            if (lastHeld[k] || (typing && KeyMap.Types(code))) continue;
            // Asks the bindings the same question as Feed, with the quick keys standing in for the
            // keyboard. The cached delegate is tied to this one set, so the set is cleared and
            // refilled, not replaced.
            if (bindings.IsHeld(code, quickKeyDown ??= quickKeys.Contains)) input.TapKey(code);
        }
    }

    private readonly HashSet<KeyCode> quickKeys = new();
    private static readonly KeyboardKey[] EditingKeys = [KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right];
    private Func<KeyCode, bool>? physicalDown, quickKeyDown;

    /// <summary>
    /// KeyMap.Keys turned round: Enter and KpEnter both lead to Return. A key listed under several
    /// codes keeps the first.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> CodeOf =
        KeyMap.Keys.SelectMany(p => p.Value.Select(k => (k, p.Key))).GroupBy(x => x.k).ToDictionary(g => g.Key, g => g.First().Key);

    private void FeedMouse(InputState input, EventSystem events, KeyBindings bindings)
    {
        Vector2 pos = Raylib.GetMousePosition();
        bool locked = input.lockState == CursorLockMode.Locked;
        input.SetMousePosition(locked ? new Vector2(Raylib.GetScreenWidth() * 0.5f, Raylib.GetScreenHeight() * 0.5f) : pos);

        // A drag that began on a widget, such as a slider, must not also turn the view.
        bool uiDrag = !locked && events.IsPressOnWidget(EventSystem.MousePointerId);
        Vector2 d = Raylib.GetMouseDelta();
        if (!uiDrag && d != Vector2.Zero)
        {
            float k = 0.1f * bindings.mouseSensitivity;
            input.AddAxisDelta(InputState.MouseX, d.X * k);
            // Screen Y grows downward, hence the minus: 8 pixels up is d.Y = -8, giving +0.8 at
            // sensitivity 1, or -0.8 when inverted.
            input.AddAxisDelta(InputState.MouseY, -d.Y * k * (bindings.invertMouseY ? -1f : 1f));
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.AddAxisDelta(InputState.ScrollWheel, wheel * 0.1f);
            if (!locked) events.Scroll(pos, wheel);
        }

        if (!locked && pos != lastMouse) events.PointerMove(EventSystem.MousePointerId, pos);
        lastMouse = pos;

        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(button))
            {
                if (b == 0 && !locked)
                {
                    events.PointerDown(EventSystem.MousePointerId, pos);
                    // Only meaningful after PointerDown, which decides what the press landed on.
                    buttonOnWidget[0] = events.IsPressOnWidget(EventSystem.MousePointerId);
                }
                else buttonOnWidget[b] = !locked && events.IsPointerOverWidget(pos);
                if (!buttonOnWidget[b]) input.SetKey(KeyCode.Mouse0 + b, true);
            }
            if (Raylib.IsMouseButtonReleased(button))
            {
                // Does not ask for the lock, so a UI press begun before the cursor was locked
                // still ends.
                if (b == 0 && events.IsPressed(EventSystem.MousePointerId)) events.PointerUp(EventSystem.MousePointerId, pos);
                if (!buttonOnWidget[b]) input.SetKey(KeyCode.Mouse0 + b, false);
                buttonOnWidget[b] = false;
            }
            // Pressed and let go since the last frame: the end-of-poll state never showed it.
            if (MouseButtonWatch.TakePresses(b) > 0 && !Raylib.IsMouseButtonDown(button)) QuickClick(input, events, b, pos, locked);
        }
    }

    private void QuickClick(InputState input, EventSystem events, int b, Vector2 pos, bool locked)
    {
        bool onWidget;
        if (b == 0 && !locked)
        {
            events.PointerDown(EventSystem.MousePointerId, pos);
            // Read between down and up, while the press still exists.
            onWidget = events.IsPressOnWidget(EventSystem.MousePointerId);
            events.PointerUp(EventSystem.MousePointerId, pos);
        }
        else onWidget = !locked && events.IsPointerOverWidget(pos);
        if (!onWidget) input.TapKey(KeyCode.Mouse0 + b);
    }

    private void ApplyCursor(InputState input)
    {
        bool wantCaptured = input.lockState == CursorLockMode.Locked;
        if (wantCaptured != cursorCaptured)
        {
            if (wantCaptured) Raylib.DisableCursor(); else Raylib.EnableCursor();
            cursorCaptured = wantCaptured;
            // Forces a PointerMove once the cursor is free, even if it has not moved.
            lastMouse = new Vector2(float.NaN);
        }
        // Skipped while captured, as showing the cursor would work against DisableCursor.
        if (!wantCaptured)
        {
            bool hidden = Raylib.IsCursorHidden();
            if (input.cursorVisible && hidden) Raylib.ShowCursor();
            else if (!input.cursorVisible && !hidden) Raylib.HideCursor();
        }
    }

    /// <summary>
    /// Our records are cleared with the device's state: a key still down when focus returns then
    /// differs from lastHeld and is sent again.
    /// </summary>
    private void ReleaseAll(InputState input, EventSystem events)
    {
        input.ReleaseAll();
        events.ReleaseAll();
        Array.Clear(lastHeld);
        lastAxis.Clear();
        Array.Clear(buttonOnWidget);
    }

    private static bool PhysicalDown(KeyCode k)
    {
        if (!KeyMap.Keys.TryGetValue(k, out KeyboardKey[]? keys)) return false;
        foreach (KeyboardKey key in keys) if (Raylib.IsKeyDown(key)) return true;
        return false;
    }

    /// <summary>
    /// Handles just the EditingKeys; a key added there needs its own arm, or it becomes RightArrow.
    /// </summary>
    private static KeyCode ToCode(KeyboardKey key) => key switch
    {
        KeyboardKey.Backspace => KeyCode.Backspace,
        KeyboardKey.Delete => KeyCode.Delete,
        KeyboardKey.Left => KeyCode.LeftArrow,
        _ => KeyCode.RightArrow,
    };
}
