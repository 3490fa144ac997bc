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
    [InlineData(QualitySettings.Low, 40f, true)]
    [InlineData(QualitySettings.Low, 70f, false)]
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
    public void Only_opaque_lit_casting_meshes_reaching_the_shadowed_square_throw_shadows()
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
            // 40 m across the sun's way from the focus, beyond the 30 m square.
            Box("beside", new Vector3(0f, 0f, 40f));
            // High up the sun's ray that ends at the focus: its shadow falls inside, though it stands 85 m off.
            Box("tower top", new Vector3(-60f, 60f, 0f), new Vector3(2f));
            // Small ones throw a shadow only near the focus.
            Box("pebble", new Vector3(0f, 0f, 5f), new Vector3(0.2f));
            Box("far pebble", new Vector3(0f, 0f, 25f), new Vector3(0.2f));
            var casters = new List<MeshRenderer>();
            Vector3 sunDown = Vector3.Normalize(new Vector3(1f, -1f, 0f));
            RenderQueue.CollectShadowCasters(Device.Current, Vector3.Zero, 30f, sunDown, casters);
            Assert.Equal(["post", "tower top", "pebble"], casters.Select(r => r.name).ToArray());
        });
    }

    [Fact]
    public void A_mesh_is_lit_only_by_the_lamps_whose_reach_touches_its_box()
    {
        TestDevices.Make().Run(() =>
        {
            var lamps = new List<Light> { Lamp("porch", Vector3.Zero, 3f), Lamp("barn", new Vector3(40f, 0f, 0f), 6f) };
            (Vector3 centre, Vector3 size, string[] lamps)[] cases =
            [
                (new(2f, 0f, 0f), Vector3.One, ["porch"]),
                (new(5f, 0f, 0f), Vector3.One, []),
                // Its centre is far from both, but its ends come within reach of each.
                (new(20f, 0f, 0f), new(39f, 1f, 1f), ["porch", "barn"]),
                (new(0f, 2.5f, 0f), new(1f, 0.9f, 1f), ["porch"]),
            ];
            foreach ((Vector3 centre, Vector3 size, string[] expected) in cases)
            {
                int reached = RenderQueue.LightsReaching(lamps, new Bounds(centre, size));
                Assert.Equal(expected, lamps.Where((_, i) => (reached & 1 << i) != 0).Select(l => l.name).ToArray());
            }
        });
    }

    [Theory]
    // A sun 45 degrees down towards +X, a square 10 m either way of the origin across the sun's direction.
    [InlineData(5f, 0f, 0f, 1f, true)]
    [InlineData(0f, 0f, 9.8f, 1f, true)]
    [InlineData(0f, 0f, 12f, 1f, false)]
    // On the ground 20 m along the sun's way the point lies 14 m across it: outside.
    [InlineData(20f, 0f, 0f, 1f, false)]
    // High up the ray that ends at the focus: inside, though 28 m away.
    [InlineData(-20f, 20f, 0f, 1f, true)]
    // A box whose centre is outside but whose side reaches in.
    [InlineData(20f, 0f, 0f, 14f, true)]
    public void Meshes_need_the_shadow_lookup_only_where_the_sun_s_square_reaches(float x, float y, float z, float size, bool inside)
    {
        Vector3 sunDown = Vector3.Normalize(new Vector3(1f, -1f, 0f));
        Assert.Equal(inside, RenderQueue.InShadowSquare(new Bounds(new Vector3(x, y, z), new Vector3(size)), Vector3.Zero, sunDown, 10f));
    }
}
