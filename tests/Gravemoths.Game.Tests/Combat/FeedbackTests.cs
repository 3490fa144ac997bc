/*
 * Checks what a player sees and hears in response to actions: the hit marker's animation, the
 * crosshair's tilt while strafing, and the sounds and actions set off by animation clips. The
 * tests run in an offline match, drive a component through its usual entry point and read the
 * animator state, rotation or log after stepping frames.
 */
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Combat;

public class FeedbackTests
{
    [Fact]
    public void A_hit_marker_started_while_showing_restarts_from_the_beginning()
    {
        using var match = new OfflineMatch();
        Animator image = match.Get(() => Hitmarker.HM!.HitMarkerImage!);
        match.Do(() => Hitmarker.HM!.StartCoroutine("ShowHitMarker"));
        match.Step(5);
        Assert.True(match.Get(() => image.IsInState("HitMarker")));
        Assert.True(match.Get(() => image.StateTime()) > 0.05f);
        match.Do(() => Hitmarker.HM!.StartCoroutine("ShowHitMarker"));
        // A second start first drops the marker back to idle, and only the next frame enters the
        // clip again. Without that the clip would run on from its old time.
        Assert.True(match.Get(() => image.IsInState("HitMarkerIdle")));
        match.Step();
        Assert.True(match.Get(() => image.IsInState("HitMarker")));
        Assert.True(match.Get(() => image.StateTime()) < 0.03f);
    }

    [Fact]
    public void Strafing_right_for_a_second_at_sixty_frames_tilts_the_crosshair_twenty_degrees()
    {
        using var match = new OfflineMatch();
        Transform cross = match.Get(() => EngineObject.FindObjectOfType<CrosshairRot>()!.transform);
        match.Input.SetAxis(InputState.Horizontal, 1f);
        // Sixty steps of 1/60 s make one second for the device, while the clock moves in whole
        // milliseconds and reaches 960.
        for (int i = 0; i < 60; i++) { match.Clock.Advance(16); match.Device.Step(1f / 60f); }
        Quaternion q = match.Get(() => cross.localRotation);
        // W is the cosine of half the angle. Its sign is dropped because q and -q are the same
        // rotation, and the clamp keeps rounding just above 1 from turning Acos into NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * Mathf.Rad2Deg;
        Assert.Equal(20f, angle, 2);
        // About the backward axis: strafing right turns it clockwise as seen from behind.
        Assert.True(q.Z * MathF.Sign(q.W) < 0f);
        Assert.Equal(Vector3.Zero, match.Get(() => cross.localPosition));
    }

    [Fact]
    public void Animation_relays_play_clips_and_fire_actions_in_order()
    {
        using var match = new OfflineMatch();
        var order = new List<int>();
        match.Do(() =>
        {
            var go = new GameObject("Relay");
            var source = go.AddComponent<AudioSource>();
            var relay = go.AddComponent<AnimAudio>();
            relay.AS = source;
            AudioClip clip = BodySounds.Swing;
            relay.Clips.Add(clip);
            var events = go.AddComponent<AnimationEvent>();
            events.TheEvent.Add(() => order.Add(1));
            events.TheEvent.Add(() => order.Add(2));
            Animator anim = go.AddComponent<Animator>();
            // Both events, at 0.1 s and 0.2 s, lie within the 0.4 s that are run below.
            anim.AddState("Clip", 1f).AddEvent(0.1f, "Play", clip.name).AddEvent(0.2f, "TriggerEvent");
            anim.Play("Clip");
        });
        match.RunSeconds(0.4f);
        Assert.True(match.Device.Log.Contains("Played " + BodySounds.Swing.name));
        Assert.Equal([1, 2], order);
    }
}
