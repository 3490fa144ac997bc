/*
 * Builds the built-in shapes on first request and keeps them in a static dictionary, so callers
 * asking for the same shape and detail share one mesh. Get settles the level, then finds the mesh
 * or has Build make it, and Build picks the routine that feeds a MeshBuilder. MeshBuilder.Triangle
 * turns each triangle to agree with its normals, so the routines may list corners in either order.
 * LocalBounds answers from constants without building anything, so its sizes must be kept in step
 * with the geometry.
 */
using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// The built-in primitives in the engine's frame, at three levels of detail (0 finest): cube 1 m, sphere 1 m
/// across, capsule and cylinder 1 m across and 2 m tall, plane 10 x 10 m facing up, quad 1 x 1 m facing -Z.
/// Shared and never changed once built.
/// </summary>
public static class PrimitiveMeshes
{
    public const int LevelCount = 3;
    /// <summary>
    /// Segments around, indexed by level; needs LevelCount entries, since Get clamps only against
    /// that constant.
    /// </summary>
    private static readonly int[] segmentsPerLevel = [24, 12, 7];
    private static readonly Dictionary<(PrimitiveType, int), Mesh> cache = new();
    /// <summary>
    /// Held during the build as well as the lookup, so two threads asking at once get the same
    /// mesh.
    /// </summary>
    private static readonly object gate = new();

    public static Mesh Get(PrimitiveType type, int level = 0)
    {
        level = Math.Clamp(level, 0, LevelCount - 1);
        // Folds every level of a cube, plane or quad into one cache entry: a cube at level 2 is
        // the level 0 mesh.
        if (!HasLevels(type)) level = 0;
        lock (gate)
        {
            if (cache.TryGetValue((type, level), out Mesh? m)) return m;
            m = Build(type, segmentsPerLevel[level]);
            m.name = $"{type} L{level}";
            cache[(type, level)] = m;
            return m;
        }
    }

    /// <summary>Whether the primitive has coarser versions for far or small objects.</summary>
    public static bool HasLevels(PrimitiveType type) =>
        type is PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder;

    public static Bounds LocalBounds(PrimitiveType type) => type switch
    {
        PrimitiveType.Capsule or PrimitiveType.Cylinder => new Bounds(Vector3.Zero, new Vector3(1f, 2f, 1f)),
        PrimitiveType.Plane => new Bounds(Vector3.Zero, new Vector3(10f, 0f, 10f)),
        PrimitiveType.Quad => new Bounds(Vector3.Zero, new Vector3(1f, 1f, 0f)),
        _ => new Bounds(Vector3.Zero, Vector3.One),
    };

