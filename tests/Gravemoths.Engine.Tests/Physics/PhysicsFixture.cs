/*
 * Wraps one Device per test so that scenes can be built, stepped and queried in a few lines. The
 * builders and casts go through Run, because new objects and static Physics calls act on the
 * device that is current. A test normally constructs the fixture, builds its scene, calls Steps or
 * StepsUntil, and then reads poses or casts rays. PhysicsProbe is a component that a test adds to
 * an object to record the events delivered to it.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>
/// Small scene builders for physics tests: a device, a floor, boxes and spheres, built with the device
/// current and stepped at the fixed step.
/// </summary>
internal sealed class PhysicsFixture
{
    /// <summary>
    /// Seconds per step: 50 steps make one second, which is how the tests turn step counts into
    /// distances.
    /// </summary>
    public const float Dt = 0.02f;

    public readonly Device Device;

    public PhysicsFixture(string name = "physics", int seed = 1)
    {
        Device = new Device(new DeviceOptions { Name = name, Seed = seed });
    }

    public PhysicsWorld World => Device.Physics;

    public void Run(Action build) => Device.Run(build);
    public T Run<T>(Func<T> build) => Device.Run(build);

    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Device.Step(Dt);
    }

    /// <summary>Steps until the condition holds or <paramref name="max"/> steps pass; returns how many it took, or -1.</summary>
    public int StepsUntil(Func<bool> done, int max = 500)
    {
        // The condition is checked after each step and not before the first, so one that already
        // holds still costs a step and returns 1. Zero comes back in no case, which lets callers
        // test for a result above 0.
        for (int i = 1; i <= max; i++)
        {
            Device.Step(Dt);
            if (done()) return i;
        }
        return -1;
    }

    /// <summary>A static slab whose top face is at y = <paramref name="top"/>.</summary>
    public GameObject Floor(float top = 0f, int layer = 0, float size = 40f) => Run(() =>
    {
        var go = new GameObject("Floor") { layer = layer };
        // The slab is 1 thick, so its centre lies half a unit below the top: top = 1 puts it at
        // 0.5. Having no Rigidbody, it stays fixed.
        go.transform.position = new Vector3(0f, top - 0.5f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return go;
    });

    /// <summary>
    /// The position is the centre and size is the full edge, so a default box at y = 0.5 stands
    /// exactly on a default floor.
    /// </summary>
    public Rigidbody Box(Vector3 at, float size = 1f, float mass = 1f, int layer = 0, string name = "Box") => Run(() =>
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(size);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    });

    /// <summary>
    /// Unlike Box, this leaves the mass at the component's default.
    /// </summary>
    public Rigidbody Sphere(Vector3 at, float radius = 0.5f, int layer = 0, string name = "Ball") => Run(() =>
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = radius;
        return go.AddComponent<Rigidbody>();
    });

    /// <summary>A static box collider, optionally a trigger.</summary>
    public BoxCollider StaticBox(Vector3 at, Vector3 size, bool trigger = false, int layer = 0, string name = "Static") => Run(() =>
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    });

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float max = float.PositiveInfinity,
        int mask = Physics.DefaultRaycastLayers, QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        // A lambda cannot capture an out parameter, so the result goes through a local. On a miss
        // the caller gets whatever the cast left in it, so the returned bool must be checked
        // first.
        RaycastHit h = default;
        bool any = Run(() => Physics.Raycast(origin, direction, out h, max, mask, qti));
        hit = h;
        return any;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float max = float.PositiveInfinity,
        int mask = Physics.DefaultRaycastLayers, QueryTriggerInteraction qti = QueryTriggerInteraction.UseGlobal)
    {
        // Uses a local for the same reason as Raycast.
        RaycastHit h = default;
        bool any = Run(() => Physics.SphereCast(origin, radius, direction, out h, max, mask, qti));
        hit = h;
        return any;
    }
}

/// <summary>Writes the physics events it hears into a journal, as "Enter:Other", "Exit:Other", "Hit:Other".</summary>
public sealed class PhysicsProbe : Behaviour
{
    /// <summary>
    /// Entries stay in the order of delivery, so a test can check sequence as well as number.
    /// </summary>
    public readonly List<string> journal = new();
    public readonly List<Collision> collisions = new();

    public override void OnTriggerEnter(Collider other) => journal.Add("Enter:" + other.name);
    public override void OnTriggerExit(Collider other) => journal.Add("Exit:" + other.name);

    public override void OnCollisionEnter(Collision collision)
    {
        journal.Add("Hit:" + collision.collider.name);
        collisions.Add(collision);
    }

    /// <summary>
    /// Matches the whole entry, prefix included, as in Count("Hit:Floor").
    /// </summary>
    public int Count(string entry) => journal.Count(e => e == entry);
}
