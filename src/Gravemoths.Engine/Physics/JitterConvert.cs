using System.Numerics;
using Jitter2.LinearMath;

namespace Gravemoths.Engine;

/// <summary>
/// The one place where engine vectors meet Jitter2's. Both use the same component layout and Hamilton
/// quaternions, so the frame (+Y up, +Z forward, +X right) passes through unchanged.
/// </summary>
internal static class JitterConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JMatrix ToMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    public static Bounds ToBounds(this in JBoundingBox box)
    {
        var b = new Bounds();
        b.SetMinMax(box.Min.ToV(), box.Max.ToV());
        return b;
    }
}
