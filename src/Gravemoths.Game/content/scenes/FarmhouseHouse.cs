namespace Gravemoths.Game;

/// <summary>
/// The two-storey farmhouse at the west of the yard: a living room and a stair hall below, one open room
/// above, three outer doors, windows on both floors, a porch with lamps and a pitched roof. Its doors and
/// stairs are public so the navigation graph walks through exactly the holes the walls leave.
/// </summary>
public static class FarmhouseHouse
{
    public const float MinX = -30f, MaxX = -16f, MinZ = 4f, MaxZ = 14f;
    public const float Wall = 0.3f, WallHeight = 6.2f;
    /// <summary>Top of the ground floor and of the upper floor.</summary>
    public const float Ground = 0.05f, Upper = 3.2f;
    public const float PartitionX = -22.5f;
    public const float DoorWidth = 1.4f, DoorHeight = 2.35f;
    public const float PorchTop = 0.1f, PorchFront = 2f;

    public static readonly Vector3 FrontDoor = new(-19.5f, Ground, MinZ);
    public static readonly Vector3 BackDoor = new(-26f, Ground, MaxZ);
    public static readonly Vector3 SideDoor = new(MaxX, Ground, 12.9f);
    public static readonly Vector3 InnerDoor = new(PartitionX, Ground, 9f);

    /// <summary>The stair runs north along the east wall, from the hall floor to the upper floor.</summary>
    public const float StairX = -16.8f, StairWidth = 1.3f, StairBottomZ = 6.8f, StairTopZ = 11.8f;
    public const int StairSteps = 16;
    /// <summary>The hole in the upper floor above the stair.</summary>
    public const float HoleMinX = -17.5f, HoleMinZ = 6.6f;

    private static readonly Color Siding = new(0.86f, 0.78f, 0.66f);
    private static readonly Color Trim = new(0.93f, 0.9f, 0.84f);
    private static readonly Color FloorColor = new(0.8f, 0.7f, 0.6f);
    private static readonly Color StairColor = new(0.7f, 0.56f, 0.42f);
    private static readonly Color RoofColor = new(0.55f, 0.36f, 0.32f);
    private static readonly Color PorchColor = new(0.74f, 0.62f, 0.5f);
    private static readonly Color LampGlow = new(1f, 0.78f, 0.42f);

    public static void Build(Transform map)
    {
        Transform root = new GameObject("Farmhouse").transform;
        root.SetParent(map, false);
        Floors(root);
        Walls(root);
        Stair(root);
        Roof(root);
        Porch(root);
    }

    private static void Floors(Transform root)
    {
        float cx = (MinX + MaxX) / 2f, cz = (MinZ + MaxZ) / 2f;
        MapKit.Block(root, "Ground floor", new Vector3(cx, 0f, cz), new Vector3(MaxX - MinX, 0.1f, MaxZ - MinZ), FloorColor,
            TextureLibrary.Floor, Tags.Floor);

        // The upper floor, less the hole the stair comes up through.
        const float y = Upper - 0.1f, t = 0.2f;
        Slab("Upper floor W", MinX, HoleMinX, MinZ, MaxZ);
        Slab("Upper floor SE", HoleMinX, MaxX, MinZ, HoleMinZ);
        Slab("Upper floor NE", HoleMinX, MaxX, StairTopZ, MaxZ);
        void Slab(string name, float x0, float x1, float z0, float z1) =>
            MapKit.Block(root, name, new Vector3((x0 + x1) / 2f, y, (z0 + z1) / 2f), new Vector3(x1 - x0, t, z1 - z0), FloorColor,
                TextureLibrary.Floor, Tags.Floor);

        // Balustrades round the stair hole, open on the north where the stair arrives.
        Rail("Hole rail W", new Vector3(HoleMinX - 0.05f, Upper + 0.5f, (HoleMinZ + StairTopZ) / 2f), new Vector3(0.1f, 1f, StairTopZ - HoleMinZ));
        Rail("Hole rail S", new Vector3((HoleMinX + MaxX) / 2f, Upper + 0.5f, HoleMinZ - 0.05f), new Vector3(MaxX - HoleMinX, 1f, 0.1f));
        void Rail(string name, Vector3 c, Vector3 s) => MapKit.Block(root, name, c, s, Trim, TextureLibrary.Wood, Tags.Wood);
    }

