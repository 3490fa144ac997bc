using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Gravemoths.Engine;

/// <summary>
/// A collision shape on an object. It belongs to the nearest rigid body on its object or above it; without
/// one it is static and follows its transform when code moves it. Size and centre are in the object's
/// local space and scale with it.
/// </summary>
public abstract class Collider : Component
{
    private bool enabledValue = true;
    private bool triggerValue;
    private Vector3 centerValue;
    private float frictionValue = 0.5f;
    private float bouncinessValue;

    // Bookkeeping of the device's physics world.
    internal bool engineActive;
    internal int id;
    internal int listIndex = -1;
    internal int triggerIndex = -1;
    internal ColliderShape? shape;
    internal JRigidBody? holder;
    internal Rigidbody? attached;
    internal int syncedVersion;
    internal int syncedLayer;
    internal bool syncedClean;
    private bool shapeDirtyValue;
    internal bool shapeDirty
    {
        get => shapeDirtyValue;
        set
        {
            shapeDirtyValue = value;
            if (value) gameObject.device.Physics.queryStale = true;
        }
    }
    internal Vector3 localPosition;
    internal Quaternion localRotation = Quaternion.Identity;
    internal Vector3 bakedScale;

    /// <summary>A disabled collider leaves the world: no contacts, no triggers, no query hits.</summary>
    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            if (engineActive) World.RefreshCollider(this);
        }
    }

    /// <summary>
    /// Left out of ray casts, sphere casts and overlap tests while it still collides: a character's own capsule,
    /// which its own eyes may sit above (crouched) and would otherwise see.
    /// </summary>
    public bool ignoredByQueries { get; set; }

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Exit) and never pushes.</summary>
    public bool isTrigger { get => triggerValue; set { if (triggerValue != value) { triggerValue = value; shapeDirty = true; } } }

    public Vector3 center { get => centerValue; set { if (centerValue != value) { centerValue = value; shapeDirty = true; } } }

    /// <summary>Sliding friction; a body uses the largest of its colliders', and a contact the larger of its two bodies'.</summary>
    public float friction { get => frictionValue; set { frictionValue = MathF.Max(0f, value); MaterialChanged(); } }

    /// <summary>
    /// A contact with this collider's body uses this body's friction rather than the larger of the two: a
    /// character's capsule slides along walls and floors and is moved by its controller alone.
    /// </summary>
    public bool minimumFriction { get => minimumFrictionValue; set { minimumFrictionValue = value; MaterialChanged(); } }
    private bool minimumFrictionValue;

    /// <summary>Restitution 0..1, combined like friction.</summary>
    public float bounciness { get => bouncinessValue; set { bouncinessValue = Math.Clamp(value, 0f, 1f); MaterialChanged(); } }

    /// <summary>The rigid body this collider moves with, or null for a static (or inactive) collider.</summary>
    public Rigidbody? attachedRigidbody => listIndex >= 0 ? attached : null;

    /// <summary>World-space box around the collider; empty at the transform's position while it is not in the world.</summary>
    public Bounds bounds
    {
        get
        {
            if (!SyncedShape(out ColliderShape? s)) return new Bounds(transform.position, Vector3.Zero);
            JRigidBody b = s.RigidBody;
            JQuaternion o = b.Orientation;
            JVector p = b.Position;
            s.CalculateBoundingBox(in o, in p, out JBoundingBox box);
            return box.ToBounds();
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (!SyncedShape(out ColliderShape? s)) return position;
        JRigidBody b = s.RigidBody;
        var point = SupportPrimitives.CreatePoint();
        JQuaternion identity = JQuaternion.Identity, o = b.Orientation;
        JVector at = position.ToJ(), p = b.Position;
        if (!NarrowPhase.Distance(in point, in s, in identity, in o, in at, in p,
                out _, out JVector onShape, out _, out float distance) || distance <= 0f)
            return position;
        return onShape.ToV();
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!SyncedShape(out ColliderShape? s)) return false;
        JVector o = ray.origin.ToJ(), d = ray.direction.ToJ();
        if (!s.RayCast(in o, in d, out JVector n, out float lambda)) return false;
        if (n.X == 0f && n.Y == 0f && n.Z == 0f) return false; // started inside
        if (lambda > maxDistance) return false;
        hit = new RaycastHit { collider = this, distance = lambda, point = ray.GetPoint(lambda), normal = n.ToV() };
        return true;
    }

    internal PhysicsWorld World => gameObject.device.Physics;
    internal bool WantsWorld => engineActive && enabledValue && !destroyed;

    /// <summary>The shape inside the collider's own frame, sized by the absolute world scale.</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 absScale);
    internal abstract void ResizeShape(RigidBodyShape inner, Vector3 absScale);
    /// <summary>Turns the library shape's own axis onto the collider's (capsules lie along local Y).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    internal override void OnEngineEnable() { engineActive = true; World.RefreshCollider(this); }
    internal override void OnEngineDisable() { engineActive = false; World.RefreshCollider(this); }
    internal override void OnEngineDestroy() { engineActive = false; World.RefreshCollider(this); }
    internal override void OnParentChanged() { if (listIndex >= 0) World.Reattach(this); }

    private void MaterialChanged()
    {
        if (listIndex >= 0) World.MaterialChanged(this);
    }

    private bool SyncedShape([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out ColliderShape? s)
    {
        s = null;
        if (listIndex < 0) return false;
        World.SyncForQuery();
        s = shape;
        return s != null && s.RigidBody != null;
    }

    /// <summary>Smallest size a shape may have; the library refuses zero extents.</summary>
    internal const float MinExtent = 1e-4f;

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
