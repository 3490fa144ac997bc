namespace Gravemoths.Game.Tests.Combat;

/// <summary>
/// Another player's body as an attacker's device holds it: a kinematic capsule on the other players' layer,
/// tagged, with its receiver and a hit zone, not owned here.
/// </summary>
public static class TestTarget
{
    public static DamagePart Make(Vector3 at, string tag, float multiplier = 1f)
    {
        var go = new GameObject("Target") { tag = tag, layer = Layers.OtherPlayer };
        go.transform.position = at;
        CapsuleCollider c = go.AddComponent<CapsuleCollider>();
        c.radius = 0.3f;
        c.height = 1.6f;
        go.AddComponent<Rigidbody>().isKinematic = true;
        NetworkedObject view = go.AddComponent<NetworkedObject>();
        DamageHandler handler = go.AddComponent<DamageHandler>();
        handler.PV = view;
        handler.UsePlayerValues = false;
        DamagePart part = go.AddComponent<DamagePart>();
        part.Host = handler;
        part.DamageMultiplier = multiplier;
        go.AddComponent<PlayermodelMaster>().PV = view;
        return part;
    }
}
