/*
 * Builds the outdoor scenery under one "Grounds" object. Build lays the ground slab first, then
 * hands the same root to one helper per kind of scenery; the helpers share only the layout
 * constants and return nothing, so none depends on another having run. Solid pieces come from
 * MapKit's Block, Fence and Barrier, while Decor pieces are only drawn unless a collider is added
 * here. The layout numbers are public because other code aligns with them: FarmhouseHorizon starts
 * its land at Half and continues the road from RoadZ, RoadWidth and Paved.
 */
namespace Gravemoths.Game;

/// <summary>
/// Everything outside the buildings: the grass, the road along the south edge and the drive up to the
/// concrete yard, two crop fields, fences, trees, power poles, a parked truck and the world's edge.
/// </summary>
public static class FarmhouseGrounds
{
    /// <summary>
    /// Both are distances from the map's centre: the ground slab ends at 60 and the fence stands 3
    /// m inside that edge.
    /// </summary>
    public const float Half = 60f, FenceLine = 57f;
    /// <summary>The road runs east to west; a fence on its north side leaves these gaps to the farm.</summary>
    public const float RoadZ = -40f, RoadWidth = 7f, RoadFenceZ = -35.2f;
    public const float DriveMinX = -5f, DriveMaxX = 1f;
    /// <summary>
    /// The yard's north edge at 2 meets FarmhouseHouse.PorchFront, so moving one without the other
    /// opens a gap or an overlap at the porch.
    /// </summary>
    public const float YardMinX = -30f, YardMaxX = 28f, YardMinZ = -14f, YardMaxZ = 2f;
    /// <summary>Top of the paved surfaces; grass is at 0.</summary>
    public const float Paved = 0.05f;
    /// <summary>
    /// Must stay sorted west to east without overlaps, since Fences walks it once from left to
    /// right. The middle gap is the drive plus half a metre each side, -5.5 to 1.5.
    /// </summary>
    public static readonly (float from, float to)[] RoadFenceGaps = [(-42f, -38f), (DriveMinX - 0.5f, DriveMaxX + 0.5f), (38f, 42f)];

    private static readonly Color GrassColor = new(0.5f, 0.6f, 0.34f);
    private static readonly Color Asphalt = new(0.38f, 0.38f, 0.4f);
    private static readonly Color ConcreteColor = new(0.66f, 0.65f, 0.62f);
    private static readonly Color Soil = new(0.62f, 0.5f, 0.4f);
    private static readonly Color Crop = new(0.55f, 0.62f, 0.28f);
    private static readonly Color FenceColor = new(0.62f, 0.52f, 0.42f);
    private static readonly Color Bark = new(0.42f, 0.32f, 0.24f);
    private static readonly Color Leaves = new(0.3f, 0.42f, 0.22f);

    public static void Build(Transform map)
    {
        Transform root = new GameObject("Grounds").transform;
        root.SetParent(map, false);
        // One metre thick and centred at -0.5, which puts the grass surface at exactly 0, the
        // level other heights here are measured from.
        MapKit.Block(root, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(2f * Half, 1f, 2f * Half), GrassColor, TextureLibrary.Grass, Tags.Grass, tiling: 0.25f);
        Paving(root);
        Fields(root);
        Fences(root);
        Trees(root);
        Poles(root);
        Truck(root, new Vector3(6f, Paved, -9f));
    }

    private static void Paving(Transform root)
    {
        // Takes edges rather than centre and size. The slab is centred on height 0 and 2 * Paved
        // thick, so its lower half is buried and its top lies at Paved.
        void Pave(string name, float x0, float x1, float z0, float z1, Color color) =>
            MapKit.Block(root, name, new Vector3((x0 + x1) / 2f, 0f, (z0 + z1) / 2f), new Vector3(x1 - x0, 2f * Paved, z1 - z0), color,
                TextureLibrary.Concrete, Tags.Concrete, tiling: 0.3f);
        Pave("Road", -Half, Half, RoadZ - RoadWidth / 2f, RoadZ + RoadWidth / 2f, Asphalt);
        // Runs from the road's north edge at -36.5 to the yard's south edge at -14. The slabs
        // share edges instead of overlapping, because coplanar tops would flicker.
        Pave("Drive", DriveMinX, DriveMaxX, RoadZ + RoadWidth / 2f, YardMinZ, ConcreteColor);
        Pave("Yard", YardMinX, YardMaxX, YardMinZ, YardMaxZ, ConcreteColor);
        Pave("Shed path", 19f, 21f, FarmhouseShed.MaxZ + 0.1f, YardMinZ, ConcreteColor);
        // Painted centre line, drawn only.
        for (float x = -Half + 2f; x < Half; x += 6f)
            MapKit.Decor(root, "Road mark", PrimitiveType.Cube, new Vector3(x, Paved + 0.003f, RoadZ), new Vector3(3f, 0.005f, 0.18f), new Color(0.85f, 0.8f, 0.55f));
    }

