namespace Gravemoths.Game;

/// <summary>What a player is on this device: the tag of the body it owns here ("Player" or "Zombie"), if any.</summary>
public static class BodyRoles
{
    public static string? Of(RoomPlayer? player)
    {
        if (player == null) return null;
        foreach (PlayermodelMaster body in EngineObject.FindObjectsOfType<PlayermodelMaster>())
            if (body.PV != null && body.PV.Owner?.ActorNumber == player.ActorNumber) return body.transform.root.tag;
        return null;
    }
}
