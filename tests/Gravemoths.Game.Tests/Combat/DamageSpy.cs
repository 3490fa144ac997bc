namespace Gravemoths.Game.Tests.Combat;

/// <summary>
/// A zombie's body as the shooter's device holds it, whose receiver is a listener: every "TakeDamage" the
/// hit zone sends lands in <see cref="Hits"/>, so a test can count pellets and read their damage.
/// </summary>
public sealed class DamageSpy : Behaviour
{
    public readonly List<float> Hits = new();

    [RemoteCall(From = CallFrom.Anyone)]
    public void TakeDamage(float damage) => Hits.Add(damage);

    public static DamageSpy Make(Vector3 at, string tag = Tags.Zombie, float radius = 0.3f)
    {
        DamagePart zone = TestTarget.Make(at, tag);
        zone.GetComponent<CapsuleCollider>()!.radius = radius;
        var ear = new GameObject("Receiver");
        NetworkedObject view = ear.AddComponent<NetworkedObject>();
        zone.Host.PV = view;
        return ear.AddComponent<DamageSpy>();
    }
}