    private static void Walls(Transform root)
    {
        float upperSill = Upper + 0.9f, upperTop = Upper + 2.1f;
        WallOpening Window(float at) => new(at, 1.2f, 0.95f, 2.15f);
        WallOpening UpperWindow(float at) => new(at, 1.2f, upperSill, upperTop);
        WallOpening Door(float at) => WallOpening.Door(at, DoorWidth, DoorHeight);

        // Walls along X reach over the corners; openings are measured from each wall's west or south end.
        float x0 = MinX - Wall / 2f, x1 = MaxX + Wall / 2f;
        MapKit.Wall(root, "South wall", new Vector3(x0, 0f, MinZ), new Vector3(x1, 0f, MinZ), WallHeight, Wall, Siding, TextureLibrary.Plank, Tags.Wood,
            Window(-27.5f - x0), Window(-24.5f - x0), Door(FrontDoor.X - x0), UpperWindow(-27.5f - x0), UpperWindow(-23f - x0), UpperWindow(-19.5f - x0));
        MapKit.Wall(root, "North wall", new Vector3(x0, 0f, MaxZ), new Vector3(x1, 0f, MaxZ), WallHeight, Wall, Siding, TextureLibrary.Plank, Tags.Wood,
            Door(BackDoor.X - x0), Window(-20f - x0), UpperWindow(-27.5f - x0), UpperWindow(-23f - x0), UpperWindow(-19f - x0));
        MapKit.Wall(root, "West wall", new Vector3(MinX, 0f, MinZ), new Vector3(MinX, 0f, MaxZ), WallHeight, Wall, Siding, TextureLibrary.Plank, Tags.Wood,
            Window(9f - MinZ), UpperWindow(9f - MinZ));
        MapKit.Wall(root, "East wall", new Vector3(MaxX, 0f, MinZ), new Vector3(MaxX, 0f, MaxZ), WallHeight, Wall, Siding, TextureLibrary.Plank, Tags.Wood,
            Window(5.5f - MinZ), Door(SideDoor.Z - MinZ), UpperWindow(8.5f - MinZ), UpperWindow(12.5f - MinZ));
        MapKit.Wall(root, "Partition", new Vector3(PartitionX, 0f, MinZ + Wall / 2f), new Vector3(PartitionX, 0f, MaxZ - Wall / 2f), Upper - 0.2f, 0.2f,
            Trim, TextureLibrary.Plank, Tags.Wood, Door(InnerDoor.Z - MinZ - Wall / 2f));
    }

    /// <summary>
    /// Drawn treads over one smooth wooden ramp that the body walks on: a capsule rides a slope cleanly, and
    /// each tread rises less than a fifth of a metre above it.
    /// </summary>
    private static void Stair(Transform root)
    {
        float rise = (Upper - Ground) / StairSteps, run = (StairTopZ - StairBottomZ) / StairSteps;
        float x0 = StairX - StairWidth / 2f;
        // Each tread is drawn as a solid step down to the floor, so the flight reads as one block from the side.
        for (int i = 0; i < StairSteps; i++)
        {
            float top = Ground + (i + 1) * rise, z0 = StairBottomZ + i * run;
            MapKit.Decor(root, "Tread " + i, PrimitiveType.Cube, new Vector3(StairX, top / 2f, z0 + run / 2f),
                new Vector3(StairWidth, top, run), StairColor, TextureLibrary.Plank);
        }
        MapKit.Beam(root, "Stair", new Vector3(StairX, Ground, StairBottomZ), new Vector3(StairX, Upper, StairTopZ), StairWidth, 0.2f, StairColor,
            TextureLibrary.Plank, Tags.Wood).GetComponent<MeshRenderer>()!.enabled = false;

        // A closed side under the open edge (inside the drawn steps) keeps walkers from wandering beneath the stair.
        for (int i = 0; i < 5; i++)
        {
            float z0 = StairBottomZ + i * (StairTopZ - StairBottomZ) / 5f, z1 = z0 + (StairTopZ - StairBottomZ) / 5f;
            float h = (z0 - StairBottomZ) * rise / run;
            if (h < 0.3f) continue;
            MapKit.Block(root, "Stringer " + i, new Vector3(x0 + 0.05f, h / 2f, (z0 + z1) / 2f), new Vector3(0.1f, h, z1 - z0), StairColor, TextureLibrary.Wood, Tags.Wood)
                .GetComponent<MeshRenderer>()!.enabled = false;
        }
        MapKit.Beam(root, "Stair rail", new Vector3(x0 + 0.04f, Ground + 1f, StairBottomZ + 0.3f), new Vector3(x0 + 0.04f, Upper + 1f, StairTopZ),
            0.08f, 0.08f, Trim, TextureLibrary.Wood, Tags.Wood);
        MapKit.Block(root, "Newel", new Vector3(x0 + 0.04f, 0.55f, StairBottomZ + 0.3f), new Vector3(0.12f, 1.1f, 0.12f), Trim, TextureLibrary.Wood, Tags.Wood);
    }

