using Gravemoths.Game.Tests.Map;

namespace Gravemoths.Game.Tests.Look;

/// <summary>The evening turning to night over the match's timeline, on the farm map.</summary>
public class NightfallTests(FarmWorld farm) : IClassFixture<FarmWorld>
{
    private static float Grey(Color c) => (c.r + c.g + c.b) / 3f;
    private static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 1e-4f;

    [Theory]
    // round, nextRound, time left, darkness at least, at most
    [InlineData(0, 0, 0f, 0f, 0f)]          // waiting for players
    [InlineData(0, 1, 120f, 0f, 0f)]        // preparation begins
    [InlineData(1, 1, 165f, 0f, 0.1f)]      // the first wave still at dusk
    [InlineData(3, 4, 40f, 0.35f, 0.65f)]   // half way
    [InlineData(6, 6, 165f, 1f, 1f)]        // the last wave is night
    [InlineData(6, 6, 1f, 1f, 1f)]
    [InlineData(7, 7, 40f, 1f, 1f)]         // the round over stays night
    [InlineData(0, 1, 999f, 0f, 0f)]        // a time beyond the phase's length
    [InlineData(4, 9, 10f, 0f, 0f)]         // no row of the timeline
    public void Darkness_follows_the_timeline(int round, int next, float time, float min, float max)
    {
        float d = Nightfall.Darkness(round, next, time);
        Assert.InRange(d, min, max);
    }

    [Fact]
    public void Darkness_never_falls_back_as_the_match_goes_on()
    {
        float last = 0f;
        var phases = new List<(int, int, float)> { (0, 1, MatchPhase.PreparationLength) };
        for (int w = 1; w <= 6; w++)
        {
            phases.Add((w, w, MatchPhase.WaveLength));
            if (w < 6) phases.Add((w, w + 1, MatchPhase.IntervalLength));
        }
        foreach ((int r, int n, float length) in phases)
            for (float left = length; left >= 0f; left -= 5f)
            {
                float d = Nightfall.Darkness(r, n, left);
                Assert.True(d >= last - 1e-5f, $"darker before ({last}) than at ({r}, {n}) with {left} s left ({d})");
                last = d;
            }
    }

    [Fact]
    public void Night_darkens_sky_fog_and_sun_brightens_the_lamps_and_dusk_comes_back_whole()
    {
        farm.Get(() =>
        {
            RenderSettings rs = RenderSettings.current;
            Light sun = Light.MainOf(Device.Current)!;
            Light lamp = GameObject.FindObjectsOfType<Light>().First(l => l.type == LightType.Point);
            (Color fog, Color sky, float sunLight, float lampLight, Color ambient) dusk = (rs.fogColor, rs.skyColor, sun.intensity, lamp.intensity, rs.ambientLight);
            Nightfall night = new GameObject("night").AddComponent<Nightfall>();
            night.Start();
            night.Apply(1f);
            Assert.True(Near(night.NightFog, rs.fogColor), $"fog {rs.fogColor}");
            Assert.True(Grey(rs.skyColor) < Grey(dusk.sky) && sun.intensity < dusk.sunLight && lamp.intensity > dusk.lampLight);
            // Readable: the night's ambient keeps a dark figure visible.
            Assert.True(Grey(rs.ambientLight) > 0.2f);
            night.Apply(0f);
            Assert.Equal(dusk, (rs.fogColor, rs.skyColor, sun.intensity, lamp.intensity, rs.ambientLight));
            GameObject.Destroy(night.gameObject);
            return 0;
        });
    }
}
