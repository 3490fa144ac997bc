using Gravemoths.Net.Client;

namespace Gravemoths.Game;

/// <summary>
/// Keeps a networked object's pose in step: the owner hands its pose to the room service every frame
/// (it goes out about 20 times a second); every other copy plays the received poses back a little
/// behind, interpolated, with its rigid body kinematic so physics does not fight the network.
/// </summary>
public sealed class NetworkedTransform : Behaviour, IPoseReceiver
{
    public NetworkedObject PV = null!;
    /// <summary>How far behind the newest pose others' copies are shown; covers a lost or late update.</summary>
    public int InterpolationDelayMs = 100;

    private PoseInterpolator? interpolator;
    private Rigidbody? body;
    private bool wasMine = true;
    private bool madeKinematic;

    public override void Awake()
    {
        PV ??= GetComponent<NetworkedObject>()!;
        body = GetComponent<Rigidbody>();
        interpolator = new PoseInterpolator(InterpolationDelayMs);
    }

    public void Receive(PoseUpdate update)
    {
        if (PV.IsMine) return;
        interpolator!.Add(update);
    }

    public override void LateUpdate()
    {
        if (!RoomService.HasInstance || RoomService.Instance is not NetRoomService service) return;
        bool mine = PV.IsMine;
        if (mine != wasMine) OwnershipChanged(mine);
        if (mine)
        {
            service.SendPose(PV, transform.position, transform.rotation, body?.velocity ?? Vector3.Zero);
            return;
        }
        if (interpolator!.TrySample(service.NowMs, out Vector3 p, out Quaternion r))
        {
            transform.SetPositionAndRotation(p, r);
        }
    }

    private void OwnershipChanged(bool mine)
    {
        wasMine = mine;
        interpolator!.Clear();
        if (body == null) return;
        if (!mine && !body.isKinematic) { body.isKinematic = true; madeKinematic = true; }
        else if (mine && madeKinematic) { body.isKinematic = false; madeKinematic = false; }
    }
}
