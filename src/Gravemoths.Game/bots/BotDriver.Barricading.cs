namespace Gravemoths.Game;

/// <summary>
/// Barricades, as a bot plays them through the same keys a person presses. Outside a wave, each survivor
/// takes its own pieces of the map's barricade plan (by its place in the room): it carries a heavy prop into
/// or across a doorway of the held building, or lays a board over one and nails the board into it, so the
/// two hold each other; between times it mends worn barricades with the hammer. A zombie whose way is
/// barred by a prop claws through it.
/// </summary>
public sealed partial class BotDriver
{
    /// <summary>How close a heavy prop must stand to its planned spot to count as barring the doorway.</summary>
    public const float BlockerTolerance = 0.6f;
    /// <summary>Mended once a nailed prop has lost this share of its health.</summary>
    public const float RepairBelow = 0.8f;
    public const float PropSearchRadius = 35f;
    /// <summary>Seconds before a wave when the builders leave off and go to the stand.</summary>
    public const float BackToStandSeconds = 30f;
    /// <summary>Seconds before the first wave when a doorway is barred even with a survivor still outside.</summary>
    public const float BarAnywaySeconds = 75f;
    /// <summary>Seconds a board is held waiting for its blocker before the bot gives up on it.</summary>
    public const float MaxWait = 70f;
    /// <summary>Seconds into a break before a bot takes on jobs the plan gave to others.</summary>
    public const float HelpAfterSeconds = 25f;
    /// <summary>The shortest carry point that still reaches a spot on the floor from a standing eye.</summary>
    public const float MinCarryReach = 1.35f;
    /// <summary>How near the eye a zombie bot comes to the prop it claws, well within the claw's reach.</summary>
    public const float ClawReach = 1.1f;
    /// <summary>Nails driven into each board.</summary>
    public const int NailsPerCover = 3;

    private enum BuildStep { Choose, Fetch, Place, Park, Nail, Mend }

    private BuildStep build = BuildStep.Choose;
    private BarricadeJob? job;
    private Vector3 doorwayAt, sideAt, inward;
    private bool atSide, carriedLengthwise, waited, approached;
    private float lengthwiseUntil, waitUntil, calmSince, nextETap, parkBy;
    private Prop? buildProp;
    /// <summary>Where the prop lay when the bot went for it: moved on since, someone else has it.</summary>
    private Vector3 fetchFrom;
    private float stepUntil;
    private int nailTries;
    private float atSpotSince = -1f;
    private float nextTapAt;
    private float nextChoice;
    /// <summary>Jobs given up on in this phase of the match, and the phase.</summary>
    private readonly HashSet<BarricadeJob> givenUp = new();
    private (int, int) givenUpIn;
    /// <summary>Where the planned props lay when the bot first looked: one that moved since has been taken.</summary>
    private readonly Dictionary<Prop, Vector3> firstSeen = new();
    /// <summary>Props the bot gave up reaching; it looks for others.</summary>
    private readonly HashSet<Prop> unreachable = new();

    /// <summary>Whether the last look for barricade work found some: until it finds none, the stand waits.</summary>
    private bool workLeft = true;

    /// <summary>What the bot builds now, for logs and tests.</summary>
    public string BuildState => build.ToString();
    /// <summary>The step, its doorway and its prop, for logs.</summary>
    public string BuildText => $"{build} {job?.Doorway} {job?.Role} {buildProp?.name}";

    /// <summary>A barricade under way and no zombie near: the guns wait, so the two do not fight over the held item.</summary>
    private bool Building(RigidbodyFirstPersonController me) => build != BuildStep.Choose && Nearest(me, Tags.Zombie, 30f) == null;

    private static bool Calm(GameSetup? gs) => gs is { GameStarted: true } && gs.nextRound == gs.round + 1;

    /// <summary>One frame of barricade work for a survivor with no zombie near; false when there is none to do.</summary>
    private bool Barricade(RigidbodyFirstPersonController me, InputState input)
    {
        bool calm = Calm(GameSetup.GS);
        // With a stand to get back to, the work between waves ends in time to be on the spot when the next
        // one comes (the preparation is long, and the first zombies come from the fields).
        if (calm && HoldSpot() != null && GameSetup.GS is { round: > 0, time: < BackToStandSeconds }) calm = false;
        // Nor does it start while the last wave's zombies are still about: they are met from the stand.
        if (calm && build == BuildStep.Choose && HoldSpot() != null && Nearest(me, Tags.Zombie, 25f) != null) calm = false;
        if (!calm && build is not BuildStep.Mend)
        {
            // A wave: whatever is in the hands goes down, and only mending goes on.
            if (me.holding) TapE(input);
            build = BuildStep.Choose;
        }
        // A prop just let go is still in the hands until the body has seen the tap.
        if (build == BuildStep.Choose && me.holding && Time.time < nextETap) return true;
        if (build == BuildStep.Choose)
        {
            // Looking for work walks every prop of the map: twice a second is often enough.
            if (Time.time < nextChoice) return false;
            nextChoice = Time.time + 0.5f;
            workLeft = ChooseWork(me, calm);
            if (!workLeft) return false;
        }
        if (Time.time > stepUntil) { Abandon(me, input); return false; }

        // The primary button drops a carried prop and makes the hammer's blow a repair: held only to mend.
        if (build != BuildStep.Mend) Attack(input, false);
        switch (build)
        {
            case BuildStep.Fetch:
                Fetch(me, input);
                break;
            case BuildStep.Place:
                Place(me, input);
                break;
            case BuildStep.Park:
                Park(me, input);
                break;
            case BuildStep.Nail:
                NailCover(me, input);
                break;
            case BuildStep.Mend:
                Mend(me, input);
                break;
        }
        return true;
    }

