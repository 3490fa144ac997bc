namespace Gravemoths.Game;

/// <summary>Tilts the crosshair while the player strafes; the tilt adds up and nothing turns it back.</summary>
public sealed class CrosshairRot : Behaviour
{
    private static readonly Vector3 Backward = new(0f, 0f, -1f);

    public override void Update()
    {
        transform.localPosition = Vector3.Zero;
        float degrees = Input.GetAxis(InputState.Horizontal) / 3f;
        transform.rotation = Quaternion.AngleAxis(degrees, Backward) * transform.rotation;
    }
}
