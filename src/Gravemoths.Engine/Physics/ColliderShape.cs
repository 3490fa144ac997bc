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
}
