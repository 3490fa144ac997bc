/*
 * Reads and sets the clock of whichever device is current at each access, clamping what game code
 * writes.
 */
namespace Gravemoths.Engine;

/// <summary>The current device's clock, as game code reads it.</summary>
public static class Time
{
    private static TimeState S => Device.Current.Time;

    public static float deltaTime => S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => S.time;
    public static float unscaledTime => S.unscaledTime;
    public static float fixedTime => S.fixedTime;
    public static int frameCount => S.frameCount;
    public static float realtimeSinceStartup => (float)S.realtimeSinceStartup;
    /// <summary>
    /// Negative values become 0, so game code can stop the clock but not reverse it.
    /// </summary>
    public static float timeScale { get => S.timeScale; set => S.timeScale = Math.Max(0f, value); }
    /// <summary>
    /// Held at 0.001 seconds or more, so the fixed step cannot be set to zero or below.
    /// </summary>
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = Math.Max(0.001f, value); }
}
