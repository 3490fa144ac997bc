/*
 * Builds the barn under a given map transform out of MapKit pieces. The public constants and door
 * points fix the layout, and Build derives walls, openings, loft, ladder and roof from them, so
 * moving a door point moves its opening too. Hay, windows and some lamps use literal positions and
 * have to be moved by hand. Openings are given as distances from the start of their wall, which is
 * why a wall's start coordinate is subtracted from each.
 */
namespace Gravemoths.Game;

/// <summary>
/// The red barn east of the yard: a wide cart door, a side and a back door, stalls under a hay loft that
/// covers its north half, and the ladder that climbs to the loft against the stall wall.
/// </summary>
public static class FarmhouseBarn
{
    /// <summary>
    /// The walls' centre lines run on these bounds, so half of each wall's thickness lies outside
    /// them.
    /// </summary>
    public const float MinX = 12f, MaxX = 28f, MinZ = 2f, MaxZ = 22f;
    public const float Wall = 0.3f, WallHeight = 5f;
    /// <summary>
    /// Ground is the top of the 0.1 m floor slab centred on height 0, and Loft is the top of the
    /// loft slab.
    /// </summary>
    public const float Ground = 0.05f, Loft = 3.2f;
    /// <summary>The loft's open edge, with the stall wall beneath it.</summary>
    public const float LoftEdgeZ = 13f;
    public const float CartDoorWidth = 4f, CartDoorHeight = 3.6f, DoorWidth = 1.6f, DoorHeight = 2.4f;

    public static readonly Vector3 CartDoor = new(20f, Ground, MinZ);
    public static readonly Vector3 SideDoor = new(MinX, Ground, 7f);
    public static readonly Vector3 BackDoor = new(16f, Ground, MaxZ);
    /// <summary>
    /// The 0.1 puts the door on the centre line of the 0.2 m stall wall, whose south face is then
    /// flush with the loft's edge.
    /// </summary>
    public static readonly Vector3 StallDoorW = new(15f, Ground, LoftEdgeZ + 0.1f);
    public static readonly Vector3 StallDoorE = new(25f, Ground, LoftEdgeZ + 0.1f);
    /// <summary>Where the ladder's rails stand: just in front of the stall wall, facing north.</summary>
    public static readonly Vector3 LadderFoot = new(20f, Ground, LoftEdgeZ - 0.1f);

    private static readonly Color Red = new(0.62f, 0.22f, 0.17f);
    private static readonly Color Trim = new(0.9f, 0.86f, 0.8f);
    private static readonly Color Boards = new(0.72f, 0.6f, 0.48f);
    private static readonly Color RoofColor = new(0.42f, 0.4f, 0.4f);
    private static readonly Color Hay = new(0.95f, 0.8f, 0.45f);
    private static readonly Color LampGlow = new(1f, 0.75f, 0.38f);

