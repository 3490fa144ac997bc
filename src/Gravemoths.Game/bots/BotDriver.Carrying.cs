namespace Gravemoths.Game;

/// <summary>A builder's hands: fetching a prop without dropping it, carrying it through doorways and setting it level on its spot.</summary>
public sealed partial class BotDriver
{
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
    private static bool InSomeDoorway(Prop p)
    {
        if (NavGraph.Current is not { } g) return false;
        foreach (BarricadeJob b in g.Barricades)
            if (Vector3.Distance(Flat(g.Nodes[g.IndexOf(b.Doorway)].Position), Flat(p.transform.position)) < 1.3f) return true;
        return false;
    }

    private static bool Near(Prop p, Vector3 at, float radius) =>
        !p.IsBroken && Vector3.Distance(Flat(p.transform.position), Flat(at)) < radius && MathF.Abs(p.transform.position.Y - at.Y) < 2f;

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
    private Prop? NearestLoose(Vector3 from, bool heavy)
    {
        Prop? nearest = null;
        float best = PropSearchRadius;
        foreach (Prop p in Props())
        {
            if (!Takeable(p) || Thin(p) == heavy || heavy && p.Body.mass > 50f) continue;
            float d = Vector3.Distance(p.transform.position, from);
            if (d < best && MathF.Abs(p.transform.position.Y - from.Y) < 1.5f)
            {
                nearest = p;
                best = d;
            }
        }
        return nearest;
    }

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
        {
            foreach (BarricadeJob b in NavGraph.Current!.Barricades)
            {
                if (b == j) break;
                if (b.Doorway == j.Doorway && !(Done(b) || b.Role == BarricadeRole.Cover
                    && !(PlannedProp(b) is { IsBroken: false } p && Vector3.Distance(Flat(p.transform.position), Flat(doorwayAt)) < 2.2f && !p.nailed))) return false;
            }
            return true;
        }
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
            foreach (BarricadeJob j in MyJobs(NavGraph.Current!))
            {
                if (j == job || !Startable(j) || DoneInDoorway(j)) continue;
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
}
