using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>How loud a source is in each ear: inverse-distance fall-off and a constant-power pan, blended with the flat (2D) sound.</summary>
public static class AudioSpatial
{
    public static (float left, float right) Gains(Vector3 listener, Quaternion listenerRotation, Vector3 source, float spatialBlend, float minDistance, float maxDistance)
    {
        float blend = Mathf.Clamp01(spatialBlend);
        const float flat = 0.70710678f; // centre of a constant-power pan
        if (blend <= 0f) return (flat, flat);
        Vector3 d = source - listener;
        float dist = d.Length();
        float clamped = Math.Clamp(dist, Math.Max(minDistance, 1e-3f), Math.Max(maxDistance, minDistance));
        float attenuation = Math.Min(1f, Math.Max(minDistance, 1e-3f) / clamped);
        float pan = 0f;
        if (dist > 1e-4f)
        {
            Vector3 right = Vector3.Transform(Vector3.UnitX, listenerRotation);
            pan = Math.Clamp(Vector3.Dot(d / dist, right), -1f, 1f);
        }
        float angle = (pan + 1f) * MathF.PI / 4f;
        float l3 = MathF.Cos(angle) * attenuation, r3 = MathF.Sin(angle) * attenuation;
        return (flat + (l3 - flat) * blend, flat + (r3 - flat) * blend);
    }
}
