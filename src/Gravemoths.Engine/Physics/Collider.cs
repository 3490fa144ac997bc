using System.Numerics;
namespace Gravemoths.Engine;

public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;
}
