using System.Numerics;
namespace Gravemoths.Engine;

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}
