/*
 * Covers scene loading and template building from a catalog. TwoScenes registers two scenes by
 * index and one template; Keeper marks its object to outlive a load, and Marker records how and
 * where it woke. Tests ask for scenes or templates inside Device.Run, and a requested scene change
 * takes place when Step ends the frame.
 */
namespace Gravemoths.Engine.Tests;

public class SceneTests
{
    private sealed class Marker : Behaviour
    {
        public int woke;
        /// <summary>
        /// Copied during Awake, because reading the transform later could not show whether placing
        /// came before waking.
        /// </summary>
        public Vector3 positionAtAwake;
        public override void Awake() { woke++; positionAtAwake = transform.position; }
    }

    /// <summary>
    /// Only the menu scene writes to the journal, so its entries count how often that scene was
    /// built.
    /// </summary>
    private static Catalog TwoScenes(List<string> journal)
    {
        var c = new Catalog();
        c.RegisterScene(0, "Start", () => { new GameObject("start-only"); new GameObject("kept").AddComponent<Keeper>(); });
        c.RegisterScene(1, "Menu", () => { new GameObject("menu-only"); journal.Add("built menu"); });
        c.RegisterTemplate("Things/Box", () =>
        {
            var root = new GameObject("Box");
            new GameObject("Lid").transform.SetParent(root.transform, false);
            root.AddComponent<Marker>();
            return root;
        });
        return c;
    }

    private sealed class Keeper : Behaviour
    {
        /// <summary>
        /// Runs while the first scene is being built, so the object is already marked before any
        /// other scene is asked for.
        /// </summary>
        public override void Awake() => DontDestroyOnLoad(gameObject);
    }

    [Fact]
    public void Loading_a_scene_keeps_only_the_kept_objects_and_reports_its_build_index()
    {
        var journal = new List<string>();
        Device d = TestDevices.Make(catalog: TwoScenes(journal));
        var loaded = new List<int>();
        // Subscribed before the first scene loads, so that index 0 is reported too.
        d.Scenes.sceneLoaded += (s, _) => loaded.Add(s.buildIndex);
        d.LoadFirstScene(0);
        d.Run(() =>
        {
            var child = new GameObject("kept-child");
            // The child is never marked itself; it must survive because its parent does.
            child.transform.SetParent(GameObject.Find("kept")!.transform);
        });

        d.Run(() => SceneManager.LoadScene(1));
        d.Run(() => Assert.NotNull(GameObject.Find("start-only"))); // not before the end of the frame
        d.Step(0.02f);

        d.Run(() =>
        {
            Assert.Null(GameObject.Find("start-only"));
            Assert.NotNull(GameObject.Find("kept"));
            Assert.NotNull(GameObject.Find("kept-child"));
            Assert.NotNull(GameObject.Find("menu-only"));
            Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        });
        Assert.Equal([0, 1], loaded);
        Assert.Equal(["built menu"], journal);
    }

    [Fact]
    public void A_template_is_built_whole_placed_and_only_then_woken()
    {
        Device d = TestDevices.Make(catalog: TwoScenes(new()));
        var at = new Vector3(3, 4, 5);
        GameObject box = d.Run(() => EngineObject.Instantiate("Things/Box", at, Quaternion.Euler(0, 90, 0)));
        var m = box.GetComponent<Marker>()!;
        Assert.Equal(1, m.woke);
        // Waking before placing would have recorded the template's own position instead of (3, 4,
        // 5).
        Assert.Equal(at, m.positionAtAwake);
        // The template's child must come along, still attached to the root.
        Assert.Equal("Lid", box.transform.GetChild(0).name);
        GameObject second = d.Run(() => EngineObject.Instantiate("Things/Box", Vector3.Zero, Quaternion.Identity));
        Assert.NotSame(box, second);
    }

    [Fact]
    public void Loading_an_unknown_scene_is_logged_and_changes_nothing()
    {
        Device d = TestDevices.Make(catalog: TwoScenes(new()));
        d.LoadFirstScene(0);
        // The catalog has only 0 and 1. The request is logged as an error and the start scene
        // stays active.
        d.Run(() => SceneManager.LoadScene(9));
        d.Step(0.02f);
        Assert.Equal(0, d.Scenes.active.buildIndex);
        Assert.Equal(1, d.Log.ErrorCount);
    }
}
