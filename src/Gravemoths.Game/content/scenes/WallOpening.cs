namespace Gravemoths.Game;

/// <summary>
/// A hole in a wall built by <see cref="MapKit.Wall"/>: centred <see cref="At"/> metres along the wall from
/// its start, <see cref="Width"/> wide, from <see cref="Sill"/> to <see cref="Top"/> above the wall's foot.
/// A door is an opening with a sill of 0.
/// </summary>
public readonly record struct WallOpening(float At, float Width, float Sill, float Top)
{
    public float From => At - Width / 2f;
    public float To => At + Width / 2f;

    public static WallOpening Door(float at, float width, float height) => new(at, width, 0f, height);
}
