/*
 * Sends real X pointer clicks to a running game window and checks that a press and release falling
 * between two frames are not lost. The scene holds one UI button and a Clicker, which carries out
 * a plan of clicks from its Update and counts what Input reports. The test then compares those
 * counts with the number of times the button's own callback ran.
 */
using Raylib_cs;

namespace Gravemoths.Engine.Desktop.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so their windows and pointer moves
/// do not overlap on the shared display.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class QuickClickTests(VirtualDisplay display)
{
    /// <summary>Clicks at the given frames, at points of the window; counts what the game saw.</summary>
    private sealed class Clicker : Behaviour
    {
        public FakePointer? pointer;
        /// <summary>
        /// Frames count from 1, points are relative to the window, and buttons use X numbering,
        /// where 3 is the right button; the arrays below use Input's numbering, where right is 1.
        /// </summary>
        public readonly List<(int frame, Vector2 at, uint button)> plan = new();
        public readonly int[] downs = new int[3];
        public readonly int[] ups = new int[3];
        public readonly int[] heldFrames = new int[3];
        private int frame;

        public override void Update()
        {
            // Input is read before this frame's clicks are sent, so a click is counted in a later
            // frame than the one that made it.
            for (int b = 0; b < 3; b++)
            {
                if (Input.GetMouseButtonDown(b)) downs[b]++;
                if (Input.GetMouseButtonUp(b)) ups[b]++;
                if (Input.GetMouseButton(b)) heldFrames[b]++;
            }
            frame++;
            // FakePointer takes screen coordinates, so the window's position is added to each
            // planned point.
            Vector2 window = Raylib.GetWindowPosition();
            foreach ((int f, Vector2 at, uint button) in plan)
                if (f == frame) pointer!.Click((int)(window.X + at.X), (int)(window.Y + at.Y), button);
        }
    }

    [SkippableFact]
    public void A_click_pressed_and_let_go_between_two_frames_reaches_the_button_and_the_game()
    {
        Skip.IfNot(display.Available, display.Why);
        using FakePointer? pointer = FakePointer.Open();
        Skip.If(pointer == null, "no X test extension");
        int buttonClicks = 0;
        Clicker? clicker = null;
        var catalog = new Catalog();
        catalog.RegisterScene(0, "clicks", () =>
        {
            var cam = new GameObject("cam") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            Canvas canvas = UIFactory.CreateCanvas("hud");
            UIFactory.CreateButton(canvas.transform, "button", "Click", UIFactory.TopLeft, new Vector2(100, 100), new Vector2(200, 80), () => buttonClicks++);
            clicker = new GameObject("clicker").AddComponent<Clicker>();
            clicker.pointer = pointer;
            clicker.plan.Add((4, new Vector2(200, 140), 1));   // on the button
            clicker.plan.Add((8, new Vector2(900, 500), 1));   // on nothing: a game click
            clicker.plan.Add((12, new Vector2(900, 500), 3));  // the right button
        });
        var device = new Device(new DeviceOptions { Name = "clicks", Catalog = catalog });
        device.LoadFirstScene(0);
        // The last click is at frame 12, so 18 frames leave time for its release to be seen.
        var host = new DesktopHost(new DesktopOptions { Width = 1280, Height = 720, VSync = false, Frames = 18, FixedDelta = 1f / 60f, Mute = true });

        Assert.Equal(0, host.Run(device));

        Assert.True(MouseButtonWatch.Active, "the button watch was not installed");
        Assert.Equal(1, buttonClicks);
        // Two left clicks were sent but one is counted: the click on the UI button goes to the
        // button and is kept from the game.
        Assert.Equal(new[] { 1, 1, 0 }, clicker!.downs);
        Assert.Equal(new[] { 1, 1, 0 }, clicker.ups);
        // Held for one frame, so a gun that fires while the button is held fires once.
        Assert.Equal(new[] { 1, 1, 0 }, clicker.heldFrames);
    }
}
