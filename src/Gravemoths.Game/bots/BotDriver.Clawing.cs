namespace Gravemoths.Game;

/// <summary>A zombie bot clawing through a prop that bars its way.</summary>
public sealed partial class BotDriver
{
    /// <summary>
    /// A zombie with a prop across its way claws it; true while it does. Its way is the line to its prey or,
    /// on a route through a barred doorway, the way it walks.
    /// </summary>
    private bool ClawBarricade(RigidbodyFirstPersonController me, InputState input, Vector3 goal)
    {
        Vector3 toward = Flat(goal - me.transform.position);
        if (toward.LengthSquared() < 1e-4f) return false;
        Vector3 forward = Flat(me.transform.forward).normalized;
        // At knee and at chest height: a crate in a doorway is lower than a body's middle.
        Vector3 knee = me.transform.position - new Vector3(0f, 0.45f, 0f), chest = me.transform.position + new Vector3(0f, 0.2f, 0f);
        if (!PropAhead(knee, toward.normalized, out RaycastHit hit) && !PropAhead(knee, forward, out hit)
            && !PropAhead(chest, toward.normalized, out hit) && !PropAhead(chest, forward, out hit)) return false;
        State = "claw barricade";
        FaceAt(me, input, hit.point);
        // Up against it: the claw reaches less far from the eye than the way is looked along at the knee.
        Vector3 eye = me.cam != null ? me.cam.transform.position : me.transform.position;
        input.SetAxis(InputState.Vertical, Vector3.Distance(eye, hit.point) > ClawReach ? 0.5f : 0f);
        input.SetAxis(InputState.Horizontal, 0f);
        Attack(input, true);
        return true;
    }

    private bool PropAhead(Vector3 from, Vector3 direction, out RaycastHit hit) =>
        Physics.Raycast(from, direction, out hit, AttackDistance + 0.3f, Layers.Mask(Layers.Prop, Layers.NailedProp), QueryTriggerInteraction.Ignore)
        && hit.transform.gameObject.CompareTag(Tags.Prop);
}
