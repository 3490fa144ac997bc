using System.Numerics;

namespace Gravemoths.Engine;

/// <summary>
/// Billboard particles: emitted from a cone along the object's +Z (or a sphere), moved by their speed and
/// gravity, coloured and sized over their life. Simulated in the model each frame on game time, so tests
/// can count particles; the desktop renderer only draws them.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float duration = 1f;
    public bool looping = true;
    public bool playOnAwake = true;
    public float startLifetime = 1f;
    public float startSpeed = 3f;
    public float startSize = 0.2f;
    /// <summary>Size at the end of life as a factor of the start size.</summary>
    public float endSizeFactor = 1f;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Multiples of the world's gravity (9.81 m/s² down).</summary>
    public float gravityModifier;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 10f;
    /// <summary>Particles given off at once by each <see cref="Play"/>.</summary>
    public int burstCount;
    public int maxParticles = 500;
    /// <summary>Half-angle in degrees of the emission cone about +Z; 180 emits in every direction.</summary>
    public float shapeAngle = 25f;
    /// <summary>Particles start anywhere within this distance of the origin.</summary>
    public float shapeRadius;
    /// <summary>True: particles stay where they were born when the object moves. False: they move with it.</summary>
    public bool worldSpace = true;
    /// <summary>Drawn by adding light (fire, flashes) instead of blending.</summary>
    public bool additive;
    public int seed = 1;

    private readonly List<Particle> live = new();
    private System.Random? random;
    private float elapsed;
    private float emitDebt;

    public bool isEmitting { get; private set; }
    /// <summary>Emitting, or still showing particles after a stop.</summary>
    public bool isPlaying => isEmitting || live.Count > 0;
    public int particleCount => live.Count;
    public IReadOnlyList<Particle> particles => live;

    public override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    public override void OnDisable()
    {
        isEmitting = false;
        live.Clear();
    }

    public void Play()
    {
        isEmitting = true;
        elapsed = 0f;
        emitDebt = 0f;
        if (burstCount > 0) Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        isEmitting = false;
        if (clear) live.Clear();
    }

    public void Clear() => live.Clear();

    public void Emit(int count)
    {
        random ??= new System.Random(seed);
        if (count <= 0 || live.Count >= maxParticles) return;
        // What every particle of the burst shares, worked out once: a blast sets off ten bursts.
        float cosMax = MathF.Cos(Math.Clamp(shapeAngle, 0f, 180f) * Mathf.Deg2Rad);
        Quaternion turn = worldSpace ? transform.rotation : Quaternion.Identity;
        Vector3 origin = worldSpace ? transform.TransformPoint(Vector3.Zero) : Vector3.Zero;
        for (int i = 0; i < count && live.Count < maxParticles; i++) live.Add(Spawn(cosMax, turn, origin));
    }

    public override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (isEmitting)
        {
            elapsed += dt;
            emitDebt += emissionRate * dt;
            int n = (int)emitDebt;
            emitDebt -= n;
            if (n > 0) Emit(n);
            if (!looping && elapsed >= duration) isEmitting = false;
        }
        Vector3 g = new Vector3(0f, -9.81f, 0f) * gravityModifier;
        for (int i = live.Count - 1; i >= 0; i--)
        {
            Particle p = live[i];
            p.age += dt;
            if (p.age >= p.lifetime) { live.RemoveAt(i); continue; }
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            live[i] = p;
        }
    }

    public Color ColorAt(float normalizedAge) => Color.Lerp(startColor, endColor, normalizedAge);

    public float SizeAt(in Particle p) => p.startSize * Mathf.LerpUnclamped(1f, endSizeFactor, p.normalizedAge);

    /// <summary>Where a particle is drawn in world space.</summary>
    public Vector3 WorldPosition(in Particle p) => worldSpace ? p.position : transform.TransformPoint(p.position);

    private Particle Spawn(float cosMax, Quaternion turn, Vector3 origin)
    {
        System.Random r = random!;
        // A direction inside the cone: uniform over the spherical cap of the half-angle.
        float cos = 1f - (float)r.NextDouble() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = (float)r.NextDouble() * MathF.PI * 2f;
        var local = new Vector3(MathF.Cos(phi) * sin, MathF.Sin(phi) * sin, cos);
        Vector3 pos = origin;
        if (shapeRadius > 0f)
        {
            var u = new Vector3((float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f, (float)r.NextDouble() * 2f - 1f);
            Vector3 offset = u * shapeRadius;
            pos = worldSpace ? transform.TransformPoint(offset) : offset;
        }
        Vector3 dir = worldSpace ? turn * local : local;
        return new Particle
        {
            position = pos,
            velocity = dir * startSpeed,
            lifetime = startLifetime * (0.8f + 0.4f * (float)r.NextDouble()),
            startSize = startSize,
        };
    }
}
