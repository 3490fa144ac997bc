/*
 * Judges generated meshes by their connectivity and winding, not by exact vertex lists.
 * AssertClosed reads only triangle indices, while AssertOutward needs positions and a centre line
 * supplied by the caller, because what counts as inside depends on the shape. Both tests build a
 * mesh with MeshShapes and run it through the two checks.
 */
namespace Gravemoths.Engine.Tests.Rendering;

public class MeshShapeTests
{
    /// <summary>Every edge of a closed surface borders exactly two triangles, running opposite ways.</summary>
    private static void AssertClosed(Mesh m)
    {
        // Keys are directed edges: triangle (0, 1, 2) adds (0, 1), (1, 2) and (2, 0). Vertices
        // match by index, so coincident but separate vertices along a seam would read as an open
        // edge.
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < m.triangles.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var e = (m.triangles[t + k], m.triangles[t + (k + 1) % 3]);
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        foreach (((int a, int b), int n) in edges)
        {
            // A count of 2 means two triangles run the same way along an edge, as when one is
            // flipped or doubled.
            Assert.Equal(1, n);
            Assert.True(edges.ContainsKey((b, a)), $"edge {a}-{b} has no twin");
        }
    }

    /// <summary>Each face winds clockwise seen from outside: its cross product points away from the centre line.</summary>
    private static void AssertOutward(Mesh m, Func<Vector3, Vector3> centreOf)
    {
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            Vector3 a = m.vertices[m.triangles[t]], b = m.vertices[m.triangles[t + 1]], c = m.vertices[m.triangles[t + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a), mid = (a + b + c) / 3f;
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, mid - centreOf(mid)) > 0f, $"triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void A_lathed_form_is_closed_faces_out_and_its_normals_point_out(int segments)
    {
        // A limb: wide at the hip, a knee, narrow at the ankle, ending in a point.
        Mesh m = MeshShapes.Lathe([new(0f, 0.1f, 0.12f), new(0.4f, 0.07f), new(0.42f, 0.08f), new(0.8f, 0.05f, 0.06f, 0.02f), new(0.85f, 0f)], segments);
        AssertClosed(m);
        // Clamping the height puts the reference point inside the form, so the base cap at Y 0 is
        // judged from 0.05 and points down.
        AssertOutward(m, p => new Vector3(0f, Math.Clamp(p.Y, 0.05f, 0.8f), 0f));
        for (int i = 0; i < m.vertexCount; i++)
        {
            Vector3 p = m.vertices[i];
            Vector3 outward = p.Y is > 0.01f and < 0.84f ? new Vector3(p.X, 0f, p.Z) : new Vector3(0f, p.Y < 0.4f ? -1f : 1f, 0f);
            if (outward.LengthSquared() > 1e-6f) Assert.True(Vector3.Dot(m.normals[i], outward) > 0f, $"normal {i} points in");
        }
        Assert.Equal(0.85f, m.bounds.max.Y, 4);
    }

    [Fact]
    public void Combined_parts_keep_their_faces_outward_even_when_mirrored()
    {
        Mesh part = MeshShapes.Lathe([new(0f, 0.5f), new(1f, 0.5f)], 6);
        Vector3 left = new(-2f, 0f, 0f), right = new(2f, 0f, 0f);
        // Scaling X by -1 reverses winding, so the second part stays outward only if its triangles
        // are turned back.
        Mesh both = MeshShapes.Combine("pair", (part, MeshShapes.Place(left)), (part, MeshShapes.Place(right, scale: new Vector3(-1f, 1f, 1f))));
        Assert.Equal(part.vertexCount * 2, both.vertexCount);
        AssertClosed(both);
        AssertOutward(both, p => new Vector3(p.X < 0f ? -2f : 2f, Math.Clamp(p.Y, 0.01f, 0.99f), 0f));
    }
}
