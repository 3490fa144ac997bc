/*
 * Checks the order in which a Device runs the steps of behaviours, and when activation and
 * destruction take effect. Behaviours write the name of each step into a shared journal, which the
 * tests compare with the expected sequence after a Run batch or a Step. Waking and enabling happen
 * when a batch ends, while starting and updating need a Step. Tests that care about a later moment
 * step the device first and clear the journal, so that earlier entries do not mix in.
 */
using System.Collections;

namespace Gravemoths.Engine.Tests;

public class FrameOrderTests
{
    private sealed class FullFrame : Recorder
    {
        public override void Start()
        {
            // The base call writes r.Start; the coroutines write nothing before their first yield.
            base.Start();
            StartCoroutine(Routine());
            StartCoroutine(EndOfFrame());
        }

        private IEnumerator Routine()
        {
            // Yielding before writing puts the first entry in the frame after Start, which is why
            // the first expected frame has no r.Routine.
            while (true) { yield return null; journal.Add(id + ".Routine"); }
        }

        private IEnumerator EndOfFrame()
        {
            // This wait ends within the same frame, after drawing, so the entry is already there
            // in the first frame.
            while (true) { yield return new WaitForEndOfFrame(); journal.Add(id + ".EndOfFrame"); }
        }
    }

    [Fact]
    public void A_frame_runs_its_steps_in_the_documented_order()
    {
        Device d = TestDevices.Make();
        var journal = new List<string>();
        d.Run(() =>
        {
            var r = new GameObject("a").AddComponent<FullFrame>();
            r.journal = journal;
            Assert.Empty(journal); // a batch wakes nothing until it is whole
        });
        // Waking and enabling ran as the batch ended, before any step.
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);
        d.Draw = () => journal.Add("draw");
        journal.Clear();

        d.Step(0.02f); // no fixed step for a behaviour that has not started
        Assert.Equal(["r.Start", "r.Update", "r.LateUpdate", "draw", "r.EndOfFrame"], journal);
        journal.Clear();