    /// <summary>Furrows of soil under rows of crops; the crops are only drawn, so they hide a walker but never stop one.</summary>
    private static void Fields(Transform root)
    {
        Field("West field", -52f, -26f, 26f, 50f);
        Field("East field", 14f, 50f, 30f, 50f);
        void Field(string name, float x0, float x1, float z0, float z1)
        {
            float cz = (z0 + z1) / 2f, length = z1 - z0;
            int row = 0;
            // The 0.6 inset is half a furrow's width, keeping the outer furrows inside the field.
            // The west field runs from -51.4 in steps of 2.4 and gets 11 rows.
            for (float x = x0 + 0.6f; x <= x1 - 0.6f; x += 2.4f, row++)
            {
                MapKit.Block(root, name + " furrow", new Vector3(x, 0f, cz), new Vector3(1.2f, 0.06f, length), Soil, TextureLibrary.Dirt, Tags.Grass);
                // Heights repeat as 0.65, 0.8 and 0.95 from row to row; centring the crop at h / 2
                // stands it on height 0.
                float h = 0.65f + 0.15f * (row % 3);
                MapKit.Decor(root, name + " crop", PrimitiveType.Cube, new Vector3(x, h / 2f, cz), new Vector3(0.55f, h, length - 0.6f), Crop,
                    TextureLibrary.Grass);
            }
        }
    }

    private static void Fences(Transform root)
    {
        float f = FenceLine;
        MapKit.Fence(root, "Fence S", new Vector3(-f, 0f, -f), new Vector3(f, 0f, -f), FenceColor, 5f);
        MapKit.Fence(root, "Fence N", new Vector3(-f, 0f, f), new Vector3(f, 0f, f), FenceColor, 5f);
        MapKit.Fence(root, "Fence W", new Vector3(-f, 0f, -f), new Vector3(-f, 0f, f), FenceColor, 5f);
        MapKit.Fence(root, "Fence E", new Vector3(f, 0f, -f), new Vector3(f, 0f, f), FenceColor, 5f);
        // Marks where the next stretch of fence begins. Each gap ends one stretch and moves x past
        // itself, giving -57 to -42, -38 to -5.5, 1.5 to 38, and the last, 42 to 57, after the
        // loop.
        float x = -f;
        foreach ((float from, float to) in RoadFenceGaps)
        {
            MapKit.Fence(root, "Road fence", new Vector3(x, 0f, RoadFenceZ), new Vector3(from, 0f, RoadFenceZ), FenceColor, 5f);
            x = to;
        }
        MapKit.Fence(root, "Road fence", new Vector3(x, 0f, RoadFenceZ), new Vector3(f, 0f, RoadFenceZ), FenceColor, 5f);

        // Past the fence the world ends in walls nobody sees.
        const float h = 8f;
        // Centred half a metre beyond Half, so the inner face of the 1 m thick wall sits right on
        // the ground's edge; the extra 2 m of length closes the corners.
        MapKit.Barrier(root, "Edge S", new Vector3(0f, h / 2f, -Half - 0.5f), new Vector3(2f * Half + 2f, h, 1f));
        MapKit.Barrier(root, "Edge N", new Vector3(0f, h / 2f, Half + 0.5f), new Vector3(2f * Half + 2f, h, 1f));
        MapKit.Barrier(root, "Edge W", new Vector3(-Half - 0.5f, h / 2f, 0f), new Vector3(1f, h, 2f * Half + 2f));
        MapKit.Barrier(root, "Edge E", new Vector3(Half + 0.5f, h / 2f, 0f), new Vector3(1f, h, 2f * Half + 2f));
    }

    /// <summary>
    /// Each vector's Y is the map's Z.
    /// </summary>
    public static readonly Vector2[] TreeSpots =
    [
        new(-53f, -12f), new(-54.5f, 12f), new(-54.5f, 40f), new(-20f, 54f), new(9f, 54.5f), new(22f, 54.5f),
        new(53.5f, 38f), new(53f, 6f), new(53f, -28f), new(-22f, -53.5f), new(15f, -54f), new(-53f, -53f),
    ];

