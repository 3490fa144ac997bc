namespace Gravemoths.Game;

/// <summary>
/// Where a pellet lands: a dark mark with a puff of dust on a surface (facing out of it), or a puff of blood
/// on a zombie (sprayed back toward the shooter, riding on the body). The gun removes each after 5 s.
/// </summary>
public static class ImpactEffects
{
    private static int seed;

    public static readonly Template Surface = new("Effects/Impact", BuildSurface);
    public static readonly Template Body = new("Effects/ImpactBody", BuildBody);

    private static GameObject BuildSurface()
    {
        var go = new GameObject("Impact");
        var mark = new GameObject("Mark");
        mark.transform.SetParent(go.transform, false);
        mark.transform.localPosition = new Vector3(0f, 0f, 0.004f);
        mark.transform.localScale = new Vector3(0.05f, 0.05f, 0.004f);
        MeshRenderer r = mark.AddComponent<MeshRenderer>();
        r.primitive = PrimitiveType.Cube;
        r.material = new Material(new Color(0.05f, 0.045f, 0.04f));
        r.castShadows = false;
        Puff(go.transform, "Dust", new Color(0.62f, 0.58f, 0.5f, 0.8f), count: 8, speed: 1.1f, life: 0.7f, size: 0.05f, gravity: 0.15f, back: false);
        return go;
    }

    private static GameObject BuildBody()
    {
        var go = new GameObject("ImpactBody");
        Puff(go.transform, "Blood", new Color(0.55f, 0.02f, 0.02f, 0.95f), count: 12, speed: 1.6f, life: 0.5f, size: 0.06f, gravity: 0.7f, back: true);
        return go;
    }

    private static void Puff(Transform parent, string name, Color color, int count, float speed, float life, float size, float gravity, bool back)
    {
        var fx = new GameObject(name);
        fx.transform.SetParent(parent, false);
        if (back) fx.transform.localRotation = Quaternion.Euler(0f, 180f, 0f);
        ParticleSystem ps = fx.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.05f;
        ps.emissionRate = 0f;
        ps.burstCount = count;
        ps.startSpeed = speed;
        ps.startLifetime = life;
        ps.startSize = size;
        ps.endSizeFactor = 2.5f;
        ps.startColor = color;
        ps.endColor = color.WithAlpha(0f);
        ps.gravityModifier = gravity;
        ps.shapeAngle = 40f;
        ps.maxParticles = count;
        ps.seed = Interlocked.Increment(ref seed);
    }
}
