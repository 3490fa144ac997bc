/*
 * Holds the fixed table from engine key codes to the raylib keys that trigger them, built once on
 * first use, and the test for keys that type text. DesktopInput reads the table forwards to poll
 * held keys and inverted to name queued presses.
 */
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>Which raylib keys are the engine's physical keys.</summary>
internal static class KeyMap
{
    /// <summary>
    /// A code may have several keys, and any one of them held is enough. A code without an entry,
    /// such as a mouse button, reads as not held.
    /// </summary>
    public static readonly IReadOnlyDictionary<KeyCode, KeyboardKey[]> Keys = Build();

    private static Dictionary<KeyCode, KeyboardKey[]> Build()
    {
        var m = new Dictionary<KeyCode, KeyboardKey[]>
        {
            [KeyCode.Backspace] = [KeyboardKey.Backspace], [KeyCode.Tab] = [KeyboardKey.Tab],
            [KeyCode.Return] = [KeyboardKey.Enter, KeyboardKey.KpEnter], [KeyCode.Escape] = [KeyboardKey.Escape],
            [KeyCode.Space] = [KeyboardKey.Space], [KeyCode.Delete] = [KeyboardKey.Delete],
            [KeyCode.UpArrow] = [KeyboardKey.Up], [KeyCode.DownArrow] = [KeyboardKey.Down],
            [KeyCode.RightArrow] = [KeyboardKey.Right], [KeyCode.LeftArrow] = [KeyboardKey.Left],
            [KeyCode.Insert] = [KeyboardKey.Insert], [KeyCode.Home] = [KeyboardKey.Home], [KeyCode.End] = [KeyboardKey.End],
            [KeyCode.PageUp] = [KeyboardKey.PageUp], [KeyCode.PageDown] = [KeyboardKey.PageDown],
            [KeyCode.LeftShift] = [KeyboardKey.LeftShift], [KeyCode.RightShift] = [KeyboardKey.RightShift],
            [KeyCode.LeftControl] = [KeyboardKey.LeftControl], [KeyCode.RightControl] = [KeyboardKey.RightControl],
            [KeyCode.LeftAlt] = [KeyboardKey.LeftAlt], [KeyCode.RightAlt] = [KeyboardKey.RightAlt],
        };
        // Relies on both enums numbering the digits in sequence: i = 7 maps Alpha7 to Seven and
        // Kp7.
        for (int i = 0; i < 10; i++) m[KeyCode.Alpha0 + i] = [KeyboardKey.Zero + i, KeyboardKey.Kp0 + i];
        // Letters run in sequence in both enums too, so i = 2 maps C to C.
        for (int i = 0; i < 26; i++) m[KeyCode.A + i] = [KeyboardKey.A + i];
        for (int i = 0; i < 12; i++) m[KeyCode.F1 + i] = [KeyboardKey.F1 + i];
        return m;
    }

    /// <summary>Keys that type characters; kept from the game while a text field has the focus.</summary>
    public static bool Types(KeyCode k) =>
        k is >= KeyCode.Alpha0 and <= KeyCode.Z || k == KeyCode.Space || k == KeyCode.Tab;
}
