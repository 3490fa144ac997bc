namespace Gravemoths.Engine.Desktop.Tests;

[Collection(DisplayCollection.Name)]
public sealed class ScreenTests(VirtualDisplay display) : IDisposable
{
    private const int Hidden = 8;
    private static readonly Color Swatch = Color.FromBytes(0, 200, 255);
    private readonly string dir = Directory.CreateTempSubdirectory("gravemoths-screen-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A lit scene: a red cube right of the camera, a green one left, a magenta one on a hidden layer in the middle; a HUD swatch and two overlapping panels.</summary>
    private static void Scene(bool hideLayer, float renderScale = 1f, float pitch = 0f, int quality = QualitySettings.Medium)
    {
        QualitySettings.current.SetLevel(quality);
        RenderSettings.current.fog = true;
        var sun = new GameObject("sun");
        sun.transform.rotation = Quaternion.Euler(50, 20, 0);
        sun.AddComponent<Light>();
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 1, -6);
        cam.transform.rotation = Quaternion.Euler(pitch, 0, 0);
        Camera c = cam.AddComponent<Camera>();
        c.renderScale = renderScale;
        // Drawn once, then shown again in every later frame of the run.
        if (renderScale < 1f) c.redrawInterval = 10f;
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = new Color(0.2f, 0.2f, 0.2f);
        if (hideLayer) c.cullingMask = ~(1 << Hidden);
        Cube(new Vector3(2.5f, 1, 0), new Color(1, 0, 0), 0);
        Cube(new Vector3(-2.5f, 1, 0), new Color(0, 1, 0), 0);
        Cube(new Vector3(0, 1, 0), new Color(1, 0, 1), Hidden).GetComponent<MeshRenderer>()!.material.unlit = true;
        Canvas canvas = UIFactory.CreateCanvas("hud");
        UIFactory.CreateImage(canvas.transform, "swatch", UIFactory.TopRight, new Vector2(-20, 20), new Vector2(120, 60), Swatch);
        UIFactory.CreateImage(canvas.transform, "below", UIFactory.TopLeft, new Vector2(20, 20), new Vector2(100, 100), Color.FromBytes(255, 255, 0));
        UIFactory.CreateImage(canvas.transform, "above", UIFactory.TopLeft, new Vector2(70, 70), new Vector2(100, 100), Color.FromBytes(0, 0, 255));
        UIFactory.CreateText(canvas.transform, "label", "Screen test", UIFactory.BottomLeft, new Vector2(20, -20), new Vector2(300, 30), 24f);
    }

    private static GameObject Cube(Vector3 p, Color c, int layer)
    {
        GameObject go = GameObject.CreatePrimitive(PrimitiveType.Cube);
        go.transform.position = p;
        go.transform.localScale = new Vector3(1.5f);
        go.layer = layer;
        go.GetComponent<MeshRenderer>()!.material = new Material(c);
        return go;
    }

    private string Run(int width, int height, bool hideLayer, float renderScale = 1f, float pitch = 0f, int quality = QualitySettings.Medium)
    {
        var catalog = new Catalog();
        catalog.RegisterScene(0, "screen", () => Scene(hideLayer, renderScale, pitch, quality));
        var device = new Device(new DeviceOptions { Name = "screen", Catalog = catalog });
        device.LoadFirstScene(0);
        string path = Path.Combine(dir, $"shot-{width}x{height}-{hideLayer}-{renderScale}-{quality}.png");
        var options = new DesktopOptions
        {
            Width = width, Height = height, VSync = false, Frames = 5, FixedDelta = 1f / 60f, ScreenshotPath = path, Mute = true,
        };
        int code = new DesktopHost(options).Run(device);
        // The shared virtual display on a loaded machine now and then refuses a window: one more try, as a player would.
        if (code == 1) code = new DesktopHost(options).Run(device);
        Assert.Equal(0, code);
        Assert.True(File.Exists(path));
        return path;
    }

