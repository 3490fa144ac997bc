using System.Numerics;

namespace Gravemoths.Engine.Desktop;

/// <summary>A camera's view volume in the engine's frame, for skipping what it cannot see.</summary>
internal readonly struct Frustum
{
    private readonly Vector3 eye, forward, right, up;
    private readonly float tanX, tanY, near, far;

    public Frustum(Camera cam, float aspect)
    {
        Transform t = cam.transform;
        eye = t.position;
        Quaternion r = t.rotation;
        forward = Vector3.Transform(Vector3.UnitZ, r);
        right = Vector3.Transform(Vector3.UnitX, r);
        up = Vector3.Transform(Vector3.UnitY, r);
        tanY = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        tanX = tanY * aspect;
        near = cam.nearClipPlane;
        far = cam.farClipPlane;
    }

    public Vector3 Eye => eye;
    public float TanHalfFov => tanY;

    /// <summary>Whether a sphere may show: conservative against the four sides and the two planes.</summary>
    public bool MayShow(Vector3 centre, float radius)
    {
        Vector3 d = centre - eye;
        float z = Vector3.Dot(d, forward);
        if (z + radius < near || z - radius > far) return false;
        float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
        // Distance to a side plane through the eye: (|x| - z·tan) · cos, with cos = 1 / sqrt(1 + tan²).
        if ((MathF.Abs(x) - z * tanX) / MathF.Sqrt(1f + tanX * tanX) > radius) return false;
        if ((MathF.Abs(y) - z * tanY) / MathF.Sqrt(1f + tanY * tanY) > radius) return false;
        return true;
    }
}
