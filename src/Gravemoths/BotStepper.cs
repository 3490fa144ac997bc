using Gravemoths.Engine;

namespace Gravemoths;

/// <summary>
/// Steps the in-process bot devices on a thread of their own, once per frame of the player's window: started as
/// the player's frame begins and awaited as it ends, so the bots' simulation runs beside the player's drawing
/// instead of after it. Only this thread steps a bot, one frame at a time, with the player's frame time, and
/// never while the player's frame is not running.
/// </summary>
public sealed class BotStepper : IDisposable
{
    private readonly IReadOnlyList<Device> bots;
    private readonly Thread thread;
    private readonly SemaphoreSlim start = new(0), done = new(0);
    private volatile bool stopping;
    private float delta;
    private bool running;

    public BotStepper(IReadOnlyList<Device> bots)
    {
        this.bots = bots;
        thread = new Thread(Loop) { Name = "bots", IsBackground = true };
        thread.Start();
    }

    /// <summary>Starts one frame of every bot, <paramref name="seconds"/> long.</summary>
    public void Begin(float seconds)
    {
        if (running || stopping) return;
        delta = seconds;
        running = true;
        start.Release();
    }

    /// <summary>Waits until the bots' frame is done.</summary>
    public void End()
    {
        if (!running) return;
        done.Wait();
        running = false;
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
        End();
        stopping = true;
        start.Release();
        thread.Join();
        start.Dispose();
        done.Dispose();
    }
}
