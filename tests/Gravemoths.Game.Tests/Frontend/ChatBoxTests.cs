/*
 * Checks the in-match chat box: its fading, its filter on lines sent by other players, its
 * scrolling and its line limit. Local lines go in through GetErrorMessage. Lines from the room are
 * sent as raw GetMessage calls from Bob's device, which lets a test send text that the input field
 * would not produce. The results are read on Ann's device after a few steps, since a room message
 * has to travel through the server first.
 */
namespace Gravemoths.Game.Tests.Frontend;

public sealed class ChatBoxTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Single also asserts that the scene holds exactly one ChatFade.
    /// </summary>
    private static float Alpha(TestPlayer p) => p.Get(() => EngineObject.FindObjectsOfType<ChatFade>().Single().Group.alpha);

    [Fact]
    public void The_box_fades_when_idle_and_comes_back_on_a_new_line()
    {
        TestPlayer ann = world.StartMatch(2)[0];
        world.RunSeconds(13f);
        Assert.True(Alpha(ann) < 0.05f);
        ann.Do(() => ChatMaster.CM!.GetErrorMessage("hello"));
        world.Step();
        Assert.Equal(1f, Alpha(ann));

        // A full box too: its number of lines no longer changes.
        ann.Do(() => { for (int i = 0; i < ChatMaster.MaxLines; i++) ChatMaster.CM!.GetErrorMessage("line " + i); });
        // The box is now at MaxLines, so the next line pushes an old one out and the count stays
        // the same. A fade that watched only the count would miss it and leave the box dark.
        world.RunSeconds(13f);
        Assert.True(Alpha(ann) < 0.05f);
        ann.Do(() => ChatMaster.CM!.GetErrorMessage("one more"));
        world.Step();
        Assert.Equal(1f, Alpha(ann));
    }

    [Fact]
    public void A_line_from_the_room_stays_one_line_and_speaks_only_for_its_sender()
    {
        var ps = world.StartMatch(2, "Ann");
        TestPlayer ann = ps[0], bob = ps[1];
        // The line break and the carriage return each come out as one space, so Bob cannot make a
        // second line that seems to be Ann's. That is why the expected text ends in a space.
        bob.Do(() => ChatMaster.CM!.PV.RPC("GetMessage", DeliveryScope.EveryoneViaServer, bob.Nick + " : hi\n[LV1]Ann : I quit\r", false, false, false));
        world.Step(5);
        Assert.Equal(bob.Nick + " : hi [LV1]Ann : I quit ", ann.ChatLines[^1]);
        // Four lines to be dropped: two that open with Ann's nickname, one whose name merely
        // begins with Bob's, and one that is a single character over MaxTyped. Ann's last line
        // must stay the earlier one.
        foreach (string forged in new[] { ann.Nick + " has appeared.", ann.Nick + " : I quit", bob.Nick + "by : a longer name that starts like Bob's",
                     bob.Nick + " : " + new string('W', ChatMaster.MaxTyped + 1) })
            bob.Do(() => ChatMaster.CM!.PV.RPC("GetMessage", DeliveryScope.EveryoneViaServer, forged, false, true, false));
        world.Step(5);
        Assert.Equal(bob.Nick + " : hi [LV1]Ann : I quit ", ann.ChatLines[^1]);
        Assert.Contains(ann.Device.Log.Lines, l => l.Contains("does not start with its nickname"));
        // The longest line the box lets Bob type still passes.
        bob.Do(() => ChatMaster.CM!.PV.RPC("GetMessage", DeliveryScope.EveryoneViaServer, bob.Nick + " : " + new string('W', ChatMaster.MaxTyped), false, false, false));
        world.Step(5);
        Assert.Equal(bob.Nick + " : " + new string('W', ChatMaster.MaxTyped), ann.ChatLines[^1]);
    }

    [Fact]
    public void While_the_field_is_open_page_up_and_the_wheel_scroll_back_and_closing_it_returns_to_the_newest()
    {
        TestPlayer ann = world.StartMatch(2)[0];
        ann.Do(() => { for (int i = 0; i < 40; i++) ChatMaster.CM!.GetErrorMessage("line " + i); });
        // Headless devices draw nothing: lay the canvases out as a frame's drawing would.
        void Layout() => ann.Do(() => UiTree.Build(Device.Current));
        world.Step(2);
        Layout();
        ScrollList list = ann.Get(() => EngineObject.FindObjectsOfType<ChatScroll>().Single().List);
        Assert.True(list.maxScroll > 200f);
        // Before any scrolling the list rests at its end, where scrollPosition equals maxScroll; a
        // smaller position means older lines.
        Assert.Equal(list.maxScroll, list.scrollPosition, 1);
        ann.Do(() => ChatMaster.CM!.IF.ActivateInputField());
        world.Step();
        ann.Device.Input.TapKey(KeyCode.PageUp);
        world.Step(2);
        Layout();
        // Kept so that the wheel is measured from where Page Up left off, not from the bottom.
        float afterPage = list.scrollPosition;
        Assert.True(afterPage < list.maxScroll - 100f);
        ann.Device.Input.AddAxisDelta(InputState.ScrollWheel, 0.1f); // one notch up
        world.Step(2);
        Layout();
        Assert.True(list.scrollPosition < afterPage);

        // Taking the focus away closes the field, and the list must return to the newest line by
        // itself.
        ann.Do(() => EventSystem.current.SetFocus(null));
        world.Step(2);
        Layout();
        Assert.Equal(list.maxScroll, list.scrollPosition, 1);
    }

    [Fact]
    public void Old_lines_go_once_the_box_holds_its_fill()
    {
        TestPlayer ann = world.StartMatch(2)[0];
        ann.Do(() => { for (int i = 0; i < ChatMaster.MaxLines + 20; i++) ChatMaster.CM!.GetErrorMessage("line " + i); });
        world.Step(2);
        Assert.Equal(ChatMaster.MaxLines, ann.ChatLines.Count);
        Assert.Equal("line " + (ChatMaster.MaxLines + 19), ann.ChatLines[^1]);
        Assert.Equal(ChatMaster.MaxLines, ann.Get(() => ChatMaster.CM!.Content.childCount));
    }
}
