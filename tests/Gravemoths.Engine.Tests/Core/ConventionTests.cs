/*
 * Checks the axes, the order of rotations, the parenting rules and the rounding that the engine's
 * maths must keep. Most tests turn the forward vector or compare two rotations by the angle
 * between them, since different Euler angles can describe the same rotation. The parenting test
 * needs a Device, as transforms belong to game objects.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>Pins the frame, rotation order and units game formulas are typed in against.</summary>
public class ConventionTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row holds a description, a rotation and the direction in which forward must point after
    /// it.
    /// </summary>
    public static TheoryData<string, Quaternion, Vector3> Turns => new()
    {
        { "positive yaw turns forward to the right", Quaternion.Euler(0, 90, 0), Vector3.right },
        { "positive pitch looks down", Quaternion.Euler(90, 0, 0), Vector3.down },
        { "negative pitch looks up", Quaternion.Euler(-90, 0, 0), Vector3.up },
        { "roll leaves forward alone", Quaternion.Euler(0, 0, 45), Vector3.forward },
        { "yaw half turn faces back", Quaternion.Euler(0, 180, 0), Vector3.back },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Euler_turns_forward_as_the_game_reads_it(string _, Quaternion q, Vector3 expectedForward) =>
        Near(expectedForward, q * Vector3.forward);

    [Fact]
    public void Euler_applies_roll_then_pitch_then_yaw()
    {
        // The rightmost factor acts first: roll by 10 about Z, then pitch by 20 about X, then yaw
        // by 30 about Y.
        Quaternion composed = Quaternion.Euler(0, 30, 0) * Quaternion.Euler(20, 0, 0) * Quaternion.Euler(0, 0, 10);
        Quaternion direct = Quaternion.Euler(20, 30, 10);
        Assert.True(Quaternion.Angle(composed, direct) < 0.01f);
    }

    [Fact]
    public void A_times_b_turns_by_b_first_so_a_target_times_euler_turns_about_the_targets_own_axes()
    {
        Quaternion body = Quaternion.Euler(0, 90, 0); // facing +X
        Quaternion lookDown = body * Quaternion.Euler(30, 0, 0);
        Vector3 f = lookDown * Vector3.forward;
        // Forward becomes about (0.87, -0.5, 0). With the factors swapped, the pitch about the
        // world's X axis would leave +X where it is and Y would stay 0.
        Assert.True(f.X > 0.8f && f.Y < -0.45f, f.ToString());
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 270f, 0f)]
    [InlineData(80f, -170f, 5f)]
    [InlineData(0f, 359f, -20f)]
    public void EulerAngles_give_back_the_same_rotation_in_0_to_360(float p, float y, float r)
    {
        Quaternion q = Quaternion.Euler(p, y, r);
        Vector3 e = q.eulerAngles;
        foreach (float c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 360f);
        // The angles themselves may differ from those put in, as -45 comes back within 0 to 360,
        // so the rotations are compared instead.
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(e)) < 0.05f, $"{e}");
    }

    [Fact]
    public void Children_follow_their_parents_pose_and_scale()
    {
        Device d = TestDevices.Make();
        d.Run(() =>
        {
            var parent = new GameObject("p").transform;
            parent.position = new Vector3(1, 0, 0);
            parent.rotation = Quaternion.Euler(0, 90, 0);
            parent.localScale = new Vector3(2, 2, 2);
            var child = new GameObject("c").transform;
            // With false the child keeps its local values, so its scale of 1 is doubled by the
            // parent.
            child.SetParent(parent, false);
            child.localPosition = new Vector3(0, 0, 1);
            // The local (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0) and moved
            // by the parent's (1, 0, 0).
            Near(new Vector3(3, 0, 0), child.position);
            Near(Vector3.right, child.forward);
            // With true the pose in the world is kept, so the parent's scale of 2 passes into the
            // child's own localScale.
            child.SetParent(null, true);
            Near(new Vector3(3, 0, 0), child.position);
            Near(new Vector3(2, 2, 2), child.localScale);
            Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(3, 0, 0)));
        });
    }

    [Fact]
    public void Numbers_shown_to_players_round_halves_away_from_zero()
    {
        // The default rounding of .NET goes to the even neighbour and would give 2 here and 164
        // for 164.5.
        Assert.Equal(3, Mathf.RoundToInt(2.5f));
        Assert.Equal(-3, Mathf.RoundToInt(-2.5f));
        Assert.Equal(165, Mathf.RoundToInt(164.5f));
        // From 10 to 200 is 190 degrees, and the shorter way round is -170.
        Assert.Equal(-170f, Mathf.DeltaAngle(10f, 200f), 3);
    }
}
