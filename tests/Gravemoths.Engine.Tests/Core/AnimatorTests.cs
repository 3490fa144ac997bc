/*
 * Checks the Animator's state clock, its timed events, its triggers and its parameters. States are
 * added inside a Run batch, then frames of 0.02 s move the clock, so each expected event or change
 * of state follows from the number of frames. Events reach the Feet behaviour on the same object
 * by method name.
 */
namespace Gravemoths.Engine.Tests;

public class AnimatorTests
{
    private sealed class Feet : Behaviour
    {
        public int steps;
        public string? said;
        public void Step() => steps++;
        public void Say(string what) => said = what;
    }

    [Fact]
    public void Timed_events_call_methods_by_name_each_loop_and_triggers_take_transitions()
    {
        Device d = TestDevices.Make();
        var (anim, feet) = d.Run(() =>
        {
            var go = new GameObject("model");
            var a = go.AddComponent<Animator>();
            a.AddState("Walk", 1f, loop: true).AddEvent(0.25f, "Step").AddEvent(0.75f, "Step");
            a.AddState("Attack", 0.5f, loop: false, next: "Walk").AddEvent(0.1f, "Say", "swing");
            // The null source lets the trigger take this transition out of Walk without naming it.
            a.AddTransition(null, "Attack", "Attack");
            return (a, go.AddComponent<Feet>());
        });
        d.Frames(100, 0.02f); // 2 s of walking
        // Two loops of a 1 s state with two events each.
        Assert.Equal(4, feet.steps);

        anim.SetTrigger("Attack");
        Assert.Equal("Attack", anim.CurrentState());
        // Taking the transition used up the trigger, so it cannot fire again by itself.
        Assert.False(anim.GetTrigger("Attack"));
        d.Frames(10, 0.02f);
        Assert.Equal("swing", feet.said);
        // 30 frames make 0.6 s, past the 0.5 s of Attack, so its next state has taken over.
        d.Frames(20, 0.02f);
        Assert.Equal("Walk", anim.CurrentState());

        anim.SetFloat("Forward", 0.5f);
        anim.SetBool("Armed", true);
        anim.SetLayerWeight(1, 2f);
        Assert.Equal(0.5f, anim.GetFloat("Forward"));
        Assert.True(anim.GetBool("Armed"));
        // The weight of 2 was clamped to 1.
        Assert.Equal(1f, anim.GetLayerWeight(1));
    }

    [Fact]
    public void Playing_a_state_restarts_it_and_speed_scales_its_clock()
    {
        Device d = TestDevices.Make();
        var anim = d.Run(() =>
        {
            var a = new GameObject("hud").AddComponent<Animator>();
            a.AddState("HitMarkerIdle", 1f, true);
            a.AddState("HitMarker", 0.4f, false, "HitMarkerIdle");
            return a;
        });
        d.Step(0.02f);
        anim.Play("HitMarker");
        d.Frames(5, 0.02f);
        anim.Play("HitMarker");
        Assert.Equal(0f, anim.StateTime());
        anim.speed = 2f;
        d.Frames(5, 0.02f);
        // Five frames of 0.02 s at double speed.
        Assert.Equal(0.2f, anim.StateTime(), 3);
    }
}
