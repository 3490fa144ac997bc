/*
 * Checks which widget receives a pointer when several overlap, are filtered, disabled or inactive,
 * and how presses become clicks or key state. Buttons append their name to a shared list when
 * clicked, so one comparison verifies both who was clicked and in what order. Widgets are created
 * and changed inside Run, while the pointer is driven from outside through the device's
 * EventSystem.
 */
namespace Gravemoths.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// Creates one canvas and lets the caller fill it. The returned list is the same one handed to
    /// build, so it goes on filling as the test clicks.
    /// </summary>
    private static (Device d, List<string> clicks) Setup(Action<Transform, List<string>> build, int sortA = 0)
    {
        Device d = UiFixtures.Device();
        var clicks = new List<string>();
        d.Run(() =>
        {
            Canvas c = UIFactory.CreateCanvas("c", sortA);
            build(c.transform, clicks);
        });
        return (d, clicks);
    }

    private static Button ButtonAt(Transform parent, string name, List<string> clicks, Vector2 pos, Vector2 size) =>
        UIFactory.CreateButton(parent, name, name, UIFactory.TopLeft, pos, size, () => clicks.Add(name));

    [Fact]
    public void A_press_goes_to_the_topmost_of_overlapping_widgets()
    {
        (Device d, List<string> clicks) = Setup((root, clicks) =>
        {
            ButtonAt(root, "under", clicks, new Vector2(100, 100), new Vector2(200, 100));
            // Created later, so it lies on top. The two share x 150 to 300 and y 120 to 200, which
            // holds (200, 150) but not (120, 110).
            ButtonAt(root, "over", clicks, new Vector2(150, 120), new Vector2(200, 100));
        });
        EventSystem es = EventSystem.For(d);
        es.Click(new Vector2(200, 150));  // both
        es.Click(new Vector2(120, 110));  // only the one below
        es.Click(new Vector2(600, 600));  // neither
        Assert.Equal(["over", "under"], clicks);
    }

    [Fact]
    public void Canvases_stack_by_sorting_order_whatever_their_creation_order()
    {
        Device d = UiFixtures.Device();
        var clicks = new List<string>();
        d.Run(() =>
        {
            // The canvas with the higher order is created first, so stacking by creation alone
            // would give the click to the other one.
            Canvas high = UIFactory.CreateCanvas("high", 10);
            Canvas low = UIFactory.CreateCanvas("low", 0);
            ButtonAt(high.transform, "high", clicks, new Vector2(0, 0), new Vector2(100, 100));
            ButtonAt(low.transform, "low", clicks, new Vector2(0, 0), new Vector2(100, 100));
        });
        EventSystem.For(d).Click(new Vector2(50, 50));
        Assert.Equal(["high"], clicks);
    }

    [Fact]
    public void A_refusing_hit_filter_lets_the_pointer_through_to_what_lies_below()
    {
        (Device d, List<string> clicks) = Setup((root, clicks) =>
        {
            ButtonAt(root, "under", clicks, new Vector2(100, 100), new Vector2(200, 100));
            // Both buttons cover the same rectangle, so only the filter can send the click to the
            // lower one.
            ButtonAt(root, "over", clicks, new Vector2(100, 100), new Vector2(200, 100)).gameObject.AddComponent<UiFixtures.RefuseAll>();
        });
        EventSystem.For(d).Click(new Vector2(150, 150));
        Assert.Equal(["under"], clicks);
    }

    [Fact]
    public void A_widget_under_an_inactive_parent_takes_no_touch_and_a_filter_on_a_parent_counts_for_its_children()
    {
        // Kept outside the lambda so that the test can reach the button's parent after the layout
        // is built.
        Button? inner = null;
        (Device d, List<string> clicks) = Setup((root, clicks) =>
        {
            ButtonAt(root, "under", clicks, new Vector2(100, 100), new Vector2(200, 100));
            GameObject group = UIFactory.CreateGroup(root, "group");
            // The filter sits on the group, not on the button, so a hit on the button must also
            // consult its ancestors.
            group.AddComponent<UiFixtures.RefuseAll>();
            inner = ButtonAt(group.transform, "inner", clicks, new Vector2(100, 100), new Vector2(200, 100));
        });
        EventSystem es = EventSystem.For(d);
        es.Click(new Vector2(150, 150));
        Assert.Equal(["under"], clicks);
        // With the filter disabled the inner button is on top again and takes the second click.
        d.Run(() => inner!.transform.parent!.gameObject.GetComponent<UiFixtures.RefuseAll>()!.enabled = false);
        es.Click(new Vector2(150, 150));
        d.Run(() => inner!.transform.parent!.gameObject.SetActive(false));
        es.Click(new Vector2(150, 150));
        // The list builds up over three clicks: filter on, filter off, then group inactive.
        Assert.Equal(["under", "inner", "under"], clicks);
    }

    [Fact]
    public void Labels_do_not_block_the_pointer_but_a_disabled_button_swallows_its_click()
    {
        Button? top = null;
        (Device d, List<string> clicks) = Setup((root, clicks) =>
        {
            ButtonAt(root, "under", clicks, new Vector2(100, 100), new Vector2(200, 100));
            // The label covers the button exactly and is created after it, so the click gets
            // through only because text is no pointer target.
            UIFactory.CreateText(root, "label", "over the button", UIFactory.TopLeft, new Vector2(100, 100), new Vector2(200, 100));
            top = ButtonAt(root, "top", clicks, new Vector2(400, 100), new Vector2(100, 100));
        });
        EventSystem es = EventSystem.For(d);
        es.Click(new Vector2(150, 150));
        d.Run(() => top!.interactable = false);
        es.Click(new Vector2(450, 150));
        Assert.Equal(["under"], clicks);
        // The raycast still finds a widget here, so the click was lost to the button's disabled
        // state and not to a miss.
        Assert.NotNull(es.Raycast(new Vector2(450, 150)));
    }

    [Fact]
    public void A_click_counts_only_when_released_over_the_pressed_widget_and_positions_scale_with_the_window()
    {
        Device d = UiFixtures.Device(1920, 1080);
        var clicks = new List<string>();
        d.Run(() => ButtonAt(UIFactory.CreateCanvas("c").transform, "b", clicks, new Vector2(100, 100), new Vector2(100, 50)));
        EventSystem es = EventSystem.For(d);
        es.Click(new Vector2(120, 120)); // reference (80, 80): outside
        es.PointerDown(EventSystem.MousePointerId, new Vector2(200, 180));
        // At scale 1.5 this is reference (600, 600), off the button, so the press that began on it
        // ends without a click.
        es.PointerUp(EventSystem.MousePointerId, new Vector2(900, 900));
        es.Click(new Vector2(200, 180)); // reference (133, 120): inside
        Assert.Equal(["b"], clicks);
    }

    [Fact]
    public void Two_pointers_press_two_widgets_at_once()
    {
        Device d = UiFixtures.Device();
        TouchButton? fire = null, jump = null;
        d.Run(() =>
        {
            Transform root = UIFactory.CreateCanvas("c").transform;
            // The buttons span x 0 to 100 and 200 to 300, so each pointer below lands on just one
            // of them.
            fire = UIFactory.CreateTouchButton(root, "fire", "FIRE", KeyCode.Mouse0, UIFactory.TopLeft, new Vector2(0, 0), 100);
            jump = UIFactory.CreateTouchButton(root, "jump", "JUMP", KeyCode.Space, UIFactory.TopLeft, new Vector2(200, 0), 100);
        });
        EventSystem es = EventSystem.For(d);
        es.PointerDown(1, new Vector2(50, 50));
        es.PointerDown(2, new Vector2(250, 50));
        // Key state is read after a step, once the frame has taken in the presses.
        d.Step(0.02f);
        Assert.True(d.Input.GetMouseButton(0));
        Assert.True(d.Input.GetKeyDown(KeyCode.Space));
        // Lifting pointer 1 must release only the button it pressed; Space stays held by pointer
        // 2.
        es.PointerUp(1, new Vector2(50, 50));
        d.Step(0.02f);
        Assert.False(d.Input.GetMouseButton(0));
        // The up signal belongs to the frame that takes in the release, so it is read straight
        // after that step.
        Assert.True(d.Input.GetMouseButtonUp(0));
        Assert.True(d.Input.GetKey(KeyCode.Space));
    }
}