    public static void Build(Transform map)
    {
        Transform root = new GameObject("Barn").transform;
        root.SetParent(map, false);
        float cx = (MinX + MaxX) / 2f, cz = (MinZ + MaxZ) / 2f;
        MapKit.Block(root, "Barn floor", new Vector3(cx, 0f, cz), new Vector3(MaxX - MinX, 0.1f, MaxZ - MinZ), Boards, TextureLibrary.Plank, Tags.Wood);

        // The south and north walls run half a thickness past the side walls to fill the corners,
        // from 11.85 to 28.15. The cart door at x = 20 is therefore 8.15 m along its wall.
        float x0 = MinX - Wall / 2f, x1 = MaxX + Wall / 2f;
        WallOpening Door(float at) => WallOpening.Door(at, DoorWidth, DoorHeight);
        WallOpening Window(float at) => new(at, 1.2f, 1f, 2f);
        // Measured from the loft floor: 4.0 to 4.8 m up, just under the 5 m wall top.
        WallOpening LoftWindow(float at, float width = 1.2f) => new(at, width, Loft + 0.8f, Loft + 1.6f);
        MapKit.Wall(root, "South wall", new Vector3(x0, 0f, MinZ), new Vector3(x1, 0f, MinZ), WallHeight, Wall, Red, TextureLibrary.Plank, Tags.Wood,
            WallOpening.Door(CartDoor.X - x0, CartDoorWidth, CartDoorHeight));
        MapKit.Wall(root, "North wall", new Vector3(x0, 0f, MaxZ), new Vector3(x1, 0f, MaxZ), WallHeight, Wall, Red, TextureLibrary.Plank, Tags.Wood,
            Door(BackDoor.X - x0), LoftWindow(22f - x0, 1.6f));
        // Side walls start at MinZ, so the side door at z = 7 is 5 m along. The loft window has to
        // stay north of LoftEdgeZ to open onto the loft.
        MapKit.Wall(root, "West wall", new Vector3(MinX, 0f, MinZ), new Vector3(MinX, 0f, MaxZ), WallHeight, Wall, Red, TextureLibrary.Plank, Tags.Wood,
            Door(SideDoor.Z - MinZ), Window(16f - MinZ), LoftWindow(18f - MinZ));
        MapKit.Wall(root, "East wall", new Vector3(MaxX, 0f, MinZ), new Vector3(MaxX, 0f, MaxZ), WallHeight, Wall, Red, TextureLibrary.Plank, Tags.Wood,
            Window(8f - MinZ), LoftWindow(18f - MinZ));

        // The stall wall carries the loft's edge; the ladder leans on it.
        float inner0 = MinX + Wall / 2f, inner1 = MaxX - Wall / 2f;
        // Its height of 3.0 m ends at the underside of the loft slab. It spans only between the
        // inner faces of the side walls, so its doors are measured from inner0.
        MapKit.Wall(root, "Stall wall", new Vector3(inner0, 0f, StallDoorW.Z), new Vector3(inner1, 0f, StallDoorW.Z), Loft - 0.2f, 0.2f, Boards,
            TextureLibrary.Plank, Tags.Wood, Door(StallDoorW.X - inner0), Door(StallDoorE.X - inner0));
        MapKit.Block(root, "Loft", new Vector3(cx, Loft - 0.1f, (LoftEdgeZ + MaxZ) / 2f), new Vector3(MaxX - MinX, 0.2f, MaxZ - LoftEdgeZ), Boards,
            TextureLibrary.Plank, Tags.Wood);
        // Half the opening left in the rail for the ladder: the rails stop at x = 19.3 and start
        // again at 20.7.
        float gap = 0.7f;
        MapKit.Block(root, "Loft rail W", new Vector3((inner0 + LadderFoot.X - gap) / 2f, Loft + 0.5f, LoftEdgeZ + 0.05f),
            new Vector3(LadderFoot.X - gap - inner0, 1f, 0.08f), Trim, TextureLibrary.Wood, Tags.Wood);
        MapKit.Block(root, "Loft rail E", new Vector3((LadderFoot.X + gap + inner1) / 2f, Loft + 0.5f, LoftEdgeZ + 0.05f),
            new Vector3(inner1 - LadderFoot.X - gap, 1f, 0.08f), Trim, TextureLibrary.Wood, Tags.Wood);
        // Subtracting Ground turns both heights into distances above the ladder's foot, 4.15 and
        // 3.95 m, so they end 1 m and 0.8 m above the loft floor.
        MapKit.Ladder(root, "Loft ladder", LadderFoot, 0f, Loft + 1f - Ground, Loft + 0.8f - Ground, 0.6f, Boards);

        // Hay stacked against the loft's north wall.
        float hz = MaxZ - Wall / 2f - 0.32f;
        for (int i = 0; i < 3; i++)
            MapKit.Block(root, "Hay", new Vector3(13f + i * 1.25f, Loft + 0.25f, hz), new Vector3(1.2f, 0.5f, 0.6f), Hay, TextureLibrary.Dirt, Tags.Grass);
        // The second layer sits one bale higher and about half a bale along, so each bale rests
        // across a joint of the row below.
        for (int i = 0; i < 2; i++)
            MapKit.Block(root, "Hay", new Vector3(13.6f + i * 1.25f, Loft + 0.75f, hz), new Vector3(1.2f, 0.5f, 0.6f), Hay, TextureLibrary.Dirt, Tags.Grass);

        const float pitch = 35f, overhang = 0.4f;
        // Half the width is 8 m, so at 35 degrees the roof rises about 5.6 m, to a ridge near 10.6
        // m.
        float half = (MaxX - MinX) / 2f, tan = MathF.Tan(pitch * Mathf.Deg2Rad);
        // The eave drops along the same slope as the roof, to about 4.72 m, so the roof line still
        // passes through the wall top at MinX and MaxX despite the overhang.
        float ridge = WallHeight + half * tan, eave = WallHeight - overhang * tan, length = MaxZ - MinZ + 2f * overhang;
        MapKit.Beam(root, "Roof W", new Vector3(MinX - overhang, eave, cz), new Vector3(cx, ridge, cz), length, 0.15f, RoofColor, TextureLibrary.Metal, Tags.Metal);
        MapKit.Beam(root, "Roof E", new Vector3(MaxX + overhang, eave, cz), new Vector3(cx, ridge, cz), length, 0.15f, RoofColor, TextureLibrary.Metal, Tags.Metal);
        // The gables start at the wall top and use the same rise as the ridge, closing the
        // triangle under the roof. A change of pitch reaches both.
        MapKit.Gable(root, "Gable S", new Vector3(cx, WallHeight, MinZ), MaxX - MinX, half * tan, Wall, 0f, Red, TextureLibrary.Plank);
        MapKit.Gable(root, "Gable N", new Vector3(cx, WallHeight, MaxZ), MaxX - MinX, half * tan, Wall, 0f, Red, TextureLibrary.Plank);
        // White trim round the cart door, the barn's face from the yard.
        MapKit.Decor(root, "Door trim", PrimitiveType.Cube, new Vector3(CartDoor.X, CartDoorHeight + 0.1f, MinZ - Wall / 2f - 0.02f),
            new Vector3(CartDoorWidth + 0.4f, 0.2f, 0.04f), Trim, TextureLibrary.Wood);

        // Hangs above the door trim and just outside the wall's outer face.
        MapKit.Lamp(root, "Barn lamp", new Vector3(CartDoor.X, CartDoorHeight + 0.55f, MinZ - Wall / 2f - 0.1f), new Vector3(0.34f, 0.22f, 0.2f), LampGlow);
        MapKit.Lamp(root, "Loft lamp", new Vector3(cx, WallHeight + 1.2f, 17f), new Vector3(0.3f, 0.3f, 0.3f), LampGlow, PrimitiveType.Sphere);
        // Its 0.2 m height brings its top to 3.0 m, right at the underside of the loft.
        MapKit.Lamp(root, "Stall lamp", new Vector3(cx, Loft - 0.3f, 17.5f), new Vector3(0.25f, 0.2f, 0.25f), LampGlow, PrimitiveType.Sphere);
    }
}