    private static Mesh Build(PrimitiveType type, int segments)
    {
        var b = new MeshBuilder();
        switch (type)
        {
            case PrimitiveType.Cube: BuildCube(b); break;
            case PrimitiveType.Sphere: BuildLathe(b, segments, 0.5f, 0f); break;
            case PrimitiveType.Capsule: BuildLathe(b, segments, 0.5f, 0.5f); break;
            case PrimitiveType.Cylinder: BuildCylinder(b, segments); break;
            case PrimitiveType.Plane: b.Quad(new Vector3(-5, 0, -5), new Vector3(10, 0, 0), new Vector3(0, 0, 10), Vector3.UnitY, new Vector2(1, 1)); break;
            default: b.Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), -Vector3.UnitZ, Vector2.One); break;
        }
        return b.ToMesh();
    }

    private static void BuildCube(MeshBuilder b)
    {
        Vector3 h = new(0.5f);
        // Quad adds four new vertices per call, so faces share no corners (24 vertices in all) and
        // each keeps a flat normal and a full texture tile.
        b.Quad(new Vector3(-h.X, -h.Y, h.Z), new Vector3(1, 0, 0), new Vector3(0, 1, 0), Vector3.UnitZ, Vector2.One);
        b.Quad(new Vector3(h.X, -h.Y, -h.Z), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), -Vector3.UnitZ, Vector2.One);
        b.Quad(new Vector3(h.X, -h.Y, h.Z), new Vector3(0, 0, -1), new Vector3(0, 1, 0), Vector3.UnitX, Vector2.One);
        b.Quad(new Vector3(-h.X, -h.Y, -h.Z), new Vector3(0, 0, 1), new Vector3(0, 1, 0), -Vector3.UnitX, Vector2.One);
        b.Quad(new Vector3(-h.X, h.Y, -h.Z), new Vector3(1, 0, 0), new Vector3(0, 0, 1), Vector3.UnitY, Vector2.One);
        b.Quad(new Vector3(-h.X, -h.Y, h.Z), new Vector3(1, 0, 0), new Vector3(0, 0, -1), -Vector3.UnitY, Vector2.One);
    }

    /// <summary>A sphere of <paramref name="radius"/>, split at the equator and pulled apart by 2 x <paramref name="halfStretch"/> (a capsule).</summary>
    private static void BuildLathe(MeshBuilder b, int segments, float radius, float halfStretch)
    {
        // The count must end up even so that ring rings / 2 lies on the equator: 24 segments give
        // 12 rings, 12 give 6, and 7 give 4.
        int rings = Math.Max(4, segments / 2);
        if (rings % 2 == 1) rings++;
        int start = b.VertexCount;
        float totalHeight = 2f * (radius + halfStretch);
        // A capsule repeats the equator ring, once per hemisphere, so its straight part is a band of its own.
        var rows = new List<(int ring, float offset)>();
        for (int r = 0; r <= rings; r++)
        {
            // Upper copy first: neighbouring rows are joined below, so the rows must run from top
            // to bottom.
            if (r == rings / 2 && halfStretch > 0f) { rows.Add((r, halfStretch)); rows.Add((r, -halfStretch)); continue; }
            rows.Add((r, r < rings / 2 ? halfStretch : -halfStretch));
        }
        foreach ((int r, float offset) in rows)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            float y = MathF.Cos(phi) * radius;
            float ringRadius = MathF.Sin(phi) * radius;
            // One vertex more than segments: the last repeats the first position with u = 1, so
            // the texture doesn't run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(phi), MathF.Cos(theta) * MathF.Sin(phi));
                var p = new Vector3(MathF.Sin(theta) * ringRadius, y + offset, MathF.Cos(theta) * ringRadius);
                // v runs from 0 at the top to 1 at the bottom by height; a capsule's straight
                // band, y 0.5 to -0.5, takes 0.25 to 0.75.
                b.Vertex(p, n, new Vector2((float)s / segments, 1f - (p.Y + totalHeight * 0.5f) / totalHeight));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rows.Count - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, c = a + row;
                // At a pole the ring shrinks to a point, so the second triangle of the segment
                // would have no area.
                if (rows[r].ring == 0) { b.Triangle(a, c + 1, c); continue; }           // top cap: one triangle per segment
                if (rows[r + 1].ring == rings) { b.Triangle(a, a + 1, c); continue; }   // bottom cap
                b.Triangle(a, a + 1, c);
                b.Triangle(a + 1, c + 1, c);
            }
    }

    private static void BuildCylinder(MeshBuilder b, int segments)
    {
        int start = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float theta = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Sin(theta), 0, MathF.Cos(theta));
            // Vertices go in pairs, top then bottom, so segment s starts at start + s * 2 and its
            // right-hand neighbours are 2 further on.
            b.Vertex(n * 0.5f + new Vector3(0, 1, 0), n, new Vector2((float)s / segments, 0));
            b.Vertex(n * 0.5f - new Vector3(0, 1, 0), n, new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = start + s * 2;
            b.Triangle(a, a + 2, a + 1);
            b.Triangle(a + 2, a + 3, a + 1);
        }
        // The caps get their own rim vertices, because sharing the side's would give them sideways
        // normals and shade the edge as round.
        foreach (float y in new[] { 1f, -1f })
        {
            var n = new Vector3(0, y, 0);
            int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = b.VertexCount;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                b.Vertex(new Vector3(MathF.Sin(theta) * 0.5f, y, MathF.Cos(theta) * 0.5f), n,
                    new Vector2(0.5f + MathF.Sin(theta) * 0.5f, 0.5f + MathF.Cos(theta) * 0.5f));
            }
            // This order already faces up; for the lower cap Triangle swaps two corners, as the
            // normals there point down.
            for (int s = 0; s < segments; s++) b.Triangle(centre, first + s, first + s + 1);
        }
    }
}
