namespace Gravemoths.Game;

/// <summary>
/// Shares one allowance of prop poses among the props this device moves. A few moving props (a carried one,
/// a crate knocked over) each go out with every pose tick, like a body; when many tumble at once, each is
/// sent less often, so a collapsing barricade costs the others' download no more than the allowance.
/// </summary>
public sealed class PropPoseBudget
{
    private static readonly DeviceLocal<PropPoseBudget> instance = new();

    /// <summary>Prop poses a second this device sends at most (about 15 bytes each).</summary>
    public const float PosesPerSecond = 120f;
    /// <summary>The service's own pose tick: no prop is sent more often.</summary>
    public const float FastestInterval = 0.05f;

    private int frame = -1;
    private int movingNow, movingLastFrame;

    public static PropPoseBudget Current => instance.Value ??= new PropPoseBudget();

    /// <summary>Counts a prop that moves this frame; returns how long it should wait between its poses.</summary>
    public float Moving()
    {
        if (Time.frameCount != frame)
        {
            frame = Time.frameCount;
            movingLastFrame = movingNow;
            movingNow = 0;
        }
        movingNow++;
        return MathF.Max(FastestInterval, MathF.Max(movingLastFrame, movingNow) / PosesPerSecond);
    }
}
