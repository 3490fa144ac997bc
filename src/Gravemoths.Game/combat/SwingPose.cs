namespace Gravemoths.Game;

/// <summary>Swings a first-person item's pivot through its animator's "Primary" state: wind up, strike, recover.</summary>
public sealed class SwingPose : Behaviour
{
    public Animator? Anim;
    public Transform? Pivot;
    public float WindUp = -35f;
    public float Strike = 70f;
    /// <summary>Turn about the view's forward axis, so claws rake across rather than chop.</summary>
    public float Roll;

    public override void LateUpdate()
    {
        if (Anim == null || Pivot == null) return;
        float angle = 0f;
        if (Anim.IsInState("Primary"))
        {
            float t = Mathf.Clamp01(Anim.NormalizedTime());
            angle = t < 0.35f ? Mathf.Lerp(0f, WindUp, t / 0.35f)
                : t < 0.6f ? Mathf.Lerp(WindUp, Strike, (t - 0.35f) / 0.25f)
                : Mathf.Lerp(Strike, 0f, (t - 0.6f) / 0.4f);
        }
        Pivot.localRotation = Quaternion.Euler(angle, 0f, angle * Roll);
    }
}
