namespace Gravemoths.Game;

/// <summary>
/// A builder guards the doorway it barred. While the barricade stands, the survivor who put its blocker there
/// keeps watch a few steps inside, facing it, so the zombies that claw through meet a gun at once and the
/// barricade is seen going down. Once the doorway stands open, nothing is left to guard and it falls back to
/// the stand.
/// </summary>
public sealed partial class BotDriver
{
    /// <summary>How far inside the doorway the guard stands: clear of the wreck, near enough to shoot whoever comes through.</summary>
    public const float GuardDistance = 3.2f;

    /// <summary>The doorway this bot guards, when its jobs include a blocker; null for those who lay boards only.</summary>
    private BarricadeJob? GuardJob()
    {
        if (NavGraph.Current is not { Barricades.Count: > 0 } graph || GameSetup.GS is not { GameStarted: true }) return null;
        (int rank, int count) = BuilderRank();
        for (int i = rank; i < graph.Barricades.Count; i += count)
            if (graph.Barricades[i].Role == BarricadeRole.Blocker) return graph.Barricades[i];
        return null;
    }

    /// <summary>Where the guard of a doorway stands, and the point it watches: the middle of the barricade.</summary>
    public static (Vector3 stand, Vector3 watch) GuardSpot(NavGraph graph, BarricadeJob blocker)
    {
        Vector3 doorway = graph.Nodes[graph.IndexOf(blocker.Doorway)].Position;
        Vector3 side = graph.Nodes[graph.IndexOf(blocker.Side)].Position;
        Vector3 inward = Flat(side - doorway).normalized;
        return (doorway + inward * GuardDistance, doorway + inward * blocker.Inset + new Vector3(0f, 0.9f, 0f));
    }

    /// <summary>Whether anything still bars the doorway: its blocker on the spot, or a nailed board in it.</summary>
    private bool DoorwayHolds(NavGraph graph, BarricadeJob blocker)
    {
        Vector3 doorway = graph.Nodes[graph.IndexOf(blocker.Doorway)].Position;
        Vector3 inward = Flat(graph.Nodes[graph.IndexOf(blocker.Side)].Position - doorway).normalized;
        if (BlockerAt(doorway + inward * blocker.Inset) != null) return true;
        foreach (Prop p in Props())
            if (p.nailed && Near(p, doorway, 1.6f)) return true;
        return false;
    }

    /// <summary>Walks to the guard's spot, or stands on it facing the barricade; false with no barricade to guard.</summary>
    private bool Guard(RigidbodyFirstPersonController me, InputState input)
    {
        // Shut out when the doorways were barred, it has no way in to its post: the stand's way is tried instead.
        if (GuardJob() is not { } blocker || !DoorwayHolds(NavGraph.Current!, blocker) || !NavGraph.Current!.HoldArea.Contains(me.transform.position)) return false;
        (Vector3 stand, Vector3 watch) = GuardSpot(NavGraph.Current!, blocker);
        Attack(input, false);
        Vector3 at = me.transform.position;
        bool there = Vector3.Distance(Flat(at), Flat(stand)) < HoldRadius && MathF.Abs(at.Y - stand.Y) < 1.6f;
        if (there) Settled();
        else if (Escaping(me, input)) return true;
        if (!there)
        {
            State = "to guard";
            if (!FollowRoute(me, input, stand))
            {
                SteerTo(me, input, stand, 0f);
                input.SetAxis(InputState.Vertical, 0.6f);
                input.SetAxis(InputState.Horizontal, 0f);
            }
            Unstick(me, input);
            return true;
        }
        State = "guard";
        input.SetAxis(InputState.Vertical, 0f);
        input.SetAxis(InputState.Horizontal, 0f);
        FaceAt(me, input, watch);
        return true;
    }
}
