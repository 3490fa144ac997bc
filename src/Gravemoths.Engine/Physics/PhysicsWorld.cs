using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Gravemoths.Engine;

/// <summary>
/// A device's physics: one Jitter2 world, stepped single-threaded in the library's deterministic solve mode
/// (its default mode's order differs from process to process), so the same inputs give the same run bit for
/// bit. Each step first takes what code changed (moved transforms, resized colliders, layers, forces, moves),
/// then steps the library, writes the moved bodies back to their transforms, finds trigger overlaps and
/// delivers the trigger and collision events. Static colliders each sit on a static library body of their own.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Device device;
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<FixedJoint> joints = new();
    private readonly Dictionary<ulong, ColliderShape> shapesById = new();
    private readonly List<JRigidBody> justSlept = new();
    private readonly List<JRigidBody> woken = new();
    private readonly List<JRigidBody> touching = new();
    private readonly List<Collider> scratch = new();
    private readonly ContactEvents contacts;
    private readonly TriggerTracker overlaps;
    private readonly PhysicsQueries queries;
    private int nextColliderId = 1;
    private bool stepping;
    /// <summary>
    /// Something a query reads may differ from the library's copy: a collider's or body's object moved, a
    /// shape, layer or membership changed, or a step ran. Until then a query needs no sync, which walks
    /// every body and collider: ten pellets in a full room would walk them ten times a blast.
    /// </summary>
    internal bool queryStale = true;

    internal readonly JWorld Jitter;
    internal readonly CollisionFilter Filter = new();

    internal PhysicsWorld(Device device)
    {
        this.device = device;
        Jitter = new JWorld { BroadPhaseFilter = Filter, SolveMode = Jitter2.SolveMode.Deterministic };
        Jitter.PreSubStep += ApplyMinimumFriction;
        Jitter.IslandDeactivated += island =>
        {
            foreach (JRigidBody b in island.Bodies) justSlept.Add(b);
        };
        contacts = new ContactEvents(this);
        overlaps = new TriggerTracker(this);
        queries = new PhysicsQueries(this);
    }

    /// <summary>Gravity of this device's world, metres per second squared.</summary>
    public Vector3 gravity
    {
        get => Jitter.Gravity.ToV();
        set => Jitter.Gravity = value.ToJ();
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public bool queriesHitTriggers = true;

    /// <summary>Steps simulated so far.</summary>
    public int StepCount { get; private set; }

    public int RigidbodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;
    /// <summary>Bodies the library is simulating now; sleeping and static ones are not counted.</summary>
    public int AwakeBodyCount => Jitter.RigidBodies.ActiveCount;
    /// <summary>Trigger overlaps found by the last step.</summary>
    public int TriggerOverlapCount => overlaps.OverlapCount;

    // ---- the step ----

    internal void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        Sync(forStep: true, dt);
        stepping = true;
        try { Jitter.Step(dt, false); }
        finally { stepping = false; }
        StepCount++;
        WriteBack();
        RepeatWakes();
        overlaps.Detect(triggers, Filter);
        overlaps.Dispatch();
        contacts.Dispatch();
        queryStale = true;
    }

    internal void OnSceneUnloaded()
    {
        contacts.Clear();
        overlaps.ForgetDead();
        Filter.ForgetDestroyed();
        justSlept.Clear();
    }

    /// <summary>Brings the library up to date with code's changes, so a query sees the world as it stands.</summary>
    internal void SyncForQuery()
    {
        if (!stepping && (queryStale || Filter.tightened)) Sync(forStep: false, device.Time.fixedDeltaTime);
    }

    private void Sync(bool forStep, float dt)
    {
        queryStale = false;
        for (int i = 0; i < bodies.Count; i++) bodies[i].Prepare(forStep, dt);
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider c = colliders[i];
            if (c.transform.version != c.syncedVersion || c.shapeDirty) SyncShape(c);
            int layer = c.gameObject.layer;
            if (layer != c.syncedLayer)
            {
                c.syncedLayer = layer;
                LetGo(c.holder);
            }
        }
        if (Filter.tightened)
        {
            Filter.tightened = false;
            ReadOnlySpan<JRigidBody> all = Jitter.RigidBodies.Elements;
            for (int i = 0; i < all.Length; i++) LetGo(all[i]);
        }
        if (forStep) SyncJoints();
    }

    private void WriteBack()
    {
        ReadOnlySpan<JRigidBody> active = Jitter.RigidBodies.Active;
        for (int i = 0; i < active.Length; i++)
            if (active[i].Tag is Rigidbody rb) rb.WriteBack();
        // Bodies that fell asleep this step moved in it too.
        for (int i = 0; i < justSlept.Count; i++)
            if (justSlept[i].Tag is Rigidbody rb && rb.body == justSlept[i]) rb.WriteBack();
        justSlept.Clear();
    }

    /// <summary>
    /// Wakes a body for the next step. The library drops a wake that lands on the step it had already chosen
    /// to put the body's island to sleep, so a body still asleep after that step is woken once more.
    /// </summary>
    internal void Wake(JRigidBody? b)
    {
        if (b == null || !b.IsValid || b.MotionType == MotionType.Static) return;
        b.SetActivationState(true);
        if (b.Tag is not Rigidbody rb || rb.wakeListed) return;
        rb.wakeListed = true; // once per step, however often code asks
        woken.Add(b);
    }

    private void RepeatWakes()
    {
        int asked = StepCount - 1;
        foreach (JRigidBody b in woken)
        {
            if (b.Tag is not Rigidbody rb) continue;
            rb.wakeListed = false;
            if (!b.IsValid || b.IsActive || b.MotionType == MotionType.Static || rb.SleepAskedBefore(asked)) continue;
            b.SetActivationState(true);
        }
        woken.Clear();
    }

    /// <summary>Drops a body's remembered contacts and wakes it and what it touches, after a rule or shape changed.</summary>
    private void LetGo(JRigidBody? b)
    {
        if (b == null || !b.IsValid) return;
        WakeTouching(b);
        b.ClearContactCache();
        Wake(b);
    }

    private void WakeTouching(JRigidBody b)
    {
        // The contact set's order is not the same from run to run; wake in body order so runs repeat.
        touching.Clear();
        foreach (Arbiter a in b.Contacts) touching.Add(a.Body1 == b ? a.Body2 : a.Body1);
        if (touching.Count > 1) touching.Sort(ByBodyId);
        foreach (JRigidBody other in touching) Wake(other);
        touching.Clear();
    }

    private static readonly Comparison<JRigidBody> ByBodyId = static (x, y) => x.RigidBodyId.CompareTo(y.RigidBodyId);

    // ---- rigid bodies ----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.body != null || rb.destroyed) return;
        JRigidBody b = Jitter.CreateRigidBody();
        rb.Create(b);
        contacts.Watch(b);
        rb.listIndex = bodies.Count;
        bodies.Add(rb);
        rb.transform.physicsParts++;
        queryStale = true;
        // Colliders below that belonged to a body further up, or to none, are this body's now.
        scratch.Clear();
        rb.gameObject.CollectInChildren(scratch, includeInactive: false);
        foreach (Collider c in scratch)
            if (c.listIndex >= 0) Reattach(c);
        scratch.Clear();
        rb.ShapesChanged();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.body == null) return;
        scratch.Clear();
        scratch.AddRange(rb.colliders);
        foreach (Collider c in scratch) Detach(c);
        Jitter.Remove(rb.body);
        rb.Release();
        RemoveAt(bodies, rb.listIndex, static (x, i) => x.listIndex = i);
        rb.listIndex = -1;
        rb.transform.physicsParts--;
        queryStale = true;
        foreach (Collider c in scratch)
            if (c.listIndex >= 0) Attach(c, FindBody(c));
        scratch.Clear();
    }

    // ---- colliders ----

    /// <summary>Puts a collider into the world or takes it out, as its enabled flag and activity say.</summary>
    internal void RefreshCollider(Collider c)
    {
        bool want = c.WantsWorld;
        if (want && c.listIndex < 0)
        {
            EnsureId(c);
            c.listIndex = colliders.Count;
            colliders.Add(c);
            c.transform.physicsParts++;
            Attach(c, FindBody(c));
            queryStale = true;
        }
        else if (!want && c.listIndex >= 0)
        {
            Detach(c);
            RemoveAt(colliders, c.listIndex, static (x, i) => x.listIndex = i);
            c.listIndex = -1;
            c.transform.physicsParts--;
            queryStale = true;
        }
    }

    /// <summary>After a change of parent: the collider may belong to another body now.</summary>
    internal void Reattach(Collider c)
    {
        Rigidbody? target = FindBody(c);
        queryStale = true;
        if (target == c.attached && c.shape != null) { c.shapeDirty = true; return; }
        Detach(c);
        Attach(c, target);
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.attached != null) c.attached.ShapesChanged();
        else if (c.holder != null) ApplyMaterial(c.holder, c);
    }

    internal void EnsureId(Collider c)
    {
        if (c.id == 0) c.id = nextColliderId++;
    }

    internal bool ShapeOf(ulong shapeId, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ColliderShape? shape) =>
        shapesById.TryGetValue(shapeId, out shape);

    private static Rigidbody? FindBody(Collider c)
    {
        for (Transform? t = c.transform; t != null; t = t.parent)
        {
            Rigidbody? rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.body != null) return rb;
        }
        return null;
    }

    private void Attach(Collider c, Rigidbody? rb)
    {
        c.attached = rb;
        LocalPose(c, out Vector3 t, out Quaternion r, out Vector3 scale);
        RigidBodyShape inner = c.BuildShape(scale);
        var shape = new ColliderShape(inner, c, t.ToJ(), r.ToMatrix());
        c.shape = shape;
        c.localPosition = t;
        c.localRotation = r;
        c.bakedScale = scale;
        if (rb != null && rb.body != null)
        {
            c.holder = rb.body;
            rb.body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb.colliders.Add(c);
            rb.ShapesChanged();
        }
        else
        {
            c.attached = null;
            JRigidBody b = Jitter.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = c.transform.position.ToJ();
            b.Orientation = c.transform.rotation.ToJ();
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            ApplyMaterial(b, c);
            contacts.Watch(b);
            c.holder = b;
        }
        shapesById[shape.ShapeId] = shape;
        if (c.isTrigger) AddTrigger(c);
        c.syncedVersion = c.transform.version;
        c.syncedLayer = c.gameObject.layer;
        c.shapeDirty = false;
    }

    private void Detach(Collider c)
    {
        ColliderShape? shape = c.shape;
        if (shape == null) return;
        shapesById.Remove(shape.ShapeId);
        RemoveTrigger(c);
        JRigidBody? holder = c.holder;
        Rigidbody? rb = c.attached;
        if (rb != null)
        {
            rb.colliders.Remove(c);
            if (holder != null && holder.IsValid && shape.RigidBody == holder)
            {
                WakeTouching(holder);
                holder.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                rb.ShapesChanged();
            }
        }
        else if (holder != null && holder.IsValid)
        {
            WakeTouching(holder);
            Jitter.Remove(holder);
        }
        c.shape = null;
        c.holder = null;
        c.attached = null;
    }

    /// <summary>Follows a moved, rescaled or resized collider; static ones move their own body.</summary>
    private void SyncShape(Collider c)
    {
        ColliderShape? shape = c.shape;
        JRigidBody? holder = c.holder;
        if (shape == null || holder == null) return;
        Transform t = c.transform;
        if (c.attached == null && !Rigidbody.PoseMatches(holder, t.position, t.rotation))
        {
            holder.Position = t.position.ToJ();
            holder.Orientation = t.rotation.ToJ();
            WakeTouching(holder);
        }
        LocalPose(c, out Vector3 lp, out Quaternion lr, out Vector3 scale);
        bool resized = c.shapeDirty || Differs(scale, c.bakedScale);
        bool moved = Differs(lp, c.localPosition) || MathF.Abs(Quaternion.Dot(lr, c.localRotation)) < 1f - 1e-7f;
        if (resized) c.ResizeShape(shape.OriginalShape, scale);
        if (resized || moved)
        {
            shape.Translation = lp.ToJ();
            shape.Transformation = lr.ToMatrix();
            c.localPosition = lp;
            c.localRotation = lr;
            c.bakedScale = scale;
            Jitter.DynamicTree.Update(shape);
            if (c.isTrigger) AddTrigger(c); else RemoveTrigger(c);
            if (c.attached != null) c.attached.ShapesChanged();
            else LetGo(holder);
        }
        c.syncedVersion = t.version;
        c.shapeDirty = false;
    }

    /// <summary>The collider's shape pose inside its library body, and the absolute scale to size it by.</summary>
    private static void LocalPose(Collider c, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        Transform t = c.transform;
        scale = Collider.Abs(t.lossyScale);
        Rigidbody? rb = c.attached;
        if (rb == null || rb.transform == t)
        {
            // The body sits at the collider's own transform: no world round trip, no rounding drift.
            position = c.center * t.lossyScale;
            rotation = c.AxisRotation;
            return;
        }
        Transform bt = rb.transform;
        Quaternion inv = Quaternion.Inverse(bt.rotation);
        position = inv * (t.TransformPoint(c.center) - bt.position);
        rotation = Quaternion.Normalize(inv * t.rotation * c.AxisRotation);
    }

    private static bool Differs(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) > 1e-10f;

    private static void ApplyMaterial(JRigidBody b, Collider c)
    {
        b.Friction = c.friction;
        b.Restitution = c.bounciness;
    }

    private void AddTrigger(Collider c)
    {
        if (c.triggerIndex >= 0) return;
        c.triggerIndex = triggers.Count;
        triggers.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        if (c.triggerIndex < 0) return;
        RemoveAt(triggers, c.triggerIndex, static (x, i) => x.triggerIndex = i);
        c.triggerIndex = -1;
    }

    /// <summary>Swap-removal that keeps each element's stored index right.</summary>
    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    // ---- joints ----

    internal void AddJoint(FixedJoint j)
    {
        if (j.listIndex >= 0) return;
        j.listIndex = joints.Count;
        joints.Add(j);
    }

    internal void RemoveJoint(FixedJoint j)
    {
        if (j.listIndex < 0) return;
        j.Unweld();
        RemoveAt(joints, j.listIndex, static (x, i) => x.listIndex = i);
        j.listIndex = -1;
    }

    private void SyncJoints()
    {
        for (int i = 0; i < joints.Count; i++) joints[i].Sync(Jitter);
    }

    // ---- queries ----

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        queries.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public void RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> into, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        queries.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction, into);

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        queries.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public void SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> into, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        queries.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, into);

    public void OverlapSphere(Vector3 position, float radius, List<Collider> into, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        queries.OverlapSphere(position, radius, layerMask, queryTriggerInteraction, into);

    public bool CheckSphere(Vector3 position, float radius, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        queries.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    // ---- rules ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Filter.IgnoreLayers(layer1, layer2, ignore);

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        return !Filter.LayersCollide(layer1, layer2);
    }

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        EnsureId(a);
        EnsureId(b);
        Filter.IgnorePair(a, b, ignore);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => a.id != 0 && b.id != 0 && Filter.PairIgnored(a, b);

    // Bodies whose contacts take their own friction instead of the larger of the two (characters).
    private readonly Dictionary<Jitter2.Unmanaged.JHandle<Jitter2.Dynamics.RigidBodyData>, float> minimumFriction = new();

    internal void SetMinimumFriction(Jitter2.Dynamics.RigidBody body, bool on)
    {
        if (on) minimumFriction[body.Handle] = body.Friction;
        else minimumFriction.Remove(body.Handle);
    }

    private void ApplyMinimumFriction(Jitter2.TimeStep step)
    {
        if (minimumFriction.Count == 0) return;
        Span<Jitter2.Dynamics.ContactData> contacts = Jitter.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref Jitter2.Dynamics.ContactData c = ref contacts[i];
            if (minimumFriction.TryGetValue(c.Body1, out float f1)) c.Friction = MathF.Min(c.Friction, f1);
            if (minimumFriction.TryGetValue(c.Body2, out float f2)) c.Friction = MathF.Min(c.Friction, f2);
        }
    }
}
