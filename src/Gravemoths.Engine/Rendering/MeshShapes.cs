using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// Shapes built in code: lathed forms (rings of elliptical cross-section stacked along Y, closed at both
/// ends) and meshes combined under transforms into one. Limbs, heads, tree crowns and lamp shades all come
/// from these, so a model is a few meshes drawn in few batches.
/// </summary>
public static class MeshShapes
{
    /// <summary>
    /// A closed lathed form through <paramref name="rings"/> (bottom to top), <paramref name="segments"/> corners
    /// round. A ring of radius 0 ends the form in a point; otherwise the ends are closed by a centre vertex.
    /// Normals are smooth across the rings and around.
    /// </summary>
    public static Mesh Lathe(IReadOnlyList<MeshRing> rings, int segments = 8, string name = "")
    {
        if (rings.Count < 2) throw new ArgumentException("a lathed form needs two rings at least", nameof(rings));
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        var ringStart = new int[rings.Count];
        for (int r = 0; r < rings.Count; r++)
        {
            MeshRing ring = rings[r];
            ringStart[r] = b.VertexCount;
            for (int s = 0; s < segments; s++)
            {
                float a = s / (float)segments * MathF.PI * 2f;
                float cx = MathF.Sin(a), cz = MathF.Cos(a);
                var p = new Vector3(cx * ring.radiusX, ring.y, cz * ring.radiusZ + ring.z);
                var n = new Vector3(cx / MathF.Max(ring.radiusX, 1e-3f), 0f, cz / MathF.Max(ring.radiusZ, 1e-3f));
                b.Vertex(p, n.LengthSquared() > 0f ? n : Vector3.UnitY, new Vector2(s / (float)segments, r / (float)(rings.Count - 1)));
            }
        }
        for (int r = 0; r + 1 < rings.Count; r++)
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                int a = ringStart[r] + s, c = ringStart[r] + s1, d = ringStart[r + 1] + s, e = ringStart[r + 1] + s1;
                b.Triangle(a, c, e);
                b.Triangle(a, e, d);
            }
        Cap(b, rings[0], ringStart[0], segments, -1f);
        Cap(b, rings[^1], ringStart[^1], segments, 1f);
        Mesh m = b.ToMesh();
        m.RecalculateNormals();
        m.name = name;
        return m;
    }

    private static void Cap(MeshBuilder b, MeshRing ring, int start, int segments, float side)
    {
        int centre = b.Vertex(new Vector3(0f, ring.y, ring.z), new Vector3(0f, side, 0f), new Vector2(0.5f, side < 0 ? 0f : 1f));
        for (int s = 0; s < segments; s++) b.Triangle(centre, start + s, start + (s + 1) % segments);
    }

    /// <summary>One mesh of several, each placed by its row-vector transform (scale, rotation, translation).</summary>
    public static Mesh Combine(string name, params (Mesh mesh, Matrix4x4 transform)[] parts)
    {
        int vertices = 0, indices = 0;
        foreach (var (mesh, _) in parts) { vertices += mesh.vertexCount; indices += mesh.triangles.Length; }
        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var uv = new Vector2[vertices];
        var t = new int[indices];
        int vo = 0, io = 0;
        foreach (var (mesh, m) in parts)
        {
            Matrix4x4.Invert(m, out Matrix4x4 inverse);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            for (int i = 0; i < mesh.vertexCount; i++)
            {
                v[vo + i] = Vector3.Transform(mesh.vertices[i], m);
                Vector3 nn = i < mesh.normals.Length ? Vector3.TransformNormal(mesh.normals[i], normalMatrix) : Vector3.UnitY;
                n[vo + i] = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY;
                uv[vo + i] = i < mesh.uv.Length ? mesh.uv[i] : default;
            }
            // A mirroring transform turns faces inside out; swap corners to keep them facing out.
            bool mirrored = m.GetDeterminant() < 0f;
            for (int i = 0; i + 2 < mesh.triangles.Length; i += 3)
            {
                t[io + i] = mesh.triangles[i] + vo;
                t[io + i + 1] = mesh.triangles[mirrored ? i + 2 : i + 1] + vo;
                t[io + i + 2] = mesh.triangles[mirrored ? i + 1 : i + 2] + vo;
            }
            vo += mesh.vertexCount;
            io += mesh.triangles.Length;
        }
        var result = new Mesh { name = name, vertices = v, normals = n, uv = uv, triangles = t };
        result.MarkChanged();
        return result;
    }

    /// <summary>Scale, then turn by Euler angles in degrees, then move: the transform of one part of a combined mesh.</summary>
    public static Matrix4x4 Place(Vector3 position, Vector3 euler = default, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(Quaternion.Euler(euler)) * Matrix4x4.CreateTranslation(position);
}
