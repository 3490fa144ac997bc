/*
 * Builds the shed from static blocks under one root, with the bounds as the centre lines of its
 * walls. Door and Ground are shared with FarmhouseNav, which sets its doorway nodes from them, and
 * the hole in the north wall is worked out from the same Door, so the two move together.
 */
namespace Gravemoths.Game;

/// <summary>The metal tool shed south-east of the yard: one door, two windows, a workbench and shelves.</summary>
public static class FarmhouseShed
{
    public const float MinX = 16f, MaxX = 24f, MinZ = -30f, MaxZ = -22f;
    /// <summary>
    /// Ground is the top of the floor slab: 0.1 thick and centred on y 0, it rises to 0.05. Change
    /// the slab and this must follow.
    /// </summary>
    public const float Wall = 0.15f, WallHeight = 3f, Ground = 0.05f;
    public const float DoorWidth = 1.6f, DoorHeight = 2.4f;

    public static readonly Vector3 Door = new(20f, Ground, MaxZ);

    private static readonly Color Sheet = new(0.66f, 0.7f, 0.74f);
    private static readonly Color Bench = new(0.6f, 0.47f, 0.34f);
    private static readonly Color LampGlow = new(1f, 0.82f, 0.5f);

    public static void Build(Transform map)
    {
        Transform root = new GameObject("Shed").transform;
        root.SetParent(map, false);
        float cx = (MinX + MaxX) / 2f, cz = (MinZ + MaxZ) / 2f;
        MapKit.Block(root, "Shed floor", new Vector3(cx, 0f, cz), new Vector3(MaxX - MinX, 0.1f, MaxZ - MinZ), new Color(0.6f, 0.6f, 0.58f),
            TextureLibrary.Concrete, Tags.Concrete);
        // The north and south walls run half a thickness past the bounds, from 15.925 to 24.075,
        // to fill the corners with the side walls.
        float x0 = MinX - Wall / 2f, x1 = MaxX + Wall / 2f;
        WallOpening Window(float at) => new(at, 1.2f, 1f, 2f);
        // Openings are measured from the wall's start, so the door sits at 20 - 15.925 = 4.075,
        // not 4.
        MapKit.Wall(root, "North wall", new Vector3(x0, 0f, MaxZ), new Vector3(x1, 0f, MaxZ), WallHeight, Wall, Sheet, TextureLibrary.Metal, Tags.Metal,
            WallOpening.Door(Door.X - x0, DoorWidth, DoorHeight));
        MapKit.Wall(root, "South wall", new Vector3(x0, 0f, MinZ), new Vector3(x1, 0f, MinZ), WallHeight, Wall, Sheet, TextureLibrary.Metal, Tags.Metal);
        MapKit.Wall(root, "West wall", new Vector3(MinX, 0f, MinZ), new Vector3(MinX, 0f, MaxZ), WallHeight, Wall, Sheet, TextureLibrary.Metal, Tags.Metal,
            Window(cz - MinZ));
        MapKit.Wall(root, "East wall", new Vector3(MaxX, 0f, MinZ), new Vector3(MaxX, 0f, MaxZ), WallHeight, Wall, Sheet, TextureLibrary.Metal, Tags.Metal,
            Window(cz - MinZ));
        MapKit.Block(root, "Shed roof", new Vector3(cx, WallHeight + 0.075f, cz), new Vector3(MaxX - MinX + 0.6f, 0.15f, MaxZ - MinZ + 0.6f), Sheet * 0.8f,
            TextureLibrary.Metal, Tags.Metal);

        // The top comes to 0.9, the height at which FarmhouseProps lays its planks here.
        MapKit.Block(root, "Workbench", new Vector3(cx, 0.45f, MinZ + 0.5f), new Vector3(6f, 0.9f, 0.6f), Bench, TextureLibrary.Wood, Tags.Wood);
        MapKit.Block(root, "Shelves", new Vector3(MaxX - 0.35f, 0.9f, cz - 2f), new Vector3(0.45f, 1.8f, 4f), Sheet * 0.7f, TextureLibrary.Metal, Tags.Metal);
        MapKit.Lamp(root, "Shed lamp", new Vector3(Door.X, DoorHeight + 0.35f, MaxZ + 0.12f), new Vector3(0.3f, 0.14f, 0.14f), LampGlow);
    }
}
