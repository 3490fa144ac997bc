namespace Gravemoths.Engine;

/// <summary>
/// Hands trigger and collision events to the behaviours of the objects involved: the collider's object and, for
/// a collider on a child, the rigid body's object. Only enabled behaviours of active objects hear them.
/// </summary>
internal static class PhysicsCallbacks
{
    private enum Kind { TriggerEnter, TriggerExit, CollisionEnter }

    public static void TriggerEnter(Collider receiver, Rigidbody? body, Collider other) =>
        Deliver(receiver, body, Kind.TriggerEnter, other, null);

    public static void TriggerExit(Collider receiver, Rigidbody? body, Collider other) =>
        Deliver(receiver, body, Kind.TriggerExit, other, null);

    public static void CollisionEnter(Collider receiver, Rigidbody? body, Collision collision) =>
        Deliver(receiver, body, Kind.CollisionEnter, null, collision);

    /// <summary>Whether anyone would hear an event for this collider (saves building a Collision for nobody).</summary>
    public static bool HasReceivers(Collider receiver, Rigidbody? body)
    {
        if (AnyListener(receiver.gameObject)) return true;
        return body != null && !body.destroyed && body.gameObject != receiver.gameObject && AnyListener(body.gameObject);
    }

    private static bool AnyListener(GameObject go)
    {
        if (go.destroyed || !go.activeInHierarchy) return false;
        List<Component> list = go.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b && b.isActiveAndEnabled) return true;
        return false;
    }

    private static void Deliver(Collider receiver, Rigidbody? body, Kind kind, Collider? other, Collision? collision)
    {
        GameObject own = receiver.gameObject;
        DeliverTo(own, kind, other, collision);
        if (body != null && !body.destroyed && body.gameObject != own) DeliverTo(body.gameObject, kind, other, collision);
    }

    private static void DeliverTo(GameObject go, Kind kind, Collider? other, Collision? collision)
    {
        if (go.destroyed || !go.activeInHierarchy) return;
        List<Component> list = go.components;
        int n = list.Count; // behaviours added by a handler hear the next event, not this one
        for (int i = 0; i < n && i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.TriggerEnter: b.OnTriggerEnter(other!); break;
                    case Kind.TriggerExit: b.OnTriggerExit(other!); break;
                    default: b.OnCollisionEnter(collision!); break;
                }
            }
            catch (Exception e)
            {
                go.device.Log.Exception(e, $"in {kind} of {b.GetType().Name} on '{go.name}'");
            }
        }
    }
}
