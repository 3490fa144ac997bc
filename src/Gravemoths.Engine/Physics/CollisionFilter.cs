using Jitter2.Collision;

namespace Gravemoths.Engine;

/// <summary>
/// Which colliders may touch: the device's layer collision matrix, pairs told to ignore each other, triggers
/// (they never make contacts) and bodies with collision detection off. Runs inside the library's broad phase.
/// </summary>
internal sealed class CollisionFilter : IBroadPhaseFilter
{
    private readonly uint[] layerMasks = new uint[32];
    private readonly HashSet<long> ignoredPairs = new();
    private readonly List<(Collider a, Collider b)> ignoredList = new();

    /// <summary>Set when a rule began to ignore something, so touching bodies let go before the next step.</summary>
    public bool tightened;

    public CollisionFilter() => Array.Fill(layerMasks, uint.MaxValue);

    public bool LayersCollide(int a, int b) => (layerMasks[a] & (1u << b)) != 0;

    public void IgnoreLayers(int a, int b, bool ignore)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (ignore)
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
            tightened = true;
        }
        else
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
    }

    public void IgnorePair(Collider a, Collider b, bool ignore)
    {
        long key = Key(a.id, b.id);
        if (ignore)
        {
            if (ignoredPairs.Add(key)) ignoredList.Add((a, b));
            tightened = true;
        }
        else if (ignoredPairs.Remove(key))
        {
            ignoredList.RemoveAll(p => Key(p.a.id, p.b.id) == key);
        }
    }

    public bool PairIgnored(Collider a, Collider b) => ignoredPairs.Count > 0 && ignoredPairs.Contains(Key(a.id, b.id));

    /// <summary>Drops ignore rules of colliders that are gone for good.</summary>
    public void ForgetDestroyed()
    {
        for (int i = ignoredList.Count - 1; i >= 0; i--)
        {
            (Collider a, Collider b) = ignoredList[i];
            if (!a.destroyed && !b.destroyed) continue;
            ignoredPairs.Remove(Key(a.id, b.id));
            ignoredList.RemoveAt(i);
        }
    }

    /// <summary>Both colliders would interact (contacts or trigger events) if they met.</summary>
    public bool Interact(Collider a, Collider b)
    {
        Rigidbody? ra = a.attached, rb = b.attached;
        if (ra != null && !ra.detectCollisions) return false;
        if (rb != null && !rb.detectCollisions) return false;
        if (!LayersCollide(a.gameObject.layer, b.gameObject.layer)) return false;
        return !PairIgnored(a, b);
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb) return false;
        Collider a = sa.collider, b = sb.collider;
        if (a.isTrigger || b.isTrigger) return false;
        return Interact(a, b);
    }

    public static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
