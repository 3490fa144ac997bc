/*
 * Adds lowercase names to Vector2 through extension blocks, passing constants and lengths on to
 * System.Numerics.
 */
using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>The vocabulary game code uses on Vector2 (screen and stick space).</summary>
public static class Vector2Math
{
    extension(Vector2)
    {
        public static Vector2 zero => Vector2.Zero;
        public static Vector2 one => Vector2.One;
        public static Vector2 up => new(0f, 1f);
        public static Vector2 right => new(1f, 0f);
    }

    extension(Vector2 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
        // Lengths up to 1e-5 give zero instead of a division, so a centred stick yields no NaN.
        public Vector2 normalized { get { float l = v.Length(); return l > 1e-5f ? v / l : Vector2.Zero; } }
    }
}
