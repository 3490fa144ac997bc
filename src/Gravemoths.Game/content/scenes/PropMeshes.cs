namespace Gravemoths.Game;

/// <summary>
/// Meshes of the props made of several parts. A prop stays one object, since a pick-up takes only an object
/// without children and a hammer ray looks past one object at a time, so its parts are merged into one
/// mesh here, centred on the prop's middle, and its colliders sit side by side on that object.
/// </summary>
public static class PropMeshes
{
    public static readonly Vector3 TableSize = new(1.6f, 0.78f, 0.9f);
    public static readonly Vector3 PalletSize = new(1.2f, 0.14f, 1f);

    /// <summary>Top and four legs.</summary>
    public static readonly (Vector3 center, Vector3 size)[] TableParts = BuildTableParts();

    private static readonly Lazy<Mesh> table = new(() => Merge("Table", TableParts));
    private static readonly Lazy<Mesh> pallet = new(() => Merge("Pallet", PalletParts()));

    public static Mesh Table => table.Value;
    public static Mesh Pallet => pallet.Value;

    private static (Vector3, Vector3)[] BuildTableParts()
    {
        Vector3 s = TableSize;
        const float top = 0.06f, leg = 0.07f, inset = 0.1f;
        float h = s.Y / 2f, legHeight = s.Y - top;
        var parts = new List<(Vector3, Vector3)> { (new Vector3(0f, h - top / 2f, 0f), new Vector3(s.X, top, s.Z)) };
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -1f, 1f })
                parts.Add((new Vector3(x * (s.X / 2f - inset), -h + legHeight / 2f, z * (s.Z / 2f - inset)), new Vector3(leg, legHeight, leg)));
        return [.. parts];
    }

    /// <summary>Three runners under five deck boards.</summary>
    private static (Vector3, Vector3)[] PalletParts()
    {
        Vector3 s = PalletSize;
        const float runner = 0.1f, board = 0.04f;
        float h = s.Y / 2f;
        var parts = new List<(Vector3, Vector3)>();
        foreach (float z in new[] { -0.42f, 0f, 0.42f })
            parts.Add((new Vector3(0f, -h + runner / 2f, z * s.Z), new Vector3(s.X, runner, 0.12f)));
        for (int i = 0; i < 5; i++)
            parts.Add((new Vector3((i - 2) * (s.X - 0.12f) / 4f, h - board / 2f, 0f), new Vector3(0.12f, board, s.Z)));
        return [.. parts];
    }

    private static Mesh Merge(string name, IEnumerable<(Vector3 center, Vector3 size)> parts)
    {
        var b = new MeshBuilder();
        foreach ((Vector3 c, Vector3 s) in parts) AddBox(b, c, s);
        Mesh m = b.ToMesh();
        m.name = name;
        return m;
    }

    /// <summary>Six faces of a box, each textured once across.</summary>
    private static void AddBox(MeshBuilder b, Vector3 c, Vector3 s)
    {
        Vector3 h = s / 2f;
        Vector3 x = new(s.X, 0f, 0f), y = new(0f, s.Y, 0f), z = new(0f, 0f, s.Z);
        Vector3 lo = c - h;
        b.Quad(lo, x, z, -Vector3.UnitY, new Vector2(s.X, s.Z));
        b.Quad(lo + y, x, z, Vector3.UnitY, new Vector2(s.X, s.Z));
        b.Quad(lo, x, y, -Vector3.UnitZ, new Vector2(s.X, s.Y));
        b.Quad(lo + z, x, y, Vector3.UnitZ, new Vector2(s.X, s.Y));
        b.Quad(lo, z, y, -Vector3.UnitX, new Vector2(s.Z, s.Y));
        b.Quad(lo + x, z, y, Vector3.UnitX, new Vector2(s.Z, s.Y));
    }
}
