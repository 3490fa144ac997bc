namespace Gravemoths.Engine.Desktop.Tests;

/// <summary>Sun shadows and lamps, seen from straight above a grey floor: screen right is +X, screen up is +Z.</summary>
[Collection(DisplayCollection.Name)]
public sealed class LightingScreenTests(VirtualDisplay display) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gravemoths-light-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>41.6 pixels a metre on the floor: 15 m up with a 60 degree view, 720 pixels high.</summary>
    private static (int x, int y) Pixel(float x, float z) => (640 + (int)(x * 41.57f), 360 - (int)(z * 41.57f));

    private static void Floor(float sun, Color ambient, bool post, bool lamp)
    {
        RenderSettings.current.ambientLight = ambient;
        RenderSettings.current.fog = false;
        var sunObject = new GameObject("sun");
        // Down at 45 degrees towards +X: a post's shadow falls on its +X side.
        sunObject.transform.rotation = Quaternion.Euler(45f, 90f, 0f);
        Light l = sunObject.AddComponent<Light>();
        l.intensity = sun;
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0f, 15f, 0f);
        cam.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        Camera c = cam.AddComponent<Camera>();
        c.fieldOfView = 60f;
        c.clearFlags = CameraClearFlags.SolidColor;
        GameObject floor = GameObject.CreatePrimitive(PrimitiveType.Cube, "floor");
        floor.transform.position = new Vector3(0f, -0.1f, 0f);
        floor.transform.localScale = new Vector3(30f, 0.2f, 30f);
        floor.GetComponent<MeshRenderer>()!.material = new Material(new Color(0.6f, 0.6f, 0.6f));
        if (post)
        {
            GameObject p = GameObject.CreatePrimitive(PrimitiveType.Cube, "post");
            p.transform.position = new Vector3(0f, 2f, 0f);
            p.transform.localScale = new Vector3(1f, 4f, 1f);
            GameObject ball = GameObject.CreatePrimitive(PrimitiveType.Sphere, "ball");
            ball.transform.position = new Vector3(-5f, 1f, 4f);
            ball.transform.localScale = new Vector3(2f);
        }
        if (lamp)
        {
            var go = new GameObject("lamp");
            go.transform.position = new Vector3(-4f, 1f, 0f);
            Light point = go.AddComponent<Light>();
            point.type = LightType.Point;
            point.color = new Color(1f, 0.8f, 0.5f);
            point.range = 4f;
            point.intensity = 2f;
        }
    }

    private string Run(int quality, Action scene)
    {
        var catalog = new Catalog();
        catalog.RegisterScene(0, "light", () => { QualitySettings.current.SetLevel(quality); scene(); });
        var device = new Device(new DeviceOptions { Name = "light", Catalog = catalog });
        device.LoadFirstScene(0);
        string path = Path.Combine(dir, $"light-{quality}-{Guid.NewGuid():N}.png");
        var host = new DesktopHost(new DesktopOptions { Width = 1280, Height = 720, VSync = false, Frames = 4, FixedDelta = 1f / 60f, ScreenshotPath = path, Mute = true });
        Assert.Equal(0, host.Run(device));
        return path;
    }

    private static int Brightness(Shot shot, (int x, int y) p)
    {
        (int r, int g, int b) = shot.At(p.x, p.y);
        return r + g + b;
    }

    [SkippableTheory]
    [InlineData(QualitySettings.Medium, true)]
    [InlineData(QualitySettings.High, true)]
    [InlineData(QualitySettings.Low, false)]
    public void A_post_throws_a_shadow_darker_than_the_lit_floor_beside_it_where_the_level_draws_shadows(int quality, bool shadows)
    {
        Skip.IfNot(display.Available, display.Why);
        using var shot = new Shot(Run(quality, () => Floor(1f, new Color(0.25f, 0.25f, 0.25f), post: true, lamp: false)));
        // 2 m past the post on the sun's side, and 2 m before it.
        int shaded = Brightness(shot, Pixel(2.5f, 0f)), lit = Brightness(shot, Pixel(-2.5f, 0f));
        // Beside the shadow, off its line, the floor is lit again.
        int besideShadow = Brightness(shot, Pixel(2.5f, 2.5f));
        if (shadows)
        {
            Assert.True(lit - shaded > 120, $"shadow {shaded} against lit {lit}");
            Assert.True(Math.Abs(besideShadow - lit) < 20, $"beside the shadow {besideShadow}, lit {lit}");
        }
        else Assert.True(Math.Abs(lit - shaded) < 20, $"no shadows at this level, yet {shaded} against {lit}");
    }

    [SkippableFact]
    public void Out_of_the_shadow_the_floor_and_post_look_the_same_whether_shadows_are_drawn_or_not()
    {
        Skip.IfNot(display.Available, display.Why);
        // The shadow pass draws the same meshes with another shader; neither may disturb the other's vertex data.
        using var plain = new Shot(Run(QualitySettings.Low, () => Floor(1f, new Color(0.25f, 0.25f, 0.25f), post: true, lamp: false)));
        using var shaded = new Shot(Run(QualitySettings.High, () => Floor(1f, new Color(0.25f, 0.25f, 0.25f), post: true, lamp: false)));
        foreach ((float x, float z) in new[] { (-2.5f, 0f), (-5f, 4f), (-5.4f, 4.3f), (0f, 0f), (6f, -5f) })
            Assert.True(Math.Abs(Brightness(plain, Pixel(x, z)) - Brightness(shaded, Pixel(x, z))) < 20,
                $"at ({x}, {z}): {Brightness(plain, Pixel(x, z))} without shadows, {Brightness(shaded, Pixel(x, z))} with");
    }

    [SkippableTheory]
    [InlineData(QualitySettings.Medium, true)]
    [InlineData(QualitySettings.Low, false)]
    public void A_lamp_lights_the_floor_within_its_range_only(int quality, bool lit)
    {
        Skip.IfNot(display.Available, display.Why);
        using var shot = new Shot(Run(quality, () => Floor(0f, new Color(0.1f, 0.1f, 0.1f), post: false, lamp: true)));
        int under = Brightness(shot, Pixel(-4f, 0f)), far = Brightness(shot, Pixel(4f, 0f));
        if (lit) Assert.True(under - far > 150, $"under the lamp {under}, far from it {far}");
        else Assert.True(Math.Abs(under - far) < 10, $"no lamps at this level, yet {under} against {far}");
    }
}
