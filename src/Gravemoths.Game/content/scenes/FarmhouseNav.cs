/*
 * Lays out waypoints as named nodes at fixed positions and ties them together by name. Build
 * creates the NavGraph under the map and passes it through Outdoors, House, Barn, Shed and Tower
 * in turn; each adds its own nodes, then links them to ones already there. That order matters: the
 * buildings link to the yard and field nodes, and Tower also links to a house node. Doorway's
 * ".out" nodes are woven into the rings outside, which is how indoors meets outdoors. Many
 * coordinates are literals beside the buildings' constants, so moving a building means changing
 * both.
 */
namespace Gravemoths.Game;

/// <summary>
/// The farm's walking graph: the yard and the road, rings round each building, a node on both sides of and
/// in every doorway, the farmhouse stair, both ladders and the open fields where bodies spawn. Every link
/// is a straight way clear of the static map and of the props where they wait at scene start.
/// </summary>
public static class FarmhouseNav
{
    /// <summary>
    /// Standing heights for the nodes outdoors: a node's y is the level of the ground under it, so
    /// one moved from grass to paving needs the other constant.
    /// </summary>
    public const float Grass = 0f, Paved = FarmhouseGrounds.Paved;

    public static NavGraph Build(Transform map)
    {
        var go = new GameObject("NavGraph");
        go.transform.SetParent(map, false);
        NavGraph g = go.AddComponent<NavGraph>();
        Outdoors(g);
        House(g);
        Barn(g);
        Shed(g);
        Tower(g);
        return g;
    }

    private static void Node(NavGraph g, string name, float x, float y, float z, NavNodeKind kind = NavNodeKind.Ground) =>
        g.Add(new Vector3(x, y, z), kind, name);

    private static void Node(NavGraph g, string name, Vector3 p, NavNodeKind kind = NavNodeKind.Ground) => g.Add(p, kind, name);

    /// <summary>Links the first node to each of the others.</summary>
    private static void Links(NavGraph g, string a, params string[] others)
    {
        foreach (string b in others) g.Link(a, b);
    }

    /// <summary>Links each node to the next.</summary>
    private static void Chain(NavGraph g, params string[] names)
    {
        // Fewer than two names link nothing. The last name is not joined back to the first, so a
        // caller closes a ring by naming its first node again at the end.
        for (int i = 0; i + 1 < names.Length; i++) g.Link(names[i], names[i + 1]);
    }

    /// <summary>A doorway: a node in it and one a stride out on either side, linked through.</summary>
    private static void Doorway(NavGraph g, string name, Vector3 door, Vector3 across, float outside, float inside, float outsideY)
    {
        // The across vector points inward, so subtracting it steps outside. The outer node takes
        // outsideY in place of the door's own height, since the ground there may lie lower. For
        // the shed, with its door at z -22, across -Z and both distances 1.4, the outer node lands
        // at z -20.6 and the inner one at z -23.4.
        Node(g, name + ".out", new Vector3(door.X, outsideY, door.Z) - across * outside);
        Node(g, name, door + across * 0.05f, NavNodeKind.Door);
        Node(g, name + ".in", door + across * inside);
        Chain(g, name + ".out", name, name + ".in");
    }

