namespace Gravemoths.Game;

/// <summary>
/// A map's walking graph for bots: nodes where a body can stand, and undirected links along which the
/// straight way is walkable (or, between a ladder's foot and top, climbable). A scene builds one and the
/// scene's walkers ask it for paths; the instance of the current device is <see cref="Current"/>.
/// </summary>
public sealed class NavGraph : Behaviour
{
    private static readonly DeviceLocal<NavGraph> current = new();

    /// <summary>The graph of the scene loaded on the current device, if it has one.</summary>
    public static NavGraph? Current => current.Value;

    /// <summary>Each metre of ladder counts as this many metres of walking.</summary>
    public float ClimbCost = 2f;
    /// <summary>Height differences count this many times over when finding the nearest node, so a walker upstairs finds an upstairs node.</summary>
    public float VerticalWeight = 4f;
    /// <summary>What blocks the straight way from a walker to a node: the static map, not props or bodies.</summary>
    public int SightMask = Layers.Mask(Layers.Default);
    /// <summary>How far above a node's floor point a sight line aims.</summary>
    public float SightHeight = 0.6f;
    /// <summary>
    /// How wide a sight line is: a thin line slips between the rails of a fence that no body gets through.
    /// A little under a body's radius, so a walker against a wall still sees along it.
    /// </summary>
    public float SightRadius = 0.25f;
    /// <summary>How many of the nearest nodes are tried for a clear line before settling for the nearest.</summary>
    public int SightCandidates = 8;

    /// <summary>Where survivors make their stand together in a wave: spots that cover the one way in (empty when the map has none).</summary>
    public readonly List<Vector3> HoldSpots = new();
    /// <summary>The point the holders watch: where the attackers come into view.</summary>
    public Vector3 HoldWatch;
    /// <summary>The barricades the holders build, in the order they are handed out (empty when the map has none).</summary>
    public readonly List<BarricadeJob> Barricades = new();
    /// <summary>Inside the held building: a survivor outside it when its doorways are barred is shut out.</summary>
    public Bounds HoldArea;

