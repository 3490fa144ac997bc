/*
 * Builds a device with a fixed scene, steps it at 1/60 s and prints frame times, allocation and
 * collection counts. Build fills the scene inside one device.Run call, and Run then drives it with
 * Step alone, so the Spinner and Walker hooks do their work inside the timed call. Frames run
 * before the measurement are left out of every figure. With "physics" as the first argument the
 * scene is not built and PhysicsBench.Report prints its own table instead.
 */
using System.Diagnostics;
using System.Numerics;
using Gravemoths.Engine;

namespace Gravemoths.Bench.Engine;

/// <summary>
/// One frame of a busy scene: 200 active behaviours (updates, a routine each), 100 dynamic crates on a floor
/// and 16 kinematic capsules walking through them. Reports time and bytes allocated per frame.
/// </summary>
public static class EngineBench
{
    public static int Run(string[] args)
    {
        // A first argument that is not a whole number, "physics" included, leaves the default of
        // 3000.
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 3000;
        if (args.Length > 0 && args[0] == "physics")
        {
            PhysicsBench.Report(Console.Out);
            return 0;
        }
        Device device = Build();
        for (int i = 0; i < 300; i++) device.Step(1f / 60f); // warm up the JIT and let the crates settle
        var times = new double[frames];
        // Read after the times array exists, so that the array does not count as frame allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            device.Step(1f / 60f);
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Sorting makes the percentiles plain index look-ups: with 3000 frames p50 is times[1500],
        // p99 is times[2970] and the maximum is the last entry.
        Array.Sort(times);
        Console.WriteLine($"engine frame: 200 behaviours, 100 dynamic bodies, 16 kinematic capsules, {frames} frames of 1/60 s");
        Console.WriteLine($"  mean {times.Average():0.000} ms, p50 {times[frames / 2]:0.000} ms, p99 {times[(int)(frames * 0.99)]:0.000} ms, max {times[^1]:0.000} ms");
        Console.WriteLine($"  allocated {bytes / (double)frames:0.0} bytes per frame; gen0 {GC.CollectionCount(0) - gen0}, gen2 {GC.CollectionCount(2) - gen2} collections");
        return 0;
    }

    private sealed class Spinner : Behaviour
    {
        public float speed;
        private float angle;
        public override void Start() => StartCoroutine(Tick());
        public override void Update() => angle += speed * Time.deltaTime;
        private System.Collections.IEnumerator Tick()
        {
            // One wait object serves every turn of the loop, so waiting again creates no new one.
            var wait = new WaitForSeconds(0.5f);
            while (true) yield return wait;
        }
    }

    private sealed class Walker : Behaviour
    {
        public Rigidbody body = null!;
        public float phase;
        public override void FixedUpdate()
        {
            float t = Time.time + phase;
            // Half a radian a second on a 12 m circle is 6 m/s. Phases 0.4 apart put neighbouring
            // walkers 0.2 rad apart on it.
            body.MovePosition(new Vector3(MathF.Cos(t * 0.5f) * 12f, 1f, MathF.Sin(t * 0.5f) * 12f));
        }
    }

    public static Device Build()
    {
        var device = new Device(new DeviceOptions { Name = "bench" });
        device.Run(() =>
        {
            GameObject floor = GameObject.CreatePrimitive(PrimitiveType.Cube, "Floor");
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.transform.localScale = new Vector3(80f, 1f, 80f);
            for (int i = 0; i < 200; i++) new GameObject("Spinner" + i).AddComponent<Spinner>().speed = i;
            for (int i = 0; i < 100; i++)
            {
                GameObject crate = GameObject.CreatePrimitive(PrimitiveType.Cube, "Crate" + i);
                // Ten columns and ten rows 2.5 m apart; i / 10 is integer division. Crate 37 lands
                // at x = 5.5, z = -4.5.
                crate.transform.position = new Vector3(i % 10 * 2.5f - 12f, 0.5f, i / 10 * 2.5f - 12f);
                crate.AddComponent<Rigidbody>().mass = 20f;
            }
            for (int i = 0; i < 16; i++)
            {
                GameObject capsule = GameObject.CreatePrimitive(PrimitiveType.Capsule, "Walker" + i);
                capsule.transform.position = new Vector3(i * 3f - 24f, 1f, 20f);
                Rigidbody rb = capsule.AddComponent<Rigidbody>();
                rb.isKinematic = true;
                Walker w = capsule.AddComponent<Walker>();
                // The body must be set before the first FixedUpdate, which uses it unchecked.
                w.body = rb;
                w.phase = i * 0.4f;
            }
        });
        return device;
    }
}