    private static void Outdoors(NavGraph g)
    {
        // The yard, the drive and the road.
        Node(g, "yard.w", -26f, Paved, -4f);
        Node(g, "yard.cw", -14f, Paved, -4f);
        Node(g, "yard.c", -2f, Paved, -4f);
        Node(g, "yard.ce", 10f, Paved, -4f);
        Node(g, "yard.e", 22f, Paved, -4f);
        Node(g, "drive.top", -2f, Paved, -12f);
        Node(g, "drive.mid", -2f, Paved, -25f);
        Chain(g, "yard.w", "yard.cw", "yard.c", "yard.ce", "yard.e");

        Node(g, "road.w", -52f, Paved, FarmhouseGrounds.RoadZ);
        Node(g, "road.gw", -40f, Paved, FarmhouseGrounds.RoadZ);
        Node(g, "road.1", -22f, Paved, FarmhouseGrounds.RoadZ);
        Node(g, "road.c", -2f, Paved, FarmhouseGrounds.RoadZ);
        Node(g, "road.3", 22f, Paved, FarmhouseGrounds.RoadZ);
        Node(g, "road.ge", 40f, Paved, FarmhouseGrounds.RoadZ);
        Node(g, "road.e", 52f, Paved, FarmhouseGrounds.RoadZ);
        Chain(g, "road.w", "road.gw", "road.1", "road.c", "road.3", "road.ge", "road.e");
        // Crosses the yard's line at yard.c and the road's at road.c, making the drive the middle
        // way between the two; the fence gaps below are the ways at either end.
        Chain(g, "yard.c", "drive.top", "drive.mid", "road.c");
        // Gaps in the fence between the road and the farm.
        Node(g, "gap.w", -40f, Grass, FarmhouseGrounds.RoadFenceZ);
        Node(g, "gap.e", 40f, Grass, FarmhouseGrounds.RoadFenceZ);
        // The west gap gets its farm-side links in Tower, the east one at the end of this method.
        g.Link("road.gw", "gap.w");
        g.Link("road.ge", "gap.e");

        // Open fields, where bodies spawn.
        Node(g, "south.w", -44f, Grass, -48f);
        Node(g, "south.c", -4f, Grass, -50f);
        Node(g, "south.e", 40f, Grass, -50f);
        Node(g, "west.s", -48f, Grass, 0f);
        Node(g, "west.n", -48f, Grass, 20f);
        Node(g, "north.w", -10f, Grass, 40f);
        Node(g, "north.c", -4f, Grass, 52f);
        Node(g, "east.n", 48f, Grass, 20f);
        Node(g, "east.c", 34f, Grass, 0f);
        Node(g, "east.s", 44f, Grass, -16f);
        // The southern spawn nodes are tied to the road and not to each other, so a body from
        // there reaches the road first and then picks the drive or a gap.
        Links(g, "south.w", "road.w", "road.gw");
        Links(g, "south.c", "road.c", "road.1");
        Links(g, "south.e", "road.ge", "road.e");
        g.Link("west.s", "west.n");
        g.Link("north.w", "north.c");
        g.Link("north.w", "west.n");
        Links(g, "east.c", "east.s");
        // East.n is still without a link when this method ends; Barn ties it in.
        Links(g, "east.s", "gap.e", "yard.e");
    }

    private static void House(NavGraph g)
    {
        const float f = FarmhouseHouse.Ground, up = FarmhouseHouse.Upper;
        Vector3 north = Vector3.UnitZ, east = Vector3.UnitX;
        // Each across vector points into the house: north through the front, south through the
        // back and west through the side. Turning one round would swap that door's ".in" and
        // ".out" nodes and break the links that use them.
        Doorway(g, "house.front", FarmhouseHouse.FrontDoor, north, 1.4f, 1.3f, FarmhouseHouse.PorchTop);
        Doorway(g, "house.back", FarmhouseHouse.BackDoor, -north, 1.4f, 1.3f, Grass);
        Doorway(g, "house.side", FarmhouseHouse.SideDoor, -east, 1.4f, 1.6f, Grass);
        // Both ends stand at floor height because this doorway has rooms on either side; the
        // longer strides put its end nodes well into those rooms.
        Doorway(g, "house.inner", FarmhouseHouse.InnerDoor, -east, 2.7f, 3.7f, f);
        // The inner doorway's "out" side is the stair hall, its "in" side the living room.
        Links(g, "house.front.in", "house.inner.out", "house.side.in");
        g.Link("house.inner.out", "house.side.in");
        g.Link("house.inner.in", "house.back.in");

        // Round the outside.
        Node(g, "house.sw", -32f, Grass, 2f);
        Node(g, "house.se", -14f, Paved, 1.5f);
        Node(g, "house.w", -32f, Grass, 9f);
        Node(g, "house.nw", -32f, Grass, 16f);
        Node(g, "house.n", -23f, Grass, 16f);
        Node(g, "house.ne", -14f, Grass, 16f);
        Node(g, "house.e", -14f, Grass, 9f);
        // Runs clockwise from the south-west corner past the back and side doors. It is left open
        // along the front, where yard.cw and yard.w close the way round to house.sw.
        Chain(g, "house.sw", "house.w", "house.nw", "house.back.out", "house.n", "house.ne", "house.side.out", "house.e", "house.se", "yard.cw");
        Links(g, "house.front.out", "yard.cw", "yard.w");
        Links(g, "house.sw", "yard.w", "west.s");
        Links(g, "house.w", "west.s", "west.n");
        Links(g, "house.nw", "west.n");
        // A straight way along the east wall for walkers who have no business at the side door,
        // whose outer node the chain above passes through.
        g.Link("house.ne", "house.e");
        Links(g, "north.w", "house.ne", "house.n");

        // The stair and the upper floor.
        float x = FarmhouseHouse.StairX, slope = (up - f) / (FarmhouseHouse.StairTopZ - FarmhouseHouse.StairBottomZ);
        float midZ = 9.3f;
        Node(g, "stair.bottom", x, f, FarmhouseHouse.StairBottomZ - 0.6f, NavNodeKind.Stair);
        // Height by linear interpolation along the flight: the distance climbed from StairBottomZ
        // times the slope, added to the ground floor. At StairBottomZ that gives f and at
        // StairTopZ it gives up, so the node stays on the stair's line if midZ is changed between
        // them.
        Node(g, "stair.mid", x, f + (midZ - FarmhouseHouse.StairBottomZ) * slope, midZ, NavNodeKind.Stair);
        Node(g, "stair.top", x, up, FarmhouseHouse.StairTopZ + 0.05f, NavNodeKind.Stair);
        // A body's width onto the floor before turning: sooner, the hole's railing catches the walker.
        Node(g, "stair.landing", x, up, FarmhouseHouse.StairTopZ + 0.6f, NavNodeKind.Stair);
        Chain(g, "house.front.in", "stair.bottom", "stair.mid", "stair.top");
        Node(g, "up.ne", -18.8f, up, 12.9f);
        Node(g, "up.e", -20f, up, 9f);
        Node(g, "up.se", -20f, up, 5.4f);
        Node(g, "up.c", -23f, up, 9f);
        Node(g, "up.nw", -26f, up, 12f);
        Node(g, "up.sw", -26f, up, 6f);
        // Naming up.ne twice closes the ring round the upper floor, with the landing as its
        // entrance; up.c then cuts across the middle.
        Chain(g, "stair.top", "stair.landing", "up.ne", "up.e", "up.se", "up.sw", "up.nw", "up.ne");
        Links(g, "up.c", "up.e", "up.nw", "up.sw");

        // The stand: the west half of the upper floor, some ten metres from where the stair, the one way up, arrives.
        g.HoldWatch = new Vector3(x, up + 0.8f, FarmhouseHouse.StairTopZ);
        // One line across the room, so that nobody stands in another's line of fire.
        foreach (float hz in new[] { 5.2f, 6.35f, 7.5f, 8.65f, 9.8f, 10.95f, 12.1f, 13.25f })
            g.HoldSpots.Add(new Vector3(-27.2f, up, hz));
        // Runs when the graph holds the outdoor and house nodes and the hold spots are set, but
        // before the barn, shed and tower are added, so the plan cannot draw on their nodes yet.
        FarmhouseBarricades.Plan(g);
    }

