namespace Gravemoths.Game;

/// <summary>
/// How the farmhouse is held: its three outer doorways barred from inside, each by a heavy prop with boards
/// nailed over it. Jobs are handed out in this order, one per survivor (every n-th to each of n), so that
/// with few builders each still finishes a doorway; the props are the nearest of the right kind.
/// </summary>
public static class FarmhouseBarricades
{
    // Places in the farm's prop order.
    private const int PorchPlank1 = 0, PorchPlank2 = 1, PorchPlank3 = 2, PorchCrate = 3, NorthPlank = 7;
    private const int LivingTable = 9, HallTable = 10, LivingDoor = 12;

    /// <summary>A crate stands in the wall's hole; a table is wider than the hole and stands across it indoors.</summary>
    private const float InHole = 0.1f, AcrossHole = 0.7f;
    /// <summary>A board lies on its blocker clear of the wall's inner face.</summary>
    private const float PlankOnCrate = 0.33f, PlankOnTable = 0.45f, DoorOnTable = 0.72f;

    public static void Plan(NavGraph g)
    {
        const string front = "house.front", side = "house.side", back = "house.back";
        g.Barricades.AddRange(
        [
            Job(back, BarricadeRole.Blocker, LivingTable, AcrossHole),
            Job(front, BarricadeRole.Blocker, PorchCrate, InHole),
            Job(back, BarricadeRole.Cover, LivingDoor, DoorOnTable),
            Job(side, BarricadeRole.Blocker, HallTable, AcrossHole),
            Job(front, BarricadeRole.Cover, PorchPlank1, PlankOnCrate),
            Job(side, BarricadeRole.Cover, PorchPlank2, PlankOnTable),
            Job(front, BarricadeRole.Cover, PorchPlank3, PlankOnCrate),
            Job(side, BarricadeRole.Cover, NorthPlank, PlankOnTable),
        ]);
        const float m = 0.1f;
        g.HoldArea = new Bounds(
            new Vector3((FarmhouseHouse.MinX + FarmhouseHouse.MaxX) / 2f, FarmhouseHouse.WallHeight / 2f, (FarmhouseHouse.MinZ + FarmhouseHouse.MaxZ) / 2f),
            new Vector3(FarmhouseHouse.MaxX - FarmhouseHouse.MinX - FarmhouseHouse.Wall - m, FarmhouseHouse.WallHeight + 2f, FarmhouseHouse.MaxZ - FarmhouseHouse.MinZ - FarmhouseHouse.Wall - m));
    }

    private static BarricadeJob Job(string doorway, BarricadeRole role, int prop, float inset) =>
        new(doorway, doorway + ".in", role, FarmhouseProps.FirstView + prop, inset);
}
