/*
 * Checks path finding, nearest-node choice, linking and the current-graph lookup of NavGraph on
 * graphs whose answers can be worked out by hand. Most cases share one static device, and the
 * graphs made there are not destroyed, so each case works on the reference it got back rather than
 * on NavGraph.Current. The wall case and the current-graph case build devices of their own,
 * because they depend on what else the scene holds. Node indices follow the order of the Add
 * calls, and some checks use an index directly.
 */
namespace Gravemoths.Game.Tests.Map;

/// <summary>The walking graph's own rules, on small graphs drawn for each case.</summary>
public class NavGraphTests
{
    private static readonly Device device = new(new DeviceOptions { Name = "nav", Catalog = new Catalog() });

    /// <summary>
    /// A four-sided loop a(0,0) b(10,0) c(12,10) d(0,10), uneven so each pair has one shortest way, plus e far out at (30,0)
    /// linked to b only, and a lone node f.
    /// </summary>
    private static NavGraph Square() => device.Run(() =>
    {
        NavGraph g = new GameObject("Graph").AddComponent<NavGraph>();
        g.Add(new Vector3(0f, 0f, 0f), name: "a");
        g.Add(new Vector3(10f, 0f, 0f), name: "b");
        g.Add(new Vector3(12f, 0f, 10f), name: "c");
        g.Add(new Vector3(0f, 0f, 10f), name: "d");
        g.Add(new Vector3(30f, 0f, 0f), name: "e");
        g.Add(new Vector3(-50f, 0f, -50f), name: "f");
        // Lengths are a-b 10, b-c about 10.2, c-d 12, d-a 10 and b-e 20. So a to c is 20.2 by b
        // against 22 by d, and d to e is 40 by a against 42.2 by c. With c at (10,10) both pairs
        // would be ties and the expected paths arbitrary.
        g.Link("a", "b"); g.Link("b", "c"); g.Link("c", "d"); g.Link("d", "a"); g.Link("b", "e");
        return g;
    });

    /// <summary>
    /// An empty path joins to an empty string, which is how the rows below express "no path".
    /// </summary>
    private static string Names(NavGraph g, List<int> path) => string.Join(" ", path.Select(i => g.Nodes[i].Name));

    [Theory]
    [InlineData("a", "c", "a b c")]
    [InlineData("a", "e", "a b e")]
    [InlineData("d", "e", "d a b e")]
    [InlineData("c", "c", "c")]
    [InlineData("a", "f", "")]
    [InlineData("f", "a", "")]
    public void Paths_take_the_shortest_chain_or_none(string from, string to, string expected)
    {
        NavGraph g = Square();
        Assert.Equal(expected, Names(g, g.PathNodes(g.IndexOf(from), g.IndexOf(to))));
    }

    [Fact]
    public void A_climb_costs_more_than_walking_the_same_distance()
    {
        var g = device.Run(() =>
        {
            // The way round is 3 + 4.47 + 3.61, about 11.1 m. The 4 m ladder costs 8 at the first
            // setting and 12 at a ClimbCost of 3. The stair link has to count as plain walking: at
            // three times its length the way round would cost about 20 and the ladder would still
            // win.
            NavGraph n = new GameObject("Graph").AddComponent<NavGraph>();
            n.Add(new Vector3(0f, 0f, 0f), NavNodeKind.LadderBottom, "foot");
            n.Add(new Vector3(0f, 4f, 0f), NavNodeKind.LadderTop, "top");
            n.Add(new Vector3(3f, 0f, 0f), NavNodeKind.Stair, "stair.bottom");
            n.Add(new Vector3(3f, 4f, 2f), NavNodeKind.Stair, "stair.top");
            n.Link("foot", "top"); n.Link("foot", "stair.bottom"); n.Link("stair.bottom", "stair.top"); n.Link("stair.top", "top");
            return n;
        });
        // Up the ladder is 4 m, round by the stair about 10.5 m: at twice the cost per metre the ladder still wins...
        Assert.Equal("foot top", Names(g, g.PathNodes(0, 1)));
        // ...and at three times it no longer does.
        device.Run(() => g.ClimbCost = 3f);
        // The cost was changed after the links were made, so it has to be applied during the
        // search and not stored by Link.
        Assert.Equal("foot stair.bottom stair.top top", Names(g, g.PathNodes(0, 1)));
    }

    [Fact]
    public void The_nearest_node_is_looked_for_on_the_same_floor_first()
    {
        var g = device.Run(() =>
        {
            NavGraph n = new GameObject("Graph").AddComponent<NavGraph>();
            n.Add(new Vector3(0f, 0f, 0f), name: "below");
            n.Add(new Vector3(5f, 3.2f, 0f), name: "upstairs");
            return n;
        });
        // Standing upstairs right above "below": 3.2 m from it, 5 m from the node on the own floor.
        Assert.Equal("upstairs", g.Nodes[g.Nearest(new Vector3(0f, 3.2f, 0f))].Name);
        // Here "below" is 1 m away and level with the point, while "upstairs" is about 5.1 m off,
        // so height and distance agree.
        Assert.Equal("below", g.Nodes[g.Nearest(new Vector3(1f, 0f, 0f))].Name);
    }

