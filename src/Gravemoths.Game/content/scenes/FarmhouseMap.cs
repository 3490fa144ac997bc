namespace Gravemoths.Game;

/// <summary>The farm at dusk. Returns its spawn points.</summary>
public static class FarmhouseMap
{
    public static readonly Vector3 WinCamStart = new(-40f, 30f, -55f);
    public static readonly Vector3 WinCamEnd = new(-12f, 12f, -20f);

    public static Vector3[] Build()
    {
        MapKit.Lighting(ambient: new Color(0.34f, 0.3f, 0.36f), sun: new Color(1f, 0.72f, 0.5f), sunIntensity: 0.9f,
            sunEuler: new Vector3(25f, -60f, 0f), fog: new Color(0.42f, 0.34f, 0.36f), fogStart: 25f, fogEnd: 110f,
            sky: new Color(0.32f, 0.26f, 0.36f), horizon: new Color(0.85f, 0.52f, 0.38f));
        var map = new GameObject("Map").transform;
        MapKit.Block(map, "Ground", new Vector3(0f, -0.5f, 0f), new Vector3(120f, 1f, 120f), new Color(0.45f, 0.55f, 0.3f), "grass", Tags.Grass, tiling: 0.25f);
        MapKit.Block(map, "Yard", new Vector3(0f, 0.01f, -6f), new Vector3(24f, 0.04f, 14f), new Color(0.62f, 0.62f, 0.6f), "concrete", Tags.Concrete);
        MapKit.Block(map, "House", new Vector3(0f, 3f, 8f), new Vector3(14f, 6f, 10f), new Color(0.75f, 0.62f, 0.48f), "wood", Tags.Wood);
        var spawns = new Vector3[8];
        for (int i = 0; i < spawns.Length; i++)
        {
            float a = i * MathF.PI * 2f / spawns.Length;
            spawns[i] = new Vector3(MathF.Cos(a) * 18f, 1.2f, MathF.Sin(a) * 18f - 10f);
        }
        return spawns;
    }
}
