/*
 * Checks which trigger events reach which objects, using PhysicsProbe journals that record each
 * event with the other object's name. Most tests use Scene, where a ball meets a static trigger
 * zone without gravity; they move, switch off, disable or destroy one side, run steps and compare
 * the journals. Timing matters: overlaps are settled when a step runs, so a test steps once or
 * more after a change before it reads a journal.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>Trigger enter and exit: once each, for both sides, and what happens when a side leaves the world.</summary>
public class TriggerTests
{
    /// <summary>A zone, a probe on it, and a ball with a probe that flies through the zone along +X.</summary>
    private sealed class Scene
    {
        public readonly PhysicsFixture f = new();
        public readonly BoxCollider zone;
        public readonly PhysicsProbe zoneProbe;
        public readonly Rigidbody ball;
        public readonly PhysicsProbe ballProbe;

        public Scene(float speed = 5f)
        {
            // Gravity goes first, so the ball keeps its height of 1 and its path depends on speed
            // alone.
            f.Run(() => Physics.gravity = Vector3.Zero);
            zone = f.StaticBox(new Vector3(0f, 1f, 0f), new Vector3(2f), trigger: true, name: "Zone");
            zoneProbe = f.Run(() => zone.gameObject.AddComponent<PhysicsProbe>());
            ball = f.Sphere(new Vector3(-3f, 1f, 0f), 0.25f);
            ballProbe = f.Run(() => ball.gameObject.AddComponent<PhysicsProbe>());
            ball.velocity = new Vector3(speed, 0f, 0f);
        }

        /// <summary>
        /// Reads the world's own count of overlaps, so it can tell whether one is still held even
        /// when no probe heard an exit.
        /// </summary>
        public bool Inside => f.World.TriggerOverlapCount > 0;
    }

    [Fact]
    public void A_body_passing_through_a_zone_enters_and_exits_once_on_both_sides()
    {
        var s = new Scene();

        // The zone spans x from -1 to 1 and the ball's radius is 0.25, so it touches from -1.25 to
        // 1.25, roughly 0.35 s to 0.85 s into the flight. Both events fall well within the run.
        s.f.Steps(100); // two seconds: from x = -3 to x = 7

        Assert.Equal(["Enter:Ball", "Exit:Ball"], s.zoneProbe.journal);
        Assert.Equal(["Enter:Zone", "Exit:Zone"], s.ballProbe.journal);
        Assert.True(s.ball.transform.position.X > 6f, "triggers do not push");
    }

    [Fact]
    public void A_body_resting_inside_a_zone_stays_inside_while_it_sleeps()
    {
        var s = new Scene(speed: 0f);
        s.ball.position = new Vector3(0f, 1f, 0f);

        // Three seconds give the ball time to fall asleep. A sleeping body must not count as
        // having left, so no exit may follow the enter.
        s.f.Steps(150);

        Assert.True(s.ball.IsSleeping());
        Assert.Equal(["Enter:Ball"], s.zoneProbe.journal);
    }

    /// <summary>
    /// The exit goes to whoever is still active. A ball that is deactivated or destroyed takes its
    /// probe with it and hears nothing, but one that only loses its collider still has an active
    /// object and hears the exit too.
    /// </summary>
    public static TheoryData<string, string[], string[]> Departures => new()
    {
        // how the ball leaves while inside, what the zone hears, what the ball hears
        { "ball deactivated", ["Enter:Ball", "Exit:Ball"], ["Enter:Zone"] },
        { "ball destroyed", ["Enter:Ball", "Exit:Ball"], ["Enter:Zone"] },
        { "ball collider disabled", ["Enter:Ball", "Exit:Ball"], ["Enter:Zone", "Exit:Zone"] },
        { "zone deactivated", ["Enter:Ball"], ["Enter:Zone", "Exit:Zone"] },
        { "zone destroyed", ["Enter:Ball"], ["Enter:Zone", "Exit:Zone"] },
    };

    [Theory]
    [MemberData(nameof(Departures))]
    public void A_side_leaving_the_world_ends_the_overlap_with_one_exit_for_whoever_is_still_there(string how, string[] zoneHears, string[] ballHears)
    {
        var s = new Scene(speed: 0f);
        s.ball.position = new Vector3(0f, 1f, 0f);
        s.f.Steps(2);
        // Makes sure that the overlap has begun; without it there would be no exit to test.
        Assert.True(s.Inside);

        s.f.Run(() =>
        {
            switch (how)
            {
                case "ball deactivated": s.ball.gameObject.SetActive(false); break;
                case "ball destroyed": EngineObject.Destroy(s.ball.gameObject); break;
                case "ball collider disabled": s.ball.GetComponent<SphereCollider>()!.enabled = false; break;
                case "zone deactivated": s.zone.gameObject.SetActive(false); break;
                default: EngineObject.Destroy(s.zone.gameObject); break;
            }
        });
        // Far more steps than one exit needs, so that a repeated exit would show in the journals.
        s.f.Steps(30);

        Assert.Equal(zoneHears, s.zoneProbe.journal);
        Assert.Equal(ballHears, s.ballProbe.journal);
        Assert.False(s.Inside);
    }

    [Fact]
    public void A_deactivated_body_coming_back_inside_enters_again()
    {
        var s = new Scene(speed: 0f);
        s.ball.position = new Vector3(0f, 1f, 0f);
        s.f.Steps(2);

        s.f.Run(() => s.ball.gameObject.SetActive(false));
        // These steps let the exit happen. Without a step between off and on, the change would go
        // unnoticed, as the next test shows.
        s.f.Steps(2);
        s.f.Run(() => s.ball.gameObject.SetActive(true));
        s.f.Steps(2);

        Assert.Equal(["Enter:Ball", "Exit:Ball", "Enter:Ball"], s.zoneProbe.journal);
    }

    [Fact]
    public void Toggling_within_one_frame_between_steps_is_not_seen()
    {
        var s = new Scene(speed: 0f);
        s.ball.position = new Vector3(0f, 1f, 0f);
        s.f.Steps(2);

        // Off and on again with no step in between: at the next step the ball is inside just as
        // before, so neither an exit nor a second enter is due.
        s.f.Run(() =>
        {
            s.ball.gameObject.SetActive(false);
            s.ball.gameObject.SetActive(true);
        });
        s.f.Steps(2);

        Assert.Equal(["Enter:Ball"], s.zoneProbe.journal);
    }

    [Fact]
    public void A_disabled_behaviour_hears_nothing_and_a_handler_that_throws_does_not_stop_the_others()
    {
        var s = new Scene();
        s.zoneProbe.enabled = false;
        s.f.Run(() => s.ball.gameObject.AddComponent<Thrower>());
        // Added after the Thrower, so a dispatch that works through the components in that order
        // and stops at the first exception would leave this journal empty.
        var late = s.f.Run(() => s.ball.gameObject.AddComponent<PhysicsProbe>());

        // The exception must not come out of Steps either, or the test would fail here.
        s.f.Steps(100);

        Assert.Empty(s.zoneProbe.journal);
        Assert.Equal(["Enter:Zone", "Exit:Zone"], late.journal);
    }

    /// <summary>
    /// Throws on entering only, so the exit is not disturbed.
    /// </summary>
    private sealed class Thrower : Behaviour
    {
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_trigger_on_a_childs_collider_also_tells_the_bodys_object()
    {
        var f = new PhysicsFixture();
        f.Run(() => Physics.gravity = Vector3.Zero);
        f.StaticBox(new Vector3(0f, 1f, 0f), new Vector3(2f), trigger: true, name: "Zone");
        PhysicsProbe rootProbe = null!, childProbe = null!;
        Rigidbody rb = f.Run(() =>
        {
            var root = new GameObject("Root");
            root.transform.position = new Vector3(-3f, 1f, 0f);
            rootProbe = root.AddComponent<PhysicsProbe>();
            var child = new GameObject("Foot");
            child.transform.SetParent(root.transform, false);
            child.AddComponent<SphereCollider>().radius = 0.25f;
            childProbe = child.AddComponent<PhysicsProbe>();
            // The body is on the root and the collider on the child, so one overlap concerns two
            // objects, and each probe must hear it once.
            return root.AddComponent<Rigidbody>();
        });
        rb.velocity = new Vector3(5f, 0f, 0f);

        f.Steps(100);

        Assert.Equal(["Enter:Zone", "Exit:Zone"], childProbe.journal);
        Assert.Equal(["Enter:Zone", "Exit:Zone"], rootProbe.journal);
    }

    [Fact]
    public void Static_colliders_inside_a_static_trigger_report_nothing()
    {
        var f = new PhysicsFixture();
        BoxCollider zone = f.StaticBox(new Vector3(0f, 1f, 0f), new Vector3(2f), trigger: true, name: "Zone");
        PhysicsProbe probe = f.Run(() => zone.gameObject.AddComponent<PhysicsProbe>());
        // The rock lies wholly inside the zone, but neither has a body, and an overlap between two
        // static colliders raises no event.
        f.StaticBox(new Vector3(0f, 1f, 0f), new Vector3(0.5f), name: "Rock");

        f.Steps(5);

        Assert.Empty(probe.journal);
    }

    /// <summary>
    /// With the pair of layers ignored the ball flies through unheard. With false, the two events
    /// are one enter and one exit, which shows that the layers themselves do not stop them.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void The_layer_matrix_applies_to_triggers(bool ignore, int events)
    {
        var s = new Scene();
        s.ball.gameObject.layer = 9;
        s.zone.gameObject.layer = 10;
        s.f.Run(() => Physics.IgnoreLayerCollision(9, 10, ignore));

        s.f.Steps(100);

        Assert.Equal(events, s.zoneProbe.journal.Count);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_enters_and_exits()
    {
        var s = new Scene(speed: 0f);
        s.ball.isKinematic = true;

        for (int i = 0; i < 60; i++)
        {
            // Each move starts from the position the last step reached, so a step has to follow
            // each one. Sixty moves of 0.1 take the ball from x = -3 to 3, right through the zone.
            s.ball.MovePosition(s.ball.position + new Vector3(0.1f, 0f, 0f));
            s.f.Steps(1);
        }

        Assert.Equal(["Enter:Zone", "Exit:Zone"], s.ballProbe.journal);
    }
}
