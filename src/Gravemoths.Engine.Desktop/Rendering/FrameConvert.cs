using System.Numerics;

namespace Gravemoths.Engine.Desktop;

/// <summary>
/// The one place that knows raylib's frame is right-handed: the engine's frame (left-handed, +X right, +Y up,
/// +Z forward) becomes raylib's by mirroring X. Mirroring turns triangle winding over, so meshes are uploaded
/// with their triangles reversed.
/// </summary>
public static class FrameConvert
{
    public static Vector3 Point(Vector3 engine) => new(-engine.X, engine.Y, engine.Z);

    public static Vector3 Direction(Vector3 engine) => new(-engine.X, engine.Y, engine.Z);

    /// <summary>
    /// A row-vector engine transform as raylib's column-major model matrix: S·M·S with S the X mirror, then in
    /// raylib's layout (the transpose of System.Numerics' row-vector form).
    /// </summary>
    public static Matrix4x4 ModelMatrix(Matrix4x4 engine) => Matrix4x4.Transpose(Mirror(engine));

    /// <summary>S·M·S in row-vector form: row 0 and column 0 change sign, their shared corner stays.</summary>
    public static Matrix4x4 Mirror(Matrix4x4 m)
    {
        m.M12 = -m.M12; m.M13 = -m.M13; m.M14 = -m.M14;
        m.M21 = -m.M21; m.M31 = -m.M31; m.M41 = -m.M41;
        return m;
    }

    /// <summary>
    /// The model matrix with a colour packed into its bottom row, which an affine transform leaves unused; the lit
    /// shader reads the colour from there and puts (0, 0, 0, 1) back.
    /// </summary>
    public static Matrix4x4 InstanceMatrix(Matrix4x4 engine, Color color)
    {
        Matrix4x4 r = Mirror(engine);
        r.M14 = color.r; r.M24 = color.g; r.M34 = color.b; r.M44 = color.a;
        return Matrix4x4.Transpose(r);
    }

    /// <summary>Triangle indices with each triangle's last two corners swapped.</summary>
    public static int[] FlipWinding(int[] triangles)
    {
        var t = (int[])triangles.Clone();
        for (int i = 0; i + 2 < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        return t;
    }

    public static Raylib_cs.Color ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
}
