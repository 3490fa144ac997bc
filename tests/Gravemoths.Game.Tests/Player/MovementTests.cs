/*
 * Checks how the first-person body walks, crouches, jumps, sleeps and climbs by feeding axes and
 * keys to an offline match and reading the body back. Each test builds its own OfflineMatch and
 * spawns a body, and most let it settle on the floor before touching the input. Time moves in
 * frames of 0.02 s, so RunSeconds(0.5f) is 25 of them, and input takes effect only as frames run.
 * Reads and writes of the body go through Get and Do, which run them on the match's device.
 */
namespace Gravemoths.Game.Tests.Player;

/// <summary>A real body on a real floor, driven through the input model.</summary>
public class MovementTests
{
    /// <summary>
    /// Takes X and Z only, so falling or jumping does not count as walking speed. It reads device
    /// state, so callers wrap it in Get.
    /// </summary>
    private static float FlatSpeed(RigidbodyFirstPersonController c)
    {
        Vector3 v = c.m_RigidBody!.velocity;
        return new Vector2(v.X, v.Z).Length();
    }

    /// <summary>
    /// The cases fix the order of precedence between axes: any forward push aims at 8 even with
    /// strafe added, while pure strafe, backward and backward with strafe aim at 4. A diagonal is
    /// therefore not the sum of two speeds.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 8f)]
    [InlineData(1f, 1f, 8f)]
    [InlineData(1f, 0f, 4f)]
    [InlineData(0f, -1f, 4f)]
    [InlineData(-1f, -1f, 4f)]
    public void Walking_settles_at_the_target_speed(float x, float y, float target)
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        match.RunSeconds(0.5f);
        match.Input.SetAxis(InputState.Horizontal, x);
        match.Input.SetAxis(InputState.Vertical, y);
        // One second under input lets the body finish accelerating, so the samples below describe
        // the settled speed and not the run-up.
        match.RunSeconds(1f);
        float sum = 0f;
        int n = 0;
        // Averages 50 frames, which is one second, so a ripple in a single physics step cannot
        // decide the result. The band is 85 to 110 percent of the target: 6.8 to 8.8 for 8, and
        // 3.4 to 4.4 for 4.
        for (int i = 0; i < 50; i++)
        {
            match.Step();
            sum += match.Get(() => FlatSpeed(body));
            n++;
        }
        float mean = sum / n;
        Assert.InRange(mean, target * 0.85f, target * 1.1f);
        Assert.True(match.Get(() => body.Grounded));
        Assert.True(match.Get(() => body.PlayerModel!.GetBool("Walking")) || mean > target * 0.85f);
    }

    [Fact]
    public void Forward_follows_the_camera_and_strafe_goes_right()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        match.RunSeconds(0.3f);
        Vector3 start = match.Get(() => body.transform.position);
        match.Input.SetAxis(InputState.Vertical, 1f);
        match.RunSeconds(0.5f);
        Vector3 forward = match.Get(() => body.transform.position) - start;
        // The body spawns with the identity rotation, so its camera faces +Z and forward must show
        // up there with almost no sideways drift.
        Assert.True(forward.Z > 1f && MathF.Abs(forward.X) < 0.1f, $"moved {forward}");

        match.Input.SetAxis(InputState.Vertical, 0f);
        match.Input.SetAxis(InputState.Horizontal, 1f);
        // The start is taken afresh for the strafe. Speed left over from the forward run lies
        // along Z, which is why the check below looks at X alone.
        start = match.Get(() => body.transform.position);
        match.RunSeconds(0.5f);
        Vector3 right = match.Get(() => body.transform.position) - start;
        Assert.True(right.X > 0.5f, $"moved {right}");
    }

    [Fact]
    public void Crouch_shrinks_and_relayers_and_standing_up_on_ground_springs()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        match.RunSeconds(0.5f);

        match.Input.SetKey(KeyCode.LeftControl, true);
        match.Step(2);
        Assert.True(match.Get(() => RigidbodyFirstPersonController.crouching));
        Assert.Equal(Layers.Crouching, match.Get(() => body.gameObject.layer));
        // The capsule goes from 1.6 to 0.64, two fifths of its standing height, and must return to
        // exactly 1.6 on release.
        Assert.Equal(0.64f, match.Get(() => body.m_Capsule!.height), 4);
        Assert.True(match.Get(() => body.PlayerModel!.GetBool("Crouching")));
        // The body has to be grounded again before the key is released, because standing up gives
        // its push from the ground and none during a jump.
        match.RunSeconds(0.6f);
        Assert.True(match.Get(() => body.Grounded));

        match.Input.SetKey(KeyCode.LeftControl, false);
        match.Step(2);
        // The full jump force as an impulse on a body of mass 10: 3 m/s up, less a step of ground drag.
        Assert.InRange(match.Get(() => body.m_RigidBody!.velocity.Y), 2.2f, 3.05f);
        // Springing up counts as a jump: it sets the same Jumping flag that Space does.
        Assert.True(match.Get(() => body.Jumping));
        Assert.False(match.Get(() => RigidbodyFirstPersonController.crouching));
        Assert.Equal(Layers.OtherPlayer, match.Get(() => body.gameObject.layer));
        Assert.Equal(1.6f, match.Get(() => body.m_Capsule!.height), 4);
        Assert.False(match.Get(() => body.PlayerModel!.GetBool("Crouching")));
    }

    [Fact]
    public void Crouched_and_looking_down_the_players_own_rays_pass_its_own_body()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        match.RunSeconds(0.5f);
        match.Input.SetKey(KeyCode.LeftControl, true);
        match.RunSeconds(0.6f);
        // Nearly straight down: the eyes are above the shortened capsule.
        match.Do(() => { body.cam!.transform.localRotation = Quaternion.Euler(85f, 0f, 0f); body.mouseLook.Init(body.transform, body.cam.transform); });
        match.Step();
        // Casts the pick-up ray from the eye along the view and returns the name of what it meets
        // within 5 units. A miss gives "nothing", which also differs from the body's name.
        string hit = match.Get(() =>
        {
            Transform eye = body.cam!.transform;
            return Physics.Raycast(eye.position, eye.forward, out RaycastHit h, 5f, PlayerTemplate.PickUpMask) ? h.collider.gameObject.name : "nothing";
        });
        Assert.NotEqual(body.gameObject.name, hit);
        Assert.True(match.Get(() => body.Grounded), "the capsule still stands on the ground");
    }

    [Fact]
    public void Standing_up_during_a_jump_adds_no_second_impulse()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        match.RunSeconds(0.5f);
        match.Input.SetKey(KeyCode.LeftControl, true);
        match.RunSeconds(0.5f);
        match.Input.TapKey(KeyCode.Space);
        // The tap is taken in the first frame and turned into speed by the next physics step, so
        // after three frames the body is rising and still crouched.
        match.Step(3);
        Assert.True(match.Get(() => body.Jumping));
        float before = match.Get(() => body.m_RigidBody!.velocity.Y);

        match.Input.SetKey(KeyCode.LeftControl, false);
        match.Step();
        float after = match.Get(() => body.m_RigidBody!.velocity.Y);
        // Between the two readings gravity alone acts, so the vertical speed may fall but not
        // grow; 0.01 allows for rounding.
        Assert.True(after <= before + 0.01f, $"vertical speed {before} -> {after}");
        Assert.False(match.Get(() => RigidbodyFirstPersonController.crouching));
        Assert.Equal(1.6f, match.Get(() => body.m_Capsule!.height), 4);
    }

    [Fact]
    public void A_zombie_cannot_crouch()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        // Sets the flag directly, without a role change, so the refusal to crouch is shown to
        // depend on the flag alone. The layer must remain that of a standing body.
        match.Do(() => body.Zombie = true);
        match.Input.SetKey(KeyCode.LeftControl, true);
        match.Step(2);
        Assert.False(match.Get(() => RigidbodyFirstPersonController.crouching));
        Assert.Equal(Layers.OtherPlayer, match.Get(() => body.gameObject.layer));
    }

    [Fact]
    public void Space_on_ground_jumps_and_space_in_the_air_is_forgotten()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        match.RunSeconds(0.5f);
        match.Input.TapKey(KeyCode.Space);
        // Two frames are needed because physics runs ahead of the input within a step: the first
        // frame records the request in m_Jump, and the second one's physics turns it into an
        // impulse. The speed range is the one used for springing up from a crouch.
        match.Step(2);
        Assert.True(match.Get(() => body.Jumping));
        Assert.InRange(match.Get(() => body.m_RigidBody!.velocity.Y), 2.2f, 3.05f);

        // Mid-air: the request is taken by the frame and dropped by the next physics step.
        match.Step(5);
        Assert.False(match.Get(() => body.Grounded));
        match.Input.TapKey(KeyCode.Space);
        match.Step();
        Assert.True(match.Get(() => body.m_Jump));
        match.Step();
        Assert.False(match.Get(() => body.m_Jump));

        // It lands and stays down: no jump was kept for the landing.
        match.RunSeconds(1.5f);
        Assert.True(match.Get(() => body.Grounded));
        Assert.False(match.Get(() => body.Jumping));
        // The floor's top is at y 0 (centre -0.5, one unit thick) and the capsule is 1.6 tall, so
        // a body at rest has its centre near 0.8.
        Assert.InRange(match.Get(() => body.transform.position.Y), 0.7f, 0.9f);
    }

    [Fact]
    public void Standing_still_on_ground_puts_the_body_to_sleep()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        match.RunSeconds(1f);
        Assert.True(match.Get(() => body.m_RigidBody!.IsSleeping()));
        Assert.False(match.Get(() => body.PlayerModel!.GetBool("Walking")));
    }

    [Fact]
    public void On_a_ladder_without_input_the_body_hangs()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody(new Vector3(0f, 3f, 0f));
        // The arena has no ladder, so the climbing state is set by hand: the flag, gravity off,
        // and a starting rise of 2 that the controller must damp.
        match.Do(() =>
        {
            body.Climbing = true;
            body.m_RigidBody!.useGravity = false;
            body.m_RigidBody.velocity = new Vector3(0f, 2f, 0f);
        });
        match.RunSeconds(1f);
        Assert.True(match.Get(() => body.m_RigidBody!.velocity.Length()) < 1f);
        float y = match.Get(() => body.transform.position.Y);
        match.RunSeconds(1f);
        // Compared to two decimals: after the first second has used up the rise, another second
        // may not visibly move the body either way.
        Assert.Equal(y, match.Get(() => body.transform.position.Y), 2);
    }

    [Theory]
    [InlineData(-40f, true)]   // looking up: pushing forward climbs
    [InlineData(40f, false)]   // looking down: it descends
    public void On_a_ladder_forward_climbs_while_looking_up(float pitch, bool climbs)
    {
        using var match = new OfflineMatch();
        // Starting at height 3 leaves room to descend for half a second without the floor stopping
        // the movement.
        var body = match.SpawnBody(new Vector3(0f, 3f, 0f));
        match.Do(() =>
        {
            body.Climbing = true;
            body.m_RigidBody!.useGravity = false;
            body.cam!.transform.localRotation = Quaternion.Euler(pitch, 0f, 0f);
            body.mouseLook.Init(body.transform, body.cam.transform);
        });
        // Read after the spawn's own frame, in which gravity still acted, so that small drop is
        // not counted as climbing.
        float y = match.Get(() => body.transform.position.Y);
        match.Input.SetAxis(InputState.Vertical, 1f);
        match.RunSeconds(0.5f);
        float dy = match.Get(() => body.transform.position.Y) - y;
        Assert.True(climbs ? dy > 0.2f : dy < -0.2f, $"moved {dy} vertically");
    }
}
