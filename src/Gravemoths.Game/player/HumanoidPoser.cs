namespace Gravemoths.Game;

/// <summary>
/// Poses the third-person model from its animator's parameters and the body's own motion: idle breathing, a
/// walk that turns into a run with speed, a crouch on bent knees, hands over hands on a ladder, the right arm
/// raised when armed and chopping on an attack (both arms clawing for a zombie), and a flinch when hit. A
/// zombie hunches with its arms reaching forward and drags one leg. Every joint eases towards its target, so
/// poses blend and never snap. Also keeps the animator in its walk state while walking, whose footfall events
/// sound the steps.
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
    public Transform? KneeLeft;
    public Transform? KneeRight;
    public Transform? ElbowLeft;
    public Transform? ElbowRight;
    public BodyPosture Posture;
    /// <summary>Steps per second of the walk cycle at full stride.</summary>
    public float StrideRate = 1.6f;
    public float AttackSeconds = 0.3f;
    /// <summary>Ground speed (m/s) from which the walk is a run.</summary>
    public float RunSpeed = 5.5f;
    /// <summary>How quickly joints reach their targets (per second).</summary>
    public float Blend = 12f;

    private float phase, attackLeft, flinchLeft, breath;
    private int seenTriggers;
    private Vector3 lastPosition;
    private bool hasLast;
    private float speed, climb;
    private readonly Vector3[] angles = new Vector3[11];

    /// <summary>Whether the body is drawn climbing (read by tests).</summary>
    public bool Climbing => climb > 0.5f;
    public bool Running => speed > RunSpeed;

    /// <summary>A blow landed: the body jolts back and recovers.</summary>
    public void Flinch() => flinchLeft = 0.32f;

    public override void LateUpdate()
    {
        if (Model == null) return;
        float dt = Time.deltaTime;
        bool walking = Model.GetBool("Walking");
        bool crouching = Model.GetBool("Crouching");
        bool armed = Model.GetBool("Armed");
        float forward = Model.GetFloat("Sideways");
        float strafe = Model.GetFloat("Forward");
        float headRot = Model.GetFloat("HeadRot");
        Measure(dt);

        // "Attack" is the model's only trigger; counting them also catches two in one frame.
        if (Model.TriggerCount != seenTriggers)
        {
            attackLeft = AttackSeconds;
            seenTriggers = Model.TriggerCount;
            Model.ResetTrigger("Attack");
        }
        bool climbing = Climbing;
        bool zombie = Posture != BodyPosture.Survivor;
        bool running = walking && Running && !crouching;
        float rate = StrideRate * (running ? 1.45f : 1f) * (zombie ? 0.85f : 1f);
        if (walking || climbing) phase += dt * rate * MathF.PI * 2f * (forward < 0f ? -1f : 1f);
        else phase = Mathf.MoveTowards(phase % (MathF.PI * 2f), 0f, dt * 8f);
        if (walking && !Model.IsInState("Walk")) Model.Play("Walk");
        else if (!walking && Model.IsInState("Walk")) Model.Play("Idle");
        breath += dt * 1.7f;

        float s = MathF.Sin(phase);
        float stride = !walking ? 0f : running ? 50f : crouching ? 22f : 30f;
        float swing = s * stride;
        bool sideways = walking && MathF.Abs(strafe) > 0.1f && MathF.Abs(forward) < 0.1f;
        // The knee folds as the leg swings through, more on a run.
        float kneeBend = walking ? (running ? 75f : 40f) : 4f;
        float kneeL = MathF.Max(0f, -MathF.Sin(phase - 0.9f)) * kneeBend, kneeR = MathF.Max(0f, MathF.Sin(phase - 0.9f)) * kneeBend;
        // A zombie drags its left leg.
        float limp = zombie ? 0.55f : 1f;

        Vector3 legL = sideways ? new Vector3(0f, 0f, swing * 0.6f) : new Vector3(swing * limp, 0f, 0f);
        Vector3 legR = sideways ? new Vector3(0f, 0f, -swing * 0.6f) : new Vector3(-swing, 0f, 0f);
        Vector3 kL = new(kneeL * limp, 0f, 0f), kR = new(kneeR, 0f, 0f);
        float lean = running ? 10f : 0f;
        if (crouching)
        {
            legL = new Vector3(-62f + swing * 0.4f, 0f, -4f);
            legR = new Vector3(-62f - swing * 0.4f, 0f, 4f);
            kL = new Vector3(102f, 0f, 0f);
            kR = new Vector3(102f, 0f, 0f);
            lean = 24f;
        }
        if (climbing)
        {
            legL = new Vector3(-45f + s * 25f, 0f, 0f);
            legR = new Vector3(-45f - s * 25f, 0f, 0f);
            kL = kR = new Vector3(70f, 0f, 0f);
            lean = 0f;
        }

        // The view's pitch: the camera quaternion's x is sin(pitch / 2).
        float pitch = 2f * MathF.Asin(Math.Clamp(headRot, -1f, 1f)) * Mathf.Rad2Deg;
        float hunch = Posture switch { BodyPosture.Zombie => 26f, BodyPosture.Void => 16f, _ => 0f };
        float breathe = MathF.Sin(breath) * 1.5f;
        Vector3 torso = new(lean + hunch + breathe * 0.5f, 0f, -strafe * 4f + (zombie ? MathF.Sin(phase * 0.5f) * 4f : 0f));
        Vector3 head = new(pitch * 0.8f - hunch * 0.8f, zombie ? MathF.Sin(breath * 0.6f) * 10f : 0f, zombie ? 8f : 0f);

        // Arms: relaxed and swinging; a zombie's reach forward; armed, the right arm holds the item out.
        Vector3 armL = new(walking ? -swing * 0.8f : 0f, 0f, -6f + breathe), armR = new(walking ? swing * 0.8f : 0f, 0f, 6f - breathe);
        Vector3 elbowL = new(walking ? -(running ? 70f : 18f) : -8f, 0f, 0f), elbowR = elbowL;
        if (zombie)
        {
            armL = new Vector3(-80f - hunch + s * 8f, 0f, -8f);
            armR = new Vector3(-80f - hunch - s * 8f, 0f, 8f);
            elbowL = elbowR = new Vector3(-12f, 0f, 0f);
        }
        else if (armed) { armR = new Vector3(-80f + pitch * 0.6f, 0f, 0f); elbowR = new Vector3(-10f, 0f, 0f); }
        if (climbing)
        {
            armL = new Vector3(-160f + s * 20f, 0f, -8f);
            armR = new Vector3(-160f - s * 20f, 0f, 8f);
            elbowL = elbowR = new Vector3(-25f, 0f, 0f);
        }
        if (attackLeft > 0f)
        {
            attackLeft -= dt;
            float t = 1f - Mathf.Clamp01(attackLeft / AttackSeconds);
            float chop = Mathf.LerpUnclamped(-160f, -20f, t);
            armR = new Vector3(chop, 0f, zombie ? 20f : 0f);
            elbowR = new Vector3(Mathf.Lerp(-60f, -5f, t), 0f, 0f);
            if (zombie) armL = new Vector3(Mathf.LerpUnclamped(-150f, -40f, Mathf.Clamp01(t * 1.3f - 0.2f)), 0f, -20f);
            torso.X += Mathf.Lerp(-6f, 12f, t);
        }
        if (flinchLeft > 0f)
        {
            flinchLeft -= dt;
            float k = Mathf.Clamp01(flinchLeft / 0.32f);
            torso.X -= 16f * k;
            head.X -= 22f * k;
            armL.Z -= 25f * k;
            armR.Z += 25f * k;
        }

        float blend = 1f - MathF.Exp(-Blend * dt);
        Ease(0, LegLeft, legL, blend);
        Ease(1, LegRight, legR, blend);
        Ease(2, KneeLeft, kL, blend);
        Ease(3, KneeRight, kR, blend);
        Ease(4, Torso, torso, blend);
        Ease(5, Head, head, blend);
        Ease(6, ArmLeft, armL, blend);
        Ease(7, ArmRight, armR, blend);
        Ease(8, ElbowLeft, elbowL, blend);
        Ease(9, ElbowRight, elbowR, blend);
        // Older models without knees fold the whole leg when crouching.
        if (KneeLeft == null && LegLeft != null) LegLeft.localScale = crouching ? new Vector3(1f, 0.36f, 1f) : Vector3.One;
        if (KneeRight == null && LegRight != null) LegRight.localScale = crouching ? new Vector3(1f, 0.36f, 1f) : Vector3.One;
    }

    /// <summary>Ground and climbing speed from the body's own motion, so every copy sees the same gait.</summary>
    private void Measure(float dt)
    {
        Vector3 p = transform.position;
        if (!hasLast || dt <= 0f) { lastPosition = p; hasLast = true; return; }
        Vector3 v = (p - lastPosition) / dt;
        lastPosition = p;
        float k = Mathf.Clamp01(dt * 6f);
        speed = Mathf.Lerp(speed, new Vector2(v.X, v.Z).Length(), k);
        // Rising or sinking steadily while barely moving across: on a ladder.
        bool onLadder = MathF.Abs(v.Y) > 0.6f && MathF.Abs(v.Y) < 4f && new Vector2(v.X, v.Z).Length() < 1.2f;
        climb = Mathf.Lerp(climb, onLadder ? 1f : 0f, Mathf.Clamp01(dt * 5f));
    }

    private void Ease(int slot, Transform? joint, Vector3 target, float blend)
    {
        if (joint == null) return;
        angles[slot] = Vector3.Lerp(angles[slot], target, blend);
        joint.localRotation = Quaternion.Euler(angles[slot]);
    }
}
