using System.Diagnostics;
using System.Globalization;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// Counts frames against the wall clock, leaving out the first frames (start-up and uploads), and keeps each
/// frame's time for the 1 % low: the frame rate over the slowest hundredth of the frames.
/// </summary>
public sealed class FrameStats
{
    private readonly Stopwatch clock = new();
    private readonly int warmup;
    private readonly double[] times = new double[200_000];
    private int frames;
    private int windowFrames;
    private double windowStart;
    private double lastFrame;

    public FrameStats(int warmupFrames = 30) => warmup = warmupFrames;

    public int Measured => Math.Max(0, frames - warmup);

    /// <summary>Starts counting afresh, the warm-up frames first (after a scene load).</summary>
    public void Restart()
    {
        frames = 0;
        clock.Reset();
    }
    public double Seconds => clock.Elapsed.TotalSeconds;
    public double Fps => Seconds > 0 ? Measured / Seconds : 0;

    /// <summary>Frames per second over the slowest 1 % of the measured frames.</summary>
    public double OnePercentLow
    {
        get
        {
            double[] sorted = SortedTimes();
            int n = sorted.Length;
            if (n == 0) return 0;
            int slow = Math.Max(1, n / 100);
            double sum = 0;
            for (int i = n - slow; i < n; i++) sum += sorted[i];
            return sum > 0 ? slow / sum : 0;
        }
    }

    /// <summary>The middle measured frame's time in milliseconds: steadier than the average on a busy machine.</summary>
    public double MedianMilliseconds
    {
        get
        {
            double[] sorted = SortedTimes();
            return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2] * 1000.0;
        }
    }

    /// <summary>The measured frames' times, shortest first.</summary>
    private double[] SortedTimes()
    {
        double[] sorted = times[..Math.Min(Measured, times.Length)];
        Array.Sort(sorted);
        return sorted;
    }

    /// <summary>Counts a frame; returns a line to print when a reporting window of <paramref name="every"/> seconds closed.</summary>
    public string? Frame(double every = 2.0)
    {
        frames++;
        if (frames == warmup) { clock.Restart(); windowStart = 0; windowFrames = 0; lastFrame = 0; return null; }
        if (frames < warmup) return null;
        windowFrames++;
        double now = clock.Elapsed.TotalSeconds;
        int index = frames - warmup - 1;
        if (index < times.Length) times[index] = now - lastFrame;
        lastFrame = now;
        if (now - windowStart < every) return null;
        string line = string.Create(CultureInfo.InvariantCulture, $"fps {windowFrames / (now - windowStart):0.0}");
        windowStart = now;
        windowFrames = 0;
        return line;
    }
}
