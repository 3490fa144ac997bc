namespace Gravemoths.Game;

/// <summary>Shorthand for map builders: static blocks, loose props and marks, placed in world units.</summary>
public static class MapKit
{
    /// <summary>Gap between rungs of a ladder model, and the width between its rails.</summary>
    public const float RungSpacing = 0.3f, LadderWidth = 0.6f;

    public static GameObject Block(Transform? parent, string name, Vector3 center, Vector3 size, Color color,
        string? texture = null, string surface = "Untagged", float yaw = 0f, float tiling = 0.5f)
    {
        GameObject go = GameObject.CreatePrimitive(PrimitiveType.Cube, name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = center;
        go.transform.localRotation = Quaternion.Euler(0f, yaw, 0f);
        go.transform.localScale = size;
        go.tag = surface;
        var r = go.GetComponent<MeshRenderer>()!;
        r.material = Surface(new Material(color, texture) { worldTiling = texture != null ? tiling : 0f });
        return go;
    }

    public static GameObject Mark(Transform? parent, string name, Vector3 position)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        return go;
    }

    public static void Lighting(Color ambient, Color sun, float sunIntensity, Vector3 sunEuler, Color fog, float fogStart, float fogEnd, Color sky, Color horizon)
    {
        RenderSettings rs = RenderSettings.current;
        rs.ambientLight = ambient;
        rs.fog = true;
        rs.fogColor = fog;
        rs.fogStartDistance = fogStart;
        rs.fogEndDistance = fogEnd;
        rs.skyColor = sky;
        rs.horizonColor = horizon;
        var sunObject = new GameObject("Sun");
        sunObject.transform.rotation = Quaternion.Euler(sunEuler);
        Light light = sunObject.AddComponent<Light>();
        light.color = sun;
        light.intensity = sunIntensity;
    }

