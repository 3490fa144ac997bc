using Gravemoths.Net.Client;
using Gravemoths.Net.Protocol;

namespace Gravemoths.Game;

/// <summary>
/// Keeps a prop where its owner's copy has it. Only the owner simulates the prop: while it moves, its pose
/// goes out with the bodies' poses (about 20 a second); once it comes to rest, one reliable "PropPose" pins
/// it for everyone, and a resting prop sends nothing. Every other copy is kinematic and plays the poses back a
/// little behind. A player entering the room gets, from each owner, the poses of the props that no longer lie
/// where the scene placed them.
/// </summary>
public sealed class PropMotion : Behaviour, IPoseReceiver, IRoomCallbacks
{
    public NetworkedObject PV = null!;
    /// <summary>Behind the newest pose: a prop among many tumbling is sent only every 150 ms or so.</summary>
    public int InterpolationDelayMs = 200;
    /// <summary>Smaller moves than these (metres, degrees) are not worth a pose.</summary>
    public float MoveEpsilon = 0.002f;
    public float TurnEpsilon = 0.2f;
    /// <summary>Frames without a move after which a prop counts as at rest even before physics puts it to sleep.</summary>
    public int RestFrames = 20;
    /// <summary>Farther than this from its place in the scene, a prop's pose is told to a newcomer.</summary>
    public float MovedDistance = 0.05f;

    private Rigidbody body = null!;
    private Prop? prop;
    private RigidbodySounds? sounds;
    private PoseInterpolator interpolator = null!;
    private Vector3 scenePosition;
    private Quaternion sceneRotation;
    private Vector3 sentPosition;
    private Quaternion sentRotation;
    private bool moving;
    private float sentAt = float.NegativeInfinity;
    private int stillFrames;
    private bool wasMine = true;

    public override void Awake()
    {
        PV ??= GetComponent<NetworkedObject>()!;
        body = GetComponent<Rigidbody>()!;
        prop = GetComponent<Prop>();
        sounds = GetComponent<RigidbodySounds>();
        interpolator = new PoseInterpolator(InterpolationDelayMs);
        scenePosition = sentPosition = transform.position;
        sceneRotation = sentRotation = transform.rotation;
        wasMine = PV.IsMine;
        ApplyBodyMode();
    }

    public override void OnEnable()
    {
        if (RoomService.HasInstance) RoomService.Instance.AddCallbackTarget(this);
    }

    public override void OnDisable()
    {
        if (RoomService.HasInstance) RoomService.Instance.RemoveCallbackTarget(this);
    }

    private static bool Networked => RoomService.HasInstance && RoomService.Instance.InRoom;

    /// <summary>Frozen when nailed; also frozen on every copy that follows another device's.</summary>
    internal void ApplyBodyMode()
    {
        if (body == null) return;
        if (Networked && !PV.IsMine) body.isKinematic = true;
        else if (prop != null) body.isKinematic = prop.WantsKinematic;
    }

    /// <summary>After the prop changed its own form: a follower stays frozen whatever the form.</summary>
    internal void KeepFollowerFrozen()
    {
        if (body != null && Networked && !PV.IsMine) body.isKinematic = true;
    }

    /// <summary>Makes this device the prop's owner at once, so a blow's shove can move it here.</summary>
    internal void TakeOver()
    {
        if (!Networked || PV.IsMine || RoomService.Instance.LocalPlayer is not { } me) return;
        PV.TransferOwnership(me);
        if (PV.IsMine) OwnershipChanged(true);
    }

    public override void LateUpdate()
    {
        if (!Networked) return;
        bool mine = PV.IsMine;
        if (mine != wasMine) OwnershipChanged(mine);
        if (mine) SendIfMoved();
        else if (interpolator.TrySample(((NetRoomService)RoomService.Instance).NowMs, out Vector3 p, out Quaternion r))
        {
            HearLanding(p);
            transform.SetPositionAndRotation(p, r);
        }
        else followedVelocity = null;
    }

    /// <summary>A speed lost at once in playback, in metres a second: the owner's copy struck something.</summary>
    public float ImpactSpeedLoss = 2f;
    /// <summary>Faster than this, playback jumped (a pose after a gap) rather than moved.</summary>
    private const float JumpSpeed = 30f;
    private Vector3? followedVelocity;

