/*
 * Checks when coroutines start, resume and stop as a device is stepped by hand. Make gives a
 * device with a Host behaviour on it; tests start routines on that host inside Device.Run, step
 * frames of 0.1 s and compare the host's log with the expected order. Mark is the usual routine,
 * waiting once and then logging a word. The wait table instead goes through Then and
 * TimeUntilDone, which measure the game time a wait takes.
 */
using System.Collections;

namespace Gravemoths.Engine.Tests;

public class RoutineTests
{
    public sealed class Host : Behaviour
    {
        public readonly List<string> log = new();
        public Func<Host, IEnumerator>? body;
        public Coroutine? running;

        public IEnumerator Named()
        {
            log.Add("named:start");
            yield return new WaitForSeconds(1f);
            log.Add("named:end");
        }

        /// <summary>
        /// The body must be set before this is called, since a null one throws here.
        /// </summary>
        public IEnumerator Run() => body!(this);
    }

    private static (Device d, Host h) Make()
    {
        Device d = TestDevices.Make();
        Host h = d.Run(() => new GameObject("host").AddComponent<Host>());
        d.Step(0.02f);
        return (d, h);
    }

    /// <summary>Frames of 0.1 s until the routine logs "done"; returns the game time it took.</summary>
    private static float TimeUntilDone(Device d, Host h, int maxFrames = 200)
    {
        float start = d.Time.time;
        // The cap turns a routine that never ends into a failed assertion after 200 frames instead
        // of an endless loop.
        for (int i = 0; i < maxFrames && !h.log.Contains("done"); i++) d.Step(0.1f);
        Assert.Contains("done", h.log);
        return d.Time.time - start;
    }

    /// <summary>
    /// The two numbers are the shortest and longest game time accepted. Waits are checked once a
    /// frame, so one may end up to 0.1 s late. For the condition, Make has used 0.02 s and the log
    /// stays empty, so the clock decides: 29 frames give 2.92, still under 2.95, and the 30th gives
    /// 3.02, about 3.0 s after the start.
    /// </summary>
    public static TheoryData<string, Func<Host, IEnumerator>, float, float> Waits => new()
    {
        { "next frame", h => Wait(null), 0.1f, 0.1f },
        { "scaled seconds", h => Wait(new WaitForSeconds(1f)), 1.0f, 1.1f },
        { "nested routine", h => Nested(), 0.5f, 0.6f },
        { "until a condition", h => Wait(new WaitUntil(() => h.log.Count > 0 || Time.time > 2.95f)), 2.9f, 3.05f },
    };

    private static IEnumerator Wait(object? what)
    {
        yield return what;
        Device.Current.Log.Info("resumed");
        yield return null;
    }

    private static IEnumerator Nested()
    {
        // Yielding an enumerator makes the device run it to its end before this routine goes on,
        // so the wait is Inner's 0.5 s.
        yield return Inner();
    }

