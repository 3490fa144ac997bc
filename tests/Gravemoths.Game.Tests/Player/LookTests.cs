/*
 * Checks how mouse movement, recoil and the Escape key act on the player's view in an offline
 * match. Input and recoil change target rotations held by mouseLook, and the next frame limits the
 * pitch and brings the camera and body to them. Tests therefore step the match after each input,
 * and read the targets directly where they need the value before that step.
 */
namespace Gravemoths.Game.Tests.Player;

public class LookTests
{
    /// <summary>
    /// Correct for a rotation about the X axis alone, where X is sin(a/2) and W is cos(a/2), so
    /// twice the arctangent of their ratio gives the angle. Looking up is negative: 20 degrees up
    /// gives -20.
    /// </summary>
    private static float Pitch(Quaternion q) => 2f * MathF.Atan(q.X / q.W) * Mathf.Rad2Deg;

    [Fact]
    public void One_unit_of_mouse_x_turns_the_body_four_degrees_right()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        match.Input.AddAxisDelta(InputState.MouseX, 1f);
        match.Step();
        Assert.Equal(4f, match.Get(() => body.transform.eulerAngles.Y), 3);
        Vector3 f = match.Get(() => body.cam!.transform.forward);
        Assert.True(f.X > 0f, "turned right");
    }

    [Fact]
    public void Mouse_y_up_looks_up_and_the_pitch_stops_at_the_limit()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        // At four degrees per unit, 5 units make 20 degrees.
        match.Input.AddAxisDelta(InputState.MouseY, 5f);
        match.Step();
        Assert.Equal(-20f, match.Get(() => Pitch(body.cam!.transform.localRotation)), 2);
        Assert.True(match.Get(() => body.cam!.transform.forward.Y) > 0f, "looks up");

        LookFullyUp(match);
        Assert.Equal(-90f, match.Get(() => Pitch(body.cam!.transform.localRotation)), 2);
    }

    /// <summary>Ten frames of 40 degrees up: far past the limit, in steps small enough not to wrap around.</summary>
    private static void LookFullyUp(OfflineMatch match)
    {
        for (int i = 0; i < 10; i++)
        {
            match.Input.AddAxisDelta(InputState.MouseY, 10f);
            match.Step();
        }
    }

    [Fact]
    public void Recoil_past_the_limit_is_clamped_back_at_the_next_view_turn()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        LookFullyUp(match);
        match.Do(() => body.mouseLook.Shoot(5f));
        // Read before any frame runs: Shoot adds its 5 degrees to the target without applying the
        // limit of 90.
        Assert.Equal(-95f, match.Get(() => Pitch(body.mouseLook.m_CameraTargetRot)), 2);
        // The frame must correct the target as well as the camera. If only the camera were
        // limited, the target would stay at -95 and the view would stick there until that excess
        // was undone.
        match.Step();
        Assert.Equal(-90f, match.Get(() => Pitch(body.cam!.transform.localRotation)), 2);
        Assert.Equal(-90f, match.Get(() => Pitch(body.mouseLook.m_CameraTargetRot)), 2);
    }

    [Fact]
    public void Recoil_raises_the_view_and_twists_at_most_half_its_force()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        // Twenty shots of 4 degrees add up to 80, short of the 90 degree limit, so clamping cannot
        // hide a wrong sum.
        for (int i = 0; i < 20; i++)
        {
            match.Do(() => body.mouseLook.Shoot(4f));
            match.Step();
        }
        float pitch = match.Get(() => Pitch(body.cam!.transform.localRotation));
        Assert.Equal(-80f, pitch, 1);
        float yaw = match.Get(() => body.transform.eulerAngles.Y);
        // Euler angles run from 0 to 360, so a turn to the left of 10 degrees reads 350; this
        // makes it -10 before its size is compared.
        float signed = yaw > 180f ? yaw - 360f : yaw;
        // Each shot may twist by half of 4, so twenty in the same direction reach 40 at most.
        Assert.InRange(MathF.Abs(signed), 0f, 20f * 2f + 0.01f);
    }

    [Fact]
    public void Shoot_zero_changes_nothing()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        var (cam, character) = match.Get(() => (body.mouseLook.m_CameraTargetRot, body.mouseLook.m_CharacterTargetRot));
        match.Do(() => body.mouseLook.Shoot(0f));
        Assert.Equal(cam, match.Get(() => body.mouseLook.m_CameraTargetRot));
        Assert.Equal(character, match.Get(() => body.mouseLook.m_CharacterTargetRot));
    }

    [Fact]
    public void Escape_frees_the_cursor_and_the_next_click_release_locks_it()
    {
        using var match = new OfflineMatch();
        match.SpawnBody();
        match.Step();
        Assert.Equal(CursorLockMode.Locked, match.Input.lockState);
        Assert.False(match.Input.cursorVisible);

        match.Input.TapKey(KeyCode.Escape);
        match.Step(2);
        Assert.Equal(CursorLockMode.None, match.Input.lockState);
        Assert.True(match.Input.cursorVisible);
        // With no click the cursor has to stay free, not just for the frame of the key press.
        match.Step(3);
        Assert.Equal(CursorLockMode.None, match.Input.lockState);

        // A quick click is down for one frame and released in the next.
        match.Input.TapKey(KeyCode.Mouse0);
        match.Step();
        // The press alone does not lock the cursor; the release in the next frame does.
        Assert.Equal(CursorLockMode.None, match.Input.lockState);
        match.Step();
        Assert.Equal(CursorLockMode.Locked, match.Input.lockState);
    }

    [Fact]
    public void A_covered_screen_freezes_the_view()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        match.Do(() => match.GM.ScreenCovered = true);
        // Ten units would turn an uncovered view by 40 degrees.
        match.Input.AddAxisDelta(InputState.MouseX, 10f);
        match.Step();
        Assert.Equal(0f, match.Get(() => body.transform.eulerAngles.Y), 3);
    }
}
