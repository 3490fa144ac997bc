/*
 * Builds sliders, an input field, a joystick, a touch button and a look area on a device, drives
 * them and checks the values and events they report. Widgets are created inside Device.Run, then
 * pointer events go through that device's EventSystem and text and keys through its Input. Slider
 * drags and focus changes are checked straight after the pointer event, while typed text and axes
 * are checked after a Device.Step, which lets the frame take them in.
 */
namespace Gravemoths.Engine.Tests.UI;

public class WidgetTests
{
    [Theory]
    [InlineData(0f, 100f, 50f, 50f)]
    [InlineData(0f, 100f, -5f, 0f)]
    [InlineData(0f, 100f, 250f, 100f)]
    [InlineData(10f, 20f, float.NaN, 10f)]
    [InlineData(100f, 0f, 50f, 50f)]   // reversed range still clamps between the two
    public void Slider_values_stay_within_the_range(float min, float max, float set, float expected)
    {
        Device d = UiFixtures.Device();
        d.Run(() =>
        {
            var s = new GameObject("s").AddComponent<Slider>();
            s.minValue = min;
            s.maxValue = max;
            // The value is set after both bounds, so it meets the final range. NaN compares false
            // with everything and would slip through a plain comparison clamp; here it must end at
            // the minimum, 10.
            s.value = set;
            Assert.Equal(expected, s.value);
        });
    }

    [Fact]
    public void Narrowing_a_slider_range_pulls_its_value_in_and_reports_the_change_once()
    {
        Device d = UiFixtures.Device();
        d.Run(() =>
        {
            var s = new GameObject("s").AddComponent<Slider>();
            s.maxValue = 100f;
            s.value = 80f;
            var seen = new List<float>();
            // Listening starts after the setup, so the changes made while preparing the slider are
            // not counted.
            s.onValueChanged.AddListener(seen.Add);
            s.maxValue = 50f;
            // Widening the range leaves the value at 50 and must raise no second event; the old 80
            // does not come back.
            s.maxValue = 60f;
            Assert.Equal(50f, s.value);
            Assert.Equal([50f], seen);
            Assert.Equal(50f / 60f, s.normalizedValue, 4);
        });
    }

    [Fact]
    public void An_interactable_slider_follows_a_drag_and_a_bar_ignores_it()
    {
        Device d = UiFixtures.Device();
        // The widgets are made inside Run but checked outside it, so they are kept in captured
        // locals.
        Slider? slider = null, bar = null;
        d.Run(() =>
        {
            Transform root = UIFactory.CreateCanvas("c").transform;
            slider = UIFactory.CreateSlider(root, "volume", UIFactory.TopLeft, new Vector2(100, 100), new Vector2(200, 20), 0f, 10f, 0f);
            bar = UIFactory.CreateBar(root, "health", UIFactory.TopLeft, new Vector2(100, 200), new Vector2(200, 20), Color.red, 0f, 10f, 5f);
        });
        EventSystem es = EventSystem.For(d);
        es.PointerDown(0, new Vector2(150, 110));
        es.PointerMove(0, new Vector2(250, 110));
        es.PointerUp(0, new Vector2(250, 110));
        // A bar that reacted would drop to 1 here, as x 120 is a tenth of the way along it.
        es.Click(new Vector2(120, 210));
        // The slider spans x 100 to 300, so releasing at 250 is (250 - 100) / 200 = 0.75 of the
        // range 0 to 10.
        Assert.Equal(7.5f, slider!.value, 3);
        Assert.Equal(5f, bar!.value);
    }

