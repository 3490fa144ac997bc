using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>The current device's input for this frame, as game code reads it.</summary>
public static class Input
{
    private static InputState S => Device.Current.Input;

    public static float GetAxis(string axis) => S.GetAxis(axis);
    /// <summary>Same as GetAxis: axes are never smoothed.</summary>
    public static float GetAxisRaw(string axis) => S.GetAxis(axis);
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static Vector2 mousePosition => S.mousePosition;
    public static string inputString => S.inputString;
}
