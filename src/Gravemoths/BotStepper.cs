using Gravemoths.Engine;

namespace Gravemoths;

/// <summary>
/// Steps the in-process bot devices on a thread of their own, once per frame of the player's window: started as
/// the player's frame begins and awaited as it ends, so the bots' simulation runs beside the player's drawing
/// instead of after it. Only this thread steps a bot, one frame at a time, with the player's frame time.
/// Given a patience, the player's frame waits that long at most: a bots' frame that runs longer (bots joining,
/// loading the match, a busy machine) goes on beside the player's next frame instead of holding the window up,
/// and the time of the frames it missed is added to the bots' next one, so their clock keeps up.
/// </summary>
public sealed class BotStepper : IDisposable
{
    private readonly IReadOnlyList<Device> bots;
    private readonly Thread thread;
    private readonly SemaphoreSlim start = new(0), done = new(0);
    private volatile bool stopping;
    private readonly int patience;
    private float delta, missed;
    private bool running;

    /// <param name="patienceMilliseconds">How long <see cref="End"/> waits at most; infinite keeps the bots in step with every frame.</param>
    public BotStepper(IReadOnlyList<Device> bots, int patienceMilliseconds = Timeout.Infinite)
    {
        this.bots = bots;
        patience = patienceMilliseconds;
        thread = new Thread(Loop) { Name = "bots", IsBackground = true };
        thread.Start();
    }

    /// <summary>
    /// Starts one frame of every bot, <paramref name="seconds"/> long, plus the frames it missed; while the last
    /// one still runs, its time is kept for the next.
    /// </summary>
    public void Begin(float seconds)
    {
        if (stopping) return;
        if (running && !done.Wait(0)) { missed += seconds; return; }
        delta = seconds + missed;
        missed = 0f;
        running = true;
        start.Release();
    }

    /// <summary>Waits until the bots' frame is done, or the patience is out.</summary>
    public void End() => Wait(patience);

    /// <summary>Waits until the bots' frame is done: before what they use goes away (the window, its fonts).</summary>
    public void Finish() => Wait(Timeout.Infinite);

    private void Wait(int milliseconds)
    {
        if (running && done.Wait(milliseconds)) running = false;
    }

    private void Loop()
    {
        while (true)
        {
            start.Wait();
            if (stopping) return;
            foreach (Device bot in bots)
            {
                try { bot.Step(delta); }
                catch (Exception e) { bot.Log.Exception(e, "while stepping the bot"); }
            }
            done.Release();
        }
    }

    public void Dispose()
    {
        Finish();
        stopping = true;
        start.Release();
        thread.Join();
        start.Dispose();
        done.Dispose();
    }
}
