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
        if (body == null || !target.CompareTag(Tags.Prop) || body.isKinematic || target.transform.childCount > 0) return;

        heldObject = body;
        body.useGravity = false;
        if (hand != null) hand.transform.rotation = body.transform.rotation;
        target.layer = Layers.CarriedProp;
        NetworkedObject? view = target.GetComponent<NetworkedObject>();
        if (view != null && RoomService.HasInstance && RoomService.Instance.LocalPlayer is { } me && !view.IsMine)
            view.TransferOwnership(me);
        holding = true;
    }

    /// <summary>One frame of carrying; true when a click or E let go and the rest of the frame's step is skipped.</summary>
    private bool CarryStep()
    {
        Rigidbody? body = heldObject;
        if (body == null || !body.IsAlive)
        {
            holding = false;
            heldObject = null;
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

    private void Release(Rigidbody body)
    {
        holding = false;
        body.useGravity = true;
        body.gameObject.layer = Layers.Prop;
        heldObject = null;
    }
}
