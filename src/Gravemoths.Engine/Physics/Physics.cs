/*
 * Static front door to the physics world of whichever device is current when a call is made; it
 * keeps no world state itself. The overloads unpack rays, fill in default masks and forward to
 * that world. Calls that return several results come in two forms: one allocates a new array each
 * time, the other gathers into a per-thread scratch list and copies into the caller's array.
 * Scratch lists are empty between completed calls, which the copying methods ensure by clearing
 * them before they return.
 */
using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// Queries and settings of the current device's physics world (see <see cref="PhysicsWorld"/>). Masks are
/// layer bit sets; casts ignore colliders they start inside; a hit's <see cref="RaycastHit.transform"/> is
/// the rigid body's object when the collider belongs to one.
/// </summary>
public static class Physics
{
    /// <summary>
    /// Bit 2 alone, value 4. Its complement, -5 as a signed int, has the other 31 bits set.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>Every layer but 2, "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>
    /// In two's complement -1 has all 32 bits set, so layer 2 is included here, unlike in the
    /// default raycast mask.
    /// </summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Looked up on each access and not cached, so the same call reaches another world once the
    /// current device changes. Code must run with the intended device current.
    /// </summary>
    private static PhysicsWorld World => Device.Current.Physics;

    public static Vector3 gravity { get => World.gravity; set => World.gravity = value; }

    /// <summary>
    /// Consulted through UseGlobal, the default of the query methods; another
    /// QueryTriggerInteraction value is passed per call.
    /// </summary>
    public static bool queriesHitTriggers { get => World.queriesHitTriggers; set => World.queriesHitTriggers = value; }

    /// <summary>
    /// Runs the same world query as the overload with hitInfo and discards the hit, so it answers
    /// identically for the same arguments.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // The vector serves as direction, unnormalised, and its length as the range. From (0, 0,
        // 0) to (3, 0, 4) the direction is (3, 0, 4) and the limit 5, so the limit is a distance
        // in world units and not a multiple of d.
        Vector3 d = end - start;
        return World.Raycast(start, d, out hitInfo, d.Length(), layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // A fresh list and array per call leave the result to the caller, who may keep it; no hits
        // give an empty array, not null. Frequent callers can avoid the allocations with
        // RaycastNonAlloc.
        var list = new List<RaycastHit>();
        World.RaycastAll(origin, direction, list, maxDistance, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Like RaycastAll, into a caller's array; returns how many it holds (the nearest ones when it is short).</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        List<RaycastHit> list = Scratch.Hits;
        World.RaycastAll(origin, direction, list, maxDistance, layerMask, queryTriggerInteraction);
        // Five hits and room for three copy the first three and return 3. With room for eight, 5
        // is returned and the last three elements keep their old contents, so callers must read
        // only up to the count. A full array does not reveal whether hits were dropped.
        int n = Math.Min(list.Count, results.Length);
        list.CopyTo(0, results, 0, n);
        // Leaves the list empty for the next call on this thread and lets go of the colliders its
        // hits refer to, while keeping the capacity that spares later allocations.
        list.Clear();
        return n;
    }

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.SphereCast(ray.origin, radius, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        World.SphereCastAll(origin, radius, direction, list, maxDistance, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    /// <summary>
    /// The default mask covers all layers, whereas CheckSphere leaves out layer 2. With defaults, a
    /// collider there can be listed here and still not count for CheckSphere; pass the same mask to
    /// both when the answers must agree.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        World.OverlapSphere(position, radius, list, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        List<Collider> list = Scratch.Colliders;
        World.OverlapSphere(position, radius, list, layerMask, queryTriggerInteraction);
        // As in RaycastNonAlloc, the surplus is dropped silently and elements past the returned
        // count are left untouched.
        int n = Math.Min(list.Count, results.Length);
        list.CopyTo(0, results, 0, n);
        list.Clear();
        return n;
    }

    public static bool CheckSphere(Vector3 position, float radius,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Leaving out the last argument switches the rule on; pass false to let the layers collide
    /// again.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) => World.IgnoreCollision(collider1, collider2, ignore);

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) => World.GetIgnoreCollision(collider1, collider2);

    /// <summary>Per-thread lists for the non-allocating calls; devices stepped on one thread share them in turn.</summary>
    private static class Scratch
    {
        /// <summary>
        /// Thread-static fields start as null on each thread, and an initializer would run for only
        /// one of them, so the properties below create the lists on first use.
        /// </summary>
        [ThreadStatic] private static List<RaycastHit>? hits;
        [ThreadStatic] private static List<Collider>? colliders;
        public static List<RaycastHit> Hits => hits ??= new List<RaycastHit>();
        public static List<Collider> Colliders => colliders ??= new List<Collider>();
    }
}
