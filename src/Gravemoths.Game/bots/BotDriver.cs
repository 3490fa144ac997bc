namespace Gravemoths.Game;

/// <summary>
/// Plays the local body through the same input model a person feeds: sticks, look motion and keys. As a
/// survivor it wanders, looks around and swings at zombies in reach; as a zombie it chases the nearest
/// survivor and claws. Lives on an object kept through scene loads, so it follows its device into matches.
/// </summary>
public sealed partial class BotDriver : Behaviour
{
    /// <summary>Distance at which a swing is started; a little under the weapons' reach.</summary>
    public float AttackDistance = 1.3f;
    /// <summary>Largest turn per frame, in degrees, so the bot looks like it turns rather than snaps.</summary>
    public float MaxTurnPerFrame = 12f;
    public int Seed = 7;
    /// <summary>What the bot is doing now, for logs and tests.</summary>
    public string State = "idle";
    public GameObject? Target;

    private System.Random rng = new(7);
    private float wanderTurn;
    private float nextWanderChange;
    private float stuckTime;
    private bool attacking;

    // Way-finding over the map's navigation graph, when the straight way is blocked or climbs.
    private List<int> route = new();
    private int routeStep;
    private float nextRoute;
    private Vector3 routeGoal;
    private int wanderNode = -1;
    public const float RouteInterval = 1f;

    /// <summary>The rest of the way the bot walks, by node name, for logs and tests.</summary>
    public string RouteText => NavGraph.Current is { } g && routeStep < route.Count
        ? string.Join(" > ", route.Skip(routeStep).Select(n => g.Nodes[n].Name)) : "";
    private float routeUntil;
    /// <summary>The node the route leads to next.</summary>
    private Vector3 RouteTarget;

    /// <summary>Adds a bot to a device on an object that survives scene changes.</summary>
    public static BotDriver Attach(Device device, int seed = 7) => device.Run(() =>
    {
        var go = new GameObject("Bot");
        DontDestroyOnLoad(go);
        BotDriver bot = go.AddComponent<BotDriver>();
        bot.Seed = seed;
        return bot;
    });

    /// <summary>The survivor's guns, medkit and shopping.</summary>
    public BotGunner Gunner { get; private set; } = new(7);

    public override void Awake() => rng = new System.Random(Seed);

    public override void Start()
    {
        rng = new System.Random(Seed);
        Gunner = new BotGunner(Seed);
    }

    public override void OnDisable() => Device.Current.Input.ReleaseAll();

    /// <summary>
    /// After every Update, so the body has already turned by what the last frame's input asked: brought in
    /// before its body, the bot would otherwise read the view one turn behind and steer past its mark.
    /// </summary>
    public override void LateUpdate()
    {
        InputState input = Device.Current.Input;
        RigidbodyFirstPersonController? me = RigidbodyFirstPersonController.controller;
        if (me == null || !me.IsAlive || !me.isActiveAndEnabled)
        {
            if (attacking || State != "idle") input.ReleaseAll();
            Gunner.Release(input);
            attacking = false;
            State = "idle";
            Target = null;
            return;
        }

        Target = me.Zombie ? Nearest(me, Tags.Player, float.MaxValue) : Nearest(me, Tags.Zombie, 12f);
        if (me.Zombie)
        {
            Gunner.Release(input);
            Chase(me, input);
        }
        else if (Building(me) || !Gunner.Survive(me, input)) Survive(me, input);
    }

    private void Chase(RigidbodyFirstPersonController me, InputState input)
    {
        if (Escaping(me, input)) { Attack(input, false); return; }
        if (Target == null)
        {
            State = "wander";
            Wander(me, input);
            Attack(input, false);
            return;
        }
        if (ClawBarricade(me, input, Target.transform.position)) { Settled(); Unstick(me, input); return; }
        // Once the straight way is found wanting, keep to the graph's way a while: no dithering at a railing.
        if (NeedsRoute(me, Target.transform.position)) routeUntil = Time.time + 2f;
        if (Time.time < routeUntil && FollowRoute(me, input, Target.transform.position))
        {
            State = "route";
            Attack(input, false);
            Unstick(me, input);
            return;
        }
        float distance = Face(me, input, Target);
        input.SetAxis(InputState.Vertical, distance > AttackDistance * 0.7f ? 1f : 0f);
        input.SetAxis(InputState.Horizontal, 0f);
        bool inReach = distance <= AttackDistance;
        if (inReach) Settled();
        State = inReach ? "claw" : "chase";
        Attack(input, inReach);
        Unstick(me, input);
    }

