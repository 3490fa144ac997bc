using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Gravemoths.Engine;

/// <summary>A library shape placed inside its body, remembering which collider it stands for.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider collider;

    public ColliderShape(RigidBodyShape inner, Collider collider, JVector translation, JMatrix rotation)
        : base(inner, in translation, in rotation)
    {
        this.collider = collider;
    }

    /// <summary>
    /// A placed shape would take the library's general, iterative cast; boxes, spheres and capsules have
    /// exact ones, so the ray is carried into the inner shape's frame and cast there.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        RigidBodyShape inner = OriginalShape;
        if (inner is not (BoxShape or SphereShape or CapsuleShape)) return base.LocalRayCast(origin, direction, out normal, out lambda);
        // The placement is a rotation (scale is baked into the inner shape), so its inverse is its transpose.
        JMatrix m = Transformation;
        JVector o = JVector.TransposedTransform(origin - Translation, m);
        JVector d = JVector.TransposedTransform(direction, m);
        bool hit = inner is CapsuleShape c
            ? CapsuleRay.Cast(c.Radius, c.Length * 0.5f, o, d, out JVector n, out lambda)
            : inner.LocalRayCast(o, d, out n, out lambda);
        normal = JVector.Transform(n, m);
        return hit;
    }
}
