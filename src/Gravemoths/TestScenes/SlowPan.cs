using System.Numerics;
using Gravemoths.Engine;

namespace Gravemoths;

/// <summary>Sweeps the view left and right around a point, so every frame of a load test differs.</summary>
public sealed class SlowPan : Behaviour
{
    public Vector3 target;
    public float degrees = 18f;
    public float period = 12f;

    public override void LateUpdate()
    {
        float yaw = MathF.Sin(Time.time * MathF.PI * 2f / period) * degrees;
        Vector3 ahead = Quaternion.Euler(0f, yaw, 0f) * (target - transform.position);
        transform.LookAt(transform.position + ahead);
    }
}
