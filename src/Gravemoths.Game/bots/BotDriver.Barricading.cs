namespace Gravemoths.Game;

/// <summary>
/// Barricades, as a bot plays them through the same keys a person presses. A survivor, outside a wave and
/// with no zombie near, holds the building whose doorway is nearest: it carries a heavy prop into each
/// doorway, lays a board over it and nails the board into it, so the two hold each other; between times it
/// mends worn barricades with the hammer. A zombie whose way is barred by a prop claws through it.
/// </summary>
public sealed partial class BotDriver
{
    /// <summary>How close a heavy prop must stand to a doorway's middle to count as barring it.</summary>
    public const float DoorwayRadius = 0.9f;
    /// <summary>Mended once a nailed prop has lost this share of its health.</summary>
    public const float RepairBelow = 0.8f;
    public const float PropSearchRadius = 35f;
    /// <summary>Seconds before a wave when the builders leave off and go to the stand.</summary>
    public const float BackToStandSeconds = 30f;

    private enum BuildStep { Choose, FetchBlocker, PlaceBlocker, FetchCover, PlaceCover, Nail, Mend }

    private BuildStep build = BuildStep.Choose;
    private string? doorwayName;
    private Vector3 doorwayAt;
    private Vector3 doorwayInside;
    private Prop? buildProp, blocker;
    private float stepUntil;
    private int nailTries;
    private float atSpotSince = -1f;
    private float nextTapAt;
    private float nextChoice;
    private readonly HashSet<string> doneDoorways = new();
    /// <summary>Props the bot gave up reaching; it looks for others.</summary>
    private readonly HashSet<Prop> unreachable = new();

    /// <summary>Whether the last look for barricade work found some: until it finds none, the stand waits.</summary>
    private bool workLeft = true;