    /// <summary>
    /// Puts a 300 by 40 field in the top left corner, records what it submits and steps one frame
    /// before handing it over. The default limit of 0 does not cut the text: "hello world" goes
    /// through whole.
    /// </summary>
    private static (Device d, InputField field, List<string> submitted) Field(int limit = 0)
    {
        Device d = UiFixtures.Device();
        InputField? f = null;
        var submitted = new List<string>();
        d.Run(() =>
        {
            f = UIFactory.CreateInputField(UIFactory.CreateCanvas("c").transform, "chat", "Say something", UIFactory.TopLeft, new Vector2(0, 0), new Vector2(300, 40), limit);
            f.onSubmit.AddListener(submitted.Add);
        });
        d.Step(0.02f);
        return (d, f!, submitted);
    }

    [Fact]
    public void A_pressed_input_field_takes_typing_backspace_and_return()
    {
        (Device d, InputField f, List<string> submitted) = Field();
        d.Input.AddText("hello");
        d.Step(0.02f);
        Assert.Equal("", f.text); // not focused yet: typing goes nowhere
        EventSystem.For(d).Click(new Vector2(20, 20));
        Assert.True(f.isFocused);
        d.Input.AddText("helo");
        d.Step(0.02f);
        // The caret stands after "helo"; one step left puts it before the "o", where the missing
        // "l" goes in.
        d.Input.TapKey(KeyCode.LeftArrow);
        d.Step(0.02f);
        d.Input.AddText("l");
        d.Step(0.02f);
        Assert.Equal("hello", f.text);
        // End must act before Backspace within the same frame. From the old caret position
        // Backspace would remove an "l" and leave "helo".
        d.Input.TapKey(KeyCode.End);
        d.Input.TapKey(KeyCode.Backspace);
        d.Step(0.02f);
        Assert.Equal("hell", f.text);
        // A new line inside typed text submits like the Return key; it is not stored, and it ends
        // the focus.
        d.Input.AddText("o world\n");
        d.Step(0.02f);
        Assert.Equal(["hello world"], submitted);
        Assert.False(f.isFocused);
    }

    [Fact]
    public void Typed_backspaces_limits_and_an_empty_field_behave()
    {
        (Device d, InputField f, List<string> submitted) = Field(limit: 5);
        f.ActivateInputField();
        // Backspaces on an empty field do nothing, and letters past the limit of five are dropped.
        d.Input.AddText("\b\babcdefgh");
        d.Step(0.02f);
        Assert.Equal("abcde", f.text);
        // Backspaces take effect in typing order: "abcde" loses two to give "abc", grows to
        // "abcxy", loses the "y" and takes the "z". Counting letters first would hit the limit and
        // give another result.
        d.Input.AddText("\b\bxy\bz");
        d.Step(0.02f);
        Assert.Equal("abcxz", f.text);
        Assert.Equal(5, f.caretPosition);
        // The text is cleared from code while the caret stood at 5, so the Backspace that follows
        // must cope with an empty text. Return then submits the empty string rather than nothing.
        d.Run(() => f.text = "");
        d.Input.TapKey(KeyCode.Backspace);
        d.Input.TapKey(KeyCode.Return);
        d.Step(0.02f);
        Assert.Equal([""], submitted);
    }

    [Fact]
    public void Pressing_elsewhere_ends_the_edit()
    {
        (Device d, InputField f, _) = Field();
        var ended = new List<string>();
        f.onEndEdit.AddListener(ended.Add);
        EventSystem es = EventSystem.For(d);
        es.Click(new Vector2(20, 20));
        d.Input.AddText("abc");
        d.Step(0.02f);
        // This point lies outside the 300 by 40 field, so the press takes the focus away and ends
        // the edit with the text typed so far.
        es.Click(new Vector2(900, 600));
        Assert.False(f.isFocused);
        Assert.Equal(["abc"], ended);
        Assert.False(es.isTyping);
    }

