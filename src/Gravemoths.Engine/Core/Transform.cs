/*
 * Stores a pose relative to a parent and works out the world pose on demand. Setters write the
 * local fields, converting world values into the parent's space, and call Invalidate to mark this
 * transform and its descendants dirty. World getters call Refresh, which brings the ancestors up
 * to date first. Moves also raise version and, where an object has physics parts, mark physics
 * queries stale. SetParent relinks the tree and then has the world recheck activation.
 */
using System.Collections;
using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// Position, rotation and scale relative to a parent, with ordered children. World values are cached
/// and recomputed lazily after a change to this transform or any ancestor.
/// </summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    internal readonly List<Transform> children = new();

    /// <summary>
    /// A clean transform has clean ancestors: Refresh cleans from the top down, and Invalidate
    /// marks everything below. It starts true so that the first read computes the cache.
    /// </summary>
    private bool worldDirty = true;
    private Vector3 worldPos;
    private Quaternion worldRot = Quaternion.Identity;
    private Vector3 worldScl = Vector3.One;

    /// <summary>Bumped whenever the world pose may have changed; physics compares it to know what to push.</summary>
    internal int version;
    /// <summary>Colliders and bodies on this object in the physics world: moving it is news for queries.</summary>
    internal int physicsParts;

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            Transform t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// Compares the exact names of direct children; deeper descendants are not searched.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (Transform c in children)
            if (c.name == childName) return c;
        return null;
    }

    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? 0;

    /// <summary>
    /// A transform counts as its own child here, and SetParent relies on that to refuse a transform
    /// as its own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t != null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    public Vector3 localPosition { get => localPos; set { localPos = value; Invalidate(); } }
    /// <summary>
    /// Normalised on the way in, so rounding in repeated turns does not build up and distort the
    /// points it rotates.
    /// </summary>
    public Quaternion localRotation { get => localRot; set { localRot = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 localScale { get => localScl; set { localScl = value; Invalidate(); } }
    public Vector3 localEulerAngles { get => localRot.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        set
        {
            // With an unrotated parent at x = 10 and scale 2, a world x of 14 is stored as (14 -
            // 10) / 2 = 2.
            localPos = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
            Invalidate();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            Quaternion q = Quaternion.Normalize(value);
            // Solves parent rotation * local = q for local, so the parent's inverse has to stand
            // on the left.
            localRot = parentTransform == null ? q : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * q);
            Invalidate();
        }
    }

    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    /// <summary>World scale, ignoring shear (scale is applied per axis down the chain).</summary>
    public Vector3 lossyScale { get { Refresh(); return worldScl; } }

    public Vector3 forward
    {
        get => rotation * Vector3.UnitZ;
        set => rotation = Quaternion.LookRotation(value, Vector3.UnitY);
    }
    public Vector3 right => rotation * Vector3.UnitX;
    public Vector3 up => rotation * Vector3.UnitY;

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        // A cycle would make the loops in root and IsChildOf run forever.
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException("a transform cannot be parented under its own child");
        // Read before the links change, because afterwards these getters could compute from the
        // new parent.
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        newParent?.children.Add(this);
        // When false, the local values stay as they are and the object lands wherever they put it
        // under the new parent.
        if (worldPositionStays)
        {
            if (newParent == null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                localPos = newParent.InverseTransformPoint(wp);
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                // World scale 6 under a parent of scale 2 becomes local 3. On an axis where the
                // parent's scale is about zero the local scale becomes 0.
                Vector3 ps = newParent.lossyScale;
                localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        Invalidate();
        GameObject go = gameObject;
        // Comes last, when links and pose are settled, because the world reads the new parent's
        // active state and notifies components.
        go.device.World.OnParentChanged(go);
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        rotation = r;
        position = p;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        return worldPos + worldRot * (local * worldScl);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: subtract the position, turn back, then divide by
    /// scale. An axis scaled to about zero cannot be undone and yields 0.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        Vector3 p = Quaternion.Inverse(worldRot) * (world - worldPos);
        return new Vector3(Div(p.X, worldScl.X), Div(p.Y, worldScl.Y), Div(p.Z, worldScl.Z));
    }

    /// <summary>
    /// Directions ignore scale and so keep their length; TransformVector applies it. Neither adds
    /// the position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => rotation * local;
    public Vector3 InverseTransformDirection(Vector3 world) => Quaternion.Inverse(rotation) * world;
    public Vector3 TransformVector(Vector3 local) { Refresh(); return worldRot * (local * worldScl); }

    /// <summary>Turns by Euler angles in degrees about the own axes (or the world's).</summary>
    public void Rotate(Vector3 euler, Space relativeTo = Space.Self)
    {
        Quaternion q = Quaternion.Euler(euler);
        // The side of the product picks the axes: q on the right turns about the object's own, q
        // on the left about the world's.
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? rotation * delta : delta;

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 d = worldPoint - position;
        // A point within about 0.000001 units gives no usable direction, so the rotation is left
        // alone.
        if (d.LengthSquared() > 1e-12f) rotation = Quaternion.LookRotation(d, worldUp);
    }
    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Local-to-world matrix in System.Numerics' row-vector layout.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(worldScl) * Matrix4x4.CreateFromQuaternion(worldRot) * Matrix4x4.CreateTranslation(worldPos);
        }
    }

    /// <summary>The children in order; a struct enumerator, so walking a tree allocates nothing.</summary>
    public List<Transform>.Enumerator GetEnumerator() => children.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => children.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => children.GetEnumerator();

    /// <summary>Writes a world pose from physics without touching children's caches more than needed.</summary>
    internal void SetWorldPoseFromPhysics(Vector3 p, Quaternion r)
    {
        if (parentTransform == null) { localPos = p; localRot = r; }
        else
        {
            localPos = parentTransform.InverseTransformPoint(p);
            localRot = Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * r);
        }
        Invalidate();
    }

    private void Invalidate()
    {
        version++;
        if (physicsParts > 0) gameObject.device.Physics.queryStale = true;
        // Already dirty transforms still walk their children, whose versions must rise and whose
        // physics parts must be reported on each move.
        if (worldDirty) { InvalidateChildren(); return; }
        worldDirty = true;
        InvalidateChildren();
    }

    private void InvalidateChildren()
    {
        foreach (Transform c in children)
        {
            c.version++;
            if (c.physicsParts > 0) c.gameObject.device.Physics.queryStale = true;
            // A dirty leaf needs no more than the version bump above; one with children is entered
            // even when dirty, to reach the versions below it.
            if (!c.worldDirty || c.children.Count > 0)
            {
                c.worldDirty = true;
                c.InvalidateChildren();
            }
        }
    }

    private void Refresh()
    {
        if (!worldDirty) return;
        if (parentTransform == null)
        {
            worldPos = localPos; worldRot = localRot; worldScl = localScl;
        }
        else
        {
            // Climbs until it meets a clean ancestor, then computes back down. Under an unrotated
            // parent at x = 10 with scale 2, local x = 3 gives 10 + 3 * 2 = 16.
            parentTransform.Refresh();
            worldScl = parentTransform.worldScl * localScl;
            worldRot = Quaternion.Normalize(parentTransform.worldRot * localRot);
            worldPos = parentTransform.worldPos + parentTransform.worldRot * (localPos * parentTransform.worldScl);
        }
        worldDirty = false;
    }

    /// <summary>
    /// Returns 0 for a divisor near zero, so a flattened axis does not put infinities into the
    /// stored pose.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}

public enum Space { World, Self }
