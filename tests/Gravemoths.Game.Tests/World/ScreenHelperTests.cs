/*
 * Checks four small screen and camera helpers: the server census text, the win camera's movement,
 * the free-flying spectator camera and a raycast filter for touches. Each test but the census one
 * builds its objects in an OfflineMatch, advances it frame by frame, with simulated input where
 * needed, and reads the result back through match.Get.
 */
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.World;

/// <summary>The census line, the win camera's glide, the spectator camera and the touch filter.</summary>
public sealed class ScreenHelperTests : IDisposable
{
    private readonly OfflineMatch match = new();
    public void Dispose() => match.Dispose();

    [Fact]
    public void The_census_line_reads_players_zombies_and_survivors() =>
        Assert.Equal("Players in server : 5 | Zombies : 2 | Survivors : 3", DevConsole.Line(5, 2, 3));

    [Fact]
    public void The_win_camera_closes_a_share_of_the_gap_each_frame_never_passes_the_mark_and_stops_within_2_units()
    {
        var cam = match.Get(() =>
        {
            var start = new GameObject("Start").transform;
            var end = new GameObject("End").transform;
            end.position = new Vector3(10f, 0f, 0f);
            var c = new GameObject("WinCam").AddComponent<WinCam>();
            c.StartPos = start;
            c.EndPos = end;
            return c;
        });
        // Starting below the camera's first x of 0 lets the opening frame pass the check that x
        // never falls. After the loop it holds the resting position.
        float last = -1f;
        for (int i = 0; i < 200; i++)
        {
            match.Step();
            float x = match.Get(() => cam.transform.position.X);
            Assert.True(x <= 10f && x >= last, $"frame {i}: {x}");
            last = x;
        }
        Assert.False(cam.move);
        // The mark is at x = 10, so coming within 2 units means reaching 8. The upper bound of 8.3
        // limits how far the last stride may carry past that.
        Assert.InRange(last, 8f, 8.3f); // stopped as soon as it came within 2 units
    }

    [Fact]
    public void The_spectator_camera_pitch_stops_at_90_and_its_speeds_follow_shift_and_control()
    {
        var fly = match.Get(() => new GameObject("Fly").AddComponent<ExtendedFlycam>());
        match.Input.SetAxis("Vertical", 0f);
        // The raw mouse movement adds up to 1000, far past the limit, so the exact 90 below shows
        // clamping.
        for (int i = 0; i < 200; i++) { match.Input.AddAxisDelta("Mouse Y", 5f); match.Step(); }
        Assert.Equal(90f, fly.rotationY);

        // Measures speed as distance over 50 frames divided by their duration. The latching frame
        // is left out of the measurement, and the keys are released with one more step so that the
        // next call starts with none held.
        float Speed(KeyCode? held)
        {
            match.Do(() => { fly.rotationY = 0f; fly.rotationX = 0f; fly.transform.position = Vector3.Zero; });
            if (held is { } k) match.Input.SetKey(k, true);
            match.Input.SetAxis("Vertical", 1f);
            match.Step(); // the frame that latches the keys
            Vector3 from = match.Get(() => fly.transform.position);
            match.Step(50);
            Vector3 to = match.Get(() => fly.transform.position);
            match.Input.ReleaseAll();
            match.Step();
            return Vector3.Distance(from, to) / (50 * OfflineMatch.Frame);
        }
        Assert.Equal(10f, Speed(null), 2);
        // Shift triples the base speed of 10, and control cuts it to a quarter, 2.5.
        Assert.Equal(30f, Speed(KeyCode.LeftShift), 2);
        Assert.Equal(2.5f, Speed(KeyCode.LeftControl), 2);
    }

    [Fact]
    public void An_element_under_an_inactive_parent_takes_no_touches()
    {
        var (parent, button) = match.Get(() =>
        {
            Canvas canvas = Ui.Canvas("Test", 50);
            GameObject holder = Ui.Node(canvas.transform, "Holder");
            Ui.Fill(holder);
            Panel face = Ui.Panel(holder.transform, "Face", Ui.TopLeft, new Vector2(0f, 0f), new Vector2(200f, 200f), Color.white);
            face.gameObject.AddComponent<IgnoreUiRaycastWhenInactive>();
            return (holder, face.gameObject);
        });
        EventSystem events = EventSystem.For(match.Device);
        match.Step();
        // Touching the same point while the parent is active proves that it hits the 200 by 200
        // face, so the later null is due to the parent alone.
        Assert.Equal(button, events.Raycast(new Vector2(50f, 50f)));
        match.Do(() => parent.SetActive(false));
        match.Step();
        Assert.Null(events.Raycast(new Vector2(50f, 50f)));
        // Asks the filter directly, since the null above could also come from the event system
        // passing over inactive objects.
        Assert.False(match.Get(() => button.GetComponent<IgnoreUiRaycastWhenInactive>()!.IsRaycastLocationValid(new Vector2(50f, 50f), null)));
    }
}
