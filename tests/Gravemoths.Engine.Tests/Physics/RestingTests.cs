/*
 * Drops bodies through a PhysicsFixture and checks where they come to rest, that they fall asleep
 * and what makes them fall again. Each test builds its own fixture, adds a floor, a shelf or
 * nothing under the body, advances the world with Steps or StepsUntil, then compares the Rigidbody
 * with its transform. A step lasts 0.02 s, so 50 of them make one simulated second.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>Bodies falling onto a static floor: where they come to rest, that they sleep, and that sleep is free.</summary>
public class RestingTests
{
    public static TheoryData<string, float> Shapes => new()
    {
        { "box", 0.5f },      // unit box: centre half a metre up
        { "sphere", 0.5f },   // radius 0.5
        { "capsule", 1f },    // upright capsule, height 2
        { "scaled box", 1f }, // unit box scaled by 2
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_body_dropped_on_the_floor_rests_on_it_and_sleeps(string shape, float restHeight)
    {
        var f = new PhysicsFixture();
        f.Floor();
        Rigidbody rb = f.Run(() =>
        {
            var go = new GameObject(shape);
            go.transform.position = new Vector3(0.3f, 4f, -0.2f);
            switch (shape)
            {
                case "box": go.AddComponent<BoxCollider>(); break;
                case "sphere": go.AddComponent<SphereCollider>(); break;
                case "capsule": go.AddComponent<CapsuleCollider>(); break;
                // The scale is set after the collider is added, so the collider has to take up a
                // later scale: a unit box scaled by 2 has its centre 1 above the floor.
                default: go.AddComponent<BoxCollider>(); go.transform.localScale = new Vector3(2f); break;
            }
            var body = go.AddComponent<Rigidbody>();
            // A free capsule could topple and come to rest lying down. With its rotation frozen it
            // stays upright, and its centre stops at half its height of 2.
            body.freezeRotation = shape == "capsule";
            return body;
        });

        int steps = f.StepsUntil(rb.IsSleeping, 400);

        Assert.True(steps > 0, "the body never fell asleep");
        Assert.Equal(restHeight, rb.transform.position.Y, 0.02f);
        Assert.Equal(0.3f, rb.transform.position.X, 0.02f);
        Assert.Equal(0, f.World.AwakeBodyCount);
        Assert.Equal(rb.position, rb.transform.position);
    }

    [Fact]
    public void A_sleeping_body_is_not_written_back_any_more()
    {
        var f = new PhysicsFixture();
        f.Floor();
        Rigidbody rb = f.Box(new Vector3(0f, 2f, 0f));
        Assert.True(f.StepsUntil(rb.IsSleeping) > 0);
        // An equal position alone would not rule out a write of the same value, so the version is
        // compared as well.
        int version = rb.transform.version;
        Vector3 at = rb.transform.position;

        f.Steps(50);

        Assert.Equal(version, rb.transform.version);
        Assert.Equal(at, rb.transform.position);
        Assert.True(rb.IsSleeping());
    }

    [Fact]
    public void A_falling_body_follows_gravity_and_its_transform_follows_the_body()
    {
        var f = new PhysicsFixture();
        Rigidbody rb = f.Box(new Vector3(0f, 100f, 0f));

        // An integrator that updates velocity first falls 9.81 x 0.0004 x (50 x 51 / 2) = 5.0 m
        // here against the exact 4.905, a gap that the tolerance of 0.15 takes in.
        f.Steps(50); // one second

        // Half g t squared, give or take the integrator's one-step lag.
        Assert.Equal(100f - 0.5f * 9.81f, rb.transform.position.Y, 0.15f);
        Assert.InRange(rb.velocity.Y, -9.9f, -9.5f);
    }

    [Fact]
    public void Gravity_is_the_devices_own_and_can_change()
    {
        var f = new PhysicsFixture();
        Assert.Equal(new Vector3(0f, -9.81f, 0f), f.Run(() => Physics.gravity));
        f.Run(() => Physics.gravity = new Vector3(0f, 0f, 0f));
        Rigidbody rb = f.Box(new Vector3(0f, 5f, 0f));

        f.Steps(20);

        Assert.Equal(5f, rb.transform.position.Y, 0.0001f);
    }

    [Fact]
    public void Waking_a_sleeping_body_and_removing_its_support_lets_it_fall()
    {
        var f = new PhysicsFixture();
        BoxCollider shelf = f.StaticBox(new Vector3(0f, 1f, 0f), new Vector3(4f, 0.2f, 4f));
        Rigidbody rb = f.Box(new Vector3(0f, 2f, 0f));
        Assert.True(f.StepsUntil(rb.IsSleeping) > 0);
        float rest = rb.transform.position.Y;

        // No WakeUp follows: switching the shelf off has to wake the box by itself. Free fall
        // covers about 0.78 m in 20 steps, past the 0.5 asked for below.
        f.Run(() => shelf.gameObject.SetActive(false));
        f.Steps(20);

        Assert.True(rb.transform.position.Y < rest - 0.5f, $"still at {rb.transform.position.Y}");
    }
}
