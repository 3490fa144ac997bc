namespace Gravemoths.Engine;

/// <summary>
/// One running copy of the game: its world, scenes, clock, input, physics, audio, profile, random numbers
/// and log. Several devices can live in one process, stepped in turn; the one being stepped is current,
/// and every static facade (Time, Input, Physics, SceneManager, device-local singletons) reads it.
/// </summary>
public sealed class Device
{
    [ThreadStatic] private static Device? current;

    private readonly Dictionary<object, object> locals = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, object> services = new();
    private float fixedAccumulator;
    private const int MaxFixedStepsPerFrame = 8;

    public string Name { get; set; }
    public Catalog Catalog { get; }
    public TimeState Time { get; } = new();
    public InputState Input { get; } = new();
    public DeviceRandom Random { get; }
    public DeviceLog Log { get; }
    public SceneState Scenes { get; }
    public PhysicsWorld Physics { get; }
    public ProfileStore Profile { get; }
    internal World World { get; }

    /// <summary>First step of every frame: the network delivers its events and remote calls here.</summary>
    public event Action? Pump;
    /// <summary>Drawing, after LateUpdate and before end-of-frame routines (desktop only).</summary>
    public Action? Draw;
    /// <summary>After the frame is complete (deferred destruction and scene loads done).</summary>
    public event Action? FrameEnded;
    /// <summary>As <see cref="Shutdown"/> begins, before the host lets go of what it lent (its window, its fonts).</summary>
    public event Action? ShuttingDown;

    public Device(DeviceOptions options)
    {
        Name = options.Name;
        Catalog = options.Catalog;
        Random = new DeviceRandom(options.Seed);
        Log = new DeviceLog(this);
        World = new World(this);
        Scenes = new SceneState(this);
        Physics = new PhysicsWorld(this);
        Profile = new ProfileStore(options.ProfileDirectory, Log);
    }

    /// <summary>The device being stepped on this thread.</summary>
    public static Device Current => current ?? throw new InvalidOperationException("no device is current on this thread");

    public static bool HasCurrent => current != null;

    /// <summary>Makes this device current until the scope is disposed.</summary>
    public Scope MakeCurrent()
    {
        var scope = new Scope(current);
        current = this;
        return scope;
    }

    public readonly struct Scope(Device? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }

    /// <summary>Runs one whole frame that took <paramref name="realDelta"/> seconds of the host's clock.</summary>
    public void Step(float realDelta)
    {
        using Scope _ = MakeCurrent();
        TimeState t = Time;
        t.frameCount++;
        t.unscaledDeltaTime = realDelta;
        t.unscaledTime += realDelta;
        t.realtimeSinceStartup += realDelta;
        t.frameDelta = Math.Min(realDelta, t.maximumDeltaTime) * t.timeScale;
        t.frameTime += t.frameDelta;

        Guard(Pump, "network delivery");

        fixedAccumulator += t.frameDelta;
        int steps = 0;
        while (fixedAccumulator >= t.fixedDeltaTime - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= t.fixedDeltaTime;
            steps++;
            t.inFixedStep = true;
            t.fixedTimeValue += t.fixedDeltaTime;
            try
            {
                World.FixedUpdate();
                Physics.Simulate(t.fixedDeltaTime);
            }
            finally { t.inFixedStep = false; }
        }
        if (steps == MaxFixedStepsPerFrame) fixedAccumulator = 0f; // do not spiral after a long stall

        Input.Sample();
        World.RunStarts();
        World.Update();
        World.Routines.Tick();
        World.LateUpdate();
        if (Draw != null)
        {
            try { Draw(); } catch (Exception e) { Log.Exception(e, "while drawing"); }
        }
        World.Routines.EndOfFrame();
        World.ProcessDestroyQueue();
        Scenes.ProcessPending();
        Profile.FlushIfDirty(Time.unscaledTime);
        Guard(FrameEnded, "end of frame");
    }

    private void Guard(Action? hook, string what)
    {
        if (hook == null) return;
        try { hook(); } catch (Exception e) { Log.Exception(e, $"in {what}"); }
    }

    /// <summary>Loads a scene at once, outside a frame: how a host starts its first scene.</summary>
    public void LoadFirstScene(int buildIndex)
    {
        using Scope _ = MakeCurrent();
        Scenes.LoadNow(buildIndex);
    }

    /// <summary>Runs code with this device current (building objects from a test, a host's set-up).</summary>
    public void Run(Action action)
    {
        using Scope _ = MakeCurrent();
        World.BeginBatch();
        try { action(); } finally { World.EndBatch(); }
    }

    public T Run<T>(Func<T> func)
    {
        using Scope _ = MakeCurrent();
        World.BeginBatch();
        try { return func(); } finally { World.EndBatch(); }
    }

    /// <summary>Flushes the profile and leaves the world as it is; the device is done.</summary>
    public void Shutdown()
    {
        using Scope _ = MakeCurrent();
        Guard(ShuttingDown, "shutdown");
        Profile.Flush();
    }

    internal object? GetLocal(object key) => locals.TryGetValue(key, out object? v) ? v : null;

    internal void SetLocal(object key, object? value)
    {
        if (value == null) locals.Remove(key); else locals[key] = value;
    }

    /// <summary>Services a host or game attaches to the device (its network client, its renderer).</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out object? s) ? (T)s : null;
    public void RemoveService<T>() where T : class => services.Remove(typeof(T));

    public int ObjectCount => World.ObjectCount;
    public int RoutineCount => World.Routines.Count;

    public override string ToString() => Name;
}
