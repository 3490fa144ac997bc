/*
 * Turns ray, sphere-cast and overlap requests into walks of the library's tree and converts what
 * comes back to engine types. A query checks its input, has the world sync pending changes, then
 * stores its mask and trigger rule in fields, because the filter delegates the tree calls have no
 * other way to receive them. Single casts take the hit the tree settles on; the list variants
 * gather hits in a callback and sort them afterwards. Since fields and scratch lists are shared,
 * one query runs at a time, and `busy` is held from `Enter` until the query's `finally`.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Gravemoths.Engine;

/// <summary>
/// Ray casts, sphere casts and overlap tests on the library's tree, filtered by layer mask and trigger rule.
/// A cast ignores colliders it starts inside. The filters are made once; a query allocates only when it
/// returns a new array.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsWorld world;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    /// <summary>
    /// The keep filters accept a hit with a real normal; the collect filters record it and then
    /// refuse it.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPost rayKeep, rayCollect;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepKeep, sweepCollect;
    private readonly List<RaycastHit> collected = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> overlaps = new();
    /// <summary>
    /// `List.Sort` is not stable, so hits at equal distances come out in no promised order.
    /// </summary>
    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.distance.CompareTo(b.distance);

    private int mask;
    private bool hitTriggers;
    /// <summary>
    /// Set by `RaycastAll` for `CollectRay`, which must work out the hit point itself; a sweep
    /// result already carries its point.
    /// </summary>
    private Vector3 castOrigin, castDirection;
    private bool busy;

    public PhysicsQueries(PhysicsWorld world)
    {
        this.world = world;
        rayPre = Accepts;
        sweepPre = Accepts;
        // A zero normal marks a cast that began inside the shape. Refusing it here, and not after
        // the cast, lets the tree go on to colliders further along.
        rayKeep = static r => !IsZero(r.Normal);
        sweepKeep = static r => !IsZero(r.Normal);
        rayCollect = CollectRay;
        sweepCollect = CollectSweep;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction qti)
    {
        hit = default;
        if (!Begin(origin, direction, maxDistance, layerMask, qti, out Vector3 d)) return false;
        try
        {
            if (!world.Jitter.DynamicTree.RayCast(origin.ToJ(), d.ToJ(), Limit(maxDistance), rayPre, rayKeep,
                    out IDynamicTreeProxy? proxy, out JVector normal, out float lambda))
                return false;
            if (proxy is not ColliderShape s) return false;
            // `d` has unit length, so lambda is already the distance: direction (0,0,5) becomes
            // (0,0,1), and lambda 3 from the origin gives the point (0,0,3).
            hit = new RaycastHit { collider = s.collider, distance = lambda, point = origin + d * lambda, normal = normal.ToV() };
            return true;
        }
        finally { busy = false; }
    }

    /// <summary>Every hit along the ray, nearest first, into <paramref name="into"/> (cleared first).</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, List<RaycastHit> into)
    {
        // Cleared before validation, so a rejected query leaves an empty list and not the previous
        // results.
        into.Clear();
        if (!Begin(origin, direction, maxDistance, layerMask, qti, out Vector3 d)) return;
        try
        {
            collected.Clear();
            castOrigin = origin;
            castDirection = d;
            // The collector refuses every hit, so the tree goes on to the next one.
            world.Jitter.DynamicTree.RayCast(origin.ToJ(), d.ToJ(), Limit(maxDistance), rayPre, rayCollect, out _, out _, out _);
            collected.Sort(ByDistance);
            into.AddRange(collected);
        }
        finally { busy = false; }
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction qti)
    {
        hit = default;
        // Handed over before `Begin`, because `Raycast` calls `Begin` itself and would throw if
        // `busy` were already set.
        if (radius <= 0f) return Raycast(origin, direction, out hit, maxDistance, layerMask, qti);
        if (!Begin(origin, direction, maxDistance, layerMask, qti, out Vector3 d)) return false;
        try
        {
            JVector o = origin.ToJ(), dj = d.ToJ();
            if (!world.Jitter.DynamicTree.SweepCastSphere(radius, in o, in dj, Limit(maxDistance), sweepPre, sweepKeep,
                    out IDynamicTreeProxy? proxy, out _, out JVector onHit, out JVector normal, out float lambda))
                return false;
            if (proxy is not ColliderShape s) return false;
            // Distance is how far the centre travelled, while the point lies on the surface hit:
            // radius 1 swept straight at a wall 5 away gives distance 4 and a point at 5.
            hit = new RaycastHit { collider = s.collider, distance = lambda, point = onHit.ToV(), normal = SurfaceNormal(normal) };
            return true;
        }
        finally { busy = false; }
    }

    public void SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, List<RaycastHit> into)
    {
        into.Clear();
        if (radius <= 0f) { RaycastAll(origin, direction, maxDistance, layerMask, qti, into); return; }
        if (!Begin(origin, direction, maxDistance, layerMask, qti, out Vector3 d)) return;
        try
        {
            collected.Clear();
            JVector o = origin.ToJ(), dj = d.ToJ();
            world.Jitter.DynamicTree.SweepCastSphere(radius, in o, in dj, Limit(maxDistance), sweepPre, sweepCollect,
                out _, out _, out _, out _, out _);
            collected.Sort(ByDistance);
            into.AddRange(collected);
        }
        finally { busy = false; }
    }

    /// <summary>Colliders overlapping the sphere, in the tree's order, into <paramref name="into"/> (cleared first).</summary>
    public void OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction qti, List<Collider> into)
    {
        into.Clear();
        // The negated comparison also turns away a NaN radius, and one NaN or infinite coordinate
        // makes the sum non-finite.
        if (!(radius >= 0f) || !float.IsFinite(position.X + position.Y + position.Z)) return;
        world.SyncForQuery();
        Enter(layerMask, qti);
        try
        {
            candidates.Clear();
            // The box is a coarse first pass: for radius 1 its corners lie about 1.73 from the
            // centre, so the narrow phase below decides.
            var box = new JBoundingBox((position - new Vector3(radius)).ToJ(), (position + new Vector3(radius)).ToJ());
            world.Jitter.DynamicTree.Query(candidates, in box);
            // Radius 0 is allowed and becomes a tiny sphere, which acts as a point test.
            var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
            JQuaternion identity = JQuaternion.Identity;
            JVector at = position.ToJ();
            foreach (IDynamicTreeProxy p in candidates)
            {
                // The tree's box query takes no filter, so the layer and trigger rules are applied
                // here.
                if (!Accepts(p) || p is not ColliderShape s || s.RigidBody is not JRigidBody b) continue;
                JQuaternion q = b.Orientation;
                JVector bp = b.Position;
                if (NarrowPhase.Overlap(in sphere, in s, in identity, in q, in at, in bp)) into.Add(s.collider);
            }
        }
        finally { busy = false; }
    }

    public bool CheckSphere(Vector3 position, float radius, int layerMask, QueryTriggerInteraction qti)
    {
        OverlapSphere(position, radius, layerMask, qti, overlaps);
        bool any = overlaps.Count > 0;
        // Emptied at once so the scratch list does not keep colliders referenced between calls.
        overlaps.Clear();
        return any;
    }

    private bool Begin(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti, out Vector3 unit)
    {
        unit = default;
        float len = direction.Length();
        // Written so NaN fails too; a `maxDistance` of 0 passes.
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        unit = direction / len;
        world.SyncForQuery();
        // Comes last, so a false return or a failed sync leaves `busy` unset and callers need no
        // cleanup before their `try`.
        Enter(layerMask, qti);
        return true;
    }

    private void Enter(int layerMask, QueryTriggerInteraction qti)
    {
        // A query from inside a query's filter would clobber the filter's parameters; none of ours makes one.
        if (busy) throw new InvalidOperationException("physics queries do not nest");
        busy = true;
        mask = layerMask;
        hitTriggers = qti switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => world.queriesHitTriggers,
        };
    }

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        Collider c = s.collider;
        // Mask 5 (binary 101) admits layers 0 and 2; for layer 1 the test is 5 & 2 = 0, so the
        // collider is skipped.
        if (c.ignoredByQueries || (mask & (1 << c.gameObject.layer)) == 0) return false;
        return hitTriggers || !c.isTrigger;
    }

    private bool CollectRay(DynamicTree.RayCastResult r)
    {
        if (!IsZero(r.Normal) && r.Entity is ColliderShape s)
            collected.Add(new RaycastHit { collider = s.collider, distance = r.Lambda, point = castOrigin + castDirection * r.Lambda, normal = r.Normal.ToV() });
        return false;
    }

    private bool CollectSweep(DynamicTree.SweepCastResult r)
    {
        if (!IsZero(r.Normal) && r.Entity is ColliderShape s)
            collected.Add(new RaycastHit { collider = s.collider, distance = r.Lambda, point = r.PointB.ToV(), normal = SurfaceNormal(r.Normal) });
        return false;
    }

    /// <summary>A sweep's normal points along the sweep into the surface; a hit reports the surface's own.</summary>
    private static Vector3 SurfaceNormal(JVector n) => Vector3.Normalize(-n.ToV());

    /// <summary>
    /// Swaps infinity for the largest finite float, since infinity times a zero direction component
    /// would be NaN.
    /// </summary>
    private static float Limit(float maxDistance) => float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;

    private static bool IsZero(JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;
}