    /// <summary>What the bot builds now, for logs and tests.</summary>
    public string BuildState => build.ToString();
    /// <summary>The step, its doorway and its prop, for logs.</summary>
    public string BuildText => $"{build} {doorwayName} {buildProp?.name}";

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
            if (me.holding) input.TapKey(KeyCode.E);
            build = BuildStep.Choose;
        }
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
            case BuildStep.FetchBlocker:
            case BuildStep.FetchCover:
                Fetch(me, input);
                break;
            case BuildStep.PlaceBlocker:
                Place(me, input, doorwayAt + new Vector3(0f, 0.55f, 0f), next: BuildStep.FetchCover);
                break;
            case BuildStep.PlaceCover:
                // Over the blocker, a little to the inside, so a board that tips falls where the hammer reaches it.
                Place(me, input, blocker!.transform.position + Flat(doorwayInside - blocker.transform.position).normalized * 0.2f
                    + new Vector3(0f, BlockerTop(blocker) + 0.25f, 0f), next: BuildStep.Nail);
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
        if (build is BuildStep.FetchBlocker or BuildStep.FetchCover && buildProp != null) unreachable.Add(buildProp);
        if (me.holding) input.TapKey(KeyCode.E);
        Attack(input, false);
        input.SetKey(KeyCode.Mouse1, false);
        if (doorwayName != null && build is BuildStep.FetchCover or BuildStep.PlaceCover or BuildStep.Nail) doneDoorways.Add(doorwayName);
        build = BuildStep.Choose;
        buildProp = null;
    }

    private bool ChooseWork(RigidbodyFirstPersonController me, bool calm)
    {
        // In a wave the stand comes first: mending is for the breaks.
        if ((calm || HoldSpot() == null) && FindWorn(me) is { } worn)
        {
            buildProp = worn;
            Begin(BuildStep.Mend, 12f);
            return true;
        }
        if (!calm || NavGraph.Current is not { } graph) return false;
        if (NextDoorway(graph, me) is not { } door) return false;
        doorwayName = door.Name;
        doorwayAt = door.Position;
        doorwayInside = graph.Nodes.Where(n => n.Name == door.Name + ".in").Select(n => n.Position).DefaultIfEmpty(door.Position).First();
        blocker = PropsNear(doorwayAt, DoorwayRadius).FirstOrDefault(p => !Thin(p));
        buildProp = NearestLoose(doorwayAt, heavy: blocker == null);
        if (buildProp == null) { doneDoorways.Add(doorwayName); return false; }
        Begin(blocker == null ? BuildStep.FetchBlocker : BuildStep.FetchCover, 20f);
        return true;
    }

    /// <summary>The outer doorways of the building whose doorway is nearest, starting from one of its own per bot.</summary>
    private NavNode? NextDoorway(NavGraph graph, RigidbodyFirstPersonController me)
    {
        var outer = graph.Nodes.Where(n => n.Kind == NavNodeKind.Door && !n.Name.Contains("inner") && !n.Name.Contains("stall")).ToList();
        if (outer.Count == 0) return null;
        NavNode nearest = outer.OrderBy(n => Vector3.Distance(n.Position, me.transform.position)).First();
        string building = nearest.Name.Split('.')[0];
        var mine = outer.Where(n => n.Name.StartsWith(building + ".", StringComparison.Ordinal)).OrderBy(n => n.Name, StringComparer.Ordinal).ToList();
        for (int i = 0; i < mine.Count; i++)
        {
            NavNode d = mine[(i + Seed) % mine.Count];
            if (doneDoorways.Contains(d.Name)) continue;
            // Barred and boarded already, by this bot or another.
            if (PropsNear(d.Position, DoorwayRadius + 0.6f).Any(p => p.nailed)) { doneDoorways.Add(d.Name); continue; }
            return d;
        }
        return null;
    }

    private static IEnumerable<Prop> PropsNear(Vector3 at, float radius) =>
        EngineObject.FindObjectsOfType<Prop>().Where(p => !p.IsBroken && Vector3.Distance(Flat(p.transform.position), Flat(at)) < radius && MathF.Abs(p.transform.position.Y - at.Y) < 2f);

    /// <summary>Boards, doors and pallets: thin enough for a nail to go through into what lies behind.</summary>
    private static bool Thin(Prop p)
    {
        Bounds b = BoundsOf(p);
        return MathF.Min(b.size.X, MathF.Min(b.size.Y, b.size.Z)) < 0.2f;
    }

    private static Bounds BoundsOf(Prop p)
    {
        Collider? c = p.GetComponent<Collider>();
        return c != null ? c.bounds : new Bounds(p.transform.position, Vector3.One);
    }

    private static float BlockerTop(Prop p) => BoundsOf(p).max.Y - p.transform.position.Y;

    /// <summary>The nearest loose prop of the kind wanted that no doorway holds and nobody carries yet.</summary>
    private Prop? NearestLoose(Vector3 from, bool heavy)
    {
        var doors = NavGraph.Current?.Nodes.Where(n => n.Kind == NavNodeKind.Door).Select(n => n.Position).ToList() ?? new List<Vector3>();
        return EngineObject.FindObjectsOfType<Prop>()
            .Where(p => !p.nailed && !p.IsBroken && p.transform.childCount == 0 && Thin(p) != heavy && (!heavy || p.Body.mass <= 50f))
            .Where(p => !doors.Any(d => Vector3.Distance(Flat(d), Flat(p.transform.position)) < DoorwayRadius + 0.4f))
            .Where(p => Vector3.Distance(p.transform.position, from) < PropSearchRadius && MathF.Abs(p.transform.position.Y - from.Y) < 1.5f)
            .Where(p => !unreachable.Contains(p) && p.gameObject.layer != Layers.CarriedProp)
            .OrderBy(p => Vector3.Distance(p.transform.position, from))
            .FirstOrDefault();
    }

    /// <summary>Walks up to the prop, looks at it and takes it with E.</summary>
    private void Fetch(RigidbodyFirstPersonController me, InputState input)
    {
        if (buildProp == null || !buildProp.IsAlive || buildProp.nailed) { Abandon(me, input); return; }
        if (me.holding)
        {
            if (RigidbodyFirstPersonController.heldObject?.gameObject != buildProp.gameObject) { Abandon(me, input); return; }
            if (build == BuildStep.FetchBlocker) { blocker = buildProp; build = BuildStep.PlaceBlocker; }
            else build = BuildStep.PlaceCover;
            return;
        }
        State = "fetch";
        Vector3 at = buildProp.transform.position;
        float flat = Vector3.Distance(Flat(at), Flat(me.transform.position));
        if (flat > 1.8f && FollowRoute(me, input, at)) { Unstick(me, input); return; }
        float distance = Face(me, input, buildProp.gameObject);
        // Close enough to see it whole, not standing over it.
        input.SetAxis(InputState.Vertical, distance > 1.6f ? 0.5f : distance < 1f ? -0.5f : 0f);
        input.SetAxis(InputState.Horizontal, 0f);
        if (Aimed(me, buildProp, RigidbodyFirstPersonController.PickUpReach)) input.TapKey(KeyCode.E);
    }

    /// <summary>Carries the held prop until the carry point is at the spot, then lets it go there.</summary>
    private void Place(RigidbodyFirstPersonController me, InputState input, Vector3 spot, BuildStep next)
    {
        if (!me.holding || me.hand == null) { Abandon(me, input); return; }
        State = "carry";
        Vector3 hand = me.hand.transform.position;
        // Along the way through the building, then straight for the spot from the inside.
        if (Vector3.Distance(Flat(me.transform.position), Flat(doorwayInside)) > 3f && Vector3.Distance(Flat(me.transform.position), Flat(spot)) > 3f
            && FollowRoute(me, input, doorwayInside)) { Unstick(me, input); return; }
        Vector3 gap = Flat(spot - hand);
        bool there = gap.Length() < 0.35f && MathF.Abs(hand.Y - spot.Y) < 0.35f;
        // While the rotate key turns the prop, the look axes are the prop's: no steering then.
        if (!there || !input.GetKey(KeyCode.LeftAlt))
        {
            SteerTo(me, input, spot, 0f);
            // Pitch the view so the carry point comes to the spot's height.
            Vector3 eye = me.cam!.transform.position;
            float reach = Vector3.Distance(eye, hand);
            float pitch = MathF.Asin(Math.Clamp((eye.Y - spot.Y) / MathF.Max(0.5f, reach), -1f, 1f)) * Mathf.Rad2Deg;
            Pitch(me, input, pitch);
        }
        bool facing = Vector3.Dot(Flat(me.transform.forward).normalized, Flat(spot - me.transform.position).normalized) > 0.9f;
        input.SetAxis(InputState.Vertical, facing ? Math.Clamp(gap.Length() * 2f, 0f, 1f) * (Vector3.Dot(gap, Flat(me.transform.forward)) >= 0f ? 1f : -1f) : 0f);
        input.SetAxis(InputState.Horizontal, 0f);
        Rigidbody? held = RigidbodyFirstPersonController.heldObject;
        if (there)
        {
            input.SetAxis(InputState.Vertical, 0f);
            // At the spot: turn the prop level and square to the view with the rotate key, then let go.
            if (!Level(me, input)) return;
            // Then a moment for the prop to follow the carry point (less if something it rests on holds it back).
            if (atSpotSince < 0f) atSpotSince = Time.time;
            bool followed = held != null && Vector3.Distance(held.position, hand) < 0.15f && Quaternion.Angle(held.rotation, me.hand.transform.rotation) < 6f;
            if (!followed && Time.time - atSpotSince < 1.5f) return;
            atSpotSince = -1f;
            input.SetKey(KeyCode.LeftAlt, false);
            input.TapKey(KeyCode.E);
            Begin(next, next == BuildStep.Nail ? 10f : 20f);
            nailTries = 0;
            if (next == BuildStep.FetchCover)
            {
                buildProp = NearestLoose(doorwayAt, heavy: false);
                if (buildProp == null) Abandon(me, input);
            }
        }
        else input.SetKey(KeyCode.LeftAlt, false);
    }

    /// <summary>
    /// With the rotate key held, turns the carry point about its own axes until the prop stands as the map
    /// placed it (its up axis up) and lies square across the view; true once it does.
    /// </summary>
    private static bool Level(RigidbodyFirstPersonController me, InputState input)
    {
        Transform hand = me.hand!.transform;
        Vector3 right = me.cam!.transform.right;
        float dt = MathF.Max(1e-3f, Time.deltaTime);
        input.SetKey(KeyCode.LeftAlt, true);
        float Error(Quaternion q) => Vector3.Angle(q * Vector3.UnitY, Vector3.UnitY) + 0.5f * AxisError(q * Vector3.UnitX, right);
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

    /// <summary>Drives a nail through the board into the prop under it.</summary>
    private void NailCover(RigidbodyFirstPersonController me, InputState input)
    {
        if (buildProp == null || !buildProp.IsAlive) { Abandon(me, input); return; }
        // A blow lands a moment after the press: hold the aim until it has.
        bool blowOver = Time.time >= nextTapAt;
        if (blowOver && (buildProp.nails >= 2 || nailTries >= 4 || (GameMaster.GM?.Nails ?? 0) == 0))
        {
            if (doorwayName != null) doneDoorways.Add(doorwayName);
            build = BuildStep.Choose;
            return;
        }
        State = "nail";
        input.SetAxis(InputState.Vertical, 0f);
        if (!HoldItem(me, input, HammerItem.Name)) return;
        Hammer? hammer = me.Items!.GetComponentInChildren<Hammer>();
        // The board's middle, then a little to each side along it: under it lies the prop it was laid on.
        Vector3 aim = buildProp.transform.position + buildProp.transform.right * (nailTries == 0 ? 0f : nailTries % 2 == 0 ? -0.25f : 0.25f);
        if (!Aimed(me, buildProp, Hammer.Reach) && stepUntil - Time.time < 6f && Vector3.Distance(Flat(aim), Flat(me.transform.position)) > 1.2f
            && FollowRoute(me, input, aim))
        {
            // Something stands between: walk round to it.
            Unstick(me, input);
            return;
        }
        float distance = FaceAt(me, input, aim);
        input.SetAxis(InputState.Vertical, distance > 2.2f ? 0.4f : distance < 1f ? -0.4f : 0f);
        if (blowOver && hammer is { useAble: true } && Aimed(me, buildProp, Hammer.Reach))
        {
            input.TapKey(KeyCode.Mouse1);
            nailTries++;
            nextTapAt = Time.time + hammer.PrimaryInterval + 0.1f;
        }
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

    private static bool Aimed(RigidbodyFirstPersonController me, Prop prop, float reach)
    {
        Transform c = me.cam!.transform;
        return Physics.Raycast(c.position, c.forward, out RaycastHit hit, reach, me.Mask) && hit.transform.gameObject == prop.gameObject;
    }

    /// <summary>A zombie facing a prop that bars its way claws it; true while it does.</summary>
    private bool ClawBarricade(RigidbodyFirstPersonController me, InputState input, Vector3 goal)
    {
        Vector3 from = me.transform.position + new Vector3(0f, 0.2f, 0f);
        Vector3 toward = Flat(goal - me.transform.position);
        if (toward.LengthSquared() < 1e-4f) return false;
        if (!Physics.Raycast(from, toward.normalized, out RaycastHit hit, AttackDistance + 0.3f, Layers.Mask(Layers.Prop, Layers.NailedProp), QueryTriggerInteraction.Ignore))
            return false;
        if (!hit.transform.gameObject.CompareTag(Tags.Prop)) return false;
        State = "claw barricade";
        FaceAt(me, input, hit.point);
        input.SetAxis(InputState.Vertical, 0f);
        Attack(input, true);
        return true;
    }
}
