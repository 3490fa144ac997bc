using System.Diagnostics;
using System.Globalization;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// Where a frame's wall time goes: the device's step up to drawing, the scene's and the canvases' drawing calls,
/// handing the frame to the display (where the software renderer finishes its pixels), and what runs after
/// drawing (other devices stepped with this one, destruction, scene loads). Keeps the current frame's parts and,
/// for the frames counted, their sums.
/// </summary>
internal sealed class FrameParts
{
    public const int Simulation = 0, Scene = 1, Canvases = 2, Present = 3, AfterDrawing = 4, Count = 5;
    public static readonly string[] Names = ["simulation", "scene", "canvases", "present", "after drawing"];
    private readonly long[] ticks = new long[Count];
    private readonly long[] thisFrame = new long[Count];
    private long mark;

    public int Frames { get; private set; }

    /// <summary>Starts timing a frame's first part.</summary>
    public void Start()
    {
        Array.Clear(thisFrame);
        mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends <paramref name="part"/> and starts the next one.</summary>
    public void End(int part)
    {
        long now = Stopwatch.GetTimestamp();
        thisFrame[part] += now - mark;
        mark = now;
    }

    /// <summary>Milliseconds the current frame spent in <paramref name="part"/> so far.</summary>
    public double Milliseconds(int part) => thisFrame[part] * 1000.0 / Stopwatch.Frequency;

    /// <summary>Adds the current frame's parts to the sums.</summary>
    public void CountFrame()
    {
        for (int i = 0; i < Count; i++) ticks[i] += thisFrame[i];
        Frames++;
    }

    /// <summary>Milliseconds per frame of each part, e.g. "simulation 1.2 ms, scene 3.4 ms, ...".</summary>
    public string Describe()
    {
        if (Frames == 0) return "no frames measured";
        var parts = new string[Count];
        for (int i = 0; i < Count; i++)
            parts[i] = string.Create(CultureInfo.InvariantCulture, $"{Names[i]} {ticks[i] * 1000.0 / Stopwatch.Frequency / Frames:0.00} ms");
        return string.Join(", ", parts);
    }
}
