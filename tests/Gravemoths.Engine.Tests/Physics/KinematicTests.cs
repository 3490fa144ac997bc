/*
 * Exercises isKinematic bodies against dynamic ones: pushing, resisting, jumping, turning and
 * switching mode. Most cases start from Scene, which returns a settled crate at x = 0 and a
 * capsule mover at x = -2, then change the mover and step the fixture before reading poses, since
 * contacts and moves are resolved in the step.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>Kinematic bodies: moved by code, they push dynamic ones and are not pushed back.</summary>
public class KinematicTests
{
    private static (PhysicsFixture f, Rigidbody mover, Rigidbody crate) Scene()
    {
        var f = new PhysicsFixture();
        f.Floor();
        Rigidbody mover = f.Run(() =>
        {
            var go = new GameObject("Mover");
            go.transform.position = new Vector3(-2f, 1f, 0f);
            go.AddComponent<CapsuleCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            return rb;
        });
        Rigidbody crate = f.Box(new Vector3(0f, 0.5f, 0f), name: "Crate");
        f.Steps(60); // the crate settles
        return (f, mover, crate);
    }

    public static TheoryData<string> Ways => new() { "MovePosition", "transform" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_kinematic_body_moved_along_pushes_a_crate_in_its_way(string way)
    {
        var (f, mover, crate) = Scene();

        // Sixty moves of 0.05 carry the mover 3 m, from x = -2 to 1, through the crate's starting
        // place at 0. One step follows each move, so the next target builds on the position just
        // reached.
        for (int i = 0; i < 60; i++)
        {
            Vector3 next = mover.transform.position + new Vector3(0.05f, 0f, 0f); // 2.5 m/s
            if (way == "MovePosition") mover.MovePosition(next);
            else mover.transform.position = next;
            f.Steps(1);
        }

        Assert.Equal(1f, mover.transform.position.X, 0.01f);
        Assert.Equal(1f, mover.transform.position.Y, 0.0001f);
        Assert.True(crate.transform.position.X > 1.4f, $"crate at {crate.transform.position.X}");
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_forces_and_is_not_pushed()
    {
        var (f, mover, _) = Scene();
        Rigidbody ball = f.Sphere(new Vector3(-4f, 1f, 0f));
        ball.useGravity = false;
        // In 40 steps, or 0.8 s, a free ball would travel 4.8 m, from x = -4 to 0.8. Ending left
        // of -2 therefore shows that the mover stopped it, while the exact equality above shows
        // that the mover did not give way.
        ball.velocity = new Vector3(6f, 0f, 0f);
        mover.AddForce(new Vector3(0f, 1000f, 0f), ForceMode.Impulse);

        f.Steps(40);

        Assert.Equal(new Vector3(-2f, 1f, 0f), mover.transform.position);
        Assert.True(ball.transform.position.X < -2f, "the ball bounced off or stopped at the mover");
    }

    [Fact]
    public void A_long_move_by_code_is_a_jump_not_a_sweep()
    {
        var (f, mover, crate) = Scene();

        // The assignment covers 6 m at once. A sweep over that path would carry the crate along,
        // so the crate staying near x = 0 tells the two apart.
        mover.transform.position = new Vector3(4f, 1f, 0f); // straight through the crate's place
        f.Steps(2);

        Assert.Equal(4f, mover.transform.position.X, 0.0001f);
        Assert.Equal(0f, crate.transform.position.X, 0.05f);
    }

    [Fact]
    public void MoveRotation_turns_a_kinematic_body_to_the_target()
    {
        var (f, mover, _) = Scene();
        Quaternion target = Quaternion.Euler(0f, 90f, 0f);

        mover.MoveRotation(target);
        f.Steps(1);

        Assert.True(Quaternion.Angle(target, mover.transform.rotation) < 0.5f);
        // Further steps with no new target would expose a turning speed left over from the move.
        f.Steps(5);
        Assert.True(Quaternion.Angle(target, mover.transform.rotation) < 0.5f, "it keeps still after the move");
    }

    [Fact]
    public void Switching_to_kinematic_stops_and_holds_a_body_and_back_lets_it_fall()
    {
        var f = new PhysicsFixture();
        Rigidbody rb = f.Box(new Vector3(0f, 10f, 0f));
        f.Steps(10);

        rb.isKinematic = true;
        // The height is read after the switch, while the body still has ten steps of falling
        // behind it. Exact equality then demands that none of that speed survives.
        float y = rb.transform.position.Y;
        f.Steps(20);
        Assert.Equal(y, rb.transform.position.Y);
        Assert.Equal(Vector3.Zero, rb.velocity);

        rb.isKinematic = false;
        // Falling from rest for 0.4 s covers about 0.78 m, enough to pass the half-metre check.
        f.Steps(20);
        Assert.True(rb.transform.position.Y < y - 0.5f);
    }
}
