namespace Gravemoths.Engine.Tests.Rendering;

public class QualityTests
{
    private static MeshRenderer Box(string name, Vector3 at, Vector3? size = null)
    {
        GameObject go = GameObject.CreatePrimitive(PrimitiveType.Cube, name);
        go.transform.position = at;
        go.transform.localScale = size ?? Vector3.One;
        return go.GetComponent<MeshRenderer>()!;
    }

    private static Light Lamp(string name, Vector3 at, float range)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        Light l = go.AddComponent<Light>();
        l.type = LightType.Point;
        l.range = range;
        return l;
    }

    [Theory]
    // level, crate's distance, drawn
    [InlineData(QualitySettings.Low, 60f, true)]
    [InlineData(QualitySettings.Low, 100f, false)]
    [InlineData(QualitySettings.Medium, 100f, true)]
    [InlineData(QualitySettings.Medium, 200f, false)]
    [InlineData(QualitySettings.High, 200f, true)]
    public void The_draw_distance_follows_the_level_but_far_scenery_and_large_ground_always_show(int level, float distance, bool drawn)
    {
        TestDevices.Make().Run(() =>
        {
            QualitySettings.current.SetLevel(level);
            Camera cam = new GameObject("cam").AddComponent<Camera>();
            Box("crate", new Vector3(0f, 0f, distance));
            // Its nearest point is under the camera, however far its centre lies.
            Box("ground", new Vector3(0f, -1f, 300f), new Vector3(50f, 0.2f, 700f));
            MeshRenderer hill = Box("hill", new Vector3(0f, 10f, 600f), new Vector3(80f, 20f, 10f));
            hill.background = true;
            string[] names = RenderQueue.Collect(cam).Select(r => r.name).ToArray();
            Assert.Equal(drawn, names.Contains("crate"));
            Assert.Contains("ground", names);
            Assert.Contains("hill", names);
        });
    }

    [Fact]
    public void Levels_switch_shadows_lights_and_distance_and_wild_values_clamp()
    {
        var q = new QualitySettings();
        Assert.Equal(QualitySettings.Medium, q.level);
        q.SetLevel(-3);
        Assert.Equal((QualitySettings.Low, false, 0), (q.level, q.shadows, q.pixelLightCount));
        q.SetLevel(99);
        Assert.Equal(QualitySettings.High, q.level);
        Assert.True(q.shadows && q.shadowResolution > 1024 && q.pixelLightCount == 8);
        q.SetLevel(QualitySettings.Medium);
        Assert.True(q.shadows && q.pixelLightCount is > 0 and < 8);
    }

    [Fact]
    public void A_frame_is_lit_by_the_nearest_lamps_that_reach_the_level_allows()
    {
        TestDevices.Make().Run(() =>
        {
            QualitySettings.current.SetLevel(QualitySettings.Medium);
            int allowed = QualitySettings.current.pixelLightCount;
            Camera cam = new GameObject("cam").AddComponent<Camera>();
            // A big lamp far off whose light still reaches the camera counts as near.
            Lamp("floodlight", new Vector3(0f, 0f, 30f), 29f);
            for (int i = 0; i < 6; i++) Lamp($"lamp{i}", new Vector3(0f, 0f, 5f + i * 4f), 3f);
            Lamp("off", new Vector3(0f, 0f, 1f), 5f).enabled = false;
            Lamp("dark", new Vector3(0f, 0f, 1f), 5f).intensity = 0f;
            Lamp("beyond", new Vector3(0f, 0f, 500f), 5f);
            var sun = new GameObject("sun").AddComponent<Light>();
            var lights = new List<Light>();
            RenderQueue.CollectPointLights(cam, lights);
            Assert.Equal(new[] { "floodlight", "lamp0", "lamp1", "lamp2" }.Take(allowed), lights.Select(l => l.name));
            Assert.Same(sun, Light.MainOf(cam.gameObject.device));

            QualitySettings.current.SetLevel(QualitySettings.Low);
            RenderQueue.CollectPointLights(cam, lights);
            Assert.Empty(lights);
        });
    }

    [Fact]
    public void Only_opaque_lit_casting_meshes_near_the_shadowed_square_throw_shadows()
    {
        TestDevices.Make().Run(() =>
        {
            Box("post", new Vector3(5f, 0f, 5f));
            Box("glass", Vector3.Zero).material.color = new Color(1f, 1f, 1f, 0.4f);
            Box("lamp", Vector3.Zero).material.unlit = true;
            Box("held", Vector3.Zero).castShadows = false;
            Box("hill", Vector3.Zero).background = true;
            Box("far", new Vector3(200f, 0f, 0f));
            Box("hidden", Vector3.Zero).gameObject.SetActive(false);
            var casters = new List<MeshRenderer>();
            RenderQueue.CollectShadowCasters(Device.Current, Vector3.Zero, 30f, casters);
            Assert.Equal(["post"], casters.Select(r => r.name).ToArray());
        });
    }
}
