/*
 * Covers particle emission and motion, primitive mesh geometry, renderer bounds and fog. Particle
 * tests create their system through one helper, then advance it with fixed device steps or by
 * calling Emit and Simulate directly. The primitive mesh and fog tests work on plain objects and
 * need no device.
 */
namespace Gravemoths.Engine.Tests.Rendering;

public class ParticleAndMeshTests
{
    /// <summary>
    /// Builds the object inside Run and turns playOnAwake off before applying the caller's
    /// settings, so each test picks the moment emission starts.
    /// </summary>
    private static ParticleSystem System(Device d, Action<ParticleSystem> set) => d.Run(() =>
    {
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        set(ps);
        return ps;
    });

    [Fact]
    public void Particles_are_emitted_at_the_rate_and_die_after_their_lifetime()
    {
        Device d = TestDevices.Make();
        ParticleSystem ps = System(d, p => { p.emissionRate = 50f; p.startLifetime = 0.5f; p.looping = false; p.duration = 1f; });
        // This step comes before Play, so it adds nothing to the 0.2 s measured below.
        d.Step(0.02f);
        ps.Play();
        for (int i = 0; i < 10; i++) d.Step(0.02f); // 0.2 s: about 10 particles
        // 50 per second for 0.2 s gives 10; one either way allows for rounding at the step
        // boundaries.
        Assert.InRange(ps.particleCount, 9, 11);
        for (int i = 0; i < 90; i++) d.Step(0.02f); // past the duration (1 s) and the longest lifetime (0.6 s)
        Assert.False(ps.isEmitting);
        Assert.Equal(0, ps.particleCount);
        // With looping off, playing ends only after emission has stopped and the last particle has
        // died.
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void A_burst_emits_at_once_up_to_the_maximum_and_stop_with_clear_empties_it()
    {
        Device d = TestDevices.Make();
        ParticleSystem ps = System(d, p => { p.burstCount = 30; p.maxParticles = 20; p.emissionRate = 0f; });
        ps.Play();
        // No step runs between Play and this count, so Play itself releases the burst, and the 30
        // requested are cut to maxParticles.
        Assert.Equal(20, ps.particleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_the_cone_points_them_along_the_object()
    {
        Device d = TestDevices.Make();
        // A zero angle narrows the cone to its axis, so speed 10 for 1 s lands at Z 10, and the 5
        // s lifetime keeps the particle alive to be read.
        ParticleSystem ps = System(d, p => { p.shapeAngle = 0f; p.startSpeed = 10f; p.gravityModifier = 1f; p.startLifetime = 5f; });
        ps.Emit(1);
        ps.Simulate(1f);
        Particle q = ps.particles[0];
        Assert.Equal(10f, q.position.Z, 2);
        Assert.Equal(-9.81f, q.velocity.Y, 2);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 0)]
    [InlineData(PrimitiveType.Sphere, 0)]
    [InlineData(PrimitiveType.Sphere, 2)]
    [InlineData(PrimitiveType.Capsule, 1)]
    [InlineData(PrimitiveType.Cylinder, 0)]
    public void Closed_primitives_wind_clockwise_seen_from_outside(PrimitiveType type, int level)
    {
        Mesh m = PrimitiveMeshes.Get(type, level);
        // These shapes are convex, so the centre of the bounds lies inside and serves as the
        // reference for each face.
        Vector3 centre = m.bounds.center;
        int outward = 0, faces = 0;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            Vector3 a = m.vertices[m.triangles[t]], b = m.vertices[m.triangles[t + 1]], c = m.vertices[m.triangles[t + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            // A triangle without area has no direction, so it enters neither count.
            if (n.LengthSquared() < 1e-12f) continue;
            faces++;
            if (Vector3.Dot(n, (a + b + c) / 3f - centre) > 0f) outward++;
        }
        Assert.Equal(faces, outward);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f)]
    public void Primitives_have_the_sizes_their_colliders_assume(PrimitiveType type, float width, float height)
    {
        Bounds b = PrimitiveMeshes.Get(type).bounds;
        Assert.Equal(width, b.size.X, 3);
        Assert.Equal(height, b.size.Y, 3);
    }

    [Fact]
    public void A_renderers_bounds_follow_its_transform()
    {
        Device d = TestDevices.Make();
        d.Run(() =>
        {
            GameObject go = GameObject.CreatePrimitive(PrimitiveType.Cube);
            go.transform.position = new Vector3(5, 0, 0);
            go.transform.localScale = new Vector3(2, 4, 2);
            // The quarter turn about Z swaps the scaled extents: 2 wide by 4 high becomes 4 wide
            // by 2 high.
            go.transform.rotation = Quaternion.Euler(0, 0, 90);
            Bounds b = go.GetComponent<MeshRenderer>()!.bounds;
            Assert.Equal(new Vector3(5, 0, 0), b.center);
            Assert.Equal(4f, b.size.X, 3);
            Assert.Equal(2f, b.size.Y, 3);
        });
    }

    [Fact]
    public void Fog_covers_nothing_before_its_start_and_everything_past_its_end()
    {
        var rs = new RenderSettings { fog = true, fogStartDistance = 10f, fogEndDistance = 30f };
        Assert.Equal(0f, rs.FogFactor(5f));
        // The factor is linear between the distances: (20 - 10) / (30 - 10) = 0.5. At 100 the same
        // sum gives 4.5, which is held to 1.
        Assert.Equal(0.5f, rs.FogFactor(20f));
        Assert.Equal(1f, rs.FogFactor(100f));
        rs.fog = false;
        Assert.Equal(0f, rs.FogFactor(100f));
    }
}
