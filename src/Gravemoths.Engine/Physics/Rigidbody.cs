using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Gravemoths.Engine;

/// <summary>
/// A body the physics moves: dynamic (forces, gravity, contacts) or kinematic (moved by code, pushes dynamic
/// bodies, never pushed). It owns the colliders on its object and on descendants that have no body of their own.
/// Forces and moves wait for the next physics step; <see cref="velocity"/> reads and writes at once.
/// Angular quantities are in degrees.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>A kinematic body moved by code further than this in one step jumps instead of sweeping (spawns, respawns).</summary>
    public const float TeleportDistance = 2f;

    private float massValue = 1f;
    private float dragValue;
    private float angularDragValue = 0.05f;
    private bool gravityValue = true;
    private bool kinematicValue;
    private bool detectValue = true;
    private RigidbodyConstraints constraintsValue;
    private CollisionDetectionMode detectionValue;
    private Vector3 storedVelocity, storedAngular;

    // Waiting for the next step.
    private Vector3 pendingDv, pendingDw;
    private bool hasPending;
    private bool hasMovePosition, hasMoveRotation;
    private int sleepStamp = -1;
    private Vector3 movePosition;
    private Quaternion moveRotation = Quaternion.Identity;
    private float dampingDt = -1f;

    internal JRigidBody? body;
    internal int listIndex = -1;
    internal int syncedVersion;
    internal bool movedKinematic;
    internal bool wakeListed;
    internal readonly List<Collider> colliders = new(2);

    public float mass
    {
        get => massValue;
        set
        {
            massValue = MathF.Max(value, 1e-7f);
            body?.SetMassInertia(massValue);
        }
    }

    /// <summary>Linear drag per second: each step the velocity is divided by 1 + drag × dt.</summary>
    public float drag { get => dragValue; set { dragValue = MathF.Max(0f, value); dampingDt = -1f; } }

    public float angularDrag { get => angularDragValue; set { angularDragValue = MathF.Max(0f, value); dampingDt = -1f; } }

    public bool useGravity
    {
        get => gravityValue;
        set
        {
            if (gravityValue == value) return;
            gravityValue = value;
            if (body == null) return;
            body.AffectedByGravity = value;
            if (value && !kinematicValue) World.Wake(body);
        }
    }

    /// <summary>Kinematic bodies follow <see cref="MovePosition"/> and their transform, and ignore forces.</summary>
    public bool isKinematic
    {
        get => kinematicValue;
        set
        {
            if (kinematicValue == value) return;
            kinematicValue = value;
            hasPending = false; pendingDv = pendingDw = Vector3.Zero;
            if (body == null) return;
            body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            ApplyConstraints();
            World.Wake(body);
        }
    }

    /// <summary>When false the body's colliders make no contacts and no trigger events; queries still see them.</summary>
    public bool detectCollisions
    {
        get => detectValue;
        set
        {
            if (detectValue == value) return;
            detectValue = value;
            if (body == null) return;
            body.ClearContactCache();
            World.Wake(body);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set { constraintsValue = value; ApplyConstraints(); }
    }

    public bool freezeRotation
    {
        get => (constraintsValue & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraintsValue | RigidbodyConstraints.FreezeRotation : constraintsValue & ~RigidbodyConstraints.FreezeRotation;
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => detectionValue;
        set { detectionValue = value; if (body != null) body.EnableCcd = value != CollisionDetectionMode.Discrete; }
    }

    /// <summary>Metres per second. Writing wakes the body; a kinematic body ignores it.</summary>
    public Vector3 velocity
    {
        get => body?.Velocity.ToV() ?? storedVelocity;
        set
        {
            if (body == null) { storedVelocity = value; return; }
            if (kinematicValue) return;
            body.Velocity = value.ToJ();
            if (value != Vector3.Zero) World.Wake(body);
        }
    }

    /// <summary>Degrees per second about each world axis.</summary>
    public Vector3 angularVelocity
    {
        get => body != null ? body.AngularVelocity.ToV() * Mathf.Rad2Deg : storedAngular;
        set
        {
            if (body == null) { storedAngular = value; return; }
            if (kinematicValue) return;
            body.AngularVelocity = (value * Mathf.Deg2Rad).ToJ();
            if (value != Vector3.Zero) World.Wake(body);
        }
    }

    /// <summary>The body's position; writing jumps it there (and its transform) at once.</summary>
    public Vector3 position
    {
        get => body?.Position.ToV() ?? transform.position;
        set { transform.position = value; Teleport(); }
    }

    public Quaternion rotation
    {
        get => body?.Orientation.ToQ() ?? transform.rotation;
        set { transform.rotation = value; Teleport(); }
    }

    /// <summary>The point the body turns about; its transform's origin.</summary>
    public Vector3 worldCenterOfMass => position;

    /// <summary>
    /// Moves the body to <paramref name="target"/> during the next step: a kinematic body sweeps there and pushes
    /// what is in the way; a dynamic body is placed there and keeps its velocity.
    /// </summary>
    public void MovePosition(Vector3 target) { hasMovePosition = true; movePosition = target; }

    public void MoveRotation(Quaternion target) { hasMoveRotation = true; moveRotation = Quaternion.Normalize(target); }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (kinematicValue) return;
        Accumulate(LinearChange(force, mode), Vector3.Zero);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(rotation * force, mode);

    /// <summary>Torque in newton-metres (Force, Impulse), or an angular change in degrees per second (VelocityChange, Acceleration).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (kinematicValue) return;
        Accumulate(Vector3.Zero, AngularChange(torque, mode));
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(rotation * torque, mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (kinematicValue) return;
        Vector3 arm = worldPoint - position;
        Vector3 linear = LinearChange(force, mode);
        // The turning part always acts through the inertia; the mass-free modes scale it as if by mass.
        Vector3 torque = Vector3.Cross(arm, mode is ForceMode.Acceleration or ForceMode.VelocityChange ? force * massValue : force);
        ForceMode turning = mode is ForceMode.Force or ForceMode.Acceleration ? ForceMode.Force : ForceMode.Impulse;
        Accumulate(linear, AngularChange(torque, turning));
    }

    /// <summary>Pushes the body away from a point with a force falling off linearly to zero at <paramref name="radius"/>.</summary>
    public void AddExplosionForce(float force, Vector3 explosionPosition, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        Vector3 p = position;
        float distance = Vector3.Distance(p, explosionPosition);
        if (radius > 0f && distance > radius) return;
        float falloff = radius > 0f ? 1f - distance / radius : 1f;
        Vector3 from = explosionPosition - Vector3.UnitY * upwardsModifier;
        Vector3 dir = (p - from).normalized;
        if (dir == Vector3.Zero) dir = Vector3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    /// <summary>Velocity of a world point carried by the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        Vector3 w = angularVelocity * Mathf.Deg2Rad;
        return velocity + Vector3.Cross(w, worldPoint - position);
    }

    /// <summary>Stops the body and lets it rest until something touches, pushes or wakes it.</summary>
    public void Sleep()
    {
        hasPending = false; pendingDv = pendingDw = Vector3.Zero;
        if (body == null) return;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(false);
        sleepStamp = World.StepCount;
    }

    public void WakeUp()
    {
        sleepStamp = -1;
        World.Wake(body);
    }

    /// <summary>True while the body rests, and from <see cref="Sleep"/> until the step that puts it to rest.</summary>
    public bool IsSleeping() => body == null || !body.IsActive || sleepStamp == World.StepCount;

    /// <summary>Sleep was asked for before the step numbered <paramref name="step"/>.</summary>
    internal bool SleepAskedBefore(int step) => sleepStamp == step;

    internal PhysicsWorld World => gameObject.device.Physics;

    internal override void OnEngineEnable() => World.AddBody(this);
    internal override void OnEngineDisable() => World.RemoveBody(this);
    internal override void OnEngineDestroy() => World.RemoveBody(this);

    /// <summary>Makes the library body for this component as it stands now.</summary>
    internal void Create(JRigidBody b)
    {
        body = b;
        b.Tag = this;
        b.MotionType = kinematicValue ? MotionType.Kinematic : MotionType.Dynamic;
        b.Position = transform.position.ToJ();
        b.Orientation = transform.rotation.ToJ();
        b.AffectedByGravity = gravityValue;
        b.EnableCcd = detectionValue != CollisionDetectionMode.Discrete;
        b.SetMassInertia(massValue);
        ApplyConstraints();
        if (!kinematicValue)
        {
            b.Velocity = storedVelocity.ToJ();
            b.AngularVelocity = (storedAngular * Mathf.Deg2Rad).ToJ();
        }
        dampingDt = -1f;
        syncedVersion = transform.version;
        sleepStamp = -1;
    }

    internal void Release()
    {
        if (body != null)
        {
            storedVelocity = Vector3.Zero;
            storedAngular = Vector3.Zero;
            World.SetMinimumFriction(body, false);
        }
        body = null;
        hasPending = hasMovePosition = hasMoveRotation = false;
        pendingDv = pendingDw = Vector3.Zero;
    }

    /// <summary>Mass, material and contacts after a collider joined, left or changed shape.</summary>
    internal void ShapesChanged()
    {
        if (body == null) return;
        body.SetMassInertia(massValue);
        float friction = 0f, bounce = 0f;
        bool any = false, minimum = false;
        foreach (Collider c in colliders)
        {
            if (c.isTrigger) continue;
            minimum |= c.minimumFriction;
            friction = any ? (minimum ? MathF.Min(friction, c.friction) : MathF.Max(friction, c.friction)) : c.friction;
            bounce = any ? MathF.Max(bounce, c.bounciness) : c.bounciness;
            any = true;
        }
        if (any) { body.Friction = friction; body.Restitution = bounce; }
        World.SetMinimumFriction(body, minimum);
        body.ClearContactCache();
        World.Wake(body);
    }

    /// <summary>Before a step (or a query): takes moves made by code, forces and pending moves into the library body.</summary>
    internal void Prepare(bool forStep, float dt)
    {
        JRigidBody? b = body;
        if (b == null) return;
        int v = transform.version;
        if (v != syncedVersion)
        {
            Vector3 p = transform.position;
            Quaternion q = transform.rotation;
            bool sweep = kinematicValue && Vector3.Distance(p, b.Position.ToV()) <= TeleportDistance;
            if (sweep)
            {
                // A kinematic body moved by code sweeps there in the next step, so it pushes what it meets.
                if (!forStep) return;
                if (!hasMovePosition) { hasMovePosition = true; movePosition = p; }
                if (!hasMoveRotation) { hasMoveRotation = true; moveRotation = q; }
            }
            else if (!PoseMatches(b, p, q))
            {
                b.Position = p.ToJ();
                b.Orientation = q.ToJ();
                World.Wake(b);
            }
            syncedVersion = v;
        }
        if (!forStep) return;

        if (dampingDt != dt)
        {
            dampingDt = dt;
            b.Damping = (Damping(dragValue, dt), Damping(angularDragValue, dt));
        }

        if (kinematicValue)
        {
            if (hasMovePosition || hasMoveRotation) SweepKinematic(b, dt);
        }
        else
        {
            if (hasMovePosition) b.Position = movePosition.ToJ();
            if (hasMoveRotation) b.Orientation = moveRotation.ToJ();
            if (hasMovePosition || hasMoveRotation) World.Wake(b);
            if (hasPending)
            {
                b.Velocity = b.Velocity + pendingDv.ToJ();
                b.AngularVelocity = b.AngularVelocity + pendingDw.ToJ();
                World.Wake(b);
            }
        }
        hasMovePosition = hasMoveRotation = hasPending = false;
        pendingDv = pendingDw = Vector3.Zero;
    }

    /// <summary>After a step: the simulated pose goes back to the transform.</summary>
    internal void WriteBack()
    {
        JRigidBody? b = body;
        if (b == null) return;
        if (movedKinematic)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            movedKinematic = false;
        }
        Transform t = transform;
        foreach (Collider c in colliders) c.syncedClean = c.transform.version == c.syncedVersion;
        t.SetWorldPoseFromPhysics(b.Position.ToV(), Quaternion.Normalize(b.Orientation.ToQ()));
        syncedVersion = t.version;
        foreach (Collider c in colliders)
            if (c.syncedClean) c.syncedVersion = c.transform.version;
    }

    private void SweepKinematic(JRigidBody b, float dt)
    {
        Vector3 from = b.Position.ToV();
        Vector3 to = hasMovePosition ? movePosition : from;
        b.Velocity = ((to - from) / dt).ToJ();
        Vector3 w = Vector3.Zero;
        if (hasMoveRotation)
        {
            Quaternion delta = Quaternion.Normalize(moveRotation * Quaternion.Inverse(b.Orientation.ToQ()));
            if (delta.W < 0f) delta = -delta;
            float half = MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            float s = MathF.Sin(half);
            if (s > 1e-6f) w = new Vector3(delta.X, delta.Y, delta.Z) / s * (2f * half / dt);
        }
        b.AngularVelocity = w.ToJ();
        movedKinematic = true;
        // Standing still (a pose sent again unchanged) lets the body sleep.
        if (to != from || w != Vector3.Zero) World.Wake(b);
    }

    private void Teleport()
    {
        hasMovePosition = hasMoveRotation = false;
        if (body == null) return;
        body.Position = transform.position.ToJ();
        body.Orientation = transform.rotation.ToJ();
        syncedVersion = transform.version;
        World.Wake(body);
    }

    private Vector3 LinearChange(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v / massValue * StepTime,
        ForceMode.Acceleration => v * StepTime,
        ForceMode.Impulse => v / massValue,
        _ => v,
    };

    /// <summary>Change of angular velocity in radians per second.</summary>
    private Vector3 AngularChange(Vector3 v, ForceMode mode)
    {
        switch (mode)
        {
            case ForceMode.VelocityChange: return v * Mathf.Deg2Rad;
            case ForceMode.Acceleration: return v * Mathf.Deg2Rad * StepTime;
        }
        if (body == null) return Vector3.Zero;
        JVector torque = (mode == ForceMode.Force ? v * StepTime : v).ToJ();
        JSymmetricMatrix inv = body.Data.InverseInertiaWorld;
        return JVector.Transform(in torque, in inv).ToV();
    }

    private void Accumulate(Vector3 dv, Vector3 dw)
    {
        pendingDv += dv;
        pendingDw += dw;
        hasPending = true;
        sleepStamp = -1;
    }

    private float StepTime => gameObject.device.Time.fixedDeltaTime;

    private void ApplyConstraints()
    {
        if (body == null) return;
        // Frozen axes are a dynamic body's; code moves a kinematic one freely.
        if (kinematicValue) { body.AllowedMotion = MotionAxes.All; return; }
        MotionAxes axes = MotionAxes.All;
        RigidbodyConstraints c = constraintsValue;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        body.AllowedMotion = axes;
    }

    private static float Damping(float perSecond, float dt) => perSecond <= 0f ? 0f : perSecond * dt / (1f + perSecond * dt);

    internal static bool PoseMatches(JRigidBody b, Vector3 p, Quaternion q) =>
        Vector3.DistanceSquared(b.Position.ToV(), p) < 1e-12f && MathF.Abs(Quaternion.Dot(b.Orientation.ToQ(), q)) > 1f - 1e-7f;
}
