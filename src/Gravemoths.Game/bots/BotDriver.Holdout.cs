namespace Gravemoths.Game;

/// <summary>
/// The survivors' stand. Spread over the farm, each survivor meets the horde alone and falls to two or three
/// claws; together on a floor with one way up, they shoot every zombie that comes up it. So once the match
/// has begun, a survivor with nothing to build walks to its own spot of the map's stand and keeps watch
/// from there on the way in.
/// </summary>
public sealed partial class BotDriver
{
    /// <summary>Near enough to the spot to stand and watch.</summary>
    public const float HoldRadius = 0.7f;

    /// <summary>This bot's spot of the stand, or null when the map has none or the match has not begun.</summary>
    private Vector3? HoldSpot()
    {
        if (NavGraph.Current is not { HoldSpots.Count: > 0 } graph || GameSetup.GS is not { GameStarted: true }) return null;
        return graph.HoldSpots[(Seed % graph.HoldSpots.Count + graph.HoldSpots.Count) % graph.HoldSpots.Count];
    }

    /// <summary>Walks to the spot, or stands on it facing the way in; false when there is no stand.</summary>
    private bool Holdout(RigidbodyFirstPersonController me, InputState input)
    {
        if (HoldSpot() is not { } spot) return false;
        Attack(input, false);
        Vector3 at = me.transform.position;
        bool there = Vector3.Distance(Flat(at), Flat(spot)) < HoldRadius && MathF.Abs(at.Y - spot.Y) < 1.6f;
        if (there) Settled();
        else if (Escaping(me, input)) return true;
        if (!there)
        {
            WalkTo(me, input, spot, "to stand");
            return true;
        }
        State = "hold";
        input.SetAxis(InputState.Vertical, 0f);
        input.SetAxis(InputState.Horizontal, 0f);
        Vector3 watch = NavGraph.Current!.HoldWatch;
        Transform eye = me.cam != null ? me.cam.transform : me.transform;
        SteerTo(me, input, watch, MathF.Atan2(-(watch.Y - eye.position.Y), MathF.Max(0.1f, Vector3.Distance(Flat(watch), Flat(at)))) * Mathf.Rad2Deg);
        return true;
    }

    /// <summary>Walks to a spot by the graph's way; on the last stretch, or with no way found, straight for it.</summary>
    private void WalkTo(RigidbodyFirstPersonController me, InputState input, Vector3 spot, string state)
    {
        State = state;
        if (!FollowRoute(me, input, spot))
        {
            SteerTo(me, input, spot, 0f);
            input.SetAxis(InputState.Vertical, 0.6f);
            input.SetAxis(InputState.Horizontal, 0f);
        }
        Unstick(me, input);
    }
}