    private static void Barn(NavGraph g)
    {
        const float f = FarmhouseBarn.Ground, loft = FarmhouseBarn.Loft;
        Vector3 north = Vector3.UnitZ, east = Vector3.UnitX;
        Doorway(g, "barn.cart", FarmhouseBarn.CartDoor, north, 1.4f, 1.6f, Paved);
        Doorway(g, "barn.side", FarmhouseBarn.SideDoor, east, 1.4f, 1.4f, Grass);
        Doorway(g, "barn.back", FarmhouseBarn.BackDoor, -north, 1.4f, 1.4f, Grass);
        // Shifting the door back by 0.05 cancels the nudge Doorway gives its middle node, which so
        // lands on the stall door itself. The end nodes come out even: 1.3 + 0.05 before the door
        // and 1.4 - 0.05 behind it, 1.35 each way.
        Doorway(g, "barn.stall.w", FarmhouseBarn.StallDoorW - north * 0.05f, north, 1.3f, 1.4f, f);
        Doorway(g, "barn.stall.e", FarmhouseBarn.StallDoorE - north * 0.05f, north, 1.3f, 1.4f, f);

        Node(g, "barn.mid", 20f, f, 8f);
        Node(g, "barn.stalls", 20f, f, 17.5f);
        Links(g, "barn.mid", "barn.cart.in", "barn.side.in", "barn.stall.w.out", "barn.stall.e.out");
        g.Link("barn.side.in", "barn.stall.w.out");
        Links(g, "barn.stalls", "barn.stall.w.in", "barn.stall.e.in", "barn.back.in");
        // Lets a walker go between the west stall door and the back door without turning in to
        // barn.stalls.
        g.Link("barn.stall.w.in", "barn.back.in");

        // Up the ladder to the loft.
        Vector3 foot = FarmhouseBarn.LadderFoot;
        // The foot node stands 0.6 in front of the rails and the top node 0.7 in from the loft's
        // edge, both at the ladder's x, so the climb runs straight ahead.
        Node(g, "barn.ladder", foot.X, f, foot.Z - 0.6f, NavNodeKind.LadderBottom);
        Node(g, "loft.edge", foot.X, loft, FarmhouseBarn.LoftEdgeZ + 0.7f, NavNodeKind.LadderTop);
        Node(g, "loft.w", 16f, loft, 16f);
        Node(g, "loft.e", 24f, loft, 16f);
        Node(g, "loft.n", 20f, loft, 19.5f);
        Chain(g, "barn.mid", "barn.ladder", "loft.edge");
        Chain(g, "loft.edge", "loft.w", "loft.n", "loft.e", "loft.edge");

        // Round the outside.
        Node(g, "barn.sw", 10f, Paved, 0f);
        Node(g, "barn.w", 10f, Grass, 14f);
        Node(g, "barn.nw", 10f, Grass, 24f);
        Node(g, "barn.ne", 30f, Grass, 24f);
        Node(g, "barn.e", 30f, Grass, 12f);
        Node(g, "barn.se", 30f, Grass, 0f);
        // A closed ring that takes in the outer nodes of the side, back and cart doors, so each
        // door can be reached from either direction.
        Chain(g, "barn.sw", "barn.side.out", "barn.w", "barn.nw", "barn.back.out", "barn.ne", "barn.e", "barn.se", "barn.cart.out", "barn.sw");
        g.Link("barn.sw", "yard.ce");
        g.Link("barn.cart.out", "yard.e");
        Links(g, "barn.nw", "north.w", "north.c");
        Links(g, "east.n", "barn.ne", "barn.e");
        Links(g, "east.c", "barn.se", "barn.e");
    }

