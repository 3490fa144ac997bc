using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Gravemoths.Engine;

/// <summary>
/// A capsule along one local axis: <see cref="height"/> is end to end, caps included; a height below two
/// radii gives a sphere. Height, radius, centre and direction may change at run time (crouching) and take
/// effect on the next physics step or query.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    public float radius { get => radiusValue; set { if (radiusValue != value) { radiusValue = value; shapeDirty = true; } } }
    public float height { get => heightValue; set { if (heightValue != value) { heightValue = value; shapeDirty = true; } } }

    /// <summary>The capsule's axis: 0 = local X, 1 = local Y, 2 = local Z.</summary>
    public int direction
    {
        get => directionValue;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0, 1 or 2");
            if (directionValue != value) { directionValue = value; shapeDirty = true; }
        }
    }

    internal override Quaternion AxisRotation => directionValue switch { 0 => AlongX, 2 => AlongZ, _ => Quaternion.Identity };

    internal override RigidBodyShape BuildShape(Vector3 absScale)
    {
        Measure(absScale, out float r, out float length);
        return new CapsuleShape(r, length);
    }

    internal override void ResizeShape(RigidBodyShape inner, Vector3 absScale)
    {
        Measure(absScale, out float r, out float length);
        var c = (CapsuleShape)inner;
        c.Radius = r;
        c.Length = length;
    }

    private void Measure(Vector3 s, out float r, out float length)
    {
        float axis, across;
        switch (directionValue)
        {
            case 0: axis = s.X; across = MathF.Max(s.Y, s.Z); break;
            case 2: axis = s.Z; across = MathF.Max(s.X, s.Y); break;
            default: axis = s.Y; across = MathF.Max(s.X, s.Z); break;
        }
        r = MathF.Max(MathF.Abs(radiusValue) * across, MinExtent);
        length = MathF.Max(MathF.Abs(heightValue) * axis - 2f * r, 0f);
    }
}
