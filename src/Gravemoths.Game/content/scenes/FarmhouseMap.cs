namespace Gravemoths.Game;

/// <summary>
/// The farm at dusk, about 120 m square: the farmhouse, the barn with its loft, the metal shed and the water
/// tower round a concrete yard, a road, fields and fences; loose props to barricade with, spawn points out in
/// the fields and the walking graph for bots. Returns its spawn points.
/// </summary>
public static class FarmhouseMap
{
    public static readonly Vector3 WinCamStart = new(-48f, 26f, -50f);
    public static readonly Vector3 WinCamEnd = new(-8f, 15f, -14f);

    /// <summary>A body's centre above the ground it spawns on.</summary>
    public const float SpawnHeight = 1.2f;

    /// <summary>Open ground all round the farm, away from walls, fences and trees.</summary>
    public static readonly IReadOnlyList<Vector3> Spawns =
    [
        new(-48f, SpawnHeight, 0f), new(-48f, SpawnHeight, 20f), new(-10f, SpawnHeight, 40f), new(-4f, SpawnHeight, 52f),
        new(48f, SpawnHeight, 20f), new(34f, SpawnHeight, 0f), new(44f, SpawnHeight, -16f), new(40f, SpawnHeight, -50f),
        new(-4f, SpawnHeight, -50f), new(-44f, SpawnHeight, -48f),
    ];

    /// <summary>The loose props in their fixed order (see <see cref="FarmhouseProps"/>).</summary>
    public static IReadOnlyList<PropPlacement> Props => FarmhouseProps.Placements;

    public static Vector3[] Build()
    {
        // A low sun from the west: warm light, purple overhead, orange at the horizon. The fog starts far
        // enough out and the ambient is bright enough that a dark zombie still reads at thirty metres.
        MapKit.Lighting(ambient: new Color(0.42f, 0.38f, 0.46f), sun: new Color(1f, 0.66f, 0.42f), sunIntensity: 1.0f,
            sunEuler: new Vector3(14f, 78f, 0f), fog: new Color(0.56f, 0.42f, 0.44f), fogStart: 30f, fogEnd: 120f,
            sky: new Color(0.26f, 0.22f, 0.4f), horizon: new Color(0.93f, 0.56f, 0.36f));
        var map = new GameObject("Map").transform;
        FarmhouseGrounds.Build(map);
        FarmhouseHorizon.Build(map);
        FarmhouseHouse.Build(map);
        FarmhouseBarn.Build(map);
        FarmhouseShed.Build(map);
        FarmhouseTower.Build(map);
        FarmhouseProps.Build();
        FarmhouseNav.Build(map);
        return [.. Spawns];
    }
}