    private void Survive(RigidbodyFirstPersonController me, InputState input)
    {
        // Swing only with no rounds left (the gunner then sees the zombie but has no gun); with a stand to
        // hold, a zombie behind a wall is no reason to walk out to it.
        if (Target != null && (Gunner.Target != null || HoldSpot() == null))
        {
            float distance = Face(me, input, Target);
            bool inReach = distance <= AttackDistance;
            // Keep a little distance and swing when the zombie closes in.
            input.SetAxis(InputState.Vertical, distance < AttackDistance * 0.6f ? -1f : inReach ? 0f : 0.5f);
            input.SetAxis(InputState.Horizontal, 0f);
            State = inReach ? "swing" : "face";
            Attack(input, inReach);
            return;
        }
        if (Barricade(me, input) || (!workLeft && (Guard(me, input) || Holdout(me, input)))) return;
        State = "wander";
        Attack(input, false);
        Wander(me, input);
    }

    private void Attack(InputState input, bool on)
    {
        if (on == attacking) return;
        attacking = on;
        input.SetKey(KeyCode.Mouse0, on);
    }

    private void Wander(RigidbodyFirstPersonController me, InputState input)
    {
        if (NavGraph.Current is { Nodes.Count: > 1 } graph)
        {
            // Roam the map: walk to a random node (through doors, up stairs and ladders), then pick another.
            if (wanderNode < 0 || Vector3.Distance(Flat(me.transform.position), Flat(graph.Nodes[wanderNode].Position)) < 1.2f)
                wanderNode = rng.Next(graph.Nodes.Count);
            if (FollowRoute(me, input, graph.Nodes[wanderNode].Position)) { Unstick(me, input); return; }
            wanderNode = -1;
        }
        if (Time.time >= nextWanderChange)
        {
            wanderTurn = (float)(rng.NextDouble() * 2.0 - 1.0) * 3f;
            nextWanderChange = Time.time + 1f + (float)rng.NextDouble() * 2f;
            input.SetAxis(InputState.Horizontal, rng.Next(4) == 0 ? (rng.Next(2) == 0 ? -1f : 1f) : 0f);
        }
        input.SetAxis(InputState.Vertical, 1f);
        input.AddAxisDelta(InputState.MouseX, wanderTurn / Math.Max(0.01f, me.mouseLook.XSensitivity));
        LevelView(me, input);
        Unstick(me, input);
    }

    /// <summary>Turns body and camera toward the target's chest; returns the flat distance to it.</summary>
    private float Face(RigidbodyFirstPersonController me, InputState input, GameObject target)
    {
        Transform eye = me.cam != null ? me.cam.transform : me.transform;
        Vector3 to = target.transform.position - me.transform.position;
        var flat = new Vector3(to.X, 0f, to.Z);
        float distance = flat.Length();
        if (distance > 1e-3f)
        {
            Vector3 fwd = me.transform.forward;
            float yaw = SignedYaw(new Vector3(fwd.X, 0f, fwd.Z), flat);
            yaw = Math.Clamp(yaw, -TurnLimit(me), TurnLimit(me));
            input.AddAxisDelta(InputState.MouseX, yaw / Math.Max(0.01f, me.mouseLook.XSensitivity));
        }
        Vector3 aim = target.transform.position - eye.position;
        float wantedPitch = MathF.Atan2(-aim.Y, MathF.Max(0.1f, distance)) * Mathf.Rad2Deg;
        Pitch(me, input, wantedPitch);
        return distance;
    }

    private void LevelView(RigidbodyFirstPersonController me, InputState input) => Pitch(me, input, 0f);

    private void Pitch(RigidbodyFirstPersonController me, InputState input, float wanted)
    {
        if (me.cam == null) return;
        Quaternion q = me.cam.transform.localRotation;
        float current = 2f * MathF.Atan(q.X / q.W) * Mathf.Rad2Deg;
        float delta = Math.Clamp(wanted - current, -TurnLimit(me), TurnLimit(me));
        // The look axis up looks up, and a positive pitch looks down.
        input.AddAxisDelta(InputState.MouseY, -delta / Math.Max(0.01f, me.mouseLook.YSensitivity));
    }

