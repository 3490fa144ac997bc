namespace Gravemoths.Game;

/// <summary>A HUD overlay that goes away by itself a while after it is shown.</summary>
public sealed class TimedOverlay : Behaviour
{
    public float Seconds = 4f;
    private float shownAt;

    public override void OnEnable() => shownAt = Time.time;

    public override void Update()
    {
        if (Time.time - shownAt >= Seconds) gameObject.SetActive(false);
    }
}
