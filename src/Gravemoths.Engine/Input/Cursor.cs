namespace Gravemoths.Engine;

/// <summary>The current device's cursor; the desktop host applies it to the real pointer.</summary>
public static class Cursor
{
    public static CursorLockMode lockState
    {
        get => Device.Current.Input.lockState;
        set => Device.Current.Input.lockState = value;
    }

    public static bool visible
    {
        get => Device.Current.Input.cursorVisible;
        set => Device.Current.Input.cursorVisible = value;
    }
}