    /// <summary>Jumps when it pushes forward and does not move.</summary>
    private void Unstick(RigidbodyFirstPersonController me, InputState input)
    {
        Vector3 v = me.Velocity;
        if (new Vector2(v.X, v.Z).Length() < 0.3f && me.Grounded) stuckTime += Time.deltaTime;
        else stuckTime = 0f;
        if (stuckTime > 0.6f)
        {
            routeUntil = Time.time + 3f; // pushing against something: let the graph lead a while
            input.TapKey(KeyCode.Space);
            wanderTurn = -wanderTurn + 2f;
            stuckTime = 0f;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Whether the straight way is no good: something static in between, or a floor above or below.</summary>
    private static bool NeedsRoute(RigidbodyFirstPersonController me, Vector3 goal)
    {
        if (NavGraph.Current == null) return false;
        Vector3 from = me.transform.position;
        if (MathF.Abs(goal.Y - from.Y) > 1.5f) return true;
        return !NavGraph.Current.Clear(from, goal);
    }

    /// <summary>Walks (or climbs) along the graph's way toward the goal; false when there is no way.</summary>
    private bool FollowRoute(RigidbodyFirstPersonController me, InputState input, Vector3 goal)
    {
        NavGraph? graph = NavGraph.Current;
        if (graph == null) return false;
        Vector3 at = me.transform.position;
        if (Time.time >= nextRoute || Vector3.Distance(goal, routeGoal) > 3f || routeStep >= route.Count)
        {
            route = graph.PathNodes(at, goal);
            routeStep = 0;
            routeGoal = goal;
            nextRoute = Time.time + RouteInterval;
            // Skip the first node when already past it toward the second.
            if (route.Count > 1 && Vector3.Distance(Flat(at), Flat(graph.Nodes[route[1]].Position)) < Vector3.Distance(Flat(graph.Nodes[route[0]].Position), Flat(graph.Nodes[route[1]].Position)))
                routeStep = 1;
        }
        if (route.Count == 0) return false;
        if (Reached(graph, at)) routeStep++;
        if (routeStep >= route.Count) { routeUntil = 0f; return false; }
        NavNode node = graph.Nodes[route[routeStep]];
        RouteTarget = node.Position;
        bool climbing = routeStep > 0 && new NavLink(route[routeStep - 1], route[routeStep]).IsClimb(graph.Nodes);
        SteerTo(me, input, node.Position, climbing ? (node.Position.Y > at.Y ? -60f : 60f) : 0f);
        input.SetAxis(InputState.Vertical, 1f);
        input.SetAxis(InputState.Horizontal, 0f);
        return true;
    }

    /// <summary>Whether the body stands at the route's current node: near it on the level, or, on a climb, at its height.</summary>
    private bool Reached(NavGraph graph, Vector3 at)
    {
        NavNode node = graph.Nodes[route[routeStep]];
        float flat = Vector3.Distance(Flat(at), Flat(node.Position));
        bool climb = routeStep > 0 && new NavLink(route[routeStep - 1], route[routeStep]).IsClimb(graph.Nodes);
        // Doorways and stair ends are passed, not cut: turning early there walks into a jamb or a railing.
        float radius = node.Kind is NavNodeKind.Door or NavNodeKind.Stair ? 0.4f : 0.8f;
        if (!climb) return flat < radius && MathF.Abs(at.Y - node.Position.Y) < 1.6f;
        bool up = node.Position.Y > graph.Nodes[route[routeStep - 1]].Position.Y;
        return flat < 2f && (up ? at.Y >= node.Position.Y - 0.3f : at.Y <= node.Position.Y + 0.3f);
    }

    /// <summary>Turns toward a point on the level and sets the view pitch (negative looks up, for climbing).</summary>
    private void SteerTo(RigidbodyFirstPersonController me, InputState input, Vector3 point, float pitch)
    {
        Vector3 flat = Flat(point - me.transform.position);
        if (flat.LengthSquared() > 1e-4f)
        {
            Vector3 fwd = me.transform.forward;
            float yaw = Math.Clamp(SignedYaw(Flat(fwd), flat), -TurnLimit(me), TurnLimit(me));
            input.AddAxisDelta(InputState.MouseX, yaw / Math.Max(0.01f, me.mouseLook.XSensitivity));
        }
        Pitch(me, input, pitch);
    }

    private static float SignedYaw(Vector3 from, Vector3 to)
    {
        float angle = MathF.Atan2(to.X, to.Z) - MathF.Atan2(from.X, from.Z);
        angle *= Mathf.Rad2Deg;
        while (angle > 180f) angle -= 360f;
        while (angle < -180f) angle += 360f;
        return angle;
    }

    /// <summary>The nearest other body with that tag on its root, within a distance.</summary>
    private static GameObject? Nearest(RigidbodyFirstPersonController me, string tag, float within)
    {
        GameObject? best = null;
        float bestDistance = within;
        foreach (GameObject go in GameObject.FindGameObjectsWithTag(tag))
        {
            if (go == me.gameObject || go.transform.parent != null || go.GetComponent<PlayermodelMaster>() == null) continue;
            float d = Vector3.Distance(go.transform.position, me.transform.position);
            if (d < bestDistance) { bestDistance = d; best = go; }
        }
        return best;
    }
}
