namespace Gravemoths.Engine.Desktop.Tests;

public sealed class SlowFramesTests
{
    [Fact]
    public void The_slowest_frames_are_kept_slowest_first_and_every_frame_counts_in_its_bucket()
    {
        var slow = new SlowFrames(keep: 3);
        // Frame times in milliseconds, with the bucket each falls in (under 16.7, to 22.2, to 33.3, to 50, to 100, over).
        (double ms, int bucket)[] frames = [(10, 0), (16.7, 1), (40, 3), (22.3, 2), (120, 5), (40, 3), (60, 4), (5, 0), (100, 5)];
        int n = 0;
        foreach ((double ms, _) in frames)
            slow.Add(new FrameRecord { frame = ++n, milliseconds = ms, shadowDrawn = n % 2 == 0 });
        Assert.Equal(frames.Length, slow.Frames);
        for (int b = 0; b <= SlowFrames.Edges.Length; b++)
            Assert.Equal(frames.Count(f => f.bucket == b), slow.InBucket(b));
        // The two 40 ms frames tie; the first one seen stays, as neither beats the other.
        Assert.Equal([(5, 120.0), (9, 100.0), (7, 60.0)], slow.Slowest.ToArray().Select(r => (r.frame, r.milliseconds)));
        string text = slow.Describe();
        Assert.Contains("frame 5: 120.0 ms", text);
        // Frames 2, 4, 6 and 8 drew the shadow map: 16.7, 22.3, 40 and 5 ms.
        Assert.Contains("frames that drew the shadow map: 4 at 21.0 ms on average, the others 5 at 66.0 ms", text);
    }

    [Fact]
    public void Fewer_frames_than_it_keeps_are_all_listed_with_their_collections()
    {
        var slow = new SlowFrames(keep: 20);
        slow.Add(new FrameRecord { frame = 1, milliseconds = 8 });
        slow.Add(new FrameRecord { frame = 2, milliseconds = 30, collections0 = 1, gcPause = 4.5 });
        slow.Add(new FrameRecord { frame = 3, milliseconds = 12, collections0 = 1, collections1 = 1, gcPause = 6 });
        Assert.Equal([2, 3, 1], slow.Slowest.ToArray().Select(r => r.frame));
        Assert.Contains("frames with a garbage collection: 2, paused 10.5 ms in all, at most 6.0 ms in one frame", slow.Describe());
        Assert.Contains("frame 2: 30.0 ms (simulation 0.0, scene 0.0, canvases 0.0, present 0.0, after drawing 0.0), collections 1/0/0 paused 4.5 ms", slow.Describe());
    }
}
