namespace Gravemoths.Engine;

public sealed class Collision
{
}