    /// <summary>
    /// A box at any rotation. A solid one has a collider and stands as static geometry; a decorative one is
    /// only drawn (trim, lamps, details nobody should snag on).
    /// </summary>
    public static GameObject Box(Transform? parent, string name, Vector3 center, Vector3 size, Quaternion rotation, Color color,
        string? texture = null, string surface = "Untagged", bool solid = true, float tiling = 0.5f)
    {
        GameObject go = solid ? GameObject.CreatePrimitive(PrimitiveType.Cube, name) : Shape(PrimitiveType.Cube, name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = center;
        go.transform.localRotation = rotation;
        go.transform.localScale = size;
        go.tag = surface;
        go.GetComponent<MeshRenderer>()!.material = Surface(new Material(color, texture) { worldTiling = texture != null ? tiling : 0f });
        return go;
    }

    /// <summary>A drawn-only primitive (no collider), axis-aligned unless turned by <paramref name="euler"/>.</summary>
    public static GameObject Decor(Transform? parent, string name, PrimitiveType type, Vector3 center, Vector3 size, Color color,
        string? texture = null, Vector3 euler = default, float tiling = 0.5f)
    {
        GameObject go = Shape(type, name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = center;
        go.transform.localRotation = Quaternion.Euler(euler);
        go.transform.localScale = size;
        go.GetComponent<MeshRenderer>()!.material = Surface(new Material(color, texture) { worldTiling = texture != null ? tiling : 0f });
        return go;
    }

    /// <summary>
    /// A box whose long axis runs from <paramref name="from"/> to <paramref name="to"/> with its width kept
    /// level: roof panes, ramps, hand rails. The two points lie on the middle of its top face.
    /// </summary>
    public static GameObject Beam(Transform? parent, string name, Vector3 from, Vector3 to, float width, float thickness, Color color,
        string? texture = null, string surface = "Untagged", bool solid = true, float tiling = 0.5f)
    {
        Vector3 along = to - from;
        Quaternion rotation = Quaternion.LookRotation(along, Vector3.UnitY);
        Vector3 up = rotation * Vector3.UnitY;
        Vector3 center = (from + to) / 2f - up * (thickness / 2f);
        return Box(parent, name, center, new Vector3(width, thickness, along.Length()), rotation, color, texture, surface, solid, tiling);
    }

    /// <summary>
    /// An axis-aligned wall from <paramref name="start"/> to <paramref name="end"/> (its foot, on the centre line)
    /// with door and window holes, built from as few solid blocks as the holes allow. Holes may share a
    /// stretch of wall (a window above a door); where they overlap only partly the wall is cut at every edge.
    /// Returns the number of blocks.
    /// </summary>
    public static int Wall(Transform? parent, string name, Vector3 start, Vector3 end, float height, float thickness, Color color,
        string? texture, string surface, params WallOpening[] openings)
    {
        Vector3 line = end - start;
        float length = line.Length();
        Vector3 dir = line / length;
        bool alongX = MathF.Abs(dir.X) > 0.5f;
        if (MathF.Abs(alongX ? dir.Z : dir.X) > 1e-4f || MathF.Abs(dir.Y) > 1e-4f)
            throw new ArgumentException($"wall '{name}' must run along X or Z");

        var cuts = new List<float> { 0f, length };
        foreach (WallOpening o in openings)
        {
            if (o.From < -1e-4f || o.To > length + 1e-4f || o.Sill < 0f || o.Top > height || o.Top <= o.Sill)
                throw new ArgumentException($"opening at {o.At} does not fit wall '{name}'");
            cuts.Add(o.From);
            cuts.Add(o.To);
        }
        cuts.Sort();

        int pieces = 0;
        var covering = new List<WallOpening>();
        for (int i = 0; i + 1 < cuts.Count; i++)
        {
            float u0 = cuts[i], u1 = cuts[i + 1];
            if (u1 - u0 < 1e-3f) continue;
            float mid = (u0 + u1) / 2f;
            covering.Clear();
            foreach (WallOpening o in openings)
                if (o.From <= mid && mid <= o.To) covering.Add(o);
            covering.Sort(static (a, b) => a.Sill.CompareTo(b.Sill));

            float y = 0f;
            foreach (WallOpening o in covering)
            {
                if (o.Sill > y + 1e-3f) Piece(y, o.Sill);
                y = MathF.Max(y, o.Top);
            }
            if (height > y + 1e-3f) Piece(y, height);

            void Piece(float y0, float y1)
            {
                Vector3 c = start + dir * mid + new Vector3(0f, (y0 + y1) / 2f, 0f);
                Vector3 size = alongX ? new Vector3(u1 - u0, y1 - y0, thickness) : new Vector3(thickness, y1 - y0, u1 - u0);
                Block(parent, name + " " + pieces, c, size, color, texture, surface);
                pieces++;
            }
        }
        return pieces;
    }

    /// <summary>
    /// The triangle that closes a pitched roof at a gable end, drawn only: <paramref name="width"/> along the
    /// wall, peaking <paramref name="height"/> above <paramref name="baseCenter"/>, turned by <paramref name="yaw"/>.
    /// </summary>
    public static GameObject Gable(Transform? parent, string name, Vector3 baseCenter, float width, float height, float thickness, float yaw,
        Color color, string? texture = null, float tiling = 0.5f)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = baseCenter;
        go.transform.localRotation = Quaternion.Euler(0f, yaw, 0f);
        go.transform.localScale = new Vector3(width, height, thickness);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.mesh = WedgeMesh;
        r.material = Surface(new Material(color, texture) { worldTiling = texture != null ? tiling : 0f });
        return go;
    }

    /// <summary>
    /// A post-and-rail fence along X or Z from <paramref name="from"/> to <paramref name="to"/> (at ground level):
    /// two rails a body can neither climb nor squeeze through, posts at most <paramref name="postSpacing"/> apart.
    /// </summary>
    public static void Fence(Transform? parent, string name, Vector3 from, Vector3 to, Color color, float postSpacing = 4f)
    {
        Vector3 line = to - from;
        float length = line.Length();
        bool alongX = MathF.Abs(line.X) > MathF.Abs(line.Z);
        int posts = Math.Max(1, (int)MathF.Ceiling(length / postSpacing));
        for (int i = 0; i <= posts; i++)
            Block(parent, name + " post", from + line * (i / (float)posts) + new Vector3(0f, 0.6f, 0f), new Vector3(0.14f, 1.2f, 0.14f), color,
                TextureLibrary.Wood, Tags.Wood);
        foreach (float y in new[] { 0.45f, 0.95f })
        {
            Vector3 size = alongX ? new Vector3(length, 0.12f, 0.06f) : new Vector3(0.06f, 0.12f, length);
            Block(parent, name + " rail", (from + to) / 2f + new Vector3(0f, y, 0f), size, color, TextureLibrary.Wood, Tags.Wood);
        }
    }

    /// <summary>
    /// A railing along X or Z at the level of <paramref name="from"/>: a hand rail and a knee rail a body
    /// cannot get past, on posts at most 1.5 m apart.
    /// </summary>
    public static void Railing(Transform? parent, string name, Vector3 from, Vector3 to, Color color, string? texture, string surface)
    {
        Vector3 line = to - from;
        float length = line.Length();
        bool alongX = MathF.Abs(line.X) > MathF.Abs(line.Z);
        int posts = Math.Max(1, (int)MathF.Ceiling(length / 1.5f));
        for (int i = 0; i <= posts; i++)
            Block(parent, name + " post", from + line * (i / (float)posts) + new Vector3(0f, 0.5f, 0f), new Vector3(0.06f, 1f, 0.06f), color, texture, surface);
        foreach (float y in new[] { 0.5f, 0.97f })
        {
            Vector3 size = alongX ? new Vector3(length, 0.06f, 0.05f) : new Vector3(0.05f, 0.06f, length);
            Block(parent, name + " rail", (from + to) / 2f + new Vector3(0f, y, 0f), size, color, texture, surface);
        }
    }

    /// <summary>A glowing shape that reads as a lamp at dusk, with a point light that lights what is round it; drawn only.</summary>
    public static GameObject Lamp(Transform? parent, string name, Vector3 center, Vector3 size, Color glow,
        PrimitiveType type = PrimitiveType.Cube, float range = 7f)
    {
        GameObject go = Decor(parent, name, type, center, size, glow);
        go.GetComponent<MeshRenderer>()!.material.emission = glow;
        Light light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = glow;
        light.range = range;
        light.intensity = 1.4f;
        return go;
    }

    /// <summary>How a surface takes the light, by its texture: metal gleams, concrete has the sheen of a damp evening, wood is dull.</summary>
    public static Material Surface(Material m)
    {
        (m.specular, m.smoothness) = m.texture switch
        {
            TextureLibrary.Metal => (0.55f, 0.75f),
            TextureLibrary.Concrete => (0.22f, 0.55f),
            TextureLibrary.Wood or TextureLibrary.Plank => (0.06f, 0.2f),
            _ => (m.specular, m.smoothness),
        };
        return m;
    }

    /// <summary>A collider nobody sees: the edge of the world.</summary>
    public static GameObject Barrier(Transform? parent, string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = center;
        go.transform.localScale = size;
        go.AddComponent<BoxCollider>();
        return go;
    }

    /// <summary>
    /// A climbable ladder: rails and rungs that are drawn only, and the trigger volume (on
    /// <see cref="Layers.Volumes"/>, with <see cref="Game.Ladder"/>) in which the local body climbs. The ladder
    /// stands at <paramref name="foot"/> and faces <paramref name="yaw"/>: a climber walks along that heading
    /// into it. The rails are <paramref name="railHeight"/> tall; the volume reaches <paramref name="climbHeight"/>
    /// above the foot and stretches <paramref name="reachBehind"/> beyond the rails, over the ledge above.
    /// </summary>
    public static Ladder Ladder(Transform? parent, string name, Vector3 foot, float yaw, float railHeight, float climbHeight,
        float reachBehind, Color color)
    {
        var root = new GameObject(name);
        Transform t = root.transform;
        if (parent != null) t.SetParent(parent, false);
        t.localPosition = foot;
        t.localRotation = Quaternion.Euler(0f, yaw, 0f);

        const float rail = 0.07f, half = LadderWidth / 2f;
        Decor(t, "Rail L", PrimitiveType.Cube, new Vector3(-half, railHeight / 2f, 0f), new Vector3(rail, railHeight, rail), color, TextureLibrary.Wood);
        Decor(t, "Rail R", PrimitiveType.Cube, new Vector3(half, railHeight / 2f, 0f), new Vector3(rail, railHeight, rail), color, TextureLibrary.Wood);
        int rungs = 0;
        for (float y = RungSpacing; y < railHeight - 0.1f; y += RungSpacing)
            Decor(t, "Rung " + rungs++, PrimitiveType.Cube, new Vector3(0f, y, 0f), new Vector3(LadderWidth, 0.045f, 0.05f), color, TextureLibrary.Wood);

        var volume = new GameObject(name + " Volume") { layer = Layers.Volumes };
        volume.transform.SetParent(t, false);
        // From a stride in front of the rails to past them over the ledge, so the climber is still held
        // while stepping off at the top.
        const float front = 0.7f;
        BoxCollider box = volume.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, climbHeight / 2f, (reachBehind - front) / 2f);
        box.size = new Vector3(LadderWidth + 0.6f, climbHeight, front + reachBehind);
        return volume.AddComponent<Ladder>();
    }

