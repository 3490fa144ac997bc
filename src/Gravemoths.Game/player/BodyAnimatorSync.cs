namespace Gravemoths.Game;

/// <summary>
/// Lets the others see a body's animation. The owner's controller writes its model's parameters; this sends
/// the ones motion cannot tell (crouch, armed, view pitch, attacks) when they change, and every other copy
/// takes walking, stride and strafe from the motion it sees and the rest from those calls.
/// </summary>
public sealed class BodyAnimatorSync : Behaviour
{
    public NetworkedObject PV = null!;
    public Animator? Model;
    /// <summary>Least time between two updates from the owner.</summary>
    public float MinInterval = 0.15f;

    private bool sentCrouch, sentArmed;
    private float sentHeadRot;
    private int sentAttacks, attacks, seenTriggers;
    private float nextSend;
    private Vector3 lastPosition;
    private bool hasLast;
    private float remoteSpeed;

    public override void Update()
    {
        if (Model == null) return;
        if (PV.IsMine) OwnerUpdate();
        else FollowMotion();
    }

    private void OwnerUpdate()
    {
        Animator model = Model!;
        if (model.TriggerCount != seenTriggers) attacks++;
        seenTriggers = model.TriggerCount;
        bool crouch = model.GetBool("Crouching"), armed = model.GetBool("Armed");
        float headRot = model.GetFloat("HeadRot");
        bool changed = crouch != sentCrouch || armed != sentArmed || attacks != sentAttacks || MathF.Abs(headRot - sentHeadRot) > 0.04f;
        if (!changed || Time.time < nextSend || !RoomService.HasInstance || !RoomService.Instance.InRoom) return;
        nextSend = Time.time + MinInterval;
        sentCrouch = crouch;
        sentArmed = armed;
        sentHeadRot = headRot;
        sentAttacks = attacks;
        PV.RPC(nameof(BodyPose), DeliveryScope.Others, crouch, armed, headRot, attacks);
    }

    [RemoteCall(From = CallFrom.Owner)]
    public void BodyPose(bool crouch, bool armed, float headRot, int attackCount)
    {
        if (Model == null || PV.IsMine) return;
        Model.SetBool("Crouching", crouch);
        Model.SetBool("Armed", armed);
        Model.SetFloat("HeadRot", headRot);
        if (attackCount != attacks)
        {
            attacks = attackCount;
            Model.SetTrigger("Attack");
        }
    }

    private void FollowMotion()
    {
        Vector3 p = transform.position;
        float dt = Time.deltaTime;
        if (!hasLast || dt <= 0f)
        {
            lastPosition = p;
            hasLast = true;
            return;
        }
        Vector3 v = (p - lastPosition) / dt;
        lastPosition = p;
        var flat = new Vector3(v.X, 0f, v.Z);
        // Poses arrive about 20 times a second: smooth over a few of them.
        remoteSpeed = Mathf.Lerp(remoteSpeed, flat.Length(), Mathf.Clamp01(dt * 8f));
        Vector3 local = Quaternion.Inverse(transform.rotation) * flat;
        bool walking = remoteSpeed > 0.4f;
        Model!.SetBool("Walking", walking);
        float len = MathF.Max(local.Length(), 1e-3f);
        Model.SetFloat("Sideways", walking ? local.Z / len : 0f);
        Model.SetFloat("Forward", walking ? local.X / len : 0f);
    }
}