    private static IEnumerator Inner()
    {
        yield return new WaitForSeconds(0.5f);
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_when_it_should(string _, Func<Host, IEnumerator> wait, float atLeast, float atMost)
    {
        var (d, h) = Make();
        h.body = self => Then(wait(self), self);
        h.running = d.Run(() => h.StartCoroutine(h.Run()));
        float took = TimeUntilDone(d, h);
        // The margin absorbs rounding from adding up many float frame times.
        Assert.InRange(took, atLeast - 1e-3f, atMost + 1e-3f);
    }

    private static IEnumerator Then(IEnumerator first, Host h)
    {
        // Run the wait itself up to its first yield, then mark done.
        IEnumerator e = first;
        // Hands the wait object itself to the device, so the time measured is that of this one
        // wait. An enumerator with nothing to yield would be marked done at once.
        if (e.MoveNext()) yield return e.Current;
        h.log.Add("done");
    }

    [Fact]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_ignore_it()
    {
        var (d, h) = Make();
        d.Time.timeScale = 0.5f;
        d.Run(() =>
        {
            h.StartCoroutine(Mark(h, new WaitForSeconds(1f), "scaled"));
            h.StartCoroutine(Mark(h, new WaitForSecondsRealtime(1f), "real"));
        });
        d.Frames(11, 0.1f); // 1.1 real seconds, 0.55 game seconds
        Assert.Equal(["real"], h.log);
        // Now 21 frames have run: 2.1 real seconds but 1.05 game seconds, just enough for the
        // scaled wait.
        d.Frames(10, 0.1f);
        Assert.Equal(["real", "scaled"], h.log);
    }

    /// <summary>
    /// Accepts anything a routine can yield: a wait object, another Coroutine, or null for the next
    /// frame.
    /// </summary>
    private static IEnumerator Mark(Host h, object wait, string what)
    {
        yield return wait;
        h.log.Add(what);
    }

    [Fact]
    public void A_routine_runs_at_once_until_its_first_wait()
    {
        var (d, h) = Make();
        d.Run(() => h.StartCoroutine("Named"));
        // No step has run since the start, so this entry was logged inside StartCoroutine itself.
        Assert.Equal(["named:start"], h.log);
    }

    [Fact]
    public void Routines_stop_by_reference_by_name_and_all_together()
    {
        var (d, h) = Make();
        Coroutine a = null!;
        d.Run(() =>
        {
            a = h.StartCoroutine(Mark(h, new WaitForSeconds(0.5f), "a"));
            h.StartCoroutine("Named");
            h.StartCoroutine(Mark(h, new WaitForSeconds(0.5f), "c"));
            // Both stops come after the routines ran to their first wait, which is why
            // "named:start" is still logged while "a" and "named:end" are not.
            h.StopCoroutine(a);
            h.StopCoroutine("Named");
        });
        // Two seconds outlast the longest wait here, so a routine that was still alive would have
        // logged by now.
        d.Frames(20, 0.1f);
        Assert.Equal(["named:start", "c"], h.log);
        Assert.False(a.IsRunning);

        d.Run(() =>
        {
            h.StartCoroutine(Mark(h, new WaitForSeconds(0.5f), "d"));
            h.StartCoroutine(Mark(h, new WaitForSeconds(0.5f), "e"));
            h.StopAllCoroutines();
        });
        d.Frames(20, 0.1f);
        Assert.Equal(["named:start", "c"], h.log);
    }

    [Fact]
    public void Deactivating_the_object_or_a_parent_stops_its_routines_but_disabling_the_behaviour_does_not()
    {
        var (d, h) = Make();
        var parent = d.Run(() => new GameObject("parent"));
        d.Run(() =>
        {
            // The host sits under the parent so that switching the parent off makes it inactive
            // without touching its own flag.
            h.transform.SetParent(parent.transform);
            h.StartCoroutine(Mark(h, new WaitForSeconds(0.3f), "survives disable"));
            h.enabled = false;
        });
        d.Frames(5, 0.1f);
        Assert.Equal(["survives disable"], h.log);

        d.Run(() =>
        {
            h.enabled = true;
            h.StartCoroutine(Mark(h, new WaitForSeconds(0.3f), "stopped"));
            // Switching off and on within one call shows that the routine is ended, not paused: it
            // does not resume when the object is active again.
            parent.SetActive(false);
            parent.SetActive(true);
        });
        d.Frames(5, 0.1f);
        Assert.Equal(["survives disable"], h.log);
        // Stopped routines must also leave the device's count, or they would pile up.
        Assert.Equal(0, d.RoutineCount);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_several_run_at_once()
    {
        var (d, h) = Make();
        d.Run(() =>
        {
            Coroutine slow = h.StartCoroutine(Mark(h, new WaitForSeconds(0.5f), "slow"));
            // Waits on the handle of the first routine, so it can log only after "slow" has
            // finished.
            h.StartCoroutine(Mark(h, slow, "after slow"));
            h.StartCoroutine(Mark(h, new WaitForSeconds(0.2f), "fast"));
        });
        d.Frames(10, 0.1f);
        Assert.Equal(["fast", "slow", "after slow"], h.log);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused_and_logged()
    {
        var (d, h) = Make();
        d.Run(() =>
        {
            h.gameObject.SetActive(false);
            // Refusal is quiet for the caller: it gets a handle that is not running rather than
            // null or an exception, and the log gets one error.
            Coroutine c = h.StartCoroutine(Mark(h, null!, "never"));
            Assert.False(c.IsRunning);
        });
        Assert.Empty(h.log);
        Assert.Equal(1, d.Log.ErrorCount);
    }
}
