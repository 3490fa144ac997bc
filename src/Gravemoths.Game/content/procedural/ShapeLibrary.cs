namespace Gravemoths.Game;

/// <summary>Shared meshes of the scenery, made once: a fir for the tree lines, a rounded hill.</summary>
public static class ShapeLibrary
{
    // Firs stand only in the far tree lines, hundreds of them in view, flat in their colour under the fog: a
    // trunk without ends and three plain cones keep the outline at a quarter of the triangles of lathed tiers.
    private static readonly Lazy<Mesh> fir = new(() =>
    {
        var b = new MeshBuilder();
        Trunk(b, 0.08f, 0.35f, 4);
        Cone(b, 0.25f, 0.45f, 0.75f, 6);
        Cone(b, 0.5f, 0.35f, 0.92f, 6);
        Cone(b, 0.72f, 0.24f, 1f, 6);
        Mesh m = b.ToMesh();
        m.name = "Fir";
        return m;
    });

    private static readonly Lazy<Mesh> hill = new(() => MeshShapes.Lathe(
        [new(0f, 1f), new(0.25f, 0.92f), new(0.55f, 0.7f), new(0.8f, 0.42f), new(0.95f, 0.16f), new(1f, 0f)], 10, "Hill"));

    /// <summary>A fir one unit tall, its foot at the origin, a little under a unit across.</summary>
    public static Mesh Fir => fir.Value;

    /// <summary>A rounded hill one unit high on a base of radius one.</summary>
    public static Mesh Hill => hill.Value;

    /// <summary>The sides of an upright prism from the ground up to <paramref name="top"/>.</summary>
    private static void Trunk(MeshBuilder b, float radius, float top, int sides)
    {
        for (int s = 0; s < sides; s++)
        {
            float a0 = s / (float)sides * MathF.PI * 2f, a1 = (s + 1) / (float)sides * MathF.PI * 2f;
            var p0 = new Vector3(MathF.Sin(a0) * radius, 0f, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, 0f, MathF.Cos(a1) * radius);
            Vector3 n = Vector3.Normalize(p0 + p1);
            b.Quad(p0, p1 - p0, new Vector3(0f, top, 0f), n, Vector2.One);
        }
    }

    /// <summary>A cone on a flat base at <paramref name="baseY"/>, its tip at <paramref name="tipY"/>.</summary>
    private static void Cone(MeshBuilder b, float baseY, float radius, float tipY, int sides)
    {
        var tip = new Vector3(0f, tipY, 0f);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s / (float)sides * MathF.PI * 2f, a1 = (s + 1) / (float)sides * MathF.PI * 2f;
            var p0 = new Vector3(MathF.Sin(a0) * radius, baseY, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, baseY, MathF.Cos(a1) * radius);
            Vector3 n = Vector3.Normalize(Vector3.Cross(tip - p0, p1 - p0));
            b.Triangle(b.Vertex(p0, n, Vector2.Zero), b.Vertex(tip, n, new Vector2(0.5f, 1f)), b.Vertex(p1, n, Vector2.UnitX));
        }
        // The base, seen from below, as a fan over its own corners.
        int[] corners = new int[sides];
        for (int s = 0; s < sides; s++)
        {
            float a = s / (float)sides * MathF.PI * 2f;
            corners[s] = b.Vertex(new Vector3(MathF.Sin(a) * radius, baseY, MathF.Cos(a) * radius), -Vector3.UnitY, Vector2.Zero);
        }
        for (int s = 1; s + 1 < sides; s++) b.Triangle(corners[0], corners[s + 1], corners[s]);
    }
}
