namespace Gravemoths.Engine.Desktop.Tests;

[Collection(DisplayCollection.Name)]
public sealed class DrawingAllocationTests(VirtualDisplay display)
{
    /// <summary>A counter that changes every frame, as a HUD's timer and points do, drawn from strings made up front.</summary>
    private sealed class Counter : Behaviour
    {
        public Text? label;
        public string[] texts = [];
        private int n;
        public override void Update() => label!.text = texts[n++ % texts.Length];
    }

    /// <summary>A feed whose marked-up lines move down one label each frame, as a kill feed's do when a line comes in.</summary>
    private sealed class Feed : Behaviour
    {
        public Text[] labels = [];
        public string[] lines = [];
        private int n;
        public override void Update()
        {
            n++;
            for (int k = 0; k < labels.Length; k++) labels[k].text = lines[(n + k) % lines.Length];
        }
    }

    /// <summary>Swings its object from side to side, in and out of the lamps' reach.</summary>
    private sealed class Swing : Behaviour
    {
        private int n;
        public override void Update() => transform.position = new Vector3(MathF.Sin(n++ * 0.21f) * 3f, 0.5f, 1f);
    }

    private static void Scene()
    {
        var sun = new GameObject("sun");
        sun.transform.rotation = Quaternion.Euler(50, 20, 0);
        sun.AddComponent<Light>();
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 1, -6);
        cam.AddComponent<Camera>();
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.transform.position = new Vector3(0, 1, 0);
        // Dust that keeps puffing, as a fight's blood and dust do.
        // Lamps on either side: the swinging crates are drawn with one, the other, both or none as they move.
        foreach (float x in new[] { -2.5f, 2.5f })
        {
            var lamp = new GameObject("lamp");
            lamp.transform.position = new Vector3(x, 1f, 1f);
            Light l = lamp.AddComponent<Light>();
            l.type = LightType.Point;
            l.range = 2f;
        }
        for (int i = 0; i < 3; i++)
        {
            GameObject crate = GameObject.CreatePrimitive(PrimitiveType.Cube, "crate " + i);
            crate.transform.localScale = new Vector3(0.4f);
            crate.AddComponent<Swing>();
        }
        var dust = new GameObject("dust");
        dust.transform.position = new Vector3(0, 2, 0);
        dust.AddComponent<ParticleSystem>().emissionRate = 40f;
        Canvas canvas = UIFactory.CreateCanvas("hud");
        Text timer = UIFactory.CreateText(canvas.transform, "timer", "", UIFactory.TopCenter, new Vector2(0, 20), new Vector2(400, 30), 24f);
        timer.alignment = TextAnchor.MiddleCenter;
        Text shadowed = UIFactory.CreateText(canvas.transform, "points", "", UIFactory.BottomLeft, new Vector2(20, -60), new Vector2(300, 30), 20f);
        shadowed.shadow = true;
        UIFactory.CreateText(canvas.transform, "rich", "<color=red>12</color> zombies <b>left</b>", UIFactory.BottomLeft, new Vector2(20, -20), new Vector2(300, 30), 20f);
        UIFactory.CreateText(canvas.transform, "wrapped", "A longer line of help that wraps over more than one line of its box", UIFactory.TopLeft, new Vector2(20, 60), new Vector2(160, 120), 16f);
        var counters = new GameObject("counters");
        Feed feed = counters.AddComponent<Feed>();
        feed.labels = Enumerable.Range(0, 3).Select(k => UIFactory.CreateText(canvas.transform, "feed" + k, "", UIFactory.TopRight, new Vector2(-20, 20 + 24 * k), new Vector2(300, 24), 18f)).ToArray();
        feed.lines = Enumerable.Range(0, 5).Select(i => $"<color=#F2D8BF>Bot{i}</color>   machete   <color=#BFD8F2>Ann</color>").ToArray();
        Counter a = counters.AddComponent<Counter>();
        (a.label, a.texts) = (timer, Enumerable.Range(0, 120).Select(i => $"Preparation time : {120 - i}").ToArray());
        Counter b = counters.AddComponent<Counter>();
        (b.label, b.texts) = (shadowed, Enumerable.Range(0, 7).Select(i => $"Points {i * 35}").ToArray());
    }

    [SkippableFact]
    public void Drawing_particles_lamp_lit_moving_meshes_and_a_hud_whose_texts_change_every_frame_allocates_nothing_once_warm()
    {
        Skip.IfNot(display.Available, display.Why);
        var catalog = new Catalog();
        catalog.RegisterScene(0, "allocation", Scene);
        var device = new Device(new DeviceOptions { Name = "allocation", Catalog = catalog });
        device.LoadFirstScene(0);
        // Measured over the later half of the run, past its first 300 frames.
        var options = new DesktopOptions { Width = 640, Height = 360, VSync = false, Frames = 400, FixedDelta = 1f / 60f, Mute = true, ReportFps = true, Report = TextWriter.Null };
        var host = new DesktopHost(options);
        int code = host.Run(device);
        if (code == 1) code = (host = new DesktopHost(options)).Run(device);
        Assert.Equal(0, code);
        Assert.True(host.DrawFramesMeasured >= 90, $"{host.DrawFramesMeasured} frames measured");
        Assert.Equal(0, host.DrawAllocated);
    }
}
