/*
 * Checks when a shadow map that was already drawn may be shown for another frame. The tests follow
 * one protocol: Drew records the focus, sun direction, half width and size of a map, Keeps asks
 * whether a frame with the given values may show it again, and Forget drops the record. A granted
 * Keeps uses up one of the allowed frames, so the order and number of calls matter.
 */
using System.Numerics;

namespace Gravemoths.Engine.Desktop.Tests;

public sealed class ShadowReuseTests
{
    private static readonly Vector3 Focus = new(3f, 0f, 4f), Sun = Vector3.Normalize(new Vector3(1f, -1f, 0.5f));

    [Theory]
    // What changed since the map was drawn, and whether the next frame may show it again.
    [InlineData("nothing", true)]
    [InlineData("walked a step", true)]
    // The square's edge fades over 15 % of its half width (4.2 m here).
    [InlineData("looked aside a little", true)]
    [InlineData("looked aside past the fading edge", false)]
    [InlineData("looked aside a little on a wider map", true)]
    [InlineData("turned round", false)]
    [InlineData("sun moved", false)]
    [InlineData("quality changed", false)]
    [InlineData("map resized", false)]
    public void The_shadow_map_is_shown_again_for_one_frame_while_its_square_and_sun_hold_still(string change, bool keeps)
    {
        var reuse = new ShadowReuse();
        (float drawnHalf, int drawnSize) = change.EndsWith("wider map") ? (40f, 2048) : (28f, 1024);
        // Nothing has been drawn yet, so there is no map to keep, even though the values match the
        // ones recorded next.
        Assert.False(reuse.Keeps(Focus, Sun, drawnHalf, drawnSize));
        reuse.Drew(Focus, Sun, drawnHalf, drawnSize);
        (Vector3 focus, Vector3 sun, float half, int size) = change switch
        {
            "walked a step" => (Focus + new Vector3(0.2f, 0f, 0.1f), Sun, 28f, 1024),
            "looked aside a little" => (Focus + new Vector3(4f, 0f, 0.5f), Sun, 28f, 1024),
            "looked aside past the fading edge" => (Focus + new Vector3(4.3f, 0f, 0.5f), Sun, 28f, 1024),
            "looked aside a little on a wider map" => (Focus + new Vector3(5.5f, 0f, 0.5f), Sun, 40f, 2048),
            "turned round" => (Focus - new Vector3(0f, 0f, 28f), Sun, 28f, 1024),
            "sun moved" => (Focus, Vector3.Normalize(Sun + new Vector3(0.02f, 0f, 0f)), 28f, 1024),
            "quality changed" => (Focus, Sun, 40f, 1024),
            "map resized" => (Focus, Sun, 28f, 2048),
            _ => (Focus, Sun, 28f, 1024),
        };
        // The focus may drift by 15 % of the half width: at 28 that is 4.2, so a shift of about
        // 4.03 keeps the map and one of 4.33 does not, while at 40 the limit is 6 and 5.52 still
        // fits.
        Assert.Equal(keeps, reuse.Keeps(focus, sun, half, size));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_kept_map_is_drawn_again_after_its_kept_frames_and_after_shadows_were_off(int keptFrames)
    {
        var reuse = new ShadowReuse();
        reuse.Drew(Focus, Sun, 28f, 1024);
        for (int i = 0; i < keptFrames; i++) Assert.True(reuse.Keeps(Focus, Sun, 28f, 1024, keptFrames));
        // The loop used up the allowance, so the same unchanged values are now refused.
        Assert.False(reuse.Keeps(Focus, Sun, 28f, 1024, keptFrames));
        reuse.Drew(Focus, Sun, 28f, 1024);
        reuse.Forget();
        // The map was drawn just before, so only Forget can be the reason for this refusal.
        Assert.False(reuse.Keeps(Focus, Sun, 28f, 1024));
    }
}
