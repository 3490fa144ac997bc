/*
 * Keeps one GPU copy per engine mesh and hands it out by lookup. TryGet finds or creates the
 * mesh's entry, compares versions and calls Upload only when they differ, so an unchanged mesh
 * costs one table lookup. Upload converts the arrays into raylib's frame or refuses the mesh, and
 * the entry remembers either result. Dispose frees what is still loaded.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Gravemoths.Engine.Desktop;

/// <summary>Engine meshes uploaded in raylib's frame (X mirrored, winding reversed); re-uploaded when a mesh's version moves.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly ConditionalWeakTable<Mesh, GpuMesh> table = new();
    /// <summary>
    /// The table holds its keys weakly; this list keeps every entry reachable so Dispose can free
    /// its GPU buffers.
    /// </summary>
    private readonly List<GpuMesh> all = new();
    private readonly DeviceLog? log;

    public MeshCache(DeviceLog? log) => this.log = log;

    /// <summary>Meshes uploaded so far, new ones and changed ones.</summary>
    public int Uploads { get; private set; }

    public bool TryGet(Mesh mesh, out Raylib_cs.Mesh gpu)
    {
        // Looked up before adding: the adding lambda holds this cache, and would be made anew at every call.
        if (!table.TryGetValue(mesh, out GpuMesh? entry))
        {
            // A starting version that differs from an ordinary one forces the first upload.
            entry = new GpuMesh { version = int.MinValue };
            all.Add(entry);
            table.Add(mesh, entry);
        }
        if (entry.version != mesh.version)
        {
            if (entry.valid) Raylib.UnloadMesh(entry.mesh);
            entry.valid = Upload(mesh, out entry.mesh);
            Uploads++;
            // Stored after a refusal too, so a bad mesh is neither retried nor logged again until
            // its version changes.
            entry.version = mesh.version;
        }
        gpu = entry.mesh;
        return entry.valid;
    }

    private bool Upload(Mesh m, out Raylib_cs.Mesh gpu)
    {
        gpu = default;
        int n = m.vertices.Length;
        if (n == 0 || m.triangles.Length < 3) return false;
        // Indices are 16-bit, so a larger vertex number would wrap when cast below.
        if (n > ushort.MaxValue)
        {
            log?.Error($"mesh '{m.name}' has {n} vertices; at most {ushort.MaxValue} can be drawn");
            return false;
        }
        // Division drops an incomplete last triangle: 7 indices give 2 triangles, and the loop
        // below copies 6.
        var mesh = new Raylib_cs.Mesh(n, m.triangles.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        float* v = mesh.Vertices, nn = mesh.Normals, uv = mesh.TexCoords;
        for (int i = 0; i < n; i++)
        {
            System.Numerics.Vector3 p = FrameConvert.Point(m.vertices[i]);
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            // Normals and UVs may be shorter than the vertex array; the gap is filled with up and
            // (0, 0).
            System.Numerics.Vector3 d = i < m.normals.Length ? FrameConvert.Direction(m.normals[i]) : System.Numerics.Vector3.UnitY;
            nn[i * 3] = d.X; nn[i * 3 + 1] = d.Y; nn[i * 3 + 2] = d.Z;
            System.Numerics.Vector2 t = i < m.uv.Length ? m.uv[i] : default;
            uv[i * 2] = t.X; uv[i * 2 + 1] = t.Y;
        }
        int[] tri = FrameConvert.FlipWinding(m.triangles);
        ushort* idx = mesh.Indices;
        for (int i = 0; i < mesh.TriangleCount * 3; i++) idx[i] = (ushort)tri[i];
        Raylib.UploadMesh(ref mesh, false);
        gpu = mesh;
        return true;
    }

    public void Dispose()
    {
        foreach (GpuMesh g in all) if (g.valid) { Raylib.UnloadMesh(g.mesh); g.valid = false; }
        all.Clear();
    }
}
