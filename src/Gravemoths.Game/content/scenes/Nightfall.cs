namespace Gravemoths.Game;

/// <summary>
/// The match's evening draws on into night as the waves advance: sky, fog, ambient light and the sun (which
/// cools into moonlight and climbs) move from the map's dusk towards the night's values, and the lamps burn
/// brighter. The night stays readable: the ambient never drops below what shows a zombie at thirty metres.
/// </summary>
public sealed class Nightfall : Behaviour
{
    public Color NightSky = new(0.03f, 0.04f, 0.1f);
    public Color NightHorizon = new(0.13f, 0.15f, 0.26f);
    public Color NightFog = new(0.1f, 0.11f, 0.18f);
    public Color NightAmbient = new(0.24f, 0.26f, 0.38f);
    public Color Moonlight = new(0.55f, 0.66f, 0.95f);
    public float MoonIntensity = 0.5f;
    public float MoonPitch = 32f;
    public float NightFogStart = 22f, NightFogEnd = 90f;
    public float NightLampBoost = 1.8f;

    private Color duskSky, duskHorizon, duskFog, duskAmbient, duskSun;
    private float duskSunIntensity, duskFogStart, duskFogEnd;
    private Vector3 duskSunEuler;
    private Light? sun;
    private readonly List<(Light light, float intensity)> lamps = new();
    private float applied = -1f;

    /// <summary>How far the night has come at a moment of the timeline: 0 at dusk (waiting, preparation) to 1 by the last wave.</summary>
    public static float Darkness(int round, int nextRound, float time)
    {
        float elapsed = Elapsed(round, nextRound, time);
        float total = MatchPhase.PreparationLength + 6f * MatchPhase.WaveLength + 5f * MatchPhase.IntervalLength;
        // Night is complete as the last wave begins and stays through it.
        float lastWave = total - MatchPhase.WaveLength;
        return Mathf.SmoothStep(0f, 1f, Mathf.Clamp01((elapsed - MatchPhase.PreparationLength * 0.5f) / (lastWave - MatchPhase.PreparationLength * 0.5f)));
    }

    private static float Elapsed(int round, int nextRound, float time)
    {
        const float prep = MatchPhase.PreparationLength, wave = MatchPhase.WaveLength, gap = MatchPhase.IntervalLength;
        if (nextRound == 0) return 0f;
        if (round == 0 && nextRound == 1) return Mathf.Clamp(prep - time, 0f, prep);
        if (round == 7) return prep + 6f * wave + 5f * gap;
        if (round == nextRound && round >= 1 && round <= 6) return prep + (round - 1) * (wave + gap) + Mathf.Clamp(wave - time, 0f, wave);
        if (nextRound == round + 1 && round >= 1 && round <= 5) return prep + (round - 1) * (wave + gap) + wave + Mathf.Clamp(gap - time, 0f, gap);
        return 0f;
    }

    public override void Start()
    {
        RenderSettings rs = RenderSettings.current;
        (duskSky, duskHorizon, duskFog, duskAmbient) = (rs.skyColor, rs.horizonColor, rs.fogColor, rs.ambientLight);
        (duskFogStart, duskFogEnd) = (rs.fogStartDistance, rs.fogEndDistance);
        sun = Light.MainOf(Device.Current);
        if (sun != null)
        {
            duskSun = sun.color;
            duskSunIntensity = sun.intensity;
            duskSunEuler = sun.transform.eulerAngles;
        }
        foreach (Light l in FindObjectsOfType<Light>())
            if (l.type == LightType.Point) lamps.Add((l, l.intensity));
    }

    public override void Update()
    {
        GameSetup? gs = GameSetup.GS;
        float d = gs == null ? 0f : Darkness(gs.round, gs.nextRound, gs.time);
        // A change too small to see is not worth re-lighting the scene for.
        if (MathF.Abs(d - applied) < 0.002f) return;
        Apply(d);
    }

    /// <summary>Sets the scene's light for a darkness from 0 (the map's dusk) to 1 (night).</summary>
    public void Apply(float d)
    {
        applied = d;
        RenderSettings rs = RenderSettings.current;
        rs.skyColor = Color.Lerp(duskSky, NightSky, d);
        rs.horizonColor = Color.Lerp(duskHorizon, NightHorizon, d);
        rs.fogColor = Color.Lerp(duskFog, NightFog, d);
        rs.ambientLight = Color.Lerp(duskAmbient, NightAmbient, d);
        rs.fogStartDistance = Mathf.Lerp(duskFogStart, NightFogStart, d);
        rs.fogEndDistance = Mathf.Lerp(duskFogEnd, NightFogEnd, d);
        if (sun != null)
        {
            sun.color = Color.Lerp(duskSun, Moonlight, d);
            sun.intensity = Mathf.Lerp(duskSunIntensity, MoonIntensity, d);
            sun.transform.rotation = Quaternion.Euler(Mathf.Lerp(duskSunEuler.X, MoonPitch, d), duskSunEuler.Y, duskSunEuler.Z);
        }
        foreach ((Light light, float intensity) in lamps) light.intensity = intensity * Mathf.Lerp(1f, NightLampBoost, d);
    }
}
