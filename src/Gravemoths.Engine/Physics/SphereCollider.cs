/*
 * Gives the physics a sphere shape; setting a new radius only marks the shape dirty, and building
 * or resizing computes the scaled size.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Gravemoths.Engine;

public sealed class SphereCollider : Collider
{
    private float radiusValue = 0.5f;

    /// <summary>Radius in local units, scaled by the largest axis of the object's scale.</summary>
    public float radius { get => radiusValue; set { if (radiusValue != value) { radiusValue = value; shapeDirty = true; } } }

    internal override RigidBodyShape BuildShape(Vector3 absScale) => new SphereShape(Radius(absScale));

    internal override void ResizeShape(RigidBodyShape inner, Vector3 absScale) => ((SphereShape)inner).Radius = Radius(absScale);

    /// <summary>
    /// Radius -0.5 at scale (1, 3, 2) gives 1.5; MinExtent is the floor, even for a zero radius.
    /// </summary>
    private float Radius(Vector3 s) => MathF.Max(MathF.Abs(radiusValue) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)), MinExtent);
}
