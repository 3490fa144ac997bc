namespace Gravemoths.Engine;

/// <summary>One device's clock. Advanced only by the device's frame step, so runs are reproducible.</summary>
public sealed class TimeState
{
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    /// <summary>Longest frame the game clock will take in one step; a hitch does not run away with physics.</summary>
    public float maximumDeltaTime = 1f / 3f;

    internal float frameDelta;
    internal float frameTime;
    internal float fixedTimeValue;
    internal bool inFixedStep;

    public int frameCount { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public float unscaledTime { get; internal set; }
    /// <summary>Real seconds since the device started, as its host measures them.</summary>
    public double realtimeSinceStartup { get; internal set; }

    public float deltaTime => inFixedStep ? fixedDeltaTime : frameDelta;
    public float time => inFixedStep ? fixedTimeValue : frameTime;
    public float fixedTime => fixedTimeValue;
}
