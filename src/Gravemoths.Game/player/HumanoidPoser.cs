namespace Gravemoths.Game;

/// <summary>
/// Poses the third-person model built from primitives from its animator's parameters: legs and arms swing
/// while walking, the legs fold when crouching, the right arm holds an item forward when armed and chops
/// on an attack, and the head follows the view's pitch. Also keeps the animator in its walk state while
/// walking, whose footfall events sound the steps.
/// </summary>
public sealed class HumanoidPoser : Behaviour
{
    public Animator? Model;
    public Transform? Torso;
    public Transform? Head;
    public Transform? ArmLeft;
    public Transform? ArmRight;
    public Transform? LegLeft;
    public Transform? LegRight;
    /// <summary>Steps per second of the walk cycle at full stride.</summary>
    public float StrideRate = 1.6f;
    public float AttackSeconds = 0.3f;

    private float phase;
    private float attackLeft;
    private int seenTriggers;

    public override void LateUpdate()
    {
        if (Model == null) return;
        bool walking = Model.GetBool("Walking");
        bool crouching = Model.GetBool("Crouching");
        bool armed = Model.GetBool("Armed");
        float forward = Model.GetFloat("Sideways");
        float strafe = Model.GetFloat("Forward");
        float headRot = Model.GetFloat("HeadRot");

        // "Attack" is the model's only trigger; counting them also catches two in one frame.
        if (Model.TriggerCount != seenTriggers)
        {
            attackLeft = AttackSeconds;
            seenTriggers = Model.TriggerCount;
            Model.ResetTrigger("Attack");
        }

        float dt = Time.deltaTime;
        if (walking) phase += dt * StrideRate * MathF.PI * 2f * (forward < 0f ? -1f : 1f);
        else phase = Mathf.MoveTowards(phase % (MathF.PI * 2f), 0f, dt * 8f);
        if (walking && !Model.IsInState("Walk")) Model.Play("Walk");
        else if (!walking && Model.IsInState("Walk")) Model.Play("Idle");

        float swing = walking ? MathF.Sin(phase) * 32f : 0f;
        bool sideways = walking && MathF.Abs(strafe) > 0.1f && MathF.Abs(forward) < 0.1f;
        Quaternion legL = sideways ? Quaternion.Euler(0f, 0f, swing * 0.6f) : Quaternion.Euler(swing, 0f, 0f);
        Quaternion legR = sideways ? Quaternion.Euler(0f, 0f, -swing * 0.6f) : Quaternion.Euler(-swing, 0f, 0f);
        Vector3 legScale = crouching ? new Vector3(1f, 0.36f, 1f) : Vector3.One;
        if (LegLeft != null) { LegLeft.localRotation = legL; LegLeft.localScale = legScale; }
        if (LegRight != null) { LegRight.localRotation = legR; LegRight.localScale = legScale; }

        if (Torso != null) Torso.localRotation = Quaternion.Euler(crouching ? 18f : 0f, 0f, -strafe * 4f);
        // The view's pitch: the camera quaternion's x is sin(pitch / 2).
        float pitch = 2f * MathF.Asin(Math.Clamp(headRot, -1f, 1f)) * Mathf.Rad2Deg;
        if (Head != null) Head.localRotation = Quaternion.Euler(pitch * 0.8f, 0f, 0f);

        if (ArmLeft != null) ArmLeft.localRotation = Quaternion.Euler(walking ? -swing : 0f, 0f, 0f);
        if (ArmRight != null)
        {
            float raise = armed ? -80f + pitch * 0.6f : (walking ? swing : 0f);
            if (attackLeft > 0f)
            {
                attackLeft -= dt;
                float t = 1f - Mathf.Clamp01(attackLeft / AttackSeconds);
                raise = Mathf.LerpUnclamped(-150f, -20f, t);
            }
            ArmRight.localRotation = Quaternion.Euler(raise, 0f, 0f);
        }
    }
}