    private static GameObject Shape(PrimitiveType type, string name)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshRenderer>().primitive = type;
        return go;
    }

    /// <summary>A unit triangular prism: base from x -0.5 to 0.5 at y 0, apex at y 1, z from -0.5 to 0.5.</summary>
    private static Mesh WedgeMesh => wedge.Value;

    private static readonly Lazy<Mesh> wedge = new(() =>
    {
        var b = new MeshBuilder();
        Vector3 l0 = new(-0.5f, 0f, -0.5f), r0 = new(0.5f, 0f, -0.5f), a0 = new(0f, 1f, -0.5f);
        Vector3 depth = new(0f, 0f, 1f);
        foreach ((Vector3 n, float z) in new[] { (new Vector3(0f, 0f, -1f), 0f), (new Vector3(0f, 0f, 1f), 1f) })
        {
            Vector3 off = depth * z;
            int i0 = b.Vertex(l0 + off, n, new Vector2(0f, 1f));
            int i1 = b.Vertex(r0 + off, n, new Vector2(1f, 1f));
            int i2 = b.Vertex(a0 + off, n, new Vector2(0.5f, 0f));
            b.Triangle(i0, i1, i2);
        }
        b.Quad(l0, a0 - l0, depth, Vector3.Normalize(new Vector3(-1f, 0.5f, 0f)), Vector2.One);
        b.Quad(r0, a0 - r0, depth, Vector3.Normalize(new Vector3(1f, 0.5f, 0f)), Vector2.One);
        b.Quad(l0, r0 - l0, depth, new Vector3(0f, -1f, 0f), Vector2.One);
        Mesh m = b.ToMesh();
        m.name = "Gable wedge";
        return m;
    });
}
