/*
 * Drives a physical body over the farm by holding the forward axis, with no steering on the way.
 * Stand builds a match with the map, sets the body down with a heading and pitch and lets it
 * settle. The doorway and stair cases then go through WalkTo, while the ladder cases hold forward
 * themselves and watch the climb. Each case has its own match, which the test disposes.
 */
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Map;

/// <summary>
/// A real body, driven through the input model as a person would, walks the farm: up and down the stair,
/// through doorways and up both ladders.
/// </summary>
public class FarmWalkTests
{
    /// <summary>A body standing (centre 0.85 above its feet) at a floor point, facing a heading, with the view pitched.</summary>
    private static (OfflineMatch match, RigidbodyFirstPersonController body) Stand(Vector3 feet, float yaw, float pitch = 0f)
    {
        // The match is handed to the caller, who must dispose it.
        var match = new OfflineMatch();
        // The map must exist before the body is spawned, or there would be no floor under it.
        match.Do(() => FarmhouseMap.Build());
        // Spawned at 0.85 above the feet, while the tests read the feet as 0.8 below the centre,
        // so the body starts about 5 cm up and drops into place.
        RigidbodyFirstPersonController body = match.SpawnBody(feet + new Vector3(0f, 0.85f, 0f));
        match.Do(() =>
        {
            GameSetup.GS!.Player = body.gameObject;
            body.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
            // Mouse look keeps its own target rotations and applies them to the body and camera,
            // so setting the transform alone would let the heading be overwritten. A negative
            // pitch looks up.
            body.mouseLook.m_CharacterTargetRot = Quaternion.Euler(0f, yaw, 0f);
            body.mouseLook.m_CameraTargetRot = Quaternion.Euler(pitch, 0f, 0f);
        });
        // Gives the body time to land before any input arrives.
        match.RunSeconds(0.3f);
        return (match, body);
    }

    /// <summary>Holds forward until the body's feet come within reach of <paramref name="goal"/>; false when they never do.</summary>
    private static bool WalkTo(OfflineMatch match, RigidbodyFirstPersonController body, Vector3 goal, float maxSeconds, out Vector3 closest)
    {
        match.Input.SetAxis(InputState.Vertical, 1f);
        closest = match.Get(() => body.transform.position) - new Vector3(0f, 0.8f, 0f);
        // Forward is released on success, on timeout and on an exception alike, so the caller goes
        // on with a body that is no longer driven.
        try
        {
            for (float t = 0f; t < maxSeconds; t += OfflineMatch.Frame)
            {
                match.Step();
                Vector3 feet = match.Get(() => body.transform.position) - new Vector3(0f, 0.8f, 0f);
                if (Vector3.Distance(feet, goal) < Vector3.Distance(closest, goal)) closest = feet;
                // Level distance and height are judged apart, so being under the goal on the wrong
                // storey does not count: at the stair's top, feet must be within 0.25 of 3.2.
                if (Vector2.Distance(new Vector2(feet.X, feet.Z), new Vector2(goal.X, goal.Z)) < 0.5f && MathF.Abs(feet.Y - goal.Y) < 0.25f) return true;
            }
            return false;
        }
        finally { match.Input.SetAxis(InputState.Vertical, 0f); }
    }