    private void Begin(BuildStep step, float seconds)
    {
        build = step;
        stepUntil = Time.time + seconds;
    }

    private void Abandon(RigidbodyFirstPersonController me, InputState input)
    {
        Note($"gave up {build} holding={me.holding} at {me.transform.position} side {atSide} lengthwise {carriedLengthwise} route {RouteText}");
        if (build is BuildStep.Fetch && buildProp != null) unreachable.Add(buildProp);
        else if (job != null && build is BuildStep.Place or BuildStep.Nail) givenUp.Add(job);
        if (me.holding) TapE(input);
        Attack(input, false);
        input.SetKey(KeyCode.Mouse1, false);
        input.SetKey(KeyCode.LeftAlt, false);
        build = BuildStep.Choose;
        buildProp = null;
        job = null;
    }

    private bool ChooseWork(RigidbodyFirstPersonController me, bool calm)
    {
        // In a wave the stand comes first: mending is for the breaks.
        if ((calm || HoldSpot() == null) && FindWorn(me) is { } worn)
        {
            job = null;
            buildProp = worn;
            Begin(BuildStep.Mend, 12f);
            return true;
        }
        if (!calm || NavGraph.Current is not { } graph) return false;
        if (GameSetup.GS is { } gs && (gs.round, gs.nextRound) != givenUpIn)
        {
            // A new break: what failed in the last one may work now.
            givenUpIn = (gs.round, gs.nextRound);
            calmSince = Time.time;
            givenUp.Clear();
            unreachable.Clear();
        }
        foreach (BarricadeJob j in graph.Barricades)
            if (PlannedProp(j) is { } planned) firstSeen.TryAdd(planned, planned.transform.position);
        foreach (BarricadeJob j in MyJobs(graph))
        {
            job = j;
            doorwayAt = graph.Nodes[graph.IndexOf(j.Doorway)].Position;
            sideAt = graph.Nodes[graph.IndexOf(j.Side)].Position;
            inward = Flat(sideAt - doorwayAt).normalized;
            if (Done(j)) continue;
            buildProp = PropFor(j);
            if (buildProp == null) { givenUp.Add(j); continue; }
            atSide = waited = approached = false;
            fetchFrom = buildProp.transform.position;
            Begin(BuildStep.Fetch, 30f);
            return true;
        }
        job = null;
        return false;
    }

    /// <summary>
    /// The plan's jobs this bot does: every n-th from its place among the room's n players and, once the
    /// others have had time to start theirs, the others' that nobody has started (a person's, say, who builds
    /// nothing). Jobs that can go ahead now come first; its own that wait on another's come last.
    /// </summary>
    private List<BarricadeJob> MyJobs(NavGraph graph)
    {
        (int rank, int count) = BuilderRank();
        List<BarricadeJob> jobs = graph.Barricades;
        bool help = Time.time - calmSince > HelpAfterSeconds;
        // Asked every frame by every bot: the lists are kept, so asking makes no garbage.
        myJobs.Clear();
        waitingJobs.Clear();
        otherJobs.Clear();
        for (int i = 0; i < jobs.Count; i++)
        {
            BarricadeJob j = jobs[i];
            if (givenUp.Contains(j)) continue;
            if (i % count == rank) (Startable(j) ? myJobs : waitingJobs).Add(j);
            else if (help && Untouched(j)) otherJobs.Add(j);
        }
        foreach (BarricadeJob j in otherJobs)
            if (Startable(j)) myJobs.Add(j);
        myJobs.AddRange(waitingJobs);
        return myJobs;
    }

    private readonly List<BarricadeJob> myJobs = new(), waitingJobs = new(), otherJobs = new();

    /// <summary>A job can go ahead once each part before it in its doorway stands or is on its way.</summary>
    private bool Startable(BarricadeJob j)
    {
        foreach (BarricadeJob b in NavGraph.Current!.Barricades)
        {
            if (b == j) break;
            if (b.Doorway == j.Doorway && !DoneInDoorway(b) && Untouched(b)) return false;
        }
        return true;
    }

    private bool DoneInDoorway(BarricadeJob b)
    {
        NavGraph g = NavGraph.Current!;
        (Vector3 d, Vector3 s, Vector3 i) = (doorwayAt, sideAt, inward);
        doorwayAt = g.Nodes[g.IndexOf(b.Doorway)].Position;
        sideAt = g.Nodes[g.IndexOf(b.Side)].Position;
        inward = Flat(sideAt - doorwayAt).normalized;
        bool done = Done(b);
        (doorwayAt, sideAt, inward) = (d, s, i);
        return done;
    }

