namespace Gravemoths.Game;

/// <summary>
/// A body's capsule wraps its hit zones, so a ray meets the capsule first and would always strike with the
/// capsule's factor. A ray that meets a body's capsule goes on to the nearest zone inside it; a ray that only
/// grazes the capsule keeps the capsule's hit.
/// </summary>
public static class BodyHit
{
    public static RaycastHit ThroughCapsule(RaycastHit hit, Vector3 origin, Vector3 direction, float maxDistance)
    {
        Collider capsule = hit.collider;
        if (capsule.GetComponent<DamageHandler>() == null) return hit;
        var ray = new Ray(origin, direction);
        RaycastHit best = hit;
        float nearest = float.PositiveInfinity;
        foreach (DamagePart part in capsule.GetComponentsInChildren<DamagePart>())
        {
            if (part.gameObject == capsule.gameObject || part.GetComponent<Collider>() is not { enabled: true } zone) continue;
            if (zone.Raycast(ray, out RaycastHit inside, maxDistance) && inside.distance < nearest)
            {
                nearest = inside.distance;
                best = inside;
            }
        }
        return best;
    }
}
