using Jitter2.Collision;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Gravemoths.Engine;

/// <summary>
/// Finds which colliders overlap each trigger after every step, with the library's tree query and overlap
/// test, and reports the changes as enter and exit events. Sleeping bodies keep their overlaps, since every
/// trigger is tested each step. A pair ends with an exit when either side leaves the world (disabled,
/// deactivated, destroyed); only the side still active hears it.
/// </summary>
internal sealed class TriggerTracker
{
    private struct Pair
    {
        public Collider a, b;
        public Rigidbody? bodyA, bodyB;
        public long key;
    }

    private readonly PhysicsWorld world;
    private readonly List<IDynamicTreeProxy> candidates = new();
    private List<Pair> previous = new(), current = new();
    private HashSet<long> previousKeys = new(), currentKeys = new();
    private readonly List<Pair> entered = new(), exited = new();

    public TriggerTracker(PhysicsWorld world) => this.world = world;

    public int OverlapCount => currentKeys.Count;

    public void Detect(List<Collider> triggers, CollisionFilter filter)
    {
        (previous, current) = (current, previous);
        (previousKeys, currentKeys) = (currentKeys, previousKeys);
        current.Clear();
        currentKeys.Clear();
        for (int i = 0; i < triggers.Count; i++) Detect(triggers[i], filter);

        exited.Clear();
        foreach (Pair p in previous)
            if (previousKeys.Contains(p.key) && !currentKeys.Contains(p.key)) exited.Add(p);
        entered.Clear();
        foreach (Pair p in current)
            if (!previousKeys.Contains(p.key)) entered.Add(p);
    }

    private void Detect(Collider trigger, CollisionFilter filter)
    {
        if (trigger.shape is not ColliderShape ts || ts.RigidBody is not JRigidBody tb) return;
        candidates.Clear();
        JBoundingBox box = ts.WorldBoundingBox;
        world.Jitter.DynamicTree.Query(candidates, in box);
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not ColliderShape os || os == ts) continue;
            Collider other = os.collider;
            // Two triggers meet once, from the one with the lower id.
            if (other.isTrigger && other.id < trigger.id) continue;
            Rigidbody? ra = trigger.attached, rb = other.attached;
            if (ra == null && rb == null) continue; // static meets static: nothing moves, nothing to report
            if (ra != null && ra == rb) continue;   // parts of one body
            if (!filter.Interact(trigger, other)) continue;
            if (os.RigidBody is not JRigidBody ob) continue;
            JQuaternion qa = tb.Orientation, qb = ob.Orientation;
            JVector pa = tb.Position, pb = ob.Position;
            if (!NarrowPhase.Overlap(in ts, in os, in qa, in qb, in pa, in pb)) continue;
            long key = CollisionFilter.Key(trigger.id, other.id);
            if (!currentKeys.Add(key)) continue;
            current.Add(new Pair { a = trigger, b = other, bodyA = ra, bodyB = rb, key = key });
        }
    }

    /// <summary>
    /// Exits first, then enters, in a fixed order. A pair whose side left the world before its enter was
    /// delivered is dropped unheard; once heard, it ends with an exit like any other.
    /// </summary>
    public void Dispatch()
    {
        foreach (Pair p in exited)
        {
            PhysicsCallbacks.TriggerExit(p.a, p.bodyA, p.b);
            PhysicsCallbacks.TriggerExit(p.b, p.bodyB, p.a);
        }
        exited.Clear();
        foreach (Pair p in entered)
        {
            if (!currentKeys.Contains(p.key)) continue;
            if (p.a.listIndex < 0 || p.b.listIndex < 0) { currentKeys.Remove(p.key); continue; }
            PhysicsCallbacks.TriggerEnter(p.a, p.bodyA, p.b);
            PhysicsCallbacks.TriggerEnter(p.b, p.bodyB, p.a);
        }
        entered.Clear();
    }

    /// <summary>After a scene change: overlaps with objects of the old scene end without a word.</summary>
    public void ForgetDead()
    {
        for (int i = current.Count - 1; i >= 0; i--)
        {
            Pair p = current[i];
            if (p.a.listIndex >= 0 && p.b.listIndex >= 0) continue;
            currentKeys.Remove(p.key);
            current.RemoveAt(i);
        }
        entered.Clear();
        exited.Clear();
    }
}