    /// <summary>
    /// Nothing steers, so start and goal must share x or z along the heading: 0 walks toward
    /// positive z, 90 toward positive x, 180 and -90 the opposite ways. The stair is the longest
    /// walk at 6.5 m; less the 0.5 m reach, that takes at least 2 m/s over the ground within the 3
    /// seconds allowed.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3> Walks => new()
    {
        // name, start (feet), heading, a point past the way that the feet must reach
        { "up the stair", new(-16.8f, 0.05f, 6.1f), 0f, new(-16.8f, 3.2f, 12.6f) },
        { "down the stair", new(-16.8f, 3.2f, 12.6f), 180f, new(-16.8f, 0.05f, 6f) },
        { "in at the front door", new(-19.5f, 0.1f, 2.4f), 0f, new(-19.5f, 0.05f, 6.2f) },
        { "out at the back door", new(-26f, 0.05f, 12.4f), 0f, new(-26f, 0f, 16.2f) },
        { "in at the side door", new(-14f, 0f, 12.9f), -90f, new(-17.8f, 0.05f, 12.9f) },
        { "through the house's inner door", new(-20f, 0.05f, 9f), -90f, new(-23.8f, 0.05f, 9f) },
        { "into the barn", new(20f, 0.05f, 0.2f), 0f, new(20f, 0.05f, 4.4f) },
        { "out of the barn's back door", new(16f, 0.05f, 20f), 0f, new(16f, 0f, 23.6f) },
        { "in at the barn's side door", new(10f, 0f, 7f), 90f, new(13.8f, 0.05f, 7f) },
        { "into the stalls", new(15f, 0.05f, 11.5f), 0f, new(15f, 0.05f, 15f) },
        { "into the shed", new(20f, 0.05f, -20f), 180f, new(20f, 0.05f, -23.8f) },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_body_walks_the_farm(string what, Vector3 start, float heading, Vector3 goal)
    {
        var (match, body) = Stand(start, heading);
        using (match)
        {
            Assert.True(WalkTo(match, body, goal, 3f, out Vector3 closest), $"{what}: got no nearer to {goal} than {closest}");
            // Half a second without input, so that standing is judged after the walk has ended.
            match.RunSeconds(0.5f);
            Assert.True(match.Get(() => body.Grounded), $"{what}: not standing at the end");
        }
    }

    /// <summary>
    /// The ledge heights come from the map's own constants, so they follow the buildings if those
    /// change; the starting points in front do not.
    /// </summary>
    public static TheoryData<string, Vector3, float> Ladders => new()
    {
        // name, a stride in front of the ladder, height of the ledge it leads to
        { "the barn's loft", new(20f, FarmhouseBarn.Ground, 11.3f), FarmhouseBarn.Loft },
        { "the water tower", new(-40f, 0f, -29.4f), FarmhouseTower.Platform },
    };

    [Theory]
    [MemberData(nameof(Ladders))]
    public void A_body_looking_up_climbs_the_ladder_onto_the_ledge(string what, Vector3 foot, float ledge)
    {
        // Looking 40 degrees up matters: the climb is driven by the forward axis together with the
        // view.
        var (match, body) = Stand(foot, 0f, -40f);
        using (match)
        {
            match.Input.SetAxis(InputState.Vertical, 1f);
            match.RunSeconds(0.6f);
            Assert.True(match.Get(() => body.Climbing), $"{what}: not climbing at the foot");
            float seconds = 0f;
            // Stops once the centre is 0.7 above the ledge, which puts the feet 0.1 below it.
            // Running out of the 8 seconds does not fail here but at the height check below.
            while (seconds < 8f && match.Get(() => body.transform.position.Y) < ledge + 0.7f)
            {
                match.RunSeconds(0.1f);
                seconds += 0.1f;
            }
            // Forward stays held a little longer to carry the body off the ladder and over the
            // ledge. The time after release lets a body that missed the ledge fall, so it cannot
            // pass by hanging at the right height.
            match.RunSeconds(0.8f);
            match.Input.SetAxis(InputState.Vertical, 0f);
            match.RunSeconds(1.5f);
            Vector3 at = match.Get(() => body.transform.position);
            Assert.True(MathF.Abs(at.Y - 0.8f - ledge) < 0.2f, $"{what}: ended at {at}");
            Assert.False(match.Get(() => body.Climbing), $"{what}: still climbing at {at}");
            // Leaving the ladder must hand the body back to gravity, or it would float from the
            // ledge.
            Assert.True(match.Get(() => body.m_RigidBody!.useGravity));
        }
    }
}
