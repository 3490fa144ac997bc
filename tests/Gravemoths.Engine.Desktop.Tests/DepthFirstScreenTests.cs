namespace Gravemoths.Engine.Desktop.Tests;

/// <summary>
/// Big meshes lay down their depth before shading and small ones do not: both must still hide and show each
/// other as they stand. The camera looks along +Z with a 60 degree view, 623.5 pixels a metre at one metre.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class DepthFirstScreenTests(VirtualDisplay display) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gravemoths-depth-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    private static (int x, int y) Pixel(Vector3 p) => (640 + (int)(p.X * 623.5f / p.Z), 360 - (int)(p.Y * 623.5f / p.Z));

    private static readonly Vector3 SmallBefore = new(-1f, 0f, 8f), SmallBehind = new(1f, 0f, 14f), SmallInFront = new(0.8f, 0.6f, 4f), BigNear = new(1f, 0.6f, 5f);

    private static void Scene()
    {
        RenderSettings.current.fog = false;
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        Camera c = cam.AddComponent<Camera>();
        c.fieldOfView = 60f;
        c.clearFlags = CameraClearFlags.SolidColor;
        c.backgroundColor = Color.black;
        Cube("wall", new Vector3(0f, 0f, 12f), new Vector3(20f, 10f, 0.2f), new Color(0.5f, 0.5f, 0.5f));
        // Small on screen (a radius under a tenth of half the view's height): shaded without laying depth first.
        Cube("red", SmallBefore, new Vector3(0.4f), new Color(1f, 0f, 0f));
        Cube("green", SmallBehind, new Vector3(0.4f), new Color(0f, 1f, 0f));
        Cube("blue", SmallInFront, new Vector3(0.15f), new Color(0f, 0f, 1f));
        // Big and near: lays its depth first, yet the small blue one in front of it shows.
        Cube("yellow", BigNear, new Vector3(1.2f), new Color(1f, 1f, 0f));
    }

    private static void Cube(string name, Vector3 at, Vector3 size, Color colour)
    {
        GameObject go = GameObject.CreatePrimitive(PrimitiveType.Cube, name);
        go.transform.position = at;
        go.transform.localScale = size;
        MeshRenderer r = go.GetComponent<MeshRenderer>()!;
        r.material = new Material(colour) { unlit = true };
    }

    [SkippableFact]
    public void Small_meshes_shaded_without_depth_first_still_hide_and_show_as_they_stand()
    {
        Skip.IfNot(display.Available, display.Why);
        var catalog = new Catalog();
        catalog.RegisterScene(0, "depth", Scene);
        var device = new Device(new DeviceOptions { Name = "depth", Catalog = catalog });
        device.LoadFirstScene(0);
        string path = Path.Combine(dir, "depth.png");
        var options = new DesktopOptions { Width = 1280, Height = 720, VSync = false, Frames = 4, FixedDelta = 1f / 60f, ScreenshotPath = path, Mute = true };
        int code = new DesktopHost(options).Run(device);
        if (code == 1) code = new DesktopHost(options).Run(device);
        Assert.Equal(0, code);
        using var shot = new Shot(path);
        (string what, Vector3 at, Func<(int r, int g, int b), bool> seen)[] cases =
        [
            ("the small red cube before the wall", SmallBefore, c => c.r > 200 && c.g < 60 && c.b < 60),
            ("the wall, not the small green cube behind it", SmallBehind, c => c.g < 160 && Math.Abs(c.r - c.g) < 30),
            ("the small blue cube before the big yellow one", SmallInFront, c => c.b > 200 && c.r < 60),
            ("the big yellow cube beside it", BigNear + new Vector3(-0.3f, -0.4f, -0.6f), c => c.r > 200 && c.g > 200 && c.b < 60),
        ];
        foreach ((string what, Vector3 at, Func<(int r, int g, int b), bool> seen) in cases)
        {
            (int x, int y) = Pixel(at);
            Assert.True(seen(shot.At(x, y)), $"at ({x}, {y}) {what} should show, not {shot.At(x, y)}");
        }
    }
}