    private static void Shed(NavGraph g)
    {
        Doorway(g, "shed.door", FarmhouseShed.Door, -Vector3.UnitZ, 1.4f, 1.4f, Paved);
        Node(g, "shed.c", 20f, FarmhouseShed.Ground, -26f);
        g.Link("shed.door.in", "shed.c");
        // The corner nodes stand 2 m outside the shed's bounds: x 14 and 26 against walls at 16
        // and 24, z -20 and -32 against -22 and -30.
        Node(g, "shed.nw", 14f, Grass, -20f);
        Node(g, "shed.ne", 26f, Grass, -20f);
        Node(g, "shed.sw", 14f, Grass, -32f);
        Node(g, "shed.se", 26f, Grass, -32f);
        Chain(g, "shed.nw", "shed.door.out", "shed.ne", "shed.se", "shed.sw", "shed.nw");
        Links(g, "shed.door.out", "yard.e");
        g.Link("shed.nw", "yard.ce");
        g.Link("shed.ne", "east.s");
    }

    private static void Tower(NavGraph g)
    {
        Vector3 c = FarmhouseTower.Center, foot = FarmhouseTower.LadderFoot;
        const float top = FarmhouseTower.Platform;
        // With the centre at z -24 the rails stand at -27.62, so this node is at -28.62 on the
        // grass and the top node at -27, half a metre inside the platform's south edge.
        Node(g, "tower.ladder", foot.X, Grass, foot.Z - 1f, NavNodeKind.LadderBottom);
        Node(g, "tower.top", foot.X, top, c.Z - FarmhouseTower.HalfSize + 0.5f, NavNodeKind.LadderTop);
        g.Link("tower.ladder", "tower.top");
        const float p = 2.6f;
        // The ring runs 2.6 from the centre, between the tank's radius of 1.7 and the railing at
        // 3.47, leaving about 0.9 on either side. No link joins opposite corners, as it would pass
        // through the tank.
        Node(g, "tower.p.sw", c.X - p, top, c.Z - p);
        Node(g, "tower.p.se", c.X + p, top, c.Z - p);
        Node(g, "tower.p.nw", c.X - p, top, c.Z + p);
        Node(g, "tower.p.ne", c.X + p, top, c.Z + p);
        Chain(g, "tower.top", "tower.p.sw", "tower.p.nw", "tower.p.ne", "tower.p.se", "tower.top");

        Node(g, "tower.sw", c.X - 6f, Grass, c.Z - 6f);
        Node(g, "tower.se", c.X + 6f, Grass, c.Z - 6f);
        Node(g, "tower.w", c.X - 6f, Grass, c.Z);
        Node(g, "tower.e", c.X + 6f, Grass, c.Z);
        Node(g, "tower.n", c.X, Grass, c.Z + 6.5f);
        Chain(g, "tower.sw", "tower.ladder", "tower.se", "tower.e", "tower.n", "tower.w", "tower.sw");
        // The gap lies on the ladder's side, so it links to the three southern nodes; the yard,
        // house and west field join at the other sides.
        Links(g, "gap.w", "tower.sw", "tower.ladder", "tower.se");
        Links(g, "tower.n", "yard.w", "house.sw");
        Links(g, "tower.e", "yard.w");
        g.Link("tower.w", "west.s");
    }
}