    /// <summary>
    /// A copy that follows is kinematic and touches nothing, so it would never sound its impacts: a sudden
    /// stop in the poses it plays back stands for the owner's collision.
    /// </summary>
    private void HearLanding(Vector3 next)
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        Vector3 v = (next - transform.position) / dt;
        if (v.Length() > JumpSpeed) { followedVelocity = null; return; }
        if (followedVelocity is Vector3 before && before.Length() - v.Length() > ImpactSpeedLoss)
            sounds?.Impact();
        followedVelocity = v;
    }

    private void OwnershipChanged(bool mine)
    {
        wasMine = mine;
        followedVelocity = null;
        interpolator.Clear();
        moving = false;
        sentPosition = transform.position;
        sentRotation = transform.rotation;
        ApplyBodyMode();
        if (mine) body.WakeUp();
    }

    private void SendIfMoved()
    {
        Vector3 p = transform.position;
        Quaternion r = transform.rotation;
        if (Vector3.Distance(p, sentPosition) > MoveEpsilon || Quaternion.Angle(r, sentRotation) > TurnEpsilon)
        {
            // Many props moving at once share the device's allowance: each waits its turn.
            float interval = PropPoseBudget.Current.Moving();
            if (Time.unscaledTime - sentAt < interval) return;
            sentAt = Time.unscaledTime;
            ((NetRoomService)RoomService.Instance).SendPose(PV, p, r, body.velocity);
            sentPosition = p;
            sentRotation = r;
            moving = true;
            stillFrames = 0;
        }
        else if (moving && (++stillFrames >= RestFrames || body.IsSleeping()))
        {
            // The last poses travel unreliably; the resting pose must arrive.
            moving = false;
            SendRestingPose();
        }
    }

    /// <summary>Pins the prop for the others where it lies when the call leaves.</summary>
    private void SendRestingPose() => PropCallPacer.Current.Enqueue(this, nameof(PropPose), () =>
    {
        if (!IsAlive || !PV.IsMine || !Networked) return;
        Vector3 p = transform.position;
        Quaternion r = transform.rotation;
        PV.RPC(nameof(PropPose), DeliveryScope.Others, p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W);
    });

    public void OnPlayerEnteredRoom(RoomPlayer player)
    {
        if (!PV.IsMine) return;
        if (Vector3.Distance(transform.position, scenePosition) < MovedDistance && Quaternion.Angle(transform.rotation, sceneRotation) < 3f) return;
        SendRestingPose();
    }

    /// <summary>Only the owner places the prop; a pose sent before a hand-over is stale and refused, which happens in play (detail, not a warning).</summary>
    [RemoteCall(From = CallFrom.Owner, RoutineRefusal = true)]
    public void PropPose(float x, float y, float z, float qx, float qy, float qz, float qw, CallInfo info)
    {
        if (PV.IsMine || (info.Sender is { } sender && prop?.HeldAgainst(sender.ActorNumber) == true)) return;
        var r = new Quaternion(qx, qy, qz, qw);
        if (!float.IsFinite(x + y + z) || !float.IsFinite(r.LengthSquared()) || r.LengthSquared() < 1e-6f) return;
        if (MathF.Max(MathF.Abs(x), MathF.Max(MathF.Abs(y), MathF.Abs(z))) > PositionCodec.Range) return;
        interpolator.Clear();
        transform.SetPositionAndRotation(new Vector3(x, y, z), Quaternion.Normalize(r));
    }

    public void Receive(PoseUpdate update)
    {
        if (PV.IsMine || prop?.HeldAgainst(update.SenderActor) == true) return;
        interpolator.Add(update);
        lastPoseAt = Time.unscaledTime;
    }

    private float lastPoseAt = float.NegativeInfinity;

    /// <summary>Another device is moving the prop right now (carrying it, or it tumbles there): its poses keep coming.</summary>
    public bool MovedElsewhere => Networked && !PV.IsMine && Time.unscaledTime - lastPoseAt < MovedElsewhereSeconds;

    private const float MovedElsewhereSeconds = 0.5f;
}