    /// <summary>This player's place among the room's players by their numbers, and how many there are.</summary>
    private static (int rank, int count) BuilderRank()
    {
        if (!RoomService.HasInstance || RoomService.Instance is not { CurrentRoom: { } room, LocalPlayer: { } me }) return (0, 1);
        int rank = 0;
        foreach (RoomPlayer p in room.Players)
            if (p.ActorNumber < me.ActorNumber) rank++;
        return (rank, Math.Max(1, room.Players.Count));
    }

    /// <summary>A job whose planned prop nobody has carried yet (a carrier takes its identity over from the master).</summary>
    private bool Untouched(BarricadeJob j)
    {
        if (PlannedProp(j) is not { } p) return true;
        if (!firstSeen.TryGetValue(p, out Vector3 start)) firstSeen[p] = start = p.transform.position;
        return p.PV?.Owner is null or { IsMasterClient: true } && p.gameObject.layer != Layers.CarriedProp && Vector3.Distance(start, p.transform.position) < 0.3f;
    }

    // Searched many times a frame by every job check; one pass over the world per frame is enough.
    private readonly List<Prop> props = new();
    private int propsFrame = -1;

    private List<Prop> Props()
    {
        if (propsFrame != Time.frameCount)
        {
            EngineObject.FindObjectsOfType(props);
            propsFrame = Time.frameCount;
        }
        return props;
    }

    private Prop? PlannedProp(BarricadeJob j)
    {
        foreach (Prop p in Props())
            if (p.PV != null && p.PV.ViewID == j.PropView) return p;
        return null;
    }

    private Vector3 Spot(BarricadeJob j) => doorwayAt + inward * j.Inset;

    /// <summary>Whether the job's part of the barricade stands: a heavy prop on the spot, or its board nailed.</summary>
    private bool Done(BarricadeJob j)
    {
        if (j.Role == BarricadeRole.Blocker) return BlockerAt(Spot(j)) != null;
        Prop? own = PlannedProp(j);
        if (own is { nailed: true, IsBroken: false } && Vector3.Distance(Flat(own.transform.position), Flat(doorwayAt)) < 2f) return true;
        // Its board gone: a substitute counts once the doorway holds as many boards as the plan gives it up to this one.
        if (own is { IsBroken: false } && !own.nailed) return false;
        int wanted = 1;
        foreach (BarricadeJob b in NavGraph.Current!.Barricades)
        {
            if (b == j) break;
            if (b.Doorway == j.Doorway && b.Role == BarricadeRole.Cover) wanted++;
        }
        int boards = 0;
        foreach (Prop p in Props())
            if (Near(p, doorwayAt, 1.6f) && p.nailed && Thin(p)) boards++;
        return boards >= wanted;
    }

    private Prop? BlockerAt(Vector3 spot)
    {
        foreach (Prop p in Props())
            if (Near(p, spot, BlockerTolerance) && !Thin(p) && p.gameObject.layer != Layers.CarriedProp && MathF.Abs(p.transform.position.Y - spot.Y) < 1f) return p;
        return null;
    }

    /// <summary>The job's planned prop while it is free to take; else the nearest loose one of its kind.</summary>
    private Prop? PropFor(BarricadeJob j)
    {
        Prop? own = PlannedProp(j);
        // Its own prop, even when it stands in the doorway already but off its spot.
        if (own != null && (Takeable(own) || !own.nailed && !own.IsBroken && own.transform.childCount == 0 && !unreachable.Contains(own)
            && own.gameObject.layer != Layers.CarriedProp && Vector3.Distance(Flat(own.transform.position), Flat(doorwayAt)) < 1.5f)) return own;
        return NearestLoose(doorwayAt, heavy: j.Role == BarricadeRole.Blocker);
    }

    private bool Takeable(Prop p) => !p.nailed && !p.IsBroken && p.transform.childCount == 0 && !unreachable.Contains(p)
        && p.gameObject.layer != Layers.CarriedProp && !InSomeDoorway(p) && (!Barred() || NavGraph.Current!.HoldArea.Contains(p.transform.position));

    /// <summary>Some doorway of the plan is barred: what lies outdoors is out of reach now.</summary>
    /// <summary>
    /// Once a doorway has been barred in this break it counts as barred: a bot going out for a prop would
    /// only push a blocker that is not nailed yet out of its doorway.
    /// </summary>
    private bool Barred()
    {
        if (barredIn == givenUpIn) return true;
        if (NavGraph.Current is not { } g) return false;
        bool any = false;
        foreach (BarricadeJob b in g.Barricades)
            any = any || b.Role == BarricadeRole.Blocker
                && BlockerAt(g.Nodes[g.IndexOf(b.Doorway)].Position + Flat(g.Nodes[g.IndexOf(b.Side)].Position - g.Nodes[g.IndexOf(b.Doorway)].Position).normalized * b.Inset) != null;
        if (any) barredIn = givenUpIn;
        return any;
    }

    private (int, int) barredIn = (-1, -1), sealedIn = (-1, -1);
}
