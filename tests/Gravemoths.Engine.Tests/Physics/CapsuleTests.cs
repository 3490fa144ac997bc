/*
 * Checks that changes to a capsule's height, radius, centre and direction reach the physics shape.
 * StandingBody sets up a settled body on the floor, and TopOf measures the shape from outside with
 * a ray, so the tests do not merely read back the properties they set.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>A standing body's capsule changes height (crouching) and the change shows from the next step.</summary>
public class CapsuleTests
{
    private static (PhysicsFixture f, Rigidbody body, CapsuleCollider capsule) StandingBody()
    {
        var f = new PhysicsFixture();
        f.Floor();
        CapsuleCollider capsule = null!;
        Rigidbody body = f.Run(() =>
        {
            var go = new GameObject("Body") { layer = 7 };
            // Half the height of 1.6, so the capsule starts with its lower end on the floor at 0.
            go.transform.position = new Vector3(0f, 0.8f, 0f);
            capsule = go.AddComponent<CapsuleCollider>();
            capsule.height = 1.6f;
            capsule.radius = 0.4f;
            var rb = go.AddComponent<Rigidbody>();
            // Without this the capsule could tip over, and its top would no longer show its
            // height.
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            rb.mass = 10f;
            return rb;
        });
        f.Steps(30);
        return (f, body, capsule);
    }

    /// <summary>
    /// The mask lets the ray hit only layer 7, the body's layer, so the floor can never be taken
    /// for the top.
    /// </summary>
    private static float TopOf(PhysicsFixture f)
    {
        Assert.True(f.Raycast(new Vector3(0f, 5f, 0f), Vector3.down, out RaycastHit hit, mask: 1 << 7));
        return hit.point.Y;
    }

    [Theory]
    [InlineData(0.64f, 0.3f, 0.64f)]  // crouch: height / 2.5
    [InlineData(1.6f, 0.4f, 1.6f)]    // stand
    [InlineData(0.5f, 0.4f, 0.8f)]    // shorter than two radii: a sphere
    [InlineData(1.6f, 0.2f, 1.6f)]    // thinner
    public void Changing_the_capsule_takes_effect_and_the_body_settles_on_the_floor(float height, float radius, float tallness)
    {
        var (f, body, capsule) = StandingBody();
        Assert.Equal(1.6f, TopOf(f), 0.01f);

        capsule.height = height;
        capsule.radius = radius;
        f.Steps(60);

        Assert.Equal(tallness, TopOf(f), 0.02f);
        // The origin is the capsule's middle, so it rests at half the tallness. After crouching it
        // sinks from 0.8 to 0.32.
        Assert.Equal(tallness / 2f, body.transform.position.Y, 0.02f);
    }

    [Fact]
    public void Moving_the_capsule_centre_moves_the_shape_not_the_body()
    {
        var (f, body, capsule) = StandingBody();
        // A kinematic body is not moved by gravity or contacts, so any movement seen would come
        // from the centre change.
        body.isKinematic = true;

        capsule.center = new Vector3(0f, 0.5f, 0f);

        // Body at 0.8, plus the shift of 0.5, plus half the height, 0.8, gives 2.1.
        Assert.Equal(2.1f, TopOf(f), 0.01f);
        Assert.Equal(0.8f, body.transform.position.Y, 0.001f);
    }

    /// <summary>
    /// Directions 0, 1 and 2 are X, Y and Z. A height of 2 gives a half extent of 1 along the axis
    /// and the radius, 0.25, across it. For Z both checked extents are therefore 0.25.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0.25f)]
    [InlineData(1, 0.25f, 1f)]
    [InlineData(2, 0.25f, 0.25f)]
    public void A_capsule_lies_along_its_direction(int direction, float halfX, float halfY)
    {
        var f = new PhysicsFixture();
        CapsuleCollider c = f.Run(() =>
        {
            var go = new GameObject("Log");
            var cap = go.AddComponent<CapsuleCollider>();
            cap.radius = 0.25f;
            cap.height = 2f;
            cap.direction = direction;
            return cap;
        });

        Bounds b = f.Run(() => c.bounds);

        Assert.Equal(halfX, b.extents.X, 0.01f);
        Assert.Equal(halfY, b.extents.Y, 0.01f);
    }
}
