namespace Gravemoths.Game;

/// <summary>What a landed blow leaves on the striker's screen: blood on a body, dust and a mark on a surface.</summary>
public static class MeleeImpact
{
    public const float Seconds = 3f;

    public static void Show(RaycastHit hit, bool body)
    {
        if (body) EffectPool.Spawn(ImpactEffects.Body, hit.point, Quaternion.LookRotation(-hit.normal), hit.transform, Seconds);
        else EffectPool.Spawn(ImpactEffects.Surface, hit.point, Quaternion.LookRotation(hit.normal), null, Seconds);
    }
}
