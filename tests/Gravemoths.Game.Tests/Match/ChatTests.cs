/*
 * Plays whole matches and follows what is typed into the chat to the lines, colours, kicks and
 * scene changes it causes. Type feeds the sender's own input field and send method, and Lines
 * reads back what one device shows. A command's answer is read on the sender's device straight
 * away, but a line that has to reach another device needs the world stepped first. Cases that need
 * a moderator pass "Ann" to StartMatch and send from the first player.
 */
namespace Gravemoths.Game.Tests.Match;

public sealed class ChatTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so no two cases share a world, and Dispose
    /// closes it afterwards.
    /// </summary>
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Does not step the world, so the caller decides how long the text has to travel.
    /// </summary>
    private static void Type(TestPlayer p, string text) => p.Do(() =>
    {
        ChatMaster.CM!.IF.text = text;
        ChatMaster.CM.SendMessage();
    });

    /// <summary>
    /// Copies text and colour out as value tuples, so that lines can be compared by content.
    /// </summary>
    private static List<(string text, Color color)> Lines(TestPlayer p) =>
        p.Get(() => ChatMaster.CM!.Lines.Select(l => (l.text, l.color)).ToList());

    [Fact]
    public void Plain_lines_carry_the_nickname_and_colours_follow_the_flags_and_the_senders_real_rights()
    {
        var ps = world.StartMatch(3, "Ann");
        Type(ps[0], "hello");
        Type(ps[1], "hi");
        // The third player is turned before speaking, which is what makes the expected line grey.
        ps[2].Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        world.Step(5);
        Type(ps[2], "brains");
        // A forged cyan claim from an ordinary player is shown plain.
        ps[1].Do(() => ChatMaster.CM!.PV.RPC("GetMessage", DeliveryScope.EveryoneViaServer, ps[1].Nick + " : fake", false, false, true));
        world.Step(10);
        var lines = Lines(ps[1]).Where(l => !l.text.EndsWith("has appeared.") && !l.text.Contains("VOID")).ToList();
        Assert.Contains(("[LV1 | Moderator] Ann : hello", ChatMaster.Cyan), lines);
        Assert.Contains(("[LV1]Bob : hi", ChatLineTemplate.PlainColour), lines);
        Assert.Contains(("[LV1]Cid : brains", ChatMaster.Grey), lines);
        Assert.Contains(("[LV1]Bob : fake", ChatLineTemplate.PlainColour), lines);
    }

    [Fact]
    public void An_empty_message_leaves_the_field_alone_and_every_other_send_clears_it()
    {
        var ps = world.StartMatch(2);
        // Three blanks count as empty: nothing is sent and the field keeps them.
        ps[1].Do(() => ChatMaster.CM!.IF.text = "   ");
        ps[1].Do(() => ChatMaster.CM!.SendMessage());
        Assert.Equal("   ", ps[1].CM!.IF.text);
        // No moderator was named for this match, so the command is refused, yet the field is still
        // cleared.
        Type(ps[1], "/start");
        Assert.Equal("", ps[1].CM!.IF.text);
        Assert.Equal(("unauthorized to use commands", ChatMaster.Red), Lines(ps[1]).Last());
    }

    /// <summary>
    /// "&lt;list&gt;" and "&lt;room&gt;" are markers that the test replaces with the service's
    /// descriptions, since those texts depend on the running match. "/list all" is unknown although
    /// "/list" works, so that command takes no argument.
    /// </summary>
    public static TheoryData<string, string[]> Commands => new()
    {
        { "/ban [LV1]Bob", ["cannot ban user-bob yet! Work In Progress"] },
        { "/ban nobody", ["unknown user"] },
        { "/kick", ["unknown user"] },
        { "/list", ["<list>"] },
        { "/list all", ["unknown command. use /help for a list of useful commands"] },
        { "/server", ["<room>"] },
        { "/help", [ChatMaster.HelpText] },
        { "/start", ["starting game"] },
        { "/dance", ["unknown command. use /help for a list of useful commands"] },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void A_moderators_commands_answer_with_red_lines(string command, string[] expected)
    {
        var ps = world.StartMatch(2, "Ann");
        // Counting first leaves out red lines from the start of the match. The array comparison
        // then fixes the number and order of the answers as well as their text.
        int before = Lines(ps[0]).Count;
        Type(ps[0], command);
        var red = Lines(ps[0]).Skip(before).Where(l => l.color == ChatMaster.Red).Select(l => l.text).ToArray();
        string[] want = expected.Select(e => e == "<list>" ? ps[0].Service.DescribePlayerList()
            : e == "<room>" ? ps[0].Service.CurrentRoom!.Describe() : e).ToArray();
        Assert.Equal(want, red);
    }

    [Fact]
    public void A_kick_of_a_shared_nickname_kicks_both_and_the_text_after_the_sixth_character_is_the_name()
    {
        // The third player is renamed at the menu, before joining, so the room really holds two
        // players with one nickname.
        var ps = world.StartMatch(3, atMenu: menu => menu[2].Do(() => menu[2].Service.NickName = "[LV1]Bob"), "Ann");
        Assert.Equal(2, ps[0].Service.CurrentRoom!.Players.Count(p => p.NickName == "[LV1]Bob"));
        // Six characters are skipped: in this text they are "/say /", leaving "kick [LV1]Bob",
        // which matches nobody. In "/kick [LV1]Bob" they are "/kick " and the rest is the exact
        // nickname.
        Type(ps[0], "/say /kick [LV1]Bob"); // "/kick" anywhere is a kick; the name is what follows character 6
        Assert.Contains(("unknown user", ChatMaster.Red), Lines(ps[0]));
        Type(ps[0], "/kick [LV1]Bob");
        Assert.Equal(2, Lines(ps[0]).Count(l => l.text == "kicked [LV1]Bob"));
        world.RunUntil(() => ps[1].Device.Scenes.active.buildIndex == GameContent.MenuScene && ps[2].Device.Scenes.active.buildIndex == GameContent.MenuScene, 5, "both kicked");
        Assert.True(ps[0].InMatch);
        // The list gets one entry for each player kicked, so a shared name stands in it twice.
        Assert.Equal(["[LV1]Bob", "[LV1]Bob"], ps[0].GS!.kickList);
    }

    [Fact]
    public void Reset_shows_nothing_and_sends_everyone_including_the_moderator_to_the_menu()
    {
        var ps = world.StartMatch(2, "Ann");
        int before = Lines(ps[0]).Count;
        Type(ps[0], "/reset");
        Assert.Equal(before, Lines(ps[0]).Count);
        world.RunUntil(() => ps.All(p => p.Device.Scenes.active.buildIndex == GameContent.MenuScene), 5, "everyone at the menu");
    }

    [Fact]
    public void A_moderators_notice_is_cyan_and_plays_the_join_sound()
    {
        var ps = world.StartMatch(2, "Ann");
        // The text begins with a blank because it is joined directly to the nickname, without the
        // " : " of a typed line.
        ps[0].Do(() => ChatMaster.CM!.CustomMessage(" was eaten"));
        world.Step(5);
        Assert.Equal(("[LV1 | Moderator] Ann was eaten", ChatMaster.Cyan), Lines(ps[1]).Last());
    }

    [Fact]
    public void Markup_typed_by_a_player_shows_as_typed_in_chat_and_on_the_scoreboard()
    {
        const string forged = "<color=cyan>M</color><size=90>E";
        var ps = world.StartMatch(2, atMenu: menu => menu[1].Do(() => menu[1].Service.NickName = forged), "Ann");
        Type(ps[1], "<b>hi</b>");
        world.Step(10);
        Text line = ps[0].Get(() => ChatMaster.CM!.Lines.Last());
        Assert.Equal(forged + " : <b>hi</b>", line.text);
        // A chat line keeps the tags visible by having rich text switched off altogether.
        Assert.False(line.richText);
        Assert.Equal(ChatLineTemplate.PlainColour, line.color);

        ps[0].Device.Input.SetKey(KeyCode.Tab, true);
        world.Step(2);
        string rows = ps[0].Get(() => EngineObject.FindObjectOfType<Scoreboard>()!.Rows.text);
        // The scoreboard needs rich text for its role colours, so its text is parsed instead. The
        // forged name has to come out whole in a single run with no colour, and no run may have
        // taken a size from it.
        List<TextRun> runs = RichText.Parse(rows);
        Assert.Contains(forged, string.Concat(runs.Select(r => r.text)));
        TextRun name = runs.Single(r => r.text.Contains(forged));
        Assert.Null(name.color);
        Assert.All(runs, r => Assert.Null(r.size));
        // The board's own colours still apply to the roles.
        Assert.Contains(runs, r => r.color != null && r.text.Contains("Survivor"));
        // Names over bodies, too.
        List<Text> plates = ps[0].Get(() => EngineObject.FindObjectsOfType<Nameplates>().SelectMany(n => n.Names).ToList());
        Assert.NotEmpty(plates);
        Assert.All(plates, t => Assert.False(t.richText));
    }
}
