using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>One live particle of a <see cref="ParticleSystem"/>, in world space (or the system's space when simulated locally).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float normalizedAge => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}
