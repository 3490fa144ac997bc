/*
 * Supplies the box for a collider: changing the size only marks the shape dirty, and separate
 * calls build or resize it.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Gravemoths.Engine;

public sealed class BoxCollider : Collider
{
    private Vector3 sizeValue = Vector3.One;

    /// <summary>Full extents in the object's local space.</summary>
    public Vector3 size { get => sizeValue; set { if (sizeValue != value) { sizeValue = value; shapeDirty = true; } } }

    internal override RigidBodyShape BuildShape(Vector3 absScale) => new BoxShape(Extents(absScale).ToJ());

    internal override void ResizeShape(RigidBodyShape inner, Vector3 absScale) => ((BoxShape)inner).Size = Extents(absScale).ToJ();

    /// <summary>
    /// Size (2, -1, 0) at scale 1 gives (2, 1, 0.0001): signs drop and no axis reaches zero.
    /// </summary>
    private Vector3 Extents(Vector3 absScale) => Vector3.Max(Abs(sizeValue) * absScale, new Vector3(MinExtent));
}
