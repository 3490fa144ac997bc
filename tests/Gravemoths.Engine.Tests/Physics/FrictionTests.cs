/*
 * Pushes a zero-friction box along a default floor at 4 m/s and compares its speed after 25 steps,
 * with minimumFriction off (at least half is lost) and on (nearly all is kept).
 */
namespace Gravemoths.Engine.Tests;

public class FrictionTests
{
    [Theory]
    [InlineData(false, 0f, 2f)]
    [InlineData(true, 3.5f, 4.01f)]
    public void A_collider_asking_for_minimum_friction_slides_on_an_ordinary_floor(bool minimum, float atLeast, float atMost)
    {
        var f = new PhysicsFixture();
        f.Floor();
        Rigidbody box = f.Box(new Vector3(0f, 0.5f, 0f));
        f.Run(() =>
        {
            BoxCollider c = box.GetComponent<BoxCollider>()!;
            c.friction = 0f;
            c.minimumFriction = minimum;
        });
        // Settles the contact before the push.
        f.Steps(10);
        f.Run(() => box.velocity = new Vector3(4f, 0f, 0f));
        f.Steps(25); // half a second of sliding
        float speed = f.Run(() => box.velocity.X);
        Assert.InRange(speed, atLeast, atMost);
    }
}
