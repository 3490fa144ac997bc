namespace Gravemoths.Game.Tests.Combat;

/// <summary>A barricade prop as the close-range weapons see it: nailed or not, and the damage sent to it.</summary>
public sealed class TestProp : Behaviour, IProp
{
    public bool nailed;
    public readonly List<float> Damage = new();

    public bool IsNailed => nailed;
    public void DamageSync(float value) => Damage.Add(value);

    public void Push(Vector3 force)
    {
        if (!nailed) GetComponent<Rigidbody>()!.AddForce(force);
    }

    /// <summary>A crate 2 m tall standing on the floor under <paramref name="at"/>, tagged "Prop" with its rigid body (kinematic when nailed).</summary>
    public static TestProp Make(Vector3 at, float mass = 10f, bool nailed = false)
    {
        var go = new GameObject("Crate") { tag = Tags.Prop, layer = Layers.Prop };
        go.transform.position = new Vector3(at.X, 1f, at.Z);
        go.AddComponent<BoxCollider>().size = new Vector3(1f, 2f, 1f);
        Rigidbody rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = nailed;
        if (nailed) go.layer = Layers.NailedProp;
        TestProp prop = go.AddComponent<TestProp>();
        prop.nailed = nailed;
        return prop;
    }
}
