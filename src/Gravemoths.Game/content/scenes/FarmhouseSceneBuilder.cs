namespace Gravemoths.Game;

/// <summary>Build index 2: the Farmhouse match scene: its map, then what every match scene holds.</summary>
public static class FarmhouseSceneBuilder
{
    public static void Build()
    {
        Vector3[] spawns = FarmhouseMap.Build();
        MatchSceneKit.Build(spawns, FarmhouseMap.WinCamStart, FarmhouseMap.WinCamEnd);
        new GameObject("Nightfall").AddComponent<Nightfall>();
    }
}
