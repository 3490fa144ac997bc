namespace Gravemoths.Game;

/// <summary>
/// A builder guards the doorway it barred. While the barricade stands sound, the survivor who put its blocker
/// there keeps watch a few steps inside, facing it, to shoot whoever gets through. Once the barricade is half
/// clawed away it falls back to the stand, before the horde comes through: alone at a broken door, one
/// survivor falls to two or three claws and the horde gains a body.
/// </summary>
public sealed partial class BotDriver
{
    /// <summary>How far inside the doorway the guard stands: clear of the wreck, near enough to shoot whoever comes through.</summary>
    public const float GuardDistance = 3.2f;
    /// <summary>The guard falls back once a prop of its barricade has lost this share of its health.</summary>
    public const float FallBackBelow = 0.5f;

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

    /// <summary>Whether the doorway is barred (its blocker on the spot, or a nailed board in it) and no part of it is half clawed away.</summary>
    private bool DoorwaySound(NavGraph graph, BarricadeJob blocker)
    {
        Vector3 doorway = graph.Nodes[graph.IndexOf(blocker.Doorway)].Position;
        Vector3 inward = Flat(graph.Nodes[graph.IndexOf(blocker.Side)].Position - doorway).normalized;
        Prop? block = BlockerAt(doorway + inward * blocker.Inset);
        if (block != null && block.health < block.maxHealth * FallBackBelow) return false;
        bool barred = block != null;
        foreach (Prop p in Props())
        {
            if (!p.nailed || !Near(p, doorway, 1.6f)) continue;
            if (p.health < p.maxHealth * FallBackBelow) return false;
            barred = true;
        }
        return barred;
    }

    /// <summary>Walks to the guard's spot, or stands on it facing the barricade; false with no barricade to guard.</summary>
    private bool Guard(RigidbodyFirstPersonController me, InputState input)
    {
        // Shut out when the doorways were barred, it has no way in to its post: the stand's way is tried instead.
        if (GuardJob() is not { } blocker || !DoorwaySound(NavGraph.Current!, blocker) || !NavGraph.Current!.HoldArea.Contains(me.transform.position)) return false;
        (Vector3 stand, Vector3 watch) = GuardSpot(NavGraph.Current!, blocker);
        Attack(input, false);
        Vector3 at = me.transform.position;
        bool there = Vector3.Distance(Flat(at), Flat(stand)) < HoldRadius && MathF.Abs(at.Y - stand.Y) < 1.6f;
        if (there) Settled();
        else if (Escaping(me, input)) return true;
        if (!there)
        {
            WalkTo(me, input, stand, "to guard");
            return true;
        }
        State = "guard";
        input.SetAxis(InputState.Vertical, 0f);
        input.SetAxis(InputState.Horizontal, 0f);
        FaceAt(me, input, watch);
        return true;
    }
}
