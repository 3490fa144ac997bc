/*
 * Holds the hand-placed walking graph to the geometry of the built farm. Some tests check the
 * graph's own data: nodes on floors, links free of obstacles, doorways with room, ladder feet
 * joined to tops. The others ask it for ways and check the nodes or points that come back. The
 * FarmWorld is shared through the class fixture and stays unchanged; physics queries and path
 * searches run inside farm.Get, while plain node data is read directly.
 */
namespace Gravemoths.Game.Tests.Map;

/// <summary>The farm's walking graph against the map it was drawn for.</summary>
public class FarmNavTests(FarmWorld farm) : IClassFixture<FarmWorld>
{
    private NavGraph Nav => farm.Nav;

    /// <summary>
    /// Turns node indices into a readable route for failure messages.
    /// </summary>
    private string Describe(IEnumerable<int> path) => string.Join(" > ", path.Select(i => Nav.Nodes[i].Name));

    [Fact]
    public void Every_node_reaches_every_other()
    {
        // A graph of a few nodes could also form a single island, so its size is checked first.
        Assert.True(Nav.Nodes.Count > 50, $"only {Nav.Nodes.Count} nodes");
        Assert.Equal(1, Nav.CountIslands());
    }

    /// <summary>A thin sight line slips between the rails of the road fence; a body-wide one does not.</summary>
    [Theory]
    [InlineData(-34f)]
    [InlineData(-28f)]
    [InlineData(-12f)]
    [InlineData(20f)]
    public void A_walker_just_south_of_the_road_fence_starts_its_way_on_its_own_side(float x)
    {
        // The point is 0.4 m on the low-z side of the fence, at about the height of a body's
        // centre. A node across the fence may well be nearer, and a walker sent there would push
        // against the rails.
        var at = new Vector3(x, 0.9f, FarmhouseGrounds.RoadFenceZ - 0.4f);
        NavNode first = farm.Get(() => Nav.Nodes[Nav.NearestReachable(at)]);
        Assert.True(first.Position.Z < FarmhouseGrounds.RoadFenceZ, $"from {at} the way starts at {first.Name} {first.Position}, behind the fence");
    }

    [Fact]
    public void Every_node_stands_on_a_tagged_surface_just_below_it()
    {
        // The order of the conditions matters: hit is read only after Floor has found something.
        // The ray starts half a metre above the node, and the floor may differ from it by 0.06 m,
        // so a node at 0.05 over ground at 0 passes and one at 0.1 fails.
        var bad = farm.Get(() => Nav.Nodes.Where(n =>
            !FarmWorld.Floor(n.Position + new Vector3(0f, 0.5f, 0f), out RaycastHit hit, 1f)
            || MathF.Abs(hit.point.Y - n.Position.Y) > 0.06f
            || !Tags.Surfaces.Contains(hit.transform.gameObject.tag)).Select(n => n.Name).ToList());
        Assert.True(bad.Count == 0, "nodes off the floor or on untagged ground: " + string.Join(", ", bad));
    }

    /// <summary>
    /// A body walks the straight way of every link: swept at knee and chest height with a little less than
    /// the body's radius, it meets no wall, fence or tree, nor any prop where the props wait at the start.
    /// </summary>
    [Fact]
    public void Every_walking_link_is_clear_of_the_map_and_of_the_props()
    {
        // Props share the mask with the map, so moving a prop's placement onto a link breaks this
        // test as well as moving a wall.
        int mask = Layers.Mask(Layers.Default, Layers.Prop);
        var blocked = farm.Get(() =>
        {
            var list = new List<string>();
            foreach (NavLink link in Nav.Links)
            {
                // A climb runs up a ladder past its ledge, so a walking body's sweep does not
                // apply to it.
                if (link.IsClimb(Nav.Nodes)) continue;
                Vector3 a = Nav.Nodes[link.A].Position, b = Nav.Nodes[link.B].Position;
                foreach (float h in new[] { 0.4f, 1.1f })
                {
                    // The sweep follows the slope between the nodes, so stair links are tested
                    // along their incline. With a radius of 0.25 the lower sphere covers 0.15 to
                    // 0.65 m above that line and the upper one 0.85 to 1.35 m; a sill under 0.15 m
                    // is let through.
                    Vector3 from = a + new Vector3(0f, h, 0f), along = b - a;
                    if (Physics.SphereCast(from, 0.25f, along, out RaycastHit hit, along.Length(), mask, QueryTriggerInteraction.Ignore))
                        list.Add($"{Nav.Nodes[link.A].Name} - {Nav.Nodes[link.B].Name} at {h} m: {hit.transform.name}");
                }
            }
            return list;
        });
        Assert.True(blocked.Count == 0, string.Join("\n", blocked));
    }

