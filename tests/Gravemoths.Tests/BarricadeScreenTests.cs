using Gravemoths.Engine;
using Gravemoths.Engine.Desktop;
using Gravemoths.Game;

namespace Gravemoths.Tests;

/// <summary>A barricade and the aimed object's health panel, drawn in a real window under the virtual display.</summary>
[Collection(DisplayCollection.Name)]
public sealed class BarricadeScreenTests(VirtualDisplay display) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("gravemoths-barricade-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static float Share(Shot shot, int x0, int y0, int x1, int y1, Func<int, int, int, bool> test)
    {
        int hit = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b) = shot.At(x, y);
                all++;
                if (test(r, g, b)) hit++;
            }
        return hit / (float)all;
    }

    private static bool Red(int r, int g, int b) => r > 150 && g < 90 && b < 90;
    private static bool Blue(int r, int g, int b) => b > 170 && r < 120 && g is > 90 and < 190;
    private static bool Light(int r, int g, int b) => r > 200 && g > 200 && b > 190;

    [SkippableFact]
    public void The_aimed_board_shows_its_name_health_line_and_both_bars_under_the_crosshair()
    {
        Skip.IfNot(display.Available, display.Why);
        string png = Path.Combine(folder, "barricade.png");
        var catalog = new Catalog();
        TestScenes.Register(catalog);
        var device = new Device(new DeviceOptions { Name = "barricade", Catalog = catalog, ProfileDirectory = folder });
        device.LoadFirstScene(catalog.SceneIndex(BarricadeScene.Name));
        Assert.Equal(0, new DesktopHost(new DesktopOptions { Width = 1280, Height = 720, Frames = 45, ScreenshotPath = png, FixedDelta = 0.0333f, Mute = true }).Run(device));
        using var shot = new Shot(png);

        // The panel sits under the crosshair: name, "255 / 360", a red bar filled to 71 % and a full blue one.
        Assert.InRange(Share(shot, 560, 414, 720, 452, Light), 0.005f, 0.5f);     // the two lines of text
        Assert.InRange(Share(shot, 530, 464, 680, 472, Red), 0.6f, 1f);           // health, the filled part
        Assert.InRange(Share(shot, 700, 464, 750, 472, Red), 0f, 0.1f);           // ...and the spent part
        Assert.InRange(Share(shot, 530, 482, 740, 487, Blue), 0.6f, 1f);          // stability, nearly whole
        Assert.Equal("255 / 360", device.Run(() => ObjectHealthPanel.OHP!.Health!.text));
    }
}