    private static void Trees(Transform root)
    {
        int i = 0;
        foreach (Vector2 p in TreeSpots)
        {
            // Scale cycles through 0.85, 0.95, 1.05 and 1.15 by position in TreeSpots, so
            // inserting or reordering spots resizes the trees after them.
            float s = 0.85f + 0.1f * (i++ % 4);
            // A cylinder primitive is 2 units tall, so a Y scale of 1.6 * s makes a trunk 3.2 * s
            // high, and the equal centre height rests it on the ground.
            GameObject trunk = MapKit.Decor(root, "Tree", PrimitiveType.Cylinder, new Vector3(p.X, 1.6f * s, p.Y), new Vector3(0.5f * s, 1.6f * s, 0.5f * s),
                Bark, TextureLibrary.Wood);
            trunk.tag = Tags.Wood;
            // Decor alone would let bodies through; the collider makes the trunk solid, while the
            // leaves stay without one.
            trunk.AddComponent<CapsuleCollider>();
            MapKit.Decor(root, "Leaves", PrimitiveType.Sphere, new Vector3(p.X, 4.3f * s, p.Y), new Vector3(3.6f * s, 3.2f * s, 3.6f * s), Leaves, TextureLibrary.Grass);
            MapKit.Decor(root, "Leaves", PrimitiveType.Sphere, new Vector3(p.X + 0.6f, 5.6f * s, p.Y - 0.4f), new Vector3(2.4f * s), Leaves * 1.1f, TextureLibrary.Grass);
        }
    }

    /// <summary>Power poles along the far side of the road, dark against the evening sky.</summary>
    private static void Poles(Transform root)
    {
        Color pole = new(0.3f, 0.25f, 0.22f);
        const float z = RoadZ - RoadWidth / 2f - 1.5f, h = 8f;
        // Six poles, from -50 to 50. Each but the last strings three wires to the next, so the
        // step here and the 20 m in the wire code must change together.
        for (float x = -50f; x <= 50f; x += 20f)
        {
            GameObject p = MapKit.Decor(root, "Pole", PrimitiveType.Cylinder, new Vector3(x, h / 2f, z), new Vector3(0.28f, h / 2f, 0.28f), pole, TextureLibrary.Wood);
            p.tag = Tags.Wood;
            p.AddComponent<CapsuleCollider>();
            MapKit.Decor(root, "Crossarm", PrimitiveType.Cube, new Vector3(x, h - 0.6f, z), new Vector3(2.2f, 0.12f, 0.12f), pole, TextureLibrary.Wood);
            if (x + 20f <= 50f)
                foreach (float dx in new[] { -0.9f, 0f, 0.9f })
                    MapKit.Beam(root, "Wire", new Vector3(x + dx, h - 0.5f, z), new Vector3(x + 20f + dx, h - 0.5f, z), 0.03f, 0.03f,
                        new Color(0.1f, 0.1f, 0.1f), solid: false);
        }
    }

    /// <summary>
    /// Parts are placed relative to a point on the paving under the truck's middle, with the cab
    /// towards +Z, so the truck faces north.
    /// </summary>
    private static void Truck(Transform root, Vector3 at)
    {
        Transform t = new GameObject("Truck").transform;
        t.SetParent(root, false);
        t.localPosition = at;
        Color paint = new(0.3f, 0.42f, 0.55f), dark = new(0.12f, 0.12f, 0.13f);
        MapKit.Block(t, "Chassis", new Vector3(0f, 0.75f, 0f), new Vector3(2f, 0.8f, 4.8f), paint, TextureLibrary.Metal, Tags.Metal);
        MapKit.Block(t, "Cab", new Vector3(0f, 1.6f, 1.4f), new Vector3(1.9f, 0.9f, 1.7f), paint, TextureLibrary.Metal, Tags.Metal);
        // The cab's front face is at 2.25, so the pane stands 0.025 proud of it and stays visible.
        MapKit.Decor(t, "Windshield", PrimitiveType.Cube, new Vector3(0f, 1.68f, 2.26f), new Vector3(1.7f, 0.55f, 0.03f), new Color(0.25f, 0.3f, 0.36f));
        foreach (float x in new[] { -0.97f, 0.97f })
            MapKit.Block(t, "Bed side", new Vector3(x, 1.35f, -1.0f), new Vector3(0.06f, 0.4f, 2.8f), paint, TextureLibrary.Metal, Tags.Metal);
        MapKit.Block(t, "Tailgate", new Vector3(0f, 1.35f, -2.37f), new Vector3(2f, 0.4f, 0.06f), paint, TextureLibrary.Metal, Tags.Metal);
        // The 90 degree turn lays each cylinder's axis along X as an axle; a centre height of
        // 0.38, half the 0.76 diameter, makes the wheels touch the paving.
        foreach (float x in new[] { -1f, 1f })
            foreach (float z in new[] { -1.5f, 1.5f })
                MapKit.Decor(t, "Wheel", PrimitiveType.Cylinder, new Vector3(x, 0.38f, z), new Vector3(0.76f, 0.12f, 0.76f), dark, euler: new Vector3(0f, 0f, 90f));
    }
}