    private readonly List<NavNode> nodes = new();
    private readonly List<NavLink> links = new();
    private readonly List<List<int>> neighbours = new();
    private readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);

    public IReadOnlyList<NavNode> Nodes => nodes;
    public IReadOnlyList<NavLink> Links => links;

    public override void Awake() => current.Value = this;

    public override void OnDestroy()
    {
        if (current.Value == this) current.Value = null;
    }

    /// <summary>Adds a node; names are unique, and a node without one is called after its index.</summary>
    public int Add(Vector3 position, NavNodeKind kind = NavNodeKind.Ground, string? name = null)
    {
        int index = nodes.Count;
        name ??= "#" + index;
        if (!byName.TryAdd(name, index)) throw new ArgumentException($"a node is already called '{name}'", nameof(name));
        nodes.Add(new NavNode(position, kind, name));
        neighbours.Add(new List<int>(4));
        return index;
    }

    /// <summary>Links two nodes both ways; false when they already were.</summary>
    public bool Link(int a, int b)
    {
        if ((uint)a >= (uint)nodes.Count || (uint)b >= (uint)nodes.Count) throw new ArgumentOutOfRangeException(a < 0 || a >= nodes.Count ? nameof(a) : nameof(b));
        if (a == b) throw new ArgumentException("a node cannot link to itself");
        if (neighbours[a].Contains(b)) return false;
        links.Add(new NavLink(a, b));
        neighbours[a].Add(b);
        neighbours[b].Add(a);
        return true;
    }

    public bool Link(string a, string b) => Link(IndexOf(a), IndexOf(b));

    /// <summary>The node with that name; throws when there is none.</summary>
    public int IndexOf(string name) => byName.TryGetValue(name, out int i) ? i : throw new KeyNotFoundException($"no node '{name}'");

    public bool TryFind(string name, out int index) => byName.TryGetValue(name, out index);

    public IReadOnlyList<int> Neighbours(int node) => neighbours[node];

    /// <summary>The nearest node, height weighed by <see cref="VerticalWeight"/>; -1 for an empty graph.</summary>
    public int Nearest(Vector3 point)
    {
        int best = -1;
        float bestCost = float.PositiveInfinity;
        for (int i = 0; i < nodes.Count; i++)
        {
            float c = Reach(point, nodes[i].Position);
            if (c < bestCost) { bestCost = c; best = i; }
        }
        return best;
    }

    /// <summary>
    /// The nearest node that <paramref name="point"/> sees over the static map (a walker in a room gets a
    /// node in that room, not the closer one behind the wall); the plain nearest when none of the nearest
    /// few is in sight. Needs the device's physics, so call it with the device current.
    /// </summary>
    public int NearestReachable(Vector3 point)
    {
        if (nodes.Count == 0) return -1;
        var order = new List<int>(nodes.Count);
        for (int i = 0; i < nodes.Count; i++) order.Add(i);
        order.Sort((a, b) => Reach(point, nodes[a].Position).CompareTo(Reach(point, nodes[b].Position)));
        int tries = Math.Min(SightCandidates, order.Count);
        for (int k = 0; k < tries; k++)
        {
            Vector3 target = nodes[order[k]].Position + new Vector3(0f, SightHeight, 0f);
            if (Clear(point, target)) return order[k];
        }
        return order[0];
    }

    /// <summary>Whether a body-wide line from one point to another passes the static map.</summary>
    public bool Clear(Vector3 from, Vector3 to)
    {
        Vector3 way = to - from;
        float length = way.Length();
        if (length < 1e-4f) return true;
        return !Physics.SphereCast(from, SightRadius, way / length, out _, length, SightMask, QueryTriggerInteraction.Ignore);
    }

    /// <summary>
    /// The cheapest chain of nodes from <paramref name="start"/> to <paramref name="goal"/> (A*, climbs costing
    /// <see cref="ClimbCost"/> per metre), both ends included; empty when no links join them.
    /// </summary>
    public List<int> PathNodes(int start, int goal)
    {
        var path = new List<int>();
        if ((uint)start >= (uint)nodes.Count || (uint)goal >= (uint)nodes.Count) return path;
        var cost = new float[nodes.Count];
        var from = new int[nodes.Count];
        var done = new bool[nodes.Count];
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(from, -1);
        cost[start] = 0f;
        var open = new PriorityQueue<int, float>();
        open.Enqueue(start, Distance(start, goal));
        while (open.TryDequeue(out int n, out _))
        {
            if (done[n]) continue;
            if (n == goal) break;
            done[n] = true;
            foreach (int m in neighbours[n])
            {
                if (done[m]) continue;
                float step = Distance(n, m) * (IsClimb(n, m) ? ClimbCost : 1f);
                float c = cost[n] + step;
                if (c >= cost[m]) continue;
                cost[m] = c;
                from[m] = n;
                open.Enqueue(m, c + Distance(m, goal));
            }
        }
        if (float.IsPositiveInfinity(cost[goal])) return path;
        for (int n = goal; n != -1; n = from[n]) path.Add(n);
        path.Reverse();
        return path;
    }

    /// <summary>The node chain from the node nearest in sight of <paramref name="from"/> to the one nearest in sight of <paramref name="to"/>.</summary>
    public List<int> PathNodes(Vector3 from, Vector3 to) => PathNodes(NearestReachable(from), NearestReachable(to));

    /// <summary>
    /// Waypoints from <paramref name="from"/> to <paramref name="to"/>: the floor points of the node chain, then
    /// <paramref name="to"/> itself. Empty when the graph has no way between them. A walker reads the kinds
    /// of the nodes through <see cref="PathNodes(Vector3, Vector3)"/> to know where to climb.
    /// </summary>
    public List<Vector3> Path(Vector3 from, Vector3 to)
    {
        List<int> chain = PathNodes(from, to);
        var points = new List<Vector3>(chain.Count + 1);
        foreach (int n in chain) points.Add(nodes[n].Position);
        if (points.Count > 0) points.Add(to);
        return points;
    }

    /// <summary>How many separate islands the links leave; 1 when every node reaches every other.</summary>
    public int CountIslands()
    {
        var seen = new bool[nodes.Count];
        var stack = new Stack<int>();
        int islands = 0;
        for (int s = 0; s < nodes.Count; s++)
        {
            if (seen[s]) continue;
            islands++;
            seen[s] = true;
            stack.Push(s);
            while (stack.Count > 0)
                foreach (int m in neighbours[stack.Pop()])
                    if (!seen[m]) { seen[m] = true; stack.Push(m); }
        }
        return islands;
    }

    private bool IsClimb(int a, int b) => new NavLink(a, b).IsClimb(nodes);

    private float Distance(int a, int b) => Vector3.Distance(nodes[a].Position, nodes[b].Position);

    private float Reach(Vector3 p, Vector3 node)
    {
        Vector3 d = node - p;
        d.Y *= VerticalWeight;
        return d.LengthSquared();
    }
}
