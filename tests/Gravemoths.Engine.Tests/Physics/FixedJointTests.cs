/*
 * Checks FixedJoint through positions after stepping: a box without a floor hangs in the air while
 * its weld exists, and two boxes joined by connectedBody land as one piece. Vector3Comparer gives
 * the offset check its tolerance.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>Welds: a body to the world, two bodies to each other, and letting go.</summary>
public class FixedJointTests
{
    [Fact]
    public void A_body_welded_to_the_world_holds_its_place_until_the_weld_goes()
    {
        var f = new PhysicsFixture();
        Rigidbody board = f.Box(new Vector3(0f, 3f, 0f), name: "Board");
        FixedJoint weld = f.Run(() => board.gameObject.AddComponent<FixedJoint>());

        f.Steps(50);
        Assert.True(weld.isWelded);
        Assert.Equal(3f, board.transform.position.Y, 0.02f);

        f.Run(() => EngineObject.Destroy(weld));
        // Thirty steps are 0.6 s, a free fall of about 1.77 m, which takes the board from 3 to
        // well below 2.
        f.Steps(30);
        Assert.True(board.transform.position.Y < 2f);
    }

    [Fact]
    public void Two_welded_bodies_fall_together_and_keep_their_offset()
    {
        var f = new PhysicsFixture();
        f.Floor();
        Rigidbody lower = f.Box(new Vector3(0f, 3f, 0f), name: "Lower");
        Rigidbody upper = f.Box(new Vector3(0.5f, 4f, 0f), name: "Upper");
        f.Run(() => upper.gameObject.AddComponent<FixedJoint>().connectedBody = lower);

        f.Steps(150);

        // The inverse rotation expresses the offset in the lower box's own frame, so the pair may
        // tip over on landing and still match (0.5, 1, 0).
        Vector3 offset = Quaternion.Inverse(lower.transform.rotation) * (upper.transform.position - lower.transform.position);
        Assert.Equal(new Vector3(0.5f, 1f, 0f), offset, new Vector3Comparer(0.05f));
        Assert.True(lower.transform.position.Y < 1.5f, "they reached the floor");
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that compare equal within the tolerance must share a hash code, and a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
