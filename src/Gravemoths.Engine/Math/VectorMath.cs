/*
 * Extends Vector3 and Quaternion with projection, stepping and rotation helpers, converting
 * between the degrees callers use and the radians System.Numerics expects. Rotations are built by
 * Euler, AngleAxis, LookRotation or FromToRotation, applied with q * v, compared by Angle and read
 * back through eulerAngles. Euler and eulerAngles must keep the same axis order, or angles no
 * longer survive the round trip. AngleAxis and FromToRotation normalize their vectors directly and
 * so need non-zero ones.
 */
using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// The vocabulary game code uses on System.Numerics types. World frame: +Y up, +Z forward, +X right.
/// Angles at this surface are degrees.
/// </summary>
public static class VectorMath
{
    extension(Vector3)
    {
        public static Vector3 forward => new(0f, 0f, 1f);
        public static Vector3 back => new(0f, 0f, -1f);
        public static Vector3 up => new(0f, 1f, 0f);
        public static Vector3 down => new(0f, -1f, 0f);
        public static Vector3 right => new(1f, 0f, 0f);
        public static Vector3 left => new(-1f, 0f, 0f);
        public static Vector3 zero => Vector3.Zero;
        public static Vector3 one => Vector3.One;

        public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
        {
            float sq = planeNormal.LengthSquared();
            if (sq < 1e-12f) return v;
            // Dividing by the squared length lets the normal have any length: v = (1, 2, 0) with
            // normal (0, 2, 0) gives 4 / 4 = 1 and leaves (1, 0, 0).
            return v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
        }

        public static Vector3 Project(Vector3 v, Vector3 onNormal)
        {
            float sq = onNormal.LengthSquared();
            // A degenerate normal gives zero here and v in ProjectOnPlane, so the two parts still
            // add up to v.
            if (sq < 1e-12f) return Vector3.Zero;
            return onNormal * (Vector3.Dot(v, onNormal) / sq);
        }

        /// <summary>Unsigned angle in degrees between two directions.</summary>
        public static float Angle(Vector3 from, Vector3 to)
        {
            float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
            if (denom < 1e-15f) return 0f;
            // Rounding can push the cosine just past 1, where Acos would return NaN.
            float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
            return MathF.Acos(dot) * Mathf.Rad2Deg;
        }

        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
        {
            Vector3 d = target - current;
            float len = d.Length();
            // The zero test matters when maxDistance is negative: the first test then fails for
            // equal points, and the division below would give NaN.
            if (len <= maxDistance || len == 0f) return target;
            return current + d / len * maxDistance;
        }

        public static Vector3 ClampMagnitude(Vector3 v, float max)
        {
            float sq = v.LengthSquared();
            // Compares squares so the root is taken only when shortening: (3, 4, 0) with max 2
            // becomes (1.2, 1.6, 0).
            return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
        }

        public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
        public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));
    }

    extension(Vector3 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
        public Vector3 normalized { get { float l = v.Length(); return l > 1e-5f ? v / l : Vector3.Zero; } }
    }

    extension(Quaternion)
    {
        /// <summary>Turns a point or direction: q * v.</summary>
        public static Vector3 operator *(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

        /// <summary>Roll about z first, then pitch about x, then yaw about y; degrees. Positive pitch looks down.</summary>
        public static Quaternion Euler(float pitch, float yaw, float roll) =>
            Quaternion.CreateFromYawPitchRoll(yaw * Mathf.Deg2Rad, pitch * Mathf.Deg2Rad, roll * Mathf.Deg2Rad);

        public static Quaternion Euler(Vector3 e) => Quaternion.Euler(e.X, e.Y, e.Z);

        public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
            Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

        /// <summary>The rotation whose forward (+Z) is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as possible.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 up)
        {
            if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
            Vector3 f = Vector3.Normalize(forward);
            // Up cross forward gives right in this frame: (0, 1, 0) x (0, 0, 1) = (1, 0, 0).
            // Swapping the operands would mirror the basis.
            Vector3 r = Vector3.Cross(up, f);
            if (r.LengthSquared() < 1e-12f)
            {
                // forward parallel to up: pick any perpendicular right
                r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
            }
            r = Vector3.Normalize(r);
            // Recomputed from f and r so the three axes are perpendicular even when the given up
            // leans. They fill the matrix as rows because System.Numerics transforms row vectors.
            Vector3 u = Vector3.Cross(f, r);
            var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }

        public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward, Vector3.UnitY);

        /// <summary>Angle in degrees between two rotations.</summary>
        public static float Angle(Quaternion a, Quaternion b)
        {
            // q and -q are the same rotation, so the sign of the dot product is dropped; Min keeps
            // rounding from pushing it out of the range of Acos.
            float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
            // Rotations closer than about 0.16 degrees count as equal, which also makes
            // RotateTowards snap to its target.
            return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
        }

        public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
        {
            float angle = Quaternion.Angle(from, to);
            if (angle == 0f) return to;
            // Turns the step into a fraction of the whole arc: 30 of 90 degrees slerps by 1/3. The
            // cap at 1 prevents overshoot.
            return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
        }

        public static Quaternion FromToRotation(Vector3 from, Vector3 to)
        {
            Vector3 a = Vector3.Normalize(from), b = Vector3.Normalize(to);
            float d = Vector3.Dot(a, b);
            if (d > 0.999999f) return Quaternion.Identity;
            if (d < -0.999999f)
            {
                // Opposite vectors have no unique axis, so any perpendicular one serves for the
                // half turn. When a lies along X this cross product vanishes, and UnitY is used
                // instead.
                Vector3 axis = Vector3.Cross(Vector3.UnitX, a);
                if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
                return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
            }
            Vector3 c = Vector3.Cross(a, b);
            // c has length sin(angle) and w is 1 + cos(angle), which is the half-angle quaternion
            // before scaling. At 90 degrees both are 1 and normalize to 0.7071, the sine and
            // cosine of 45.
            return Quaternion.Normalize(new Quaternion(c, 1f + d));
        }
    }

    extension(Quaternion q)
    {
        /// <summary>Euler angles (pitch, yaw, roll) in degrees, each in [0, 360), inverse of Quaternion.Euler.</summary>
        public Vector3 eulerAngles
        {
            get
            {
                q = Quaternion.Normalize(q);
                // Rows of the rotation matrix for yaw(Y) * pitch(X) * roll(Z).
                float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
                float pitch, yaw, roll;
                // Near a pitch of +/-90 degrees yaw and roll turn about the same axis and cannot
                // be told apart, so yaw takes the whole turn and roll is set to 0.
                if (MathF.Abs(sinPitch) >= 0.99999f)
                {
                    pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
                    yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
                    roll = 0f;
                }
                else
                {
                    pitch = MathF.Asin(sinPitch);
                    yaw = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
                    roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
                }
                return new Vector3(Wrap(pitch * Mathf.Rad2Deg), Wrap(yaw * Mathf.Rad2Deg), Wrap(roll * Mathf.Rad2Deg));
            }
        }
    }

    private static float Wrap(float deg)
    {
        // The remainder keeps the sign of deg, so -30 stays -30 here and becomes 330 on the next
        // line.
        deg %= 360f;
        if (deg < 0f) deg += 360f;
        // A tiny negative angle plus 360 can round to exactly 360, so the top of the range folds
        // to 0.
        if (deg >= 359.9999f) deg = 0f;
        return deg;
    }
}
