using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// Collects vertices and triangles for a mesh. Triangles may be given in either order: each is turned so that
/// it winds clockwise seen from the side its vertex normals point to, the engine's front-face rule.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();

    public int VertexCount => positions.Count;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(Vector3.Normalize(normal));
        uvs.Add(uv);
        return positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Vector3 face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        Vector3 outward = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, outward) < 0f) (b, c) = (c, b);
        indices.Add(a); indices.Add(b); indices.Add(c);
    }

    /// <summary>A rectangle from <paramref name="origin"/> spanned by two edges, facing <paramref name="normal"/>.</summary>
    public void Quad(Vector3 origin, Vector3 edgeU, Vector3 edgeV, Vector3 normal, Vector2 uvScale)
    {
        int a = Vertex(origin, normal, new Vector2(0, uvScale.Y));
        int b = Vertex(origin + edgeU, normal, new Vector2(uvScale.X, uvScale.Y));
        int c = Vertex(origin + edgeU + edgeV, normal, new Vector2(uvScale.X, 0));
        int d = Vertex(origin + edgeV, normal, new Vector2(0, 0));
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public Mesh ToMesh()
    {
        var m = new Mesh
        {
            vertices = positions.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            triangles = indices.ToArray(),
        };
        m.MarkChanged();
        return m;
    }
}
