/*
 * Drives single bodies through Rigidbody's properties and methods and checks the velocity,
 * position or rotation that results. Many tests start from Floating, which gives a box in a world
 * without gravity, so that a change in its motion comes from the call under test. What matters
 * throughout is when a call takes effect: forces and MovePosition wait for the next step, while
 * Sleep and a new rb.position show at once. Expected values follow from a step of 0.02 s.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>Rigidbody's controls: forces by mode, velocity, drag, gravity switch, frozen rotation, sleep, teleport.</summary>
public class RigidbodyTests
{
    /// <summary>
    /// Gravity is switched off before the box is made, so the box has no fall to subtract from the
    /// results. The fixture is returned too, because the caller needs it to run the steps.
    /// </summary>
    private static (PhysicsFixture f, Rigidbody rb) Floating(float mass = 2f)
    {
        var f = new PhysicsFixture();
        f.Run(() => Physics.gravity = Vector3.Zero);
        Rigidbody rb = f.Box(new Vector3(0f, 5f, 0f), mass: mass);
        return (f, rb);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]          // 4 N s on 2 kg
    [InlineData(ForceMode.VelocityChange, 4f)]
    [InlineData(ForceMode.Force, 0.04f)]         // 4 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 0.08f)]  // 4 m/s^2 for 0.02 s
    public void AddForce_changes_velocity_by_its_mode_at_the_next_step(ForceMode mode, float expected)
    {
        var (f, rb) = Floating();

        rb.AddForce(new Vector3(4f, 0f, 0f), mode);
        // The force is queued, not applied: velocity still reads zero until a step has run.
        Assert.Equal(0f, rb.velocity.X); // waits for the step
        f.Steps(1);

        Assert.Equal(expected, rb.velocity.X, 0.0001f);
    }

    [Fact]
    public void A_pending_impulse_is_not_scaled_by_a_velocity_change_made_after_it()
    {
        var (f, rb) = Floating(mass: 1f);
        rb.velocity = new Vector3(10f, 0f, 0f);

        rb.AddForce(new Vector3(0f, 3f, 0f), ForceMode.Impulse);
        // Halving touches the 10 m/s already there and not the queued impulse, so the step ends at
        // 5 along X and 3 / 1 kg = 3 along Y. Had the impulse gone into the velocity at once, Y
        // would end at 1.5.
        rb.velocity *= 0.5f;
        f.Steps(1);

        Assert.Equal(5f, rb.velocity.X, 0.001f);
        Assert.Equal(3f, rb.velocity.Y, 0.001f);
    }

    [Theory]
    [InlineData(0f, 4f)]
    [InlineData(5f, 4f / 1.1f)]   // one step of drag 5: divided by 1 + 5 x 0.02
    public void Drag_slows_a_body_each_step(float drag, float expected)
    {
        var (f, rb) = Floating();
        rb.drag = drag;
        rb.velocity = new Vector3(4f, 0f, 0f);

        // Dividing gives 4 / 1.1 = 3.636. Multiplying by 1 - 5 x 0.02 would give 3.6, which the
        // tolerance of 0.001 tells apart.
        f.Steps(1);

        Assert.Equal(expected, rb.velocity.X, 0.001f);
    }

    [Fact]
    public void A_body_without_gravity_floats_and_falls_once_it_is_back_on()
    {
        var f = new PhysicsFixture();
        Rigidbody rb = f.Box(new Vector3(0f, 5f, 0f));
        rb.useGravity = false;
        f.Steps(30);
        Assert.Equal(5f, rb.transform.position.Y, 0.0001f);

        rb.useGravity = true;
        // 30 steps are 0.6 s, enough to fall about 1.8 m from 5, well below the limit of 4.
        f.Steps(30);
        Assert.True(rb.transform.position.Y < 4f);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotation, false)]
    [InlineData(RigidbodyConstraints.None, true)]
    public void A_push_off_centre_turns_a_body_unless_its_rotation_is_frozen(RigidbodyConstraints constraints, bool turns)
    {
        var (f, rb) = Floating(mass: 1f);
        rb.constraints = constraints;

        // Pushing along Z at a point half a metre out on X gives a torque about Y. The 5 N s on 1
        // kg also give 5 m/s along Z, whether or not the body may turn.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 5f), rb.position + new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        f.Steps(10);

        Assert.Equal(turns, Quaternion.Angle(Quaternion.Identity, rb.transform.rotation) > 1f);
        Assert.True(rb.velocity.Z > 4.9f, "the push moves it either way");
    }

    [Fact]
    public void Frozen_position_axes_stay_put()
    {
        var (f, rb) = Floating();
        rb.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY;

        // The push is equal on three axes, so the free one proves that it arrived: 3 m/s for 0.2 s
        // moves the body 0.6 along Z.
        rb.AddForce(new Vector3(3f, 3f, 3f), ForceMode.VelocityChange);
        f.Steps(10);

        Assert.Equal(0f, rb.transform.position.X, 0.0001f);
        Assert.Equal(5f, rb.transform.position.Y, 0.0001f);
        Assert.True(rb.transform.position.Z > 0.5f);
    }

    [Fact]
    public void Angular_velocity_is_in_degrees_per_second()
    {
        var (f, rb) = Floating();
        // Without this, angular drag could slow the turn, and neither the speed nor the angle
        // after one second would come out at 90.
        rb.angularDrag = 0f;
        rb.angularVelocity = new Vector3(0f, 90f, 0f);

        f.Steps(50); // one second

        Assert.Equal(90f, rb.angularVelocity.Y, 0.1f);
        // Reading the speed back would agree in whatever unit it was stored. The angle actually
        // turned is what pins the unit to degrees.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0f, 90f, 0f), rb.transform.rotation) < 2f);
    }

    [Fact]
    public void Sleep_stops_a_body_until_a_force_wakes_it()
    {
        var (f, rb) = Floating();
        rb.velocity = new Vector3(1f, 0f, 0f);
        f.Steps(2);

        rb.Sleep();
        Assert.True(rb.IsSleeping());
        // Sleep clears the velocity at once, so the later force starts from rest: 2 m/s over 5
        // steps is 0.2 m, above the 0.1 asked for.
        Assert.Equal(Vector3.Zero, rb.velocity);
        f.Steps(5);
        Assert.True(rb.IsSleeping());
        float x = rb.transform.position.X;

        rb.AddForce(new Vector3(2f, 0f, 0f), ForceMode.VelocityChange);
        f.Steps(5);
        Assert.False(rb.IsSleeping());
        Assert.True(rb.transform.position.X > x + 0.1f);
    }

    [Fact]
    public void A_sleeping_body_in_the_air_hangs_there_until_woken()
    {
        var f = new PhysicsFixture();
        Rigidbody rb = f.Box(new Vector3(0f, 5f, 0f));
        // One step of gravity lowers the box by only about 0.004, which the tolerance of 0.01
        // allows; 20 more steps awake would take it down by about 0.8.
        f.Steps(1);

        rb.Sleep();
        f.Steps(20);
        Assert.Equal(5f, rb.transform.position.Y, 0.01f);

        rb.WakeUp();
        f.Steps(20);
        Assert.True(rb.transform.position.Y < 4.5f);
    }

    [Fact]
    public void Setting_the_transform_or_the_position_of_a_dynamic_body_moves_it_there()
    {
        var (f, rb) = Floating();
        rb.velocity = new Vector3(1f, 0f, 0f);

        rb.transform.position = new Vector3(10f, 5f, 0f);
        // The step starts from the new place and then moves the body by its kept velocity: 10 + 1
        // x 0.02 = 10.02.
        f.Steps(1);
        Assert.Equal(10.02f, rb.transform.position.X, 0.001f);
        Assert.Equal(1f, rb.velocity.X, 0.001f);

        // Unlike a force, this needs no step: the transform and the body both read -3 straight
        // away.
        rb.position = new Vector3(-3f, 5f, 0f);
        Assert.Equal(-3f, rb.transform.position.X);
        Assert.Equal(-3f, rb.position.X);
    }

    [Fact]
    public void MovePosition_places_a_dynamic_body_at_the_next_step_and_keeps_its_velocity()
    {
        var (f, rb) = Floating();
        rb.velocity = new Vector3(0f, 0f, 2f);

        // The move is along X and the velocity along Z, so neither check can be met by the other's
        // effect.
        rb.MovePosition(new Vector3(3f, 5f, 0f));
        Assert.Equal(0f, rb.transform.position.X);
        f.Steps(1);

        Assert.Equal(3f, rb.transform.position.X, 0.001f);
        Assert.Equal(2f, rb.velocity.Z, 0.001f);
    }

    [Fact]
    public void Mass_changes_how_much_an_impulse_moves_a_body()
    {
        var (f, rb) = Floating(mass: 1f);
        // The mass changes after the body was made with 1 kg. An impulse of 8 then gives 8 / 8 = 1
        // m/s, where the old mass would give 8.
        rb.mass = 8f;

        rb.AddForce(new Vector3(8f, 0f, 0f), ForceMode.Impulse);
        f.Steps(1);

        Assert.Equal(1f, rb.velocity.X, 0.001f);
        Assert.Equal(8f, rb.mass);
    }

    [Fact]
    public void An_explosion_pushes_away_from_its_centre_and_not_beyond_its_radius()
    {
        var f = new PhysicsFixture();
        f.Run(() => Physics.gravity = Vector3.Zero);
        Rigidbody near = f.Box(new Vector3(2f, 0f, 0f), name: "Near");
        // At 20 from the centre this box lies outside the radius of 10, and without gravity its
        // velocity must stay exactly zero.
        Rigidbody far = f.Box(new Vector3(20f, 0f, 0f), name: "Far");

        near.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        far.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        f.Steps(1);

        Assert.Equal(8f, near.velocity.X, 0.01f);   // linear falloff: 10 x (1 - 2/10)
        Assert.Equal(Vector3.Zero, far.velocity);
    }

    [Fact]
    public void Settings_made_before_the_body_joins_the_world_apply_when_it_does()
    {
        var f = new PhysicsFixture();
        f.Run(() => Physics.gravity = Vector3.Zero);
        Rigidbody rb = f.Run(() =>
        {
            var go = new GameObject("Late");
            go.AddComponent<SphereCollider>();
            var body = go.AddComponent<Rigidbody>();
            body.velocity = new Vector3(1f, 0f, 0f);   // the batch has not woken it yet
            body.mass = 3f;
            return body;
        });

        f.Steps(50);

        // One second at 1 m/s. The tolerance of 0.03 allows for one step of 0.02 m more or less.
        Assert.Equal(1f, rb.transform.position.X, 0.03f);
        Assert.Equal(3f, rb.mass);
    }
}
