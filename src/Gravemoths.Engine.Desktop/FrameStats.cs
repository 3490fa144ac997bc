using System.Diagnostics;
using System.Globalization;

namespace Gravemoths.Engine.Desktop;

/// <summary>Counts frames against the wall clock, leaving out the first frames (start-up and uploads).</summary>
public sealed class FrameStats
{
    private readonly Stopwatch clock = new();
    private readonly int warmup;
    private int frames;
    private int windowFrames;
    private double windowStart;

    public FrameStats(int warmupFrames = 30) => warmup = warmupFrames;

    public int Measured => Math.Max(0, frames - warmup);
    public double Seconds => clock.Elapsed.TotalSeconds;
    public double Fps => Seconds > 0 ? Measured / Seconds : 0;

    /// <summary>Counts a frame; returns a line to print when a reporting window of <paramref name="every"/> seconds closed.</summary>
    public string? Frame(double every = 2.0)
    {
        frames++;
        if (frames == warmup) { clock.Restart(); windowStart = 0; windowFrames = 0; return null; }
        if (frames < warmup) return null;
        windowFrames++;
        double now = clock.Elapsed.TotalSeconds;
        if (now - windowStart < every) return null;
        string line = string.Create(CultureInfo.InvariantCulture, $"fps {windowFrames / (now - windowStart):0.0}");
        windowStart = now;
        windowFrames = 0;
        return line;
    }
}
