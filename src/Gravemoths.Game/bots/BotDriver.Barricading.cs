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
    private IEnumerable<BarricadeJob> MyJobs(NavGraph graph)
    {
        (int rank, int count) = BuilderRank();
        var jobs = graph.Barricades;
        var own = jobs.Where((j, i) => i % count == rank && !givenUp.Contains(j)).ToList();
        bool help = Time.time - calmSince > HelpAfterSeconds;
        var others = help ? jobs.Where((j, i) => i % count != rank && !givenUp.Contains(j) && Untouched(j)).ToList() : new List<BarricadeJob>();
        foreach (BarricadeJob j in own.Concat(others))
            if (Startable(j)) yield return j;
        foreach (BarricadeJob j in own)
            if (!Startable(j)) yield return j;
    }

    /// <summary>A job can go ahead once each part before it in its doorway stands or is on its way.</summary>
    private bool Startable(BarricadeJob j) =>
        NavGraph.Current!.Barricades.TakeWhile(b => b != j).Where(b => b.Doorway == j.Doorway).All(b => DoneInDoorway(b) || !Untouched(b));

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

    private static Prop? PlannedProp(BarricadeJob j)
    {
        foreach (Prop p in EngineObject.FindObjectsOfType<Prop>())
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
        var graph = NavGraph.Current!;
        int wanted = graph.Barricades.TakeWhile(b => b != j).Count(b => b.Doorway == j.Doorway && b.Role == BarricadeRole.Cover) + 1;
        return PropsNear(doorwayAt, 1.6f).Count(p => p.nailed && Thin(p)) >= wanted;
    }

    private static Prop? BlockerAt(Vector3 spot) =>
        PropsNear(spot, BlockerTolerance).FirstOrDefault(p => !Thin(p) && p.gameObject.layer != Layers.CarriedProp && MathF.Abs(p.transform.position.Y - spot.Y) < 1f);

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
        bool any = g.Barricades.Any(b => b.Role == BarricadeRole.Blocker
            && BlockerAt(g.Nodes[g.IndexOf(b.Doorway)].Position + Flat(g.Nodes[g.IndexOf(b.Side)].Position - g.Nodes[g.IndexOf(b.Doorway)].Position).normalized * b.Inset) != null);
        if (any) barredIn = givenUpIn;
        return any;
    }

    private (int, int) barredIn = (-1, -1), sealedIn = (-1, -1);

    /// <summary>
    /// Degrees a frame the view may turn: while carrying, slowly enough that the prop, swung round at the
    /// carry point, stays under the speed that knocks it from the hands (a fifth of its mass).
    /// </summary>
    private float TurnLimit(RigidbodyFirstPersonController me)
    {
        if (!me.holding || RigidbodyFirstPersonController.heldObject is not { } held || me.hand == null || me.cam == null) return MaxTurnPerFrame;
        float reach = MathF.Max(0.5f, Vector3.Distance(me.cam.transform.position, me.hand.transform.position));
        float speed = held.mass / 5f * 0.35f;
        return Math.Clamp(speed / reach * Mathf.Rad2Deg * MathF.Max(1e-3f, Time.deltaTime), 0.3f, MaxTurnPerFrame);
    }

    /// <summary>
    /// Walks on toward a point while carrying only when facing it: the view turns slowly then, and walking
    /// while it turns circles the point for ever.
    /// </summary>
    private static void CarryWalk(RigidbodyFirstPersonController me, InputState input, Vector3 toward)
    {
        Vector3 way = Flat(toward - me.transform.position);
        bool facing = way.LengthSquared() < 0.01f || Vector3.Dot(Flat(me.transform.forward).normalized, way.normalized) > 0.9f;
        input.SetAxis(InputState.Vertical, facing ? CarryPace(RigidbodyFirstPersonController.heldObject) : 0f);
        input.SetAxis(InputState.Horizontal, 0f);
    }

    /// <summary>Walking pace while carrying: with the turning, under the speed that knocks the prop from the hands.</summary>
    private static float CarryPace(Rigidbody? held) => held == null ? 1f : Math.Clamp(held.mass / 5f * 0.45f / 2.5f, 0.3f, 0.8f);

    /// <summary>
    /// Taps E, at most once in a while: the body sees the tap a frame later, and a second tap before it has
    /// would drop what the first one took.
    /// </summary>
    private void TapE(InputState input)
    {
        if (Time.time < nextETap) return;
        nextETap = Time.time + 0.3f;
        input.TapKey(KeyCode.E);
    }

    private void Note(string what) => Debug.Log($"Bot {Seed} {what}: {job?.Doorway} {job?.Role}");

    /// <summary>Already part of a barricade, standing in a planned doorway.</summary>
    private static bool InSomeDoorway(Prop p) =>
        NavGraph.Current is { } g && g.Barricades.Any(b => Vector3.Distance(Flat(g.Nodes[g.IndexOf(b.Doorway)].Position), Flat(p.transform.position)) < 1.3f);

    private static IEnumerable<Prop> PropsNear(Vector3 at, float radius) =>
        EngineObject.FindObjectsOfType<Prop>().Where(p => !p.IsBroken && Vector3.Distance(Flat(p.transform.position), Flat(at)) < radius && MathF.Abs(p.transform.position.Y - at.Y) < 2f);

    /// <summary>Boards, doors and pallets: thin enough for a nail to go through into what lies behind.</summary>
    private static bool Thin(Prop p) => MathF.Min(LocalSize(p).X, MathF.Min(LocalSize(p).Y, LocalSize(p).Z)) < 0.2f;

    /// <summary>The prop's size along its own axes: what its box colliders span, scaled.</summary>
    private static Vector3 LocalSize(Prop p)
    {
        Vector3 lo = Vector3.Zero, hi = Vector3.Zero;
        bool any = false;
        foreach (BoxCollider box in p.GetComponents<BoxCollider>())
        {
            Vector3 a = box.center - box.size / 2f, b = box.center + box.size / 2f;
            lo = any ? Vector3.Min(lo, a) : a;
            hi = any ? Vector3.Max(hi, b) : b;
            any = true;
        }
        if (!any) return Vector3.One;
        return (hi - lo) * p.transform.localScale;
    }

    private static Bounds BoundsOf(Prop p)
    {
        Collider? c = p.GetComponent<Collider>();
        if (c == null) return new Bounds(p.transform.position, Vector3.One);
        Bounds b = c.bounds;
        foreach (Collider other in p.GetComponents<Collider>()) b.Encapsulate(other.bounds);
        return b;
    }

    /// <summary>The prop's longer level axis, its own X or Z: it goes across the doorway.</summary>
    private static Vector3 LongAxis(Prop p) => LocalSize(p).Z > LocalSize(p).X ? Vector3.UnitZ : Vector3.UnitX;

    /// <summary>The nearest loose prop of the kind wanted that no doorway holds and nobody carries yet.</summary>
    private Prop? NearestLoose(Vector3 from, bool heavy) =>
        EngineObject.FindObjectsOfType<Prop>()
            .Where(p => Takeable(p) && Thin(p) != heavy && (!heavy || p.Body.mass <= 50f))
            .Where(p => Vector3.Distance(p.transform.position, from) < PropSearchRadius && MathF.Abs(p.transform.position.Y - from.Y) < 1.5f)
            .OrderBy(p => Vector3.Distance(p.transform.position, from))
            .FirstOrDefault();

    /// <summary>Walks up to the prop, looks at it and takes it with E.</summary>
    private void Fetch(RigidbodyFirstPersonController me, InputState input)
    {
        if (buildProp == null || !buildProp.IsAlive || buildProp.nailed || job == null) { Abandon(me, input); return; }
        if (me.holding)
        {
            // Of a stack the top one comes first: as good as the one aimed at, if it is of the same kind.
            if (RigidbodyFirstPersonController.heldObject?.GetComponent<Prop>() is { } other && other != buildProp && Thin(other) == Thin(buildProp)) buildProp = other;
            if (RigidbodyFirstPersonController.heldObject?.gameObject != buildProp.gameObject) { Abandon(me, input); return; }
            Begin(BuildStep.Place, 40f);
            carriedLengthwise = Vector3.Dot(LocalSize(buildProp), LongAxis(buildProp)) < 1.2f;
            lengthwiseUntil = Time.time + 4f;
            Note("took " + buildProp.name);
            return;
        }
        State = "fetch";
        Vector3 at = buildProp.transform.position;
        // Carried off by someone else meanwhile (its last carrier keeps its identity, so only its moving tells).
        if (Vector3.Distance(at, fetchFrom) > 1.5f) { Abandon(me, input); return; }
        float flat = Vector3.Distance(Flat(at), Flat(me.transform.position));
        if (flat > 1.8f && FollowRoute(me, input, at)) { Unstick(me, input); return; }
        // At the top of it: a table's middle is air between its legs.
        Bounds b = BoundsOf(buildProp);
        float distance = FaceAt(me, input, new Vector3(b.center.X, b.max.Y - 0.04f, b.center.Z));
        // Close enough to see it whole, not standing over it.
        // Taken from a stride off: the carry point stays where the ray met the prop, and from too close it
        // could not reach down to a spot on the floor.
        input.SetAxis(InputState.Vertical, distance > 2f ? 0.5f : distance < 1.4f ? -0.5f : 0f);
        input.SetAxis(InputState.Horizontal, 0f);
        if (Aimed(me, buildProp, RigidbodyFirstPersonController.PickUpReach, out float reach) && reach >= MinCarryReach) TapE(input);
    }

    /// <summary>
    /// Whether a doorway may be barred now: every survivor is indoors, or the first wave is close. A board
    /// waits for its blocker and the boards before it.
    /// </summary>
    private bool ReadyToPlace(BarricadeJob j)
    {
        // On its blocker, and one board after another: the next waits while an earlier one is being laid.
        if (j.Role == BarricadeRole.Cover)
            return NavGraph.Current!.Barricades.TakeWhile(b => b != j).Where(b => b.Doorway == j.Doorway)
                .All(b => Done(b) || b.Role == BarricadeRole.Cover && !(PlannedProp(b) is { IsBroken: false } p && Vector3.Distance(Flat(p.transform.position), Flat(doorwayAt)) < 2.2f && !p.nailed));
        // Once everyone was indoors, the doorway is barred even if someone steps out again.
        if (sealedIn == givenUpIn || GameSetup.GS is { round: > 0 } or { time: < BarAnywaySeconds }) return true;
        Bounds inside = NavGraph.Current!.HoldArea;
        foreach (GameObject body in GameObject.FindGameObjectsWithTag(Tags.Player))
            if (body.transform.parent == null && body.GetComponent<PlayermodelMaster>() != null && !inside.Contains(body.transform.position)) return false;
        sealedIn = givenUpIn;
        return true;
    }

    /// <summary>
    /// Carries the held prop indoors to the side the doorway is built from, waits there until the doorway may
    /// be barred, then brings the carry point to the spot, squares the prop and lets it go.
    /// </summary>
    private void Place(RigidbodyFirstPersonController me, InputState input)
    {
        if (job == null || buildProp == null || me.hand == null) { Abandon(me, input); return; }
        if (!me.holding)
        {
            // Knocked from the hands: fetched again, the job not given up.
            Note("dropped " + buildProp.name);
            input.SetKey(KeyCode.LeftAlt, false);
            build = BuildStep.Choose;
            return;
        }
        State = "carry";
        Vector3 at = me.transform.position;
        if (!atSide)
        {
            atSide = Vector3.Distance(Flat(at), Flat(sideAt)) < 0.8f && MathF.Abs(at.Y - sideAt.Y) < 1f;
            if (!atSide)
            {
                // A long prop goes through doorways end first: turned so before setting off.
                if (!carriedLengthwise)
                {
                    input.SetAxis(InputState.Vertical, 0f);
                    input.SetAxis(InputState.Horizontal, 0f);
                    carriedLengthwise = Level(me, input, LongAxis(buildProp), lengthwise: true) || Time.time > lengthwiseUntil;
                    if (!carriedLengthwise) return;
                    input.SetKey(KeyCode.LeftAlt, false);
                }
                // From outdoors, in straight through the doorway from a few strides off: coming at it
                // slantwise, the prop held out in front catches a jamb.
                Vector3 approach = doorwayAt - inward * 2.6f;
                if (!approached && !NavGraph.Current!.HoldArea.Contains(at))
                {
                    approached = Vector3.Distance(Flat(at), Flat(approach)) < 0.5f;
                    if (!approached)
                    {
                        Vector3 next = approach;
                        if (Vector3.Distance(Flat(at), Flat(approach)) >= 3f && FollowRoute(me, input, approach)) next = RouteTarget;
                        else SteerTo(me, input, approach, 0f);
                        CarryWalk(me, input, next);
                        Unstick(me, input);
                        return;
                    }
                }
                if (approached)
                {
                    SteerTo(me, input, sideAt, 0f);
                    bool square = Vector3.Dot(Flat(me.transform.forward).normalized, Flat(sideAt - at).normalized) > 0.98f;
                    input.SetAxis(InputState.Vertical, square ? CarryPace(RigidbodyFirstPersonController.heldObject) : 0f);
                    input.SetAxis(InputState.Horizontal, 0f);
                    return;
                }
                if (FollowRoute(me, input, sideAt))
                {
                    CarryWalk(me, input, RouteTarget);
                    Unstick(me, input);
                    return;
                }
                SteerTo(me, input, sideAt, 0f);
                CarryWalk(me, input, sideAt);
                input.SetAxis(InputState.Horizontal, 0f);
                Unstick(me, input);
                return;
            }
        }
        // A board waits, too, while what it is to lie on is still on its way.
        Vector3? target = ReadyToPlace(job) ? SpotFor(job) : null;
        if (target is not { } spot)
        {
            // Out of the way of those still coming in, the prop held, until the doorway may be barred.
            State = "wait to bar";
            if (!waited) (waitUntil, parkBy) = (Time.time + MaxWait, Time.time + 3f);
            waited = true;
            // A blocker waits for the last survivor indoors, up to a time; a board waits for its blocker a while.
            if (Time.time < waitUntil || job.Role == BarricadeRole.Blocker) stepUntil = MathF.Max(stepUntil, Time.time + 2f);
            int index = NavGraph.Current!.Barricades.IndexOf(job);
            Vector3 wait = sideAt + inward * 1.2f + Vector3.Cross(Vector3.UnitY, inward) * ((index % 3) - 1) * 0.9f;
            float off = Vector3.Distance(Flat(wait), Flat(at));
            SteerTo(me, input, off > 0.4f ? wait : doorwayAt, 0f);
            input.SetAxis(InputState.Vertical, off > 0.4f ? CarryPace(RigidbodyFirstPersonController.heldObject) : 0f);
            input.SetAxis(InputState.Horizontal, 0f);
            input.SetKey(KeyCode.LeftAlt, false);
            if (off <= 0.4f || Time.time > parkBy)
            {
                // Put down meanwhile: held in a hall full of others, it is knocked from the hands.
                TapE(input);
                build = BuildStep.Park;
                atSide = true;
                Note("parked " + buildProp.name);
            }
            return;
        }
        if (waited)
        {
            // The wait is over: the placing gets its own time.
            waited = false;
            stepUntil = Time.time + 20f;
        }
        Vector3 hand = me.hand.transform.position;
        Vector3 eyeAt = me.cam!.transform.position;
        if (Vector3.Distance(eyeAt, hand) < eyeAt.Y - spot.Y + 0.2f)
        {
            // Taken too close to reach down to the spot: put down and taken again from further off.
            Note("too short a reach for " + buildProp.name);
            TapE(input);
            input.SetKey(KeyCode.LeftAlt, false);
            build = BuildStep.Choose;
            return;
        }
        Vector3 gap = Flat(spot - hand);
        float tolerance = job.Role == BarricadeRole.Blocker ? 0.12f : 0.1f;
        bool there = gap.Length() < tolerance && MathF.Abs(hand.Y - spot.Y) < 0.12f;
        // While the rotate key turns the prop, the look axes are the prop's: no steering then.
        if (!there || !input.GetKey(KeyCode.LeftAlt))
        {
            // Pitch the view so the carry point comes to the spot's height.
            Vector3 eye = me.cam!.transform.position;
            float reach = Vector3.Distance(eye, hand);
            float pitch = MathF.Asin(Math.Clamp((eye.Y - spot.Y) / MathF.Max(0.5f, reach), -1f, 1f)) * Mathf.Rad2Deg;
            SteerTo(me, input, spot, pitch);
        }
        bool facing = Vector3.Dot(Flat(me.transform.forward).normalized, Flat(spot - at).normalized) > 0.95f;
        input.SetAxis(InputState.Vertical, facing ? Math.Clamp(gap.Length() * 2f, 0.1f, 0.6f) * (Vector3.Dot(gap, Flat(me.transform.forward)) >= 0f ? 1f : -1f) : 0f);
        input.SetAxis(InputState.Horizontal, 0f);
        Rigidbody? held = RigidbodyFirstPersonController.heldObject;
        if (!there) { input.SetKey(KeyCode.LeftAlt, false); return; }
        input.SetAxis(InputState.Vertical, 0f);
        // At the spot: turn the prop level and square to the doorway with the rotate key, then let go.
        if (!Level(me, input, LongAxis(buildProp))) return;
        // Then a moment for the prop to follow the carry point (less if something it rests on holds it back).
        if (atSpotSince < 0f) atSpotSince = Time.time;
        bool followed = held != null && Vector3.Distance(held.position, hand) < 0.08f && Quaternion.Angle(held.rotation, me.hand.transform.rotation) < 5f;
        if (!followed && Time.time - atSpotSince < 1.5f) return;
        atSpotSince = -1f;
        input.SetKey(KeyCode.LeftAlt, false);
        TapE(input);
        Note($"let go {buildProp.name} at {held?.position} for {spot}");
        nailTries = 0;
        nextTapAt = Time.time + 0.4f; // the board settles first
        if (job.Role == BarricadeRole.Cover) Begin(BuildStep.Nail, 15f);
        else build = BuildStep.Choose;
    }

    /// <summary>Stands by the prop put down to wait, and takes it up again once the doorway may be barred.</summary>
    private void Park(RigidbodyFirstPersonController me, InputState input)
    {
        if (job == null || buildProp == null || !buildProp.IsAlive || buildProp.nailed || buildProp.IsBroken) { Abandon(me, input); return; }
        State = "wait to bar";
        input.SetAxis(InputState.Vertical, 0f);
        input.SetAxis(InputState.Horizontal, 0f);
        if (job.Role == BarricadeRole.Blocker || Time.time < waitUntil) stepUntil = MathF.Max(stepUntil, Time.time + 2f);
        FaceAt(me, input, doorwayAt + new Vector3(0f, 1f, 0f));
        // The tap that put it down was not seen: again.
        if (me.holding) { TapE(input); return; }
        if (!Startable(job) && Time.time >= nextChoice)
        {
            // Waiting on a part nobody has started: better to start it, or another that can go ahead.
            nextChoice = Time.time + 0.5f;
            if (MyJobs(NavGraph.Current!).Any(j => j != job && Startable(j) && !DoneInDoorway(j)))
            {
                build = BuildStep.Choose;
                return;
            }
        }
        if (!ReadyToPlace(job) || SpotFor(job) == null) return;
        fetchFrom = buildProp.transform.position;
        Begin(BuildStep.Fetch, 20f);
    }

    /// <summary>
    /// Where the carry point lets the prop go: a blocker a little above the floor on its spot; a board a
    /// little above whatever already lies there. None when a board finds nothing to lie on.
    /// </summary>
    private Vector3? SpotFor(BarricadeJob j)
    {
        Vector3 spot = Spot(j);
        float half = LocalSize(buildProp!).Y / 2f;
        if (j.Role == BarricadeRole.Blocker) return spot + new Vector3(0f, half + 0.06f, 0f);
        int mask = Layers.Mask(Layers.Prop, Layers.NailedProp);
        if (!Physics.Raycast(spot + new Vector3(0f, 2.5f, 0f), -Vector3.UnitY, out RaycastHit top, 3f, mask, QueryTriggerInteraction.Ignore)) return null;
        return new Vector3(spot.X, top.point.Y + half + 0.2f, spot.Z);
    }

    /// <summary>
    /// With the rotate key held, turns the carry point about its own axes until the prop stands as the map
    /// placed it (its up axis up) with its long axis across the view (or along it, to be carried through a
    /// doorway); true once it does.
    /// </summary>
    private static bool Level(RigidbodyFirstPersonController me, InputState input, Vector3 longAxis, bool lengthwise = false)
    {
        input.SetKey(KeyCode.LeftAlt, true);
        // A turn shows in the carry point a frame later, and whether before or after this bot's frame depends
        // on who came first: turning every other frame never counts one twice.
        if (Time.frameCount % 2 == 1) return false;
        Transform hand = me.hand!.transform;
        Vector3 right = lengthwise ? Flat(me.cam!.transform.forward).normalized : me.cam!.transform.right;
        float dt = MathF.Max(1e-3f, Time.deltaTime);
        float Error(Quaternion q) => Vector3.Angle(q * Vector3.UnitY, Vector3.UnitY) + 0.5f * AxisError(q * longAxis, right);
        // The carry point turns about its own two axes only: each frame the one that helps more, until
        // neither does (the spot's time limit lets go of a prop that cannot be squared).
        float spin = BestTurn(hand.rotation, a => Quaternion.Euler(0f, a, 0f), Error, out float afterSpin);
        float tip = BestTurn(hand.rotation, a => Quaternion.Euler(a, 0f, 0f), Error, out float afterTip);
        if (spin == 0f && tip == 0f) return true;
        if (afterSpin <= afterTip) input.AddAxisDelta(InputState.MouseX, -spin / (200f * dt));
        else input.AddAxisDelta(InputState.MouseY, -tip / (200f * dt));
        return false;
    }

    /// <summary>The turn, at most 12 degrees a frame, about one own axis that most lowers an error.</summary>
    private static float BestTurn(Quaternion rotation, Func<float, Quaternion> about, Func<Quaternion, float> error, out float after)
    {
        float now = error(rotation), best = 0f;
        after = now;
        if (now < 2f) return 0f;
        foreach (float a in new[] { -12f, -6f, -3f, -1.5f, -0.75f, 0.75f, 1.5f, 3f, 6f, 12f })
        {
            float e = error(rotation * about(a));
            if (e < after - 0.05f) { after = e; best = a; }
        }
        return best;
    }

    /// <summary>Degrees between an axis and a direction, either way along it.</summary>
    private static float AxisError(Vector3 axis, Vector3 direction)
    {
        float a = Vector3.Angle(axis, direction);
        return MathF.Min(a, 180f - a);
    }

    /// <summary>Drives nails through the board into the prop under it: its middle, then toward either end.</summary>
    private void NailCover(RigidbodyFirstPersonController me, InputState input)
    {
        if (buildProp == null || !buildProp.IsAlive || job == null) { Abandon(me, input); return; }
        // A blow lands a moment after the press: hold the aim until it has.
        bool blowOver = Time.time >= nextTapAt;
        if (blowOver && (buildProp.nails >= NailsPerCover || nailTries >= NailsPerCover + 3 || (GameMaster.GM?.Nails ?? 0) == 0 || buildProp.nails >= Prop.MaxNails))
        {
            if (!buildProp.nailed) givenUp.Add(job);
            build = BuildStep.Choose;
            return;
        }
        State = "nail";
        input.SetAxis(InputState.Vertical, 0f);
        if (!HoldItem(me, input, HammerItem.Name)) return;
        Hammer? hammer = me.Items!.GetComponentInChildren<Hammer>();
        float along = Vector3.Dot(LocalSize(buildProp), LongAxis(buildProp));
        float[] offsets = [0f, 0.3f, -0.3f, 0.15f, -0.15f, 0.45f];
        // Until the last blow has landed, the aim stays where it was struck.
        int aimAt = blowOver ? nailTries : Math.Max(0, nailTries - 1);
        float offset = Math.Clamp(offsets[aimAt % offsets.Length], -(along / 2f - 0.1f), along / 2f - 0.1f);
        // Across the doorway, over the middle of what the board lies on: nothing is under its overhang.
        float depth = Vector3.Dot(LocalSize(buildProp), Vector3.One - LongAxis(buildProp) - Vector3.UnitY);
        float over = 0f;
        if (NavGraph.Current!.Barricades.FirstOrDefault(b => b.Doorway == job.Doorway && b.Role == BarricadeRole.Blocker) is { } bj
            && BlockerAt(doorwayAt + inward * bj.Inset) is { } under)
            over = Math.Clamp(Vector3.Dot(Flat(under.transform.position - buildProp.transform.position), inward), -(depth / 2f - 0.05f), depth / 2f - 0.05f);
        Vector3 aim = buildProp.transform.position + buildProp.transform.rotation * LongAxis(buildProp) * offset + inward * over
            + buildProp.transform.up * (LocalSize(buildProp).Y / 2f);
        // From the side the doorway is built from, looking down on the board.
        Vector3 stand = aim + inward * 1.1f;
        float off = Vector3.Distance(Flat(stand), Flat(me.transform.position));
        FaceAt(me, input, aim);
        input.SetAxis(InputState.Vertical, off > 0.35f ? Math.Clamp(Vector3.Dot(Flat(stand - me.transform.position), Flat(me.transform.forward)), -0.4f, 0.4f) : 0f);
        input.SetAxis(InputState.Horizontal, off > 0.35f ? Math.Clamp(Vector3.Dot(Flat(stand - me.transform.position), Flat(me.transform.right)), -0.4f, 0.4f) : 0f);
        if (blowOver && hammer is { useAble: true } && Aimed(me, buildProp, Hammer.Reach) && AimError(me, aim) < 0.08f)
        {
            input.TapKey(KeyCode.Mouse1);
            nailTries++;
            nextTapAt = Time.time + hammer.PrimaryInterval + 0.1f;
        }
    }

    /// <summary>How far the view's line passes from a point.</summary>
    private static float AimError(RigidbodyFirstPersonController me, Vector3 point)
    {
        Transform c = me.cam!.transform;
        Vector3 to = point - c.position;
        return (to - c.forward * Vector3.Dot(to, c.forward)).Length();
    }

    private Prop? FindWorn(RigidbodyFirstPersonController me) =>
        EngineObject.FindObjectsOfType<Prop>()
            .Where(p => p.nailed && !p.IsBroken && p.stability >= 0f && p.health < p.maxHealth * RepairBelow)
            .Where(p => Vector3.Distance(p.transform.position, me.transform.position) < 15f)
            .OrderBy(p => Vector3.Distance(p.transform.position, me.transform.position))
            .FirstOrDefault();

    /// <summary>Holds the repair button on a worn barricade until it is whole or its budget is spent.</summary>
    private void Mend(RigidbodyFirstPersonController me, InputState input)
    {
        if (buildProp == null || !buildProp.IsAlive || buildProp.IsBroken || buildProp.stability < 0f || buildProp.health >= buildProp.maxHealth)
        {
            Attack(input, false);
            build = BuildStep.Choose;
            return;
        }
        State = "mend";
        Vector3 at = buildProp.transform.position;
        if (Vector3.Distance(Flat(at), Flat(me.transform.position)) > 2.4f && FollowRoute(me, input, at)) { Attack(input, false); Unstick(me, input); return; }
        input.SetAxis(InputState.Vertical, 0f);
        input.SetAxis(InputState.Horizontal, 0f);
        if (!HoldItem(me, input, HammerItem.Name)) return;
        FaceAt(me, input, at);
        Attack(input, Aimed(me, buildProp, Hammer.Reach));
    }

    /// <summary>Scrolls to the named item; true once it is the held one.</summary>
    private static bool HoldItem(RigidbodyFirstPersonController me, InputState input, string name)
    {
        if (me.Items == null) return false;
        foreach (Transform item in me.Items.transform)
            if (item.gameObject.activeSelf && item.name == name) return true;
        if (me.Items.transform.Find(name) == null) return false;
        input.AddAxisDelta(InputState.ScrollWheel, 0.1f);
        return false;
    }

    /// <summary>Turns toward a point; returns the flat distance to it.</summary>
    private float FaceAt(RigidbodyFirstPersonController me, InputState input, Vector3 point)
    {
        Transform eye = me.cam != null ? me.cam.transform : me.transform;
        Vector3 flat = Flat(point - me.transform.position);
        SteerTo(me, input, point, MathF.Atan2(-(point.Y - eye.position.Y), MathF.Max(0.1f, flat.Length())) * Mathf.Rad2Deg);
        return flat.Length();
    }

    private static bool Aimed(RigidbodyFirstPersonController me, Prop prop, float reach) => Aimed(me, prop, reach, out _);

    private static bool Aimed(RigidbodyFirstPersonController me, Prop prop, float reach, out float distance)
    {
        Transform c = me.cam!.transform;
        bool hit = Physics.Raycast(c.position, c.forward, out RaycastHit h, reach, me.Mask) && h.transform.gameObject == prop.gameObject;
        distance = hit ? h.distance : 0f;
        return hit;
    }

    /// <summary>
    /// A zombie with a prop across its way claws it; true while it does. Its way is the line to its prey or,
    /// on a route through a barred doorway, the way it walks.
    /// </summary>
    private bool ClawBarricade(RigidbodyFirstPersonController me, InputState input, Vector3 goal)
    {
        Vector3 toward = Flat(goal - me.transform.position);
        if (toward.LengthSquared() < 1e-4f) return false;
        Vector3 forward = Flat(me.transform.forward).normalized;
        // At knee and at chest height: a crate in a doorway is lower than a body's middle.
        Vector3 knee = me.transform.position - new Vector3(0f, 0.45f, 0f), chest = me.transform.position + new Vector3(0f, 0.2f, 0f);
        if (!PropAhead(knee, toward.normalized, out RaycastHit hit) && !PropAhead(knee, forward, out hit)
            && !PropAhead(chest, toward.normalized, out hit) && !PropAhead(chest, forward, out hit)) return false;
        State = "claw barricade";
        FaceAt(me, input, hit.point);
        // Up against it: the claw reaches less far from the eye than the way is looked along at the knee.
        Vector3 eye = me.cam != null ? me.cam.transform.position : me.transform.position;
        input.SetAxis(InputState.Vertical, Vector3.Distance(eye, hit.point) > ClawReach ? 0.5f : 0f);
        input.SetAxis(InputState.Horizontal, 0f);
        Attack(input, true);
        return true;
    }

    private bool PropAhead(Vector3 from, Vector3 direction, out RaycastHit hit) =>
        Physics.Raycast(from, direction, out hit, AttackDistance + 0.3f, Layers.Mask(Layers.Prop, Layers.NailedProp), QueryTriggerInteraction.Ignore)
        && hit.transform.gameObject.CompareTag(Tags.Prop);
}
