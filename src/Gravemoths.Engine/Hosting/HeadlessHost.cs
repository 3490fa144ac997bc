using System.Diagnostics;

namespace Gravemoths.Engine;

/// <summary>
/// Steps devices without a window: with a fixed clock as fast as the machine allows (tests, bots,
/// --fast) or paced by the real clock. Devices are stepped in turn, each made current while it runs.
/// </summary>
public sealed class HeadlessHost
{
    private readonly List<Device> devices = new();

    /// <summary>Runs before every round of device steps (an in-process server's poll, a test's driver).</summary>
    public event Action<float>? BeforeStep;

    public HeadlessHost(params Device[] devices) => this.devices.AddRange(devices);

    public IReadOnlyList<Device> Devices => devices;
    public void Add(Device d) => devices.Add(d);
    public void Remove(Device d) => devices.Remove(d);

    /// <summary>Total game seconds this host has stepped.</summary>
    public double Elapsed { get; private set; }

    /// <summary>One frame of <paramref name="dt"/> seconds on every device.</summary>
    public void Step(float dt = 1f / 60f)
    {
        BeforeStep?.Invoke(dt);
        // A device may add or remove devices (bots joining) while stepping.
        for (int i = 0; i < devices.Count; i++) devices[i].Step(dt);
        Elapsed += dt;
    }

    public void RunFixed(float seconds, float dt = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxSeconds"/> of game time pass first.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float dt = 1f / 60f)
    {
        double end = Elapsed + maxSeconds;
        while (!condition())
        {
            if (Elapsed >= end) return false;
            Step(dt);
        }
        return true;
    }

    /// <summary>Steps with the real clock at about <paramref name="fps"/> frames per second until cancelled or the time is up.</summary>
    public void RunRealTime(float seconds, CancellationToken cancel, int fps = 60, Func<bool>? stop = null)
    {
        var clock = Stopwatch.StartNew();
        double last = 0, frame = 1.0 / fps;
        while (!cancel.IsCancellationRequested && clock.Elapsed.TotalSeconds < seconds && stop?.Invoke() != true)
        {
            double now = clock.Elapsed.TotalSeconds;
            double dt = now - last;
            if (dt < frame)
            {
                Thread.Sleep(TimeSpan.FromSeconds(frame - dt));
                continue;
            }
            last = now;
            Step((float)Math.Min(dt, 0.25));
        }
    }
}
