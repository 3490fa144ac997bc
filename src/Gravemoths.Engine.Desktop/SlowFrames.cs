using System.Globalization;
using System.Text;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// What the slow frames of a measured run had in them: a histogram of frame times and the slowest frames with
/// their parts, garbage collections, shadow-map draws, mesh uploads and scene loads. Keeps a fixed number of
/// records, so counting a frame allocates nothing.
/// </summary>
internal sealed class SlowFrames
{
    /// <summary>Upper edges of the histogram's buckets in milliseconds: 60, 45, 30, 20 and 10 fps.</summary>
    public static readonly double[] Edges = [1000.0 / 60, 1000.0 / 45, 1000.0 / 30, 50, 100];
    private readonly long[] buckets = new long[Edges.Length + 1];
    private readonly FrameRecord[] slowest;
    private int kept;
    private long shadowFrames, collectionFrames;
    private double gcPaused, longestPause;
    private double shadowMilliseconds, otherMilliseconds;
    public long Frames { get; private set; }

    public SlowFrames(int keep = 20) => slowest = new FrameRecord[keep];

    public void Add(in FrameRecord r)
    {
        Frames++;
        if (r.shadowDrawn) { shadowFrames++; shadowMilliseconds += r.milliseconds; }
        else otherMilliseconds += r.milliseconds;
        if (r.collections0 + r.collections1 + r.collections2 > 0)
        {
            collectionFrames++;
            gcPaused += r.gcPause;
            longestPause = Math.Max(longestPause, r.gcPause);
        }
        int b = 0;
        while (b < Edges.Length && r.milliseconds >= Edges[b]) b++;
        buckets[b]++;
        // Sorted slowest first; a frame faster than the last kept one is not kept.
        if (kept == slowest.Length && r.milliseconds <= slowest[kept - 1].milliseconds) return;
        int i = kept < slowest.Length ? kept++ : kept - 1;
        while (i > 0 && slowest[i - 1].milliseconds < r.milliseconds) { slowest[i] = slowest[i - 1]; i--; }
        slowest[i] = r;
    }

    public long InBucket(int bucket) => buckets[bucket];
    public ReadOnlySpan<FrameRecord> Slowest => slowest.AsSpan(0, kept);

    /// <summary>"frame times: under 16.7 ms 812, 16.7-22.2 ms 40, ..." then one line per slow frame.</summary>
    public string Describe()
    {
        var ic = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(ic, $"frame times over {Frames} frames:");
        for (int b = 0; b < buckets.Length; b++)
        {
            string range = b == 0 ? $"under {Edges[0]:0.0}" : b == Edges.Length ? $"{Edges[^1]:0.0} and over" : $"{Edges[b - 1]:0.0}-{Edges[b]:0.0}";
            sb.Append(ic, $" {range} ms {buckets[b]}{(b < buckets.Length - 1 ? "," : "")}");
        }
        sb.AppendLine();
        long others = Frames - shadowFrames;
        if (shadowFrames > 0)
            sb.AppendLine(ic, $"frames that drew the shadow map: {shadowFrames} at {shadowMilliseconds / shadowFrames:0.0} ms on average, the others {others} at {(others > 0 ? otherMilliseconds / others : 0):0.0} ms");
        if (collectionFrames > 0)
            sb.AppendLine(ic, $"frames with a garbage collection: {collectionFrames}, paused {gcPaused:0.0} ms in all, at most {longestPause:0.0} ms in one frame");
        sb.Append(ic, $"the {kept} slowest frames:");
        foreach (FrameRecord r in Slowest)
        {
            sb.AppendLine();
            sb.Append(ic, $"  frame {r.frame}: {r.milliseconds:0.0} ms (simulation {r.simulation:0.0}, scene {r.scene:0.0}, canvases {r.canvases:0.0}, present {r.present:0.0}, after drawing {r.afterDrawing:0.0})");
            if (r.collections0 + r.collections1 + r.collections2 > 0)
                sb.Append(ic, $", collections {r.collections0}/{r.collections1}/{r.collections2} paused {r.gcPause:0.0} ms");
            if (r.compiling >= 0.5) sb.Append(ic, $", compiling {r.compiling:0.0} ms");
            if (r.shadowDrawn) sb.Append(", shadow map drawn");
            if (r.uploads > 0) sb.Append(ic, $", {r.uploads} meshes uploaded");
            if (r.sceneLoaded) sb.Append(", scene loaded");
        }
        return sb.ToString();
    }
}