    [Theory]
    [InlineData(100f, 0f, 1f, 0f)]     // right edge
    [InlineData(0f, -100f, 0f, 1f)]    // top edge: up the screen is forward
    [InlineData(-200f, 0f, -1f, 0f)]   // beyond the rim stays at full
    [InlineData(5f, 5f, 0f, 0f)]       // inside the dead zone
    [InlineData(50f, 50f, 0.5f, -0.5f)]
    public void The_joystick_sets_the_movement_axes_from_the_drag_and_returns_them_to_zero(float dx, float dy, float h, float v)
    {
        Device d = UiFixtures.Device();
        TouchJoystick? stick = null;
        d.Run(() => stick = UIFactory.CreateJoystick(UIFactory.CreateCanvas("c").transform, "move", UIFactory.TopLeft, new Vector2(100, 300), 200f));
        // A stick of size 200 placed at (100, 300) has its centre here and a reach of 100. A drag
        // of (50, 50) is half way on both axes, and the vertical one changes sign because screen y
        // grows downwards. A drag of (5, 5) is about 7 long and falls in the dead zone.
        var centre = new Vector2(200, 400);
        EventSystem es = EventSystem.For(d);
        es.PointerDown(3, centre);
        es.PointerMove(3, centre + new Vector2(dx, dy));
        d.Step(0.02f);
        Assert.Equal(h, d.Input.GetAxis("Horizontal"), 3);
        Assert.Equal(v, d.Input.GetAxis("Vertical"), 3);
        es.PointerUp(3, centre + new Vector2(dx, dy));
        // The axes are read after another step, so the release has reached the input by then.
        d.Step(0.02f);
        Assert.Equal(0f, d.Input.GetAxis("Horizontal"));
        Assert.Equal(0f, d.Input.GetAxis("Vertical"));
    }

    [Fact]
    public void Hiding_controls_while_held_lets_go_of_their_keys_and_axes()
    {
        Device d = UiFixtures.Device();
        GameObject? group = null;
        d.Run(() =>
        {
            Transform root = UIFactory.CreateCanvas("c").transform;
            group = UIFactory.CreateGroup(root, "SurvivorControls");
            UIFactory.CreateTouchButton(group.transform, "fire", "FIRE", KeyCode.Mouse0, UIFactory.TopLeft, Vector2.Zero, 100);
            UIFactory.CreateJoystick(group.transform, "move", UIFactory.TopLeft, new Vector2(0, 300), 200f);
        });
        EventSystem es = EventSystem.For(d);
        es.PointerDown(1, new Vector2(50, 50));
        // The stick's centre is at (100, 400), so this press is already 90 of 100 to the right and
        // needs no move to push the axis over 0.5.
        es.PointerDown(2, new Vector2(190, 400));
        d.Step(0.02f);
        Assert.True(d.Input.GetMouseButton(0));
        Assert.True(d.Input.GetAxis("Horizontal") > 0.5f);
        // No PointerUp is sent for either pointer. The controls must let go by themselves when
        // their parent is hidden, or the key and the axis would stay held.
        d.Run(() => group!.SetActive(false));
        d.Step(0.02f);
        Assert.False(d.Input.GetMouseButton(0));
        Assert.Equal(0f, d.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Dragging_the_look_area_turns_like_the_mouse()
    {
        Device d = UiFixtures.Device();
        d.Run(() => UIFactory.CreateLookArea(UIFactory.CreateCanvas("c").transform, "look", new Vector2(0.5f, 0), Vector2.One));
        EventSystem es = EventSystem.For(d);
        es.PointerDown(4, new Vector2(900, 300));
        es.PointerMove(4, new Vector2(930, 280));
        d.Step(0.02f);
        // The drag goes 30 right and 20 up, and the axes read a tenth of that. Upward is positive
        // although screen y falls.
        Assert.Equal(3f, d.Input.GetAxis("Mouse X"), 3);
        Assert.Equal(2f, d.Input.GetAxis("Mouse Y"), 3);
        // The pointer is still down but has not moved, so the turn must last one frame and not
        // repeat.
        d.Step(0.02f);
        Assert.Equal(0f, d.Input.GetAxis("Mouse X"));
    }
}
