/*
 * Renders small scenes in a window on the virtual display and judges the lighting from pixels of a
 * screenshot. Each test hands Run a scene builder based on Floor, some with extra pads or lamps;
 * Run plays it for four frames and returns the path of a PNG, which Shot opens. Pixel turns a
 * floor point into a screen point, and Brightness turns the pixel there into one number to
 * compare. Pixel holds only for the camera that Floor sets up and the window size in Run, so those
 * three must change together.
 */
namespace Gravemoths.Engine.Desktop.Tests;

/// <summary>Sun shadows and lamps, seen from straight above a grey floor: screen right is +X, screen up is +Z.</summary>
[Collection(DisplayCollection.Name)]
public sealed class LightingScreenTests(VirtualDisplay display) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases never share a folder. The shots are
    /// disposed as the test method ends, before Dispose deletes the folder under them.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("gravemoths-light-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>41.6 pixels a metre on the floor: 15 m up with a 60 degree view, 720 pixels high.</summary>
    private static (int x, int y) Pixel(float x, float z) => (640 + (int)(x * 41.57f), 360 - (int)(z * 41.57f));

    /// <summary>
    /// Sets the ambient light, the sun, the camera and the floor that the tests share. A sun of 0
    /// still adds the light but gives it no intensity, which leaves the ambient colour and the
    /// lamps to light the scene.
    /// </summary>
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
        // Pixel's scale follows from this height and the field of view: half the view covers 15 x
        // tan 30 = 8.66 m, and 360 / 8.66 is 41.57 pixels a metre. Moving the camera would shift
        // every sampled point.
        cam.transform.position = new Vector3(0f, 15f, 0f);
        cam.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        Camera c = cam.AddComponent<Camera>();
        c.fieldOfView = 60f;
        c.clearFlags = CameraClearFlags.SolidColor;
        GameObject floor = GameObject.CreatePrimitive(PrimitiveType.Cube, "floor");
        // The centre at -0.1 plus half the 0.2 thickness puts the top face at y = 0, the plane
        // Pixel's scale is worked out for.
        floor.transform.position = new Vector3(0f, -0.1f, 0f);
        floor.transform.localScale = new Vector3(30f, 0.2f, 30f);
        floor.GetComponent<MeshRenderer>()!.material = new Material(new Color(0.6f, 0.6f, 0.6f));
        if (post)
        {
            GameObject p = GameObject.CreatePrimitive(PrimitiveType.Cube, "post");
            // The post stands on the floor and is 4 m high, so at 45 degrees its shadow runs 4 m
            // out from its +X face: x from 0.5 to 4.5, z from -0.5 to 0.5.
            p.transform.position = new Vector3(0f, 2f, 0f);
            p.transform.localScale = new Vector3(1f, 4f, 1f);
            GameObject ball = GameObject.CreatePrimitive(PrimitiveType.Sphere, "ball");
            ball.transform.position = new Vector3(-5f, 1f, 4f);
            ball.transform.localScale = new Vector3(2f);
        }
        if (lamp)
        {
            var go = new GameObject("lamp");
            // From 1 m up, a range of 4 meets the floor within sqrt(16 - 1) = 3.87 m of the point
            // below the lamp.
            go.transform.position = new Vector3(-4f, 1f, 0f);
            Light point = go.AddComponent<Light>();
            point.type = LightType.Point;
            point.color = new Color(1f, 0.8f, 0.5f);
            point.range = 4f;
            point.intensity = 2f;
        }
    }

    /// <summary>
    /// Plays the scene at the given quality level and returns the screenshot's path. A nonzero exit
    /// code from the host fails the test here, before anything tries to read the image.
    /// </summary>
    private string Run(int quality, Action scene)
    {
        var catalog = new Catalog();
        // The level is set first inside the scene callback, so it is already in force when the
        // scene's objects are created.
        catalog.RegisterScene(0, "light", () => { QualitySettings.current.SetLevel(quality); scene(); });
        var device = new Device(new DeviceOptions { Name = "light", Catalog = catalog });
        device.LoadFirstScene(0);
        // The GUID keeps two runs at the same level from writing to the same path.
        string path = Path.Combine(dir, $"light-{quality}-{Guid.NewGuid():N}.png");
        var host = new DesktopHost(new DesktopOptions { Width = 1280, Height = 720, VSync = false, Frames = 4, FixedDelta = 1f / 60f, ScreenshotPath = path, Mute = true });
        Assert.Equal(0, host.Run(device));
        return path;
    }

    /// <summary>
    /// Adds the three channels, so the result runs from 0 to 765 and the tests' thresholds are in
    /// those units: a difference of 120 averages 40 a channel.
    /// </summary>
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
        // The sample at x = 2.5 lies in the middle of the shadow, while z = 2.5 is 2 m clear of
        // its edge. At a level without shadows the first sample must match the lit side instead,
        // so the same points serve both cases.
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
        // Only the quality level differs between the two runs, so a difference at a point outside
        // the shadow comes from how the level draws the scene.
        using var shaded = new Shot(Run(QualitySettings.High, () => Floor(1f, new Color(0.25f, 0.25f, 0.25f), post: true, lamp: false)));
        // In order: open floor, the ball near its top, the ball's middle, the top of the post, and
        // floor beyond the shadow. The ball stands above the floor, so perspective moves its
        // middle outwards from (-5, 4) to about (-5.4, 4.3).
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
        // With the sun at 0 and a weak ambient light, the lamp is the only thing that can make one
        // part of the floor brighter than another.
        using var shot = new Shot(Run(quality, () => Floor(0f, new Color(0.1f, 0.1f, 0.1f), post: false, lamp: true)));
        // The far point is 8 m along the floor from the lamp, twice its range.
        int under = Brightness(shot, Pixel(-4f, 0f)), far = Brightness(shot, Pixel(4f, 0f));
        if (lit) Assert.True(under - far > 150, $"under the lamp {under}, far from it {far}");
        else Assert.True(Math.Abs(under - far) < 10, $"no lamps at this level, yet {under} against {far}");
    }

    /// <summary>Lamps a metre over the floor, each lighting a disc well clear of the others.</summary>
    private static readonly (float x, float z)[] LampSpots = [(-10f, 0f), (-5f, 0f), (0f, 0f), (5f, 0f), (10f, 0f), (-7.5f, 5f), (2.5f, 5f), (7.5f, -5f)];

    /// <summary>
    /// Adds lamps at the first count entries of LampSpots; a count above the eight entries there
    /// would throw.
    /// </summary>
    private static void Lamps(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("lamp " + i);
            go.transform.position = new Vector3(LampSpots[i].x, 1f, LampSpots[i].z);
            Light point = go.AddComponent<Light>();
            point.type = LightType.Point;
            point.color = new Color(1f, 0.8f, 0.5f);
            // From 1 m up this lights a disc of radius sqrt(6.25 - 1) = 2.29 m. The nearest spots
            // are 5 m apart, so the discs do not touch.
            point.range = 2.5f;
            point.intensity = 2f;
        }
    }

    [SkippableTheory]
    [InlineData(QualitySettings.Medium, 1)]
    [InlineData(QualitySettings.Medium, 3)]
    [InlineData(QualitySettings.Medium, 4)]
    [InlineData(QualitySettings.High, 6)]
    public void Every_lamp_reaching_a_mesh_lights_it_and_the_floor_between_them_stays_dark(int quality, int lamps)
    {
        Skip.IfNot(display.Available, display.Why);
        // The shader adds up a fixed number of lamps; a mesh reached by fewer gets dark ones in the other places.
        using var shot = new Shot(Run(quality, () => { Floor(0f, new Color(0.1f, 0.1f, 0.1f), post: false, lamp: false); Lamps(lamps); }));
        // The closest lamp spots are about 5.6 m away, well outside their discs, so this reads the
        // floor under ambient light alone.
        int dark = Brightness(shot, Pixel(-2.5f, -5f));
        for (int i = 0; i < lamps; i++)
        {
            // The floor is one mesh reached by all the lamps at once, so a lamp left out of its
            // draw shows up as a dark spot here.
            int under = Brightness(shot, Pixel(LampSpots[i].x, LampSpots[i].z));
            Assert.True(under - dark > 150, $"under lamp {i} of {lamps}: {under}, away from them {dark}");
        }
        // A second point outside the discs must match the first, which catches stray light that a
        // single dark sample would miss.
        Assert.True(Math.Abs(dark - Brightness(shot, Pixel(-12.5f, 5f))) < 10, "the floor away from the lamps differs from place to place");
    }

    [SkippableTheory]
    [InlineData(QualitySettings.Low)]
    [InlineData(QualitySettings.Medium)]
    public void A_white_texture_looks_the_same_as_none_in_sun_and_lamp_light(int quality)
    {
        Skip.IfNot(display.Available, display.Why);
        // Meshes without a texture are drawn by a shader that reads none; it must light them alike.
        using var shot = new Shot(Run(quality, () =>
        {
            Floor(1f, new Color(0.25f, 0.25f, 0.25f), post: false, lamp: false);
            var white = new Texture2D(4, 4, "white");
            for (int y = 0; y < 4; y++) for (int x = 0; x < 4; x++) white.SetPixel(x, y, Color.white);
            white.Apply();
            GameObject pad = GameObject.CreatePrimitive(PrimitiveType.Cube, "textured pad");
            pad.transform.position = new Vector3(5f, 0.05f, 0f);
            pad.transform.localScale = new Vector3(4f, 0.1f, 4f);
            // White times the 0.6 grey leaves the grey as it is, so this pad and the bare one
            // should differ only in having a texture.
            pad.GetComponent<MeshRenderer>()!.material = new Material(new Color(0.6f, 0.6f, 0.6f)) { mainTexture = white };
            GameObject bare = GameObject.CreatePrimitive(PrimitiveType.Cube, "bare pad");
            bare.transform.position = new Vector3(-5f, 0.05f, 0f);
            bare.transform.localScale = new Vector3(4f, 0.1f, 4f);
            bare.GetComponent<MeshRenderer>()!.material = new Material(new Color(0.6f, 0.6f, 0.6f));
            var go = new GameObject("lamp");
            go.transform.position = new Vector3(0f, 1.5f, 0f);
            Light point = go.AddComponent<Light>();
            point.type = LightType.Point;
            point.range = 8f;
            point.intensity = 2f;
        }));
        // Mirror points across the lamp: the same light on either pad.
        foreach ((float x, float z) in new[] { (4f, 0f), (5.5f, 1.5f), (6.5f, -1f) })
        {
            // The pads span x from 3 to 7 on either side, so these points fall on them, and the
            // lamp's range of 8 covers both. The sun strikes both flat tops at the same angle.
            int textured = Brightness(shot, Pixel(x, z)), bare = Brightness(shot, Pixel(-x, z));
            Assert.True(Math.Abs(textured - bare) < 12, $"at {x}, {z}: textured {textured}, without a texture {bare}");
        }
    }

    [SkippableFact]
    public void Meshes_of_one_kind_are_each_lit_by_the_lamps_that_reach_them()
    {
        Skip.IfNot(display.Available, display.Why);
        // Alike pads are drawn in groups by the lamps reaching each; a pad must get its own lamp, not another's.
        using var shot = new Shot(Run(QualitySettings.Medium, () =>
        {
            Floor(0f, new Color(0.1f, 0.1f, 0.1f), post: false, lamp: false);
            // The pads share mesh, size and colour, leaving the lamps that reach them as the
            // difference between them.
            foreach (float x in new[] { -8f, 0f, 8f })
            {
                GameObject pad = GameObject.CreatePrimitive(PrimitiveType.Cube, "pad");
                pad.transform.position = new Vector3(x, 0.05f, 0f);
                pad.transform.localScale = new Vector3(3f, 0.1f, 3f);
                pad.GetComponent<MeshRenderer>()!.material = new Material(new Color(0.6f, 0.6f, 0.6f));
            }
            foreach ((float x, Color c) in new[] { (-8f, new Color(1f, 0.3f, 0.2f)), (8f, new Color(0.2f, 0.4f, 1f)) })
            {
                var go = new GameObject("lamp");
                go.transform.position = new Vector3(x, 1f, 0f);
                Light point = go.AddComponent<Light>();
                point.type = LightType.Point;
                point.color = c;
                // The middle pad is 8 m from either lamp, far outside this range, so light on it
                // must have come from another pad's lamps.
                point.range = 2.5f;
                point.intensity = 2f;
            }
        }));
        (int r, int g, int b) west = shot.At(Pixel(-8f, 0f).x, Pixel(-8f, 0f).y), east = shot.At(Pixel(8f, 0f).x, Pixel(8f, 0f).y);
        int middle = Brightness(shot, Pixel(0f, 0f));
        // Comparing red with blue tells which lamp lit the pad; brightness alone would also pass
        // if the two lamps were swapped.
        Assert.True(west.r > west.b + 60, $"the western pad under the red lamp is {west}");
        Assert.True(east.b > east.r + 60, $"the eastern pad under the blue lamp is {east}");
        Assert.True(middle < 60, $"the pad between them, out of both lamps' reach, is lit: {middle}");
    }
}