    /// <summary>Doorways a barricade can close and a body can pass: at least 1.2 m wide and 2.1 m high, measured from the graph's door nodes.</summary>
    [Fact]
    public void Every_doorway_is_wide_and_high_enough_to_walk_through()
    {
        var doors = Enumerable.Range(0, Nav.Nodes.Count).Where(i => Nav.Nodes[i].Kind == NavNodeKind.Door).ToList();
        Assert.True(doors.Count >= 9, $"{doors.Count} doorways");
        var tight = farm.Get(() =>
        {
            var list = new List<string>();
            foreach (int door in doors)
            {
                // A door node must have exactly two neighbours, one on each side, because the line
                // between them is what tells which way the doorway faces.
                IReadOnlyList<int> sides = Nav.Neighbours(door);
                Assert.Equal(2, sides.Count);
                Vector3 through = Nav.Nodes[sides[1]].Position - Nav.Nodes[sides[0]].Position;
                through.Y = 0f;
                // With height removed, the cross product gives the level direction along the wall:
                // a door walked along z is measured along x.
                Vector3 across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, through));
                Vector3 p = Nav.Nodes[door].Position;
                // Each side must be free for 0.6 m from the node, which makes 1.2 m together. The
                // node therefore has to stand near the middle: in a 1.3 m doorway, 0.1 m off
                // centre leaves 0.55 m on one side and fails.
                foreach (float h in new[] { 0.3f, 1.2f, 2.05f })
                    foreach (Vector3 side in new[] { across, -across })
                        if (Physics.Raycast(p + new Vector3(0f, h, 0f), side, 0.6f, FarmWorld.StaticMask, QueryTriggerInteraction.Ignore))
                            list.Add($"{Nav.Nodes[door].Name} narrower than 1.2 m at {h} m");
                // Starts 0.05 m up, clear of the floor, and reaches 2.05 m further, to 2.1 m.
                if (Physics.Raycast(p + new Vector3(0f, 0.05f, 0f), Vector3.UnitY, 2.05f, FarmWorld.StaticMask, QueryTriggerInteraction.Ignore))
                    list.Add($"{Nav.Nodes[door].Name} lower than 2.1 m");
            }
            return list;
        });
        Assert.True(tight.Count == 0, string.Join("\n", tight));
    }

    [Fact]
    public void Each_ladder_foot_climbs_to_one_top_above_it()
    {
        var feet = Enumerable.Range(0, Nav.Nodes.Count).Where(i => Nav.Nodes[i].Kind == NavNodeKind.LadderBottom).ToList();
        Assert.True(feet.Count >= 2);
        foreach (int foot in feet)
        {
            // A foot also has ordinary walking neighbours, so tops are picked out before they are
            // counted.
            var tops = Nav.Neighbours(foot).Where(n => Nav.Nodes[n].Kind == NavNodeKind.LadderTop).ToList();
            Assert.Single(tops);
            Vector3 d = Nav.Nodes[tops[0]].Position - Nav.Nodes[foot].Position;
            Assert.True(d.Y > 2.5f && new Vector2(d.X, d.Z).Length() < 2f, $"{Nav.Nodes[foot].Name}: top is {d} away");
        }
    }

    /// <summary>
    /// Each row holds an index into farm.Spawns, the goal node's name and the way up. Reordering
    /// the spawns changes what these rows test. Any way other than "stair" also serves as the
    /// prefix that the ladder foot's name must have.
    /// </summary>
    public static TheoryData<int, string, string> ClimbsAndStairs => new()
    {
        // From a field spawn up the barn's ladder to the loft.
        { 2, "loft.n", "barn" },
        { 5, "loft.w", "barn" },
        // Onto the water tower.
        { 9, "tower.p.ne", "tower" },
        // Up the farmhouse stair.
        { 0, "up.sw", "stair" },
        { 7, "up.ne", "stair" },
    };

    [Theory]
    [MemberData(nameof(ClimbsAndStairs))]
    public void Paths_up_go_by_the_ladder_or_the_stair(int spawn, string goal, string way)
    {
        // The goal is raised 0.8 m above the node, to where the centre of a body standing there
        // would be.
        Vector3 to = Nav.Nodes[Nav.IndexOf(goal)].Position + new Vector3(0f, 0.8f, 0f);
        List<int> path = farm.Get(() => Nav.PathNodes(farm.Spawns[spawn], to));
        Assert.NotEmpty(path);
        Assert.Equal(goal, Nav.Nodes[path[^1]].Name);
        string route = Describe(path);
        if (way == "stair")
        {
            // Keeps the stair nodes in the order walked, so the comparison fails if one is
            // skipped, repeated or taken out of turn.
            var stairs = path.Where(i => Nav.Nodes[i].Kind == NavNodeKind.Stair).Select(i => Nav.Nodes[i].Name).ToList();
            Assert.True(stairs.SequenceEqual(["stair.bottom", "stair.mid", "stair.top", "stair.landing"]), route);
            Assert.Contains(path, i => Nav.Nodes[i].Kind == NavNodeKind.Door);
        }
        else
        {
            int foot = path.FindIndex(i => Nav.Nodes[i].Kind == NavNodeKind.LadderBottom);
            // FindIndex gives -1 when the path has no ladder foot, and a foot could be the last
            // node, so both are ruled out before the next node is read. The top must follow the
            // foot directly.
            Assert.True(foot >= 0 && foot + 1 < path.Count && Nav.Nodes[path[foot + 1]].Kind == NavNodeKind.LadderTop, route);
            Assert.StartsWith(way, Nav.Nodes[path[foot]].Name);
        }
    }

    [Fact]
    public void Paths_down_from_the_loft_and_out_of_the_house_come_back_to_the_fields()
    {
        Vector3 loft = Nav.Nodes[Nav.IndexOf("loft.n")].Position + new Vector3(0f, 0.8f, 0f);
        Vector3 upstairs = Nav.Nodes[Nav.IndexOf("up.c")].Position + new Vector3(0f, 0.8f, 0f);
        foreach (Vector3 start in new[] { loft, upstairs })
        {
            List<Vector3> points = farm.Get(() => Nav.Path(start, farm.Spawns[3]));
            // More than three points also ensures that the second to last one exists.
            Assert.True(points.Count > 3);
            Assert.Equal(farm.Spawns[3], points[^1]);
            // The last point is the spawn itself, up in the air at spawn height, so the point
            // before it is the one that shows the way has come down to the ground.
            Assert.True(points[^2].Y < 0.1f);
        }
    }

    [Fact]
    public void A_walker_indoors_is_given_a_node_in_its_own_room()
    {
        // Against the living room's west wall: the node outside under the window is closer than any inside.
        Vector3 walker = new(-29.4f, 0.85f, 9f);
        // Proves the trap is there: by distance alone the outside node wins. If the graph changed
        // so that an inside node were nearest, the next check would no longer show anything.
        Assert.Equal("house.w", Nav.Nodes[Nav.Nearest(walker)].Name);
        Assert.Equal("house.inner.in", Nav.Nodes[farm.Get(() => Nav.NearestReachable(walker))].Name);
    }
}
