namespace Gravemoths.Game;

/// <summary>
/// Fades a HUD graphic from its animator's state: full at the start of <see cref="FlashState"/>, gone by its
/// end, hidden in any other state. Playing the idle state and then the flash restarts it from the top.
/// </summary>
public sealed class FlashOverlay : Behaviour
{
    public Animator? Anim;
    public Graphic? Target;
    public string FlashState = "";
    public float PeakAlpha = 1f;

    public override void LateUpdate()
    {
        if (Anim == null || Target == null) return;
        float alpha = Anim.IsInState(FlashState) ? PeakAlpha * (1f - Mathf.Clamp01(Anim.NormalizedTime())) : 0f;
        Target.color = Target.color.WithAlpha(alpha);
    }
}
