namespace Gravemoths.Game;

/// <summary>Carrying loose props in front of the camera: local physics, the prop's identity handed to the carrier.</summary>
public sealed partial class RigidbodyFirstPersonController
{
    public const float PickUpReach = 3f;

    public void PickUp()
    {
        Transform c = CamTransform;
        if (!Physics.Raycast(c.position, c.forward, out RaycastHit hit, PickUpReach, Mask)) return;
        // The carry point moves to the aimed distance even when nothing is taken.
        if (hand != null) hand.transform.localPosition = new Vector3(0f, 0f, hit.distance);

        Rigidbody? body = hit.rigidbody;
        GameObject target = hit.transform.gameObject;
        if (body == null || !target.CompareTag(Tags.Prop) || Frozen(target, body) || target.transform.childCount > 0) return;

        heldObject = body;
        body.useGravity = false;
        if (hand != null) hand.transform.rotation = body.transform.rotation;
        target.layer = Layers.CarriedProp;
        if (target.GetComponent<PropMotion>() is { } motion) motion.TakeOver();
        else if (target.GetComponent<NetworkedObject>() is { IsMine: false } view && RoomService.HasInstance && RoomService.Instance.LocalPlayer is { } me)
            view.TransferOwnership(me);
        holding = true;
    }

    /// <summary>
    /// Nailed, by its own form: a copy that follows another device's is kinematic too, yet loose, and taking
    /// it over frees it.
    /// </summary>
    private static bool Frozen(GameObject target, Rigidbody body) =>
        target.GetComponent<Prop>() is { } prop ? prop.WantsKinematic : body.isKinematic;

    /// <summary>One frame of carrying; true when a click or E let go and the rest of the frame's step is skipped.</summary>
    private bool CarryStep()
    {
        Rigidbody? body = heldObject;
        if (body == null || !body.IsAlive)
        {
            // Gone from the hands: broken and removed, or left behind by a scene change.
            holding = false;
            heldObject = null;
            return false;
        }
        // Nailed while carried, taken over by another player, or its carrier turned (zombies carry nothing):
        // it is no longer this device's to move.
        if (Frozen(body.gameObject, body) || body.GetComponent<NetworkedObject>() is { IsMine: false } || Zombie)
        {
            Release(body);
            return false;
        }
        if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.E))
        {
            Release(body);
            return true;
        }

        if (hand != null)
        {
            Transform h = hand.transform;
            body.MovePosition(Vector3.Lerp(body.position, h.position, 0.1f));
            body.MoveRotation(Quaternion.Lerp(body.rotation, h.rotation, 0.1f));
            body.angularVelocity *= 0.9f;
            body.velocity *= 0.9f;

            if (rotatingObject)
            {
                float dt = Time.deltaTime;
                h.Rotate(-200f * Input.GetAxis(InputState.MouseY) * dt, -200f * Input.GetAxis(InputState.MouseX) * dt, 0f, Space.Self);
            }
        }

        // Knocked from the hands: hit or pushed hard enough for its weight.
        if (body.velocity.magnitude >= body.mass / 5f) Release(body);
        return false;
    }

    /// <summary>The frame a prop last left the hands; the click that drops a prop is not also a blow.</summary>
    public int releaseFrame = -1;

    private void Release(Rigidbody body)
    {
        holding = false;
        releaseFrame = Time.frameCount;
        body.useGravity = true;
        // A prop nailed while carried keeps the nailed layer.
        body.gameObject.layer = body.GetComponent<Prop>() is { IsNailed: true } ? Layers.NailedProp : Layers.Prop;
        heldObject = null;
    }
}
