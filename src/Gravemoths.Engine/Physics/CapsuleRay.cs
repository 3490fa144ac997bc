using Jitter2.LinearMath;

namespace Gravemoths.Engine;

/// <summary>
/// A ray against a capsule along local Y, solved in closed form. The library's general cast walks the
/// support function until it converges, which costs several times more on a round shape, most of all for
/// rays that pass close by: the many-pellet gun sends ten of those at a body in one frame.
/// Same contract as the library's cast: a start inside hits at once with a zero normal.
/// </summary>
internal static class CapsuleRay
{
    /// <param name="halfLength">Half the straight part; zero makes a sphere.</param>
    public static bool Cast(float radius, float halfLength, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        float r2 = radius * radius;
        float axisY = Math.Clamp(origin.Y, -halfLength, halfLength);
        float ox = origin.X, oy = origin.Y - axisY, oz = origin.Z;
        if (ox * ox + oy * oy + oz * oz <= r2) return true;

        // The capsule is the union of the side of its cylinder and two spheres: the first entry is the nearest of theirs.
        float best = float.PositiveInfinity;
        JVector bestNormal = JVector.Zero;
        float a = direction.X * direction.X + direction.Z * direction.Z;
        if (a > 1e-12f)
        {
            float b = origin.X * direction.X + origin.Z * direction.Z;
            float c = origin.X * origin.X + origin.Z * origin.Z - r2;
            float disc = b * b - a * c;
            if (disc >= 0f)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = origin.Y + t * direction.Y;
                if (t >= 0f && y >= -halfLength && y <= halfLength)
                {
                    best = t;
                    bestNormal = new JVector(origin.X + t * direction.X, 0f, origin.Z + t * direction.Z) * (1f / radius);
                }
            }
        }
        Sphere(halfLength, radius, origin, direction, ref best, ref bestNormal);
        if (halfLength > 0f) Sphere(-halfLength, radius, origin, direction, ref best, ref bestNormal);
        if (float.IsPositiveInfinity(best)) return false;
        lambda = best;
        normal = bestNormal;
        return true;
    }

    private static void Sphere(float centreY, float radius, in JVector origin, in JVector direction, ref float best, ref JVector bestNormal)
    {
        float ox = origin.X, oy = origin.Y - centreY, oz = origin.Z;
        float a = direction.X * direction.X + direction.Y * direction.Y + direction.Z * direction.Z;
        float b = ox * direction.X + oy * direction.Y + oz * direction.Z;
        float c = ox * ox + oy * oy + oz * oz - radius * radius;
        float disc = b * b - a * c;
        if (disc < 0f || !(a > 0f)) return;
        float t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f || t >= best) return;
        best = t;
        bestNormal = new JVector(ox + t * direction.X, oy + t * direction.Y, oz + t * direction.Z) * (1f / radius);
    }
}
