namespace Gravemoths.Game;

/// <summary>
/// The land past the fence, so the edge of the map is never seen: open country to the horizon, the road
/// running on east and west, dark fields, tree lines at a few hundred metres and hills behind them, laid
/// over with a fixed share of the fog so they stand as silhouettes against the sky at every hour.
/// </summary>
public static class FarmhouseHorizon
{
    private const float Half = FarmhouseGrounds.Half, Reach = 900f;
    private static readonly Color Country = new(0.4f, 0.48f, 0.28f);
    private static readonly Color TreeLine = new(0.05f, 0.08f, 0.06f);
    private static readonly Color Hill = new(0.1f, 0.12f, 0.14f);
    private static readonly Color Asphalt = new(0.34f, 0.34f, 0.36f);

    public static void Build(Transform map)
    {
        Transform root = new GameObject("Horizon").transform;
        root.SetParent(map, false);
        // Four slabs round the farm's own ground, meeting it at its edge without overlapping it.
        float w = Reach - Half;
        Ground(root, "Country N", new Vector3(0f, 0f, Half + w / 2f), new Vector3(2f * Reach, 1f, w));
        Ground(root, "Country S", new Vector3(0f, 0f, -Half - w / 2f), new Vector3(2f * Reach, 1f, w));
        Ground(root, "Country W", new Vector3(-Half - w / 2f, 0f, 0f), new Vector3(w, 1f, 2f * Half));
        Ground(root, "Country E", new Vector3(Half + w / 2f, 0f, 0f), new Vector3(w, 1f, 2f * Half));
        foreach (float side in new[] { -1f, 1f })
        {
            GameObject road = MapKit.Decor(root, "Road on", PrimitiveType.Cube,
                new Vector3(side * (Half + 150f), FarmhouseGrounds.Paved - 0.01f, FarmhouseGrounds.RoadZ), new Vector3(300f, 0.1f, FarmhouseGrounds.RoadWidth),
                Asphalt, TextureLibrary.Concrete, tiling: 0.3f);
            road.GetComponent<MeshRenderer>()!.castShadows = false;
        }

        var rng = new System.Random(7);
        TreeRow(root, rng, new Vector3(-260f, 0f, 150f), new Vector3(260f, 0f, 170f), 0.3f);
        TreeRow(root, rng, new Vector3(-330f, 0f, -160f), new Vector3(300f, 0f, -200f), 0.3f);
        TreeRow(root, rng, new Vector3(170f, 0f, -240f), new Vector3(190f, 0f, 240f), 0.35f);
        TreeRow(root, rng, new Vector3(-170f, 0f, -260f), new Vector3(-150f, 0f, 240f), 0.35f);
        TreeRow(root, rng, new Vector3(-420f, 0f, 320f), new Vector3(380f, 0f, 360f), 0.45f);

        // Hills in a ring far out, half sunk into the ground.
        for (int i = 0; i < 14; i++)
        {
            float a = i / 14f * MathF.PI * 2f + (float)rng.NextDouble() * 0.3f;
            float d = 480f + (float)rng.NextDouble() * 160f;
            float width = 160f + (float)rng.NextDouble() * 140f, height = 45f + (float)rng.NextDouble() * 45f;
            Silhouette(root, "Hill", ShapeLibrary.Hill, new Vector3(MathF.Cos(a) * d, -2f, MathF.Sin(a) * d),
                new Vector3(width, height, width * 0.6f), Hill, 0.55f, MathF.Atan2(MathF.Cos(a), MathF.Sin(a)) * Mathf.Rad2Deg);
        }
    }

    private static void Ground(Transform root, string name, Vector3 center, Vector3 size)
    {
        // Top at 0 like the farm's grass; drawn only, the invisible walls keep everyone in.
        GameObject g = MapKit.Decor(root, name, PrimitiveType.Cube, center - new Vector3(0f, 0.5f, 0f), size, Country, TextureLibrary.Grass, tiling: 0.12f);
        g.GetComponent<MeshRenderer>()!.castShadows = false;
    }

    /// <summary>Trees stood shoulder to shoulder along a line, varied in size.</summary>
    private static void TreeRow(Transform root, System.Random rng, Vector3 from, Vector3 to, float fog)
    {
        float length = Vector3.Distance(from, to);
        int count = (int)(length / 8f);
        for (int i = 0; i <= count; i++)
        {
            Vector3 p = Vector3.Lerp(from, to, i / (float)count) + new Vector3((float)rng.NextDouble() * 8f - 4f, 0f, (float)rng.NextDouble() * 8f - 4f);
            float s = 0.8f + (float)rng.NextDouble() * 0.7f;
            Silhouette(root, "Tree line", ShapeLibrary.Fir, p, new Vector3(11f * s, 22f * s, 11f * s), TreeLine, fog, (float)rng.NextDouble() * 360f);
        }
    }

    /// <summary>Far scenery drawn flat in its colour under a fixed share of the fog, so it reads as a silhouette at any hour.</summary>
    private static void Silhouette(Transform root, string name, Mesh mesh, Vector3 at, Vector3 size, Color color, float fog, float yaw)
    {
        GameObject go = MapKit.Decor(root, name, PrimitiveType.Cube, at, size, color, euler: new Vector3(0f, yaw, 0f));
        MeshRenderer r = go.GetComponent<MeshRenderer>()!;
        r.mesh = mesh;
        r.background = true;
        r.castShadows = false;
        r.material.unlit = true;
        r.material.fogOverride = fog;
    }
}
