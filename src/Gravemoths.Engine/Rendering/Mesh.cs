using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// A triangle mesh in the engine's frame. Front faces wind clockwise seen from outside (the left-handed
/// convention), so the renderer's mirror into its right-handed frame makes them counter-clockwise there.
/// </summary>
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public int[] triangles = [];
    private Bounds boundsValue;
    private bool boundsDirty = true;

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it moves.</summary>
    public int version { get; private set; }

    public int vertexCount => vertices.Length;

    public Bounds bounds
    {
        get
        {
            if (boundsDirty) RecalculateBounds();
            return boundsValue;
        }
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { boundsValue = default; boundsDirty = false; return; }
        Vector3 lo = vertices[0], hi = vertices[0];
        foreach (Vector3 v in vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        boundsValue = BoundsMath.FromMinMax(lo, hi);
        boundsDirty = false;
    }

    /// <summary>Smooth normals from the triangles, each face weighted by its area.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            // Clockwise front faces in a left-handed frame: (b - a) x (c - a) points out.
            Vector3 face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        MarkChanged();
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged()
    {
        version++;
        boundsDirty = true;
    }
}