    private static void Roof(Transform root)
    {
        const float pitch = 30f, overhang = 0.5f;
        float cx = (MinX + MaxX) / 2f, cz = (MinZ + MaxZ) / 2f;
        float half = (MaxZ - MinZ) / 2f, tan = MathF.Tan(pitch * Mathf.Deg2Rad);
        float ridge = WallHeight + half * tan, eave = WallHeight - overhang * tan;
        float width = MaxX - MinX + 2f * overhang;
        MapKit.Beam(root, "Roof S", new Vector3(cx, eave, MinZ - overhang), new Vector3(cx, ridge, cz), width, 0.15f, RoofColor, TextureLibrary.Roof, Tags.Wood);
        MapKit.Beam(root, "Roof N", new Vector3(cx, eave, MaxZ + overhang), new Vector3(cx, ridge, cz), width, 0.15f, RoofColor, TextureLibrary.Roof, Tags.Wood);
        MapKit.Gable(root, "Gable W", new Vector3(MinX, WallHeight, cz), MaxZ - MinZ, half * tan, Wall, 90f, Siding, TextureLibrary.Plank);
        MapKit.Gable(root, "Gable E", new Vector3(MaxX, WallHeight, cz), MaxZ - MinZ, half * tan, Wall, 90f, Siding, TextureLibrary.Plank);
        MapKit.Decor(root, "Chimney", PrimitiveType.Cube, new Vector3(-26.5f, ridge + 0.2f, cz + 1.6f), new Vector3(0.9f, 2.2f, 0.9f),
            new Color(0.7f, 0.45f, 0.38f), TextureLibrary.Brick);
    }

    private static void Porch(Transform root)
    {
        const float x0 = -24f, x1 = MaxX, back = MinZ - Wall / 2f;
        float cx = (x0 + x1) / 2f;
        MapKit.Block(root, "Porch", new Vector3(cx, PorchTop - 0.075f, (PorchFront + back) / 2f), new Vector3(x1 - x0, 0.15f, back - PorchFront),
            PorchColor, TextureLibrary.Plank, Tags.Wood);
        foreach (float x in new[] { x0 + 0.2f, x1 - 0.2f })
            MapKit.Block(root, "Porch post", new Vector3(x, 1.4f, PorchFront + 0.15f), new Vector3(0.15f, 2.6f, 0.15f), Trim, TextureLibrary.Wood, Tags.Wood);
        MapKit.Beam(root, "Porch roof", new Vector3(cx, 3.0f, back), new Vector3(cx, 2.7f, PorchFront - 0.3f), x1 - x0 + 0.4f, 0.1f, RoofColor,
            TextureLibrary.Roof, Tags.Wood);
        // Lamps either side of the front door.
        foreach (float dx in new[] { -1.05f, 1.05f })
        {
            MapKit.Lamp(root, "Porch lamp", new Vector3(FrontDoor.X + dx, 2.2f, back - 0.08f), new Vector3(0.16f, 0.26f, 0.16f), LampGlow);
            MapKit.Decor(root, "Lamp cap", PrimitiveType.Cube, new Vector3(FrontDoor.X + dx, 2.37f, back - 0.08f), new Vector3(0.22f, 0.06f, 0.22f),
                new Color(0.15f, 0.14f, 0.13f));
        }
        // A warm glow behind two windows: someone left the lights on.
        MapKit.Lamp(root, "Ceiling lamp", new Vector3(-26.2f, Upper - 0.35f, 9f), new Vector3(0.3f, 0.2f, 0.3f), LampGlow, PrimitiveType.Sphere);
        MapKit.Lamp(root, "Upstairs lamp", new Vector3(-23f, WallHeight - 0.3f, 9f), new Vector3(0.3f, 0.2f, 0.3f), LampGlow, PrimitiveType.Sphere);
    }
}