        d.Step(0.02f);
        // Now that the behaviour has started, the fixed step comes first, and the coroutine
        // resumes between Update and LateUpdate.
        Assert.Equal(["r.FixedUpdate", "r.Update", "r.Routine", "r.LateUpdate", "draw", "r.EndOfFrame"], journal);
    }

    /// <summary>
    /// Each row holds a name, a change to the child or its recorder, and the entries that must be
    /// written before the next step. The changes rely on the test having put the child under an
    /// active parent.
    /// </summary>
    public static TheoryData<string, Action<GameObject, Recorder>, string[]> Transitions => new()
    {
        { "deactivate", (go, r) => go.SetActive(false), ["r.OnDisable"] },
        { "deactivate twice", (go, r) => { go.SetActive(false); go.SetActive(false); }, ["r.OnDisable"] },
        { "reactivate", (go, r) => { go.SetActive(false); go.SetActive(true); }, ["r.OnDisable", "r.OnEnable"] },
        { "disable behaviour", (go, r) => r.enabled = false, ["r.OnDisable"] },
        { "parent deactivated", (go, r) => go.transform.parent!.gameObject.SetActive(false), ["r.OnDisable"] },
        { "reparent under inactive", (go, r) => go.transform.SetParent(new GameObject("off").transform.Also(t => t.gameObject.SetActive(false))), ["r.OnDisable"] },
        { "destroy", (go, r) => EngineObject.Destroy(go), [] }, // destruction waits for the end of the frame
        { "destroy component", (go, r) => EngineObject.Destroy(r), [] },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Activation_changes_run_the_enabling_and_disabling_steps_at_once(string _, Action<GameObject, Recorder> change, string[] expected)
    {
        Device d = TestDevices.Make();
        var journal = new List<string>();
        GameObject go = null!; Recorder r = null!;
        d.Run(() =>
        {
            var parent = new GameObject("parent");
            go = new GameObject("child");
            go.transform.SetParent(parent.transform);
            r = go.AddComponent<Recorder>();
            r.journal = journal;
        });
        // This step gets waking and starting out of the way, and the clear leaves only what the
        // change itself causes.
        d.Step(0.02f);
        journal.Clear();
        d.Run(() => change(go, r));
        // No step lies between the change and this check, so the entries must come from the change
        // or the end of its batch.
        Assert.Equal(expected, journal);
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_after_late_update()
    {
        Device d = TestDevices.Make();
        var journal = new List<string>();
        var killer = new List<Action>();
        d.Run(() =>
        {
            var r = new GameObject("victim").AddComponent<Recorder>();
            r.journal = journal;
            var k = new GameObject("killer").AddComponent<Killer>();
            k.target = r.gameObject;
        });
        d.Step(0.02f);
        // Destroy is called during Update, yet the victim still gets its LateUpdate; OnDisable and
        // OnDestroy follow after it.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy"], journal);
        Assert.Equal(1, d.ObjectCount); // only the killer is left
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? target;
        public override void Update()
        {
            if (target == null) return;
            Destroy(target);
            // Forgetting the target limits the killer to a single Destroy.
            target = null;
        }
    }

    [Fact]
    public void An_object_created_inactive_wakes_only_when_activated()
    {
        Device d = TestDevices.Make();
        var journal = new List<string>();
        GameObject go = null!;
        d.Run(() =>
        {
            go = new GameObject("late");
            // The object is switched off before the recorder is added, and no batch end or frame
            // wakes it until it is activated.
            go.SetActive(false);
            go.AddComponent<Recorder>().journal = journal;
        });
        d.Frames(3);
        Assert.Empty(journal);
        d.Run(() => go.SetActive(true));
        d.Step(0.02f);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], journal);
    }

    [Fact]
    public void A_disabled_behaviour_wakes_but_starts_only_once_enabled()
    {
        Device d = TestDevices.Make();
        var journal = new List<string>();
        Recorder r = null!;
        d.Run(() =>
        {
            r = new GameObject("x").AddComponent<Recorder>();
            r.journal = journal;
            // Disabling within the batch, before anything wakes, means that Awake runs but
            // OnEnable does not.
            r.enabled = false;
        });
        d.Frames(2);
        Assert.Equal(["r.Awake"], journal);
        r.enabled = true;
        // Enabling brings OnEnable without a second Awake, and Start comes before the first
        // Update.
        d.Step(0.02f);
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate"], journal);
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulated_game_time()
    {
        Device d = TestDevices.Make();
        var r = d.Run(() => new GameObject("f").AddComponent<Recorder>());
        // The step is far shorter than a fixed step of 0.02 s, so the recorder starts while hardly
        // any game time builds up.
        d.Step(0.001f); // start
        r.journal.Clear();
        d.Step(0.05f); // two whole fixed steps, 0.01 s left over
        Assert.Equal(2, r.journal.Count(s => s == "r.FixedUpdate"));
        // These 0.01 s complete the remainder of the step before, which makes the third fixed
        // step.
        d.Step(0.01f);
        Assert.Equal(3, r.journal.Count(s => s == "r.FixedUpdate"));
        d.Time.timeScale = 0f;
        // At a time scale of 0 no game time builds up, so the count stays at three however many
        // frames pass.
        d.Frames(10);
        Assert.Equal(3, r.journal.Count(s => s == "r.FixedUpdate"));
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_others_still_run()
    {
        Device d = TestDevices.Make();
        var journal = new List<string>();
        d.Run(() =>
        {
            // The throwing behaviour is created first, so the recorder must get its Update in
            // spite of an earlier one failing.
            new GameObject("bad").AddComponent<Thrower>();
            new GameObject("good").AddComponent<Recorder>().journal = journal;
        });
        d.Step(0.02f);
        Assert.Contains("r.Update", journal);
        Assert.True(d.Log.ErrorCount >= 1);
    }

    private sealed class Thrower : Behaviour
    {
        public override void Update() => throw new InvalidOperationException("boom");
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Handing the value back lets an object be set up in the middle of an expression, as the
    /// reparenting row does with its inactive parent.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act) { act(value); return value; }
}
