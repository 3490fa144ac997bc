using Jitter2.Dynamics.Constraints;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Gravemoths.Engine;

/// <summary>
/// Welds the rigid body on this object to <see cref="connectedBody"/>, or to the world when that is null,
/// keeping their relative pose from the moment the weld is made (the next physics step). Built on the
/// library's weld joint (a ball socket plus a fixed angle). Needs a Rigidbody on the same object.
/// </summary>
public sealed class FixedJoint : Component
{
    private Rigidbody? connected;
    private WeldJoint? weld;
    private JRigidBody? welded1, welded2;
    internal int listIndex = -1;

    public Rigidbody? connectedBody
    {
        get => connected;
        set => connected = value;
    }

    /// <summary>True while the weld holds in the library world.</summary>
    public bool isWelded => weld != null && weld.BallSocket.IsValid;

    internal override void OnEngineEnable() => gameObject.device.Physics.AddJoint(this);
    internal override void OnEngineDisable() => gameObject.device.Physics.RemoveJoint(this);
    internal override void OnEngineDestroy() => gameObject.device.Physics.RemoveJoint(this);

    /// <summary>Makes, keeps or remakes the weld so it joins the bodies as they are now.</summary>
    internal void Sync(JWorld world)
    {
        JRigidBody? own = gameObject.GetComponent<Rigidbody>()?.body;
        JRigidBody? other = connected == null ? world.NullBody : connected.destroyed ? null : connected.body;
        if (own == null || other == null || own == other)
        {
            Unweld();
            return;
        }
        if (weld != null && welded1 == own && welded2 == other && weld.BallSocket.IsValid && weld.FixedAngle.IsValid) return;
        Unweld();
        weld = new WeldJoint(world, own, other, own.Position);
        welded1 = own;
        welded2 = other;
    }

    internal void Unweld()
    {
        // Removing a body takes its constraints with it; only a weld still in the world is removed here.
        if (weld != null && weld.BallSocket.IsValid && weld.FixedAngle.IsValid)
        {
            weld.Remove();
            // Welded bodies may be resting; let go means they move again.
            PhysicsWorld world = gameObject.device.Physics;
            world.Wake(welded1);
            world.Wake(welded2);
        }
        weld = null;
        welded1 = welded2 = null;
    }
}
