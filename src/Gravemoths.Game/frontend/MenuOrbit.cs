namespace Gravemoths.Game;

/// <summary>The menu's camera circling slowly over the farm behind the panels.</summary>
public sealed class MenuOrbit : Behaviour
{
    public Vector3 Center;
    public float Radius = 55f, Height = 22f, DegreesPerSecond = 3f;
    private float angle = 200f;

    public override void LateUpdate()
    {
        angle += DegreesPerSecond * Time.unscaledDeltaTime;
        float a = angle * Mathf.Deg2Rad;
        transform.position = Center + new Vector3(MathF.Cos(a) * Radius, Height, MathF.Sin(a) * Radius);
        transform.LookAt(Center + new Vector3(0f, 2f, 0f));
    }
}
