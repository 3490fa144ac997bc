namespace Gravemoths.Game;

/// <summary>
/// Opens the crosshair's four ticks with its scale, which the held gun sets from its spread: the ticks mark
/// about where the pellets can go. The display turns widgets but does not scale them, so the gap carries the scale.
/// </summary>
public sealed class CrosshairSpread : Behaviour
{
    public RectTransform? Up, Down, Left, Right;
    /// <summary>Gap at scale 0 and the extra gap per unit of scale, in reference units.</summary>
    public float MinGap = 5f, GapPerScale = 6f, MaxGap = 60f;

    public float Gap { get; private set; }

    public override void LateUpdate()
    {
        float s = MathF.Abs(transform.localScale.X);
        Gap = MathF.Min(MaxGap, MinGap + GapPerScale * s);
        if (Up != null) Up.anchoredPosition = new Vector2(0f, -Gap);
        if (Down != null) Down.anchoredPosition = new Vector2(0f, Gap);
        if (Left != null) Left.anchoredPosition = new Vector2(-Gap, 0f);
        if (Right != null) Right.anchoredPosition = new Vector2(Gap, 0f);
    }
}
