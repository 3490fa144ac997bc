using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gravemoths.Engine;

namespace Gravemoths.Bench.Engine;

/// <summary>
/// One physics step of a match-sized world: a floor, 40 static walls, 4 trigger volumes, 100 dynamic crates
/// and 16 kinematic capsules (other players). "Walking": the capsules walk circles through the crates, which
/// wake where they are pushed. "Jostled": as walking, and every crate is nudged every step, so all 116 bodies
/// stay awake and in contact (the worst case). "Settled": the capsules stand still and every crate sleeps.
/// Each step is one device frame of 0.02 s with nothing but physics in it. <see cref="Report"/> prints
/// per-step times and allocations without BenchmarkDotNet, for a quick look.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const float Dt = 0.02f;
    private Device device = null!;
    private Rigidbody[] walkers = [];
    private Rigidbody[] crates = [];
    private int tick;
    private uint noise = 12345u;

    public enum Load { Walking, Jostled, Settled }

    [Params(Load.Walking, Load.Jostled, Load.Settled)]
    public Load Scene;

    [GlobalSetup]
    public void Setup()
    {
        Build();
        if (Scene == Load.Settled) Settle();
        else for (int i = 0; i < 200; i++) Step();
    }

    [Benchmark]
    public void Step()
    {
        Drive();
        device.Step(Dt);
    }

    private void Drive()
    {
        if (Scene == Load.Settled) return;
        Walk();
        if (Scene == Load.Jostled)
            foreach (Rigidbody crate in crates)
                crate.AddForce(new Vector3(Noise(), 0f, Noise()) * 0.3f, ForceMode.VelocityChange);
    }

    /// <summary>A fixed pseudo-random sequence in [-1, 1], so every run pushes the same way.</summary>
    private float Noise()
    {
        noise = noise * 1664525u + 1013904223u;
        return (noise >> 8) / (float)(1 << 23) - 1f;
    }

    private void Build()
    {
        device = new Device(new DeviceOptions { Name = "physics-bench", Seed = 7 });
        tick = 0;
        device.Run(() =>
        {
            var floor = new GameObject("Floor");
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(80f, 1f, 80f);
            for (int i = 0; i < 40; i++)
            {
                var wall = new GameObject("Wall" + i);
                float angle = i * MathF.Tau / 40f;
                wall.transform.position = new Vector3(MathF.Cos(angle) * 30f, 1.5f, MathF.Sin(angle) * 30f);
                wall.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle);
                wall.AddComponent<BoxCollider>().size = new Vector3(0.3f, 3f, 4.8f);
            }
            for (int i = 0; i < 4; i++)
            {
                var zone = new GameObject("Ladder" + i);
                zone.transform.position = new Vector3(-20f + i * 13f, 2f, 20f);
                var c = zone.AddComponent<BoxCollider>();
                c.size = new Vector3(1f, 4f, 1f);
                c.isTrigger = true;
            }
            crates = new Rigidbody[100];
            for (int i = 0; i < crates.Length; i++)
            {
                GameObject crate = GameObject.CreatePrimitive(PrimitiveType.Cube, "Crate" + i);
                crate.layer = 3;
                crate.transform.position = new Vector3((i % 10 - 4.5f) * 2.2f, 0.5f + (i / 50) * 1.05f, (i / 10 % 5 - 2f) * 2.2f);
                crate.transform.localScale = new Vector3(1f, 1f, 1.4f);
                var rb = crate.AddComponent<Rigidbody>();
                rb.mass = 20f;
                crates[i] = rb;
            }
            walkers = new Rigidbody[16];
            for (int i = 0; i < walkers.Length; i++)
            {
                var body = new GameObject("Player" + i) { layer = 7 };
                body.transform.position = WalkerAt(i, 0);
                var capsule = body.AddComponent<CapsuleCollider>();
                capsule.height = 1.6f;
                capsule.radius = 0.35f;
                var rb = body.AddComponent<Rigidbody>();
                rb.isKinematic = true;
                rb.freezeRotation = true;
                walkers[i] = rb;
            }
        });
    }

    private void Walk()
    {
        tick++;
        for (int i = 0; i < walkers.Length; i++) walkers[i].MovePosition(WalkerAt(i, tick));
    }

    /// <summary>Circles of 3 to 12 m through the crate field at about 3 m/s.</summary>
    private static Vector3 WalkerAt(int i, int tick)
    {
        float radius = 3f + (i % 4) * 3f;
        float angle = i * 0.9f + tick * Dt * 3f / radius * (i % 2 == 0 ? 1f : -1f);
        return new Vector3(MathF.Cos(angle) * radius, 0.8f, MathF.Sin(angle) * radius);
    }

    private void Settle()
    {
        for (int i = 0; i < 1000 && device.Physics.AwakeBodyCount > 0; i++) device.Step(Dt);
    }

    /// <summary>Times <paramref name="steps"/> steps of each scene and prints the figures.</summary>
    public static void Report(TextWriter output, int steps = 3000)
    {
        foreach (Load scene in Enum.GetValues<Load>())
        {
            var bench = new PhysicsBench { Scene = scene };
            bench.Setup();
            var times = new double[steps];
            long awake = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < steps; i++)
            {
                bench.Drive();
                long t0 = Stopwatch.GetTimestamp();
                bench.device.Step(Dt);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                awake += bench.device.Physics.AwakeBodyCount;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Array.Sort(times);
            output.WriteLine(
                $"{scene,-8}: {steps} steps, mean {times.Average():F3} ms, p50 {times[steps / 2]:F3} ms, " +
                $"p99 {times[steps * 99 / 100]:F3} ms, max {times[^1]:F3} ms, awake bodies {awake / (double)steps:F1}, " +
                $"allocated {allocated / (double)steps:F1} B/step");
        }
    }
}
