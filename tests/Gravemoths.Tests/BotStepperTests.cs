using Gravemoths;

namespace Gravemoths.Tests;

public class BotStepperTests
{
    /// <summary>Counts its device's frames and notes where and how long each ran.</summary>
    private sealed class Recorder : Behaviour
    {
        public int frames;
        public float seconds;
        public int thread;
        public int sleep = 1; // long enough to be caught if the player's frame did not wait for it
        public ManualResetEventSlim? gate; // held shut, the frame runs until the test opens it
        public volatile bool inFrame;

        public override void Update()
        {
            inFrame = true;
            frames++;
            seconds += Time.unscaledDeltaTime;
            thread = Environment.CurrentManagedThreadId;
            if (gate != null) gate.Wait(TimeSpan.FromSeconds(5)); // bounded, so a stepper that waits for it fails rather than hangs
            else Thread.Sleep(sleep);
            inFrame = false;
        }
    }

    private static (Device device, Recorder recorder) NewDevice(string name)
    {
        var catalog = new Catalog();
        Recorder? recorder = null;
        catalog.RegisterScene(0, "s", () => recorder = new GameObject("r").AddComponent<Recorder>());
        var device = new Device(new DeviceOptions { Name = name, Catalog = catalog });
        device.LoadFirstScene(0);
        return (device, recorder!);
    }

    [Fact]
    public void Each_bot_takes_one_frame_of_the_player_s_length_per_player_frame_on_its_own_thread_and_is_done_when_it_ends()
    {
        (Device player, Recorder mine) = NewDevice("player");
        var bots = new[] { NewDevice("bot1"), NewDevice("bot2") };
        using var stepper = new BotStepper(bots.Select(b => b.device).ToList());
        player.Pump += () => stepper.Begin(player.Time.unscaledDeltaTime);
        var stillRunning = new List<int>();
        player.FrameEnded += () =>
        {
            stepper.End();
            foreach ((_, Recorder r) in bots) if (r.inFrame || r.frames != mine.frames) stillRunning.Add(mine.frames);
        };

        float[] frames = [0.02f, 0.05f, 0.016f, 0.1f, 0.033f];
        foreach (float dt in frames) player.Step(dt);

        Assert.Empty(stillRunning);
        foreach ((_, Recorder r) in bots)
        {
            Assert.Equal(frames.Length, r.frames);
            Assert.Equal(frames.Sum(), r.seconds, 4);
            Assert.NotEqual(mine.thread, r.thread);
        }
    }

    [Fact]
    public void With_a_patience_a_slow_bots_frame_goes_on_beside_the_player_s_next_frames_and_gets_their_time_later()
    {
        (Device player, Recorder mine) = NewDevice("player");
        (Device bot, Recorder slow) = NewDevice("bot");
        using var gate = new ManualResetEventSlim(false);
        slow.gate = gate;
        using var stepper = new BotStepper([bot], patienceMilliseconds: 1);
        player.Pump += () => stepper.Begin(player.Time.unscaledDeltaTime);
        player.ShuttingDown += stepper.Finish;
        int endedBeside = 0;
        player.FrameEnded += () =>
        {
            stepper.End();
            // Behind the player's count: the bot's frame still runs, or has not begun on its thread yet.
            if (slow.inFrame || slow.frames < mine.frames) endedBeside++;
        };

        float[] frames = [0.02f, 0.05f, 0.016f, 0.1f, 0.033f, 0.02f];
        foreach (float dt in frames) player.Step(dt);
        Assert.Equal(frames.Length, endedBeside);
        Assert.True(SpinWait.SpinUntil(() => slow.inFrame, TimeSpan.FromSeconds(10)), "the bot's frame never began");
        Assert.Equal(1, slow.frames);
        gate.Set();
        player.Shutdown();
        Assert.False(slow.inFrame);

        // Its next frame carries the time it missed.
        player.Step(0.01f);
        stepper.Finish();
        Assert.Equal(frames.Sum() + 0.01f, slow.seconds, 4);
        Assert.Equal(frames.Length + 1, mine.frames);
    }
}
