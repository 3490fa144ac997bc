/*
 * Measures a frame by difference: Begin notes running totals, and End subtracts them from the
 * totals by then. Both must run on the same thread, since compile time is counted for the current
 * one. End also copies the part times, so it must come before FrameParts is started for the next
 * frame.
 */
using System.Diagnostics;

namespace Gravemoths.Engine.Desktop;

/// <summary>Takes what a frame's record needs at its start and end: the clock, the collector's counts, the scene.</summary>
internal sealed class FrameWatch
{
    private long start;
    private int gen0, gen1, gen2, sceneIndex, uploads;
    private TimeSpan paused, compiled;

    public void Begin(Device device, SceneRenderer? scene)
    {
        start = Stopwatch.GetTimestamp();
        gen0 = GC.CollectionCount(0);
        gen1 = GC.CollectionCount(1);
        gen2 = GC.CollectionCount(2);
        paused = GC.GetTotalPauseDuration();
        compiled = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        sceneIndex = device.Scenes.active.buildIndex;
        // Without a scene both ends count zero, so the record shows no uploads.
        uploads = scene?.Uploads ?? 0;
    }

    /// <summary>
    /// Left of each equals sign is the record's field, right of it this class's field or the
    /// parameter. A generation's count includes collections of older ones, so a single generation 2
    /// collection adds one to all three.
    /// </summary>
    public FrameRecord End(int frame, Device device, SceneRenderer? scene, FrameParts parts) => new()
    {
        frame = frame,
        milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds,
        simulation = (float)parts.Milliseconds(FrameParts.Simulation),
        scene = (float)parts.Milliseconds(FrameParts.Scene),
        canvases = (float)parts.Milliseconds(FrameParts.Canvases),
        present = (float)parts.Milliseconds(FrameParts.Present),
        afterDrawing = (float)parts.Milliseconds(FrameParts.AfterDrawing),
        // Counted over every thread: a collection the bots' thread sets off stops this one too.
        collections0 = GC.CollectionCount(0) - gen0,
        collections1 = GC.CollectionCount(1) - gen1,
        collections2 = GC.CollectionCount(2) - gen2,
        gcPause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds,
        compiling = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - compiled).TotalMilliseconds,
        sceneLoaded = device.Scenes.active.buildIndex != sceneIndex,
        shadowDrawn = scene?.ShadowDrawn ?? false,
        uploads = (scene?.Uploads ?? 0) - uploads,
    };
}