    [Fact]
    public void A_path_of_points_ends_at_the_goal_itself_and_an_impossible_one_is_empty()
    {
        NavGraph g = Square();
        Vector3 goal = new(12.5f, 0f, 10.4f);
        // The start is nearest to a and the goal nearest to c. The result begins at a node, not at
        // the start point, and the goal is added after the last node.
        List<Vector3> points = device.Run(() => g.Path(new Vector3(0.2f, 0f, -0.3f), goal));
        Assert.Equal([g.Nodes[0].Position, g.Nodes[1].Position, g.Nodes[2].Position, goal], points);
        // This goal is 1 m from f, which has no links, so neither a partial way nor a straight
        // line to the goal may come back.
        Assert.Empty(device.Run(() => g.Path(new Vector3(0.2f, 0f, 0f), new Vector3(-49f, 0f, -50f))));
    }

    [Fact]
    public void An_empty_graph_has_no_nearest_node_and_no_path()
    {
        NavGraph g = device.Run(() => new GameObject("Graph").AddComponent<NavGraph>());
        // With no nodes the index is -1, so callers must test it before indexing Nodes.
        Assert.Equal(-1, g.Nearest(Vector3.Zero));
        Assert.Equal(-1, device.Run(() => g.NearestReachable(Vector3.Zero)));
        Assert.Empty(device.Run(() => g.Path(Vector3.Zero, Vector3.One)));
    }

    [Fact]
    public void Links_are_undirected_and_made_once()
    {
        NavGraph g = Square();
        // The a-b link already exists, so the reversed pair reports false and the count stays at
        // the five links Square made.
        Assert.False(g.Link("b", "a"));
        Assert.Equal(5, g.Links.Count);
        Assert.Contains(g.IndexOf("a"), g.Neighbours(g.IndexOf("b")));
        Assert.Contains(g.IndexOf("b"), g.Neighbours(g.IndexOf("a")));
        Assert.Throws<ArgumentException>(() => g.Link("c", "c"));
        Assert.Throws<ArgumentException>(() => g.Add(Vector3.Zero, name: "a"));
        Assert.Throws<KeyNotFoundException>(() => g.Link("a", "nowhere"));
    }

    [Fact]
    public void Islands_are_counted_by_links()
    {
        NavGraph g = Square();
        Assert.Equal(2, g.CountIslands());
        g.Link("f", "d");
        Assert.Equal(1, g.CountIslands());
    }

    [Fact]
    public void The_nearest_node_in_sight_is_preferred_to_a_closer_one_behind_a_wall()
    {
        var d = new Device(new DeviceOptions { Name = "walls", Catalog = new Catalog() });
        var g = d.Run(() =>
        {
            // A wall along x = 1 between the walker and the closer node.
            MapKit.Block(null, "Wall", new Vector3(1f, 1.5f, 0f), new Vector3(0.3f, 3f, 10f), Color.white);
            NavGraph n = new GameObject("Graph").AddComponent<NavGraph>();
            n.Add(new Vector3(2f, 0f, 0f), name: "behind the wall");
            n.Add(new Vector3(-3f, 0f, 0f), name: "in the room");
            return n;
        });
        d.Step(0.02f);
        Vector3 walker = new(0f, 0.8f, 0f);
        // The walker is about 2.2 m from the hidden node and 3.1 m from the open one, so distance
        // alone picks the wrong side of the wall and only NearestReachable corrects it.
        Assert.Equal("behind the wall", g.Nodes[g.Nearest(walker)].Name);
        Assert.Equal("in the room", g.Nodes[d.Run(() => g.NearestReachable(walker))].Name);
    }

    [Fact]
    public void The_graph_of_the_loaded_scene_is_the_current_one_until_it_goes()
    {
        var d = new Device(new DeviceOptions { Name = "other", Catalog = new Catalog() });
        NavGraph g = d.Run(() => new GameObject("Graph").AddComponent<NavGraph>());
        Assert.Same(g, d.Run(() => NavGraph.Current));
        // Current belongs to a device: whatever the shared one holds, it must not be the graph
        // made on the other.
        Assert.NotSame(g, device.Run(() => NavGraph.Current));
        d.Run(() => EngineObject.Destroy(g.gameObject));
        // The step lets the destruction take effect before Current is read again.
        d.Step(0.02f);
        Assert.Null(d.Run(() => NavGraph.Current));
    }
}