    private static bool Near(int a, int b, int tolerance = 3) => Math.Abs(a - b) <= tolerance;

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_frame_is_drawn_and_the_hud_is_laid_out_for_the_window(int width, int height)
    {
        Skip.IfNot(display.Available, display.Why);
        using var shot = new Shot(Run(width, height, hideLayer: true));
        Assert.Equal(width, shot.Width);
        Assert.Equal(height, shot.Height);
        Assert.True(shot.DistinctColours() > 40, "a blank or flat frame");
        float k = width / 1280f;
        // The swatch: 120 x 60 reference units, 20 in from the top-right corner, scaled with the window.
        foreach ((float fx, float fy) in new[] { (0.5f, 0.5f), (0.1f, 0.1f), (0.9f, 0.9f) })
        {
            (int r, int g, int b) = shot.At((int)(width - (20 + 120 * (1 - fx)) * k), (int)((20 + 60 * fy) * k));
            Assert.True(Near(r, 0) && Near(g, 200) && Near(b, 255), $"swatch pixel was ({r}, {g}, {b})");
        }
        (int or, int og, int ob) = shot.At((int)(width - 10 * k), (int)(100 * k));
        Assert.False(Near(og, 200) && Near(ob, 255) && Near(or, 0), "the swatch spilled outside its rectangle");
        // The later panel covers the earlier one where they overlap.
        Assert.Equal((0, 0, 255), shot.At((int)(95 * k), (int)(95 * k)));
        Assert.Equal((255, 255, 0), shot.At((int)(40 * k), (int)(40 * k)));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_culling_mask_hides_a_layer_and_plus_x_is_on_the_right(bool hideLayer)
    {
        Skip.IfNot(display.Available, display.Why);
        using var shot = new Shot(Run(1280, 720, hideLayer));
        int magenta = shot.Count((r, g, b) => r > 200 && g < 40 && b > 200);
        if (hideLayer) Assert.Equal(0, magenta);
        else Assert.True(magenta > 500, $"only {magenta} magenta pixels");
        int RedIn(int x0, int x1) { int n = 0; for (int y = 200; y < 500; y += 4) for (int x = x0; x < x1; x += 4) { var (r, g, b) = shot.At(x, y); if (r > 120 && g < 60 && b < 60) n++; } return n; }
        int GreenIn(int x0, int x1) { int n = 0; for (int y = 200; y < 500; y += 4) for (int x = x0; x < x1; x += 4) { var (r, g, b) = shot.At(x, y); if (g > 120 && r < 60 && b < 60) n++; } return n; }
        Assert.True(RedIn(640, 1280) > 100 && RedIn(0, 640) == 0, "the +X cube must be on the right");
        Assert.True(GreenIn(0, 640) > 100 && GreenIn(640, 1280) == 0, "the -X cube must be on the left");
    }

    [SkippableFact]
    public void A_camera_drawn_at_half_size_shows_the_same_view_stretched_softly_and_keeps_it_between_redraws()
    {
        Skip.IfNot(display.Available, display.Why);
        (int count, float x, float y) Red(string path)
        {
            using var shot = new Shot(path);
            return RedCube(shot);
        }
        // Pixels between the cube's red and the background along a row across the cube's right edge.
        int EdgeWidth(string path, (int count, float x, float y) cube)
        {
            using var shot = new Shot(path);
            int y = (int)cube.y, inside = shot.At((int)cube.x, y).r, outside = shot.At(1270, y).r, n = 0;
            for (int x = (int)cube.x; x < 1270; x++)
            {
                int r = shot.At(x, y).r;
                if (r < inside - 12 && r > outside + 12) n++;
            }
            return n;
        }
        string fullPath = Run(1280, 720, hideLayer: true, renderScale: 1f, pitch: 12f, quality: QualitySettings.High);
        string halfPath = Run(1280, 720, hideLayer: true, renderScale: 0.5f, pitch: 12f, quality: QualitySettings.High);
        var full = Red(fullPath);
        var half = Red(halfPath);
        AssertSameCube(full, half);
        // Stretched plainly, the small image's edges fade over about three pixels, in steps of two; softened over more.
        Assert.True(EdgeWidth(fullPath, full) <= 1, $"the full-size edge spans {EdgeWidth(fullPath, full)} pixels");
        Assert.InRange(EdgeWidth(halfPath, half), 4, 10);
    }

    [SkippableFact]
    public void At_a_level_that_draws_the_world_smaller_it_fills_the_window_upright_and_the_hud_stays_sharp()
    {
        Skip.IfNot(display.Available, display.Why);
        using var full = new Shot(Run(1280, 720, hideLayer: true, pitch: 12f, quality: QualitySettings.High));
        using var scaled = new Shot(Run(1280, 720, hideLayer: true, pitch: 12f, quality: QualitySettings.Medium));
        Assert.True(QualitySettingsScale(QualitySettings.Medium) < 1f, "the default level no longer draws the world smaller");
        AssertSameCube(RedCube(full), RedCube(scaled));
        // The stretched image reaches the window's far corner.
        (int r, int g, int b) corner = scaled.At(1278, 718), fullCorner = full.At(1278, 718);
        Assert.True(Near(corner.r, fullCorner.r, 8) && Near(corner.g, fullCorner.g, 8) && Near(corner.b, fullCorner.b, 8), $"corner {corner} against {fullCorner}");
        // The swatch (x 1140 to 1260) is drawn over the stretched world at full size: a hard edge.
        Assert.Equal(full.At(1140, 50), scaled.At(1140, 50));
        Assert.Equal(full.At(1139, 50), scaled.At(1139, 50));
        Assert.NotEqual(scaled.At(1139, 50), scaled.At(1140, 50));
    }

    /// <summary>How many of every other pixel show the red cube, and where their middle lies.</summary>
    private static (int count, float x, float y) RedCube(Shot shot)
    {
        int n = 0;
        float sx = 0, sy = 0;
        for (int y = 0; y < 720; y += 2)
            for (int x = 0; x < 1280; x += 2)
            {
                var (r, g, b) = shot.At(x, y);
                if (r > 120 && g < 60 && b < 60) { n++; sx += x; sy += y; }
            }
        return (n, n > 0 ? sx / n : 0, n > 0 ? sy / n : 0);
    }

    /// <summary>
    /// The cube sits above the middle in the full-size image (looking down a little puts it there, so an image
    /// upside down would show), and the other image shows it as large and in the same place, within a few pixels.
    /// </summary>
    private static void AssertSameCube((int count, float x, float y) full, (int count, float x, float y) other)
    {
        Assert.True(full.count > 500 && full.y < 340, $"the red cube should sit above the middle: {full}");
        Assert.InRange(other.count, full.count * 0.85f, full.count * 1.15f);
        Assert.InRange(other.x, full.x - 6f, full.x + 6f);
        Assert.InRange(other.y, full.y - 6f, full.y + 6f);
    }

    private static float QualitySettingsScale(int level)
    {
        var q = new QualitySettings();
        q.SetLevel(level);
        return q.renderScale;
    }
}
