namespace Gravemoths.Game;

/// <summary>A short shake of the view when the local body is hurt: the eye jolts a few centimetres and settles.</summary>
public sealed class CameraShake : Behaviour
{
    public float Duration = 0.28f;
    private Vector3 rest;
    private float left, strength;
    private bool hasRest;

    /// <summary>Shakes harder for a heavier blow (a 50-point claw shakes fully).</summary>
    public void Kick(float damage)
    {
        strength = MathF.Max(strength * (left / Duration), Mathf.Clamp01(damage / 50f) * 0.05f + 0.012f);
        left = Duration;
    }

    public bool Shaking => left > 0f;

    public override void LateUpdate()
    {
        if (!hasRest) { rest = transform.localPosition; hasRest = true; }
        if (left <= 0f) return;
        left -= Time.deltaTime;
        float k = Mathf.Clamp01(left / Duration);
        float t = Time.time * 55f;
        transform.localPosition = left > 0f ? rest + new Vector3(MathF.Sin(t) * 0.6f, MathF.Sin(t * 1.3f + 1f), 0f) * (strength * k) : rest;
    }
}
