/*
 * Checks the main menu's handling of the profile: asking for a name, making the user ID, showing
 * level and experience, and reporting a damaged profile file. AtMenu edits the stored keys before
 * the menu scene loads, because the menu reads them as it starts. Names are typed by setting the
 * field's text and calling ConfirmName, and the result is read from the profile, the labels and,
 * where it matters, the lobby. The lobby connects only once a valid name and an ID are stored, so
 * several tests wait for LobbyReady afterwards.
 */
namespace Gravemoths.Game.Tests.Frontend;

public sealed class MenuTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Skips the start-up scene and goes straight to the menu. Three steps let the scene load and
    /// the menu fill in its labels.
    /// </summary>
    private TestPlayer AtMenu(Action<ProfileStore> profile)
    {
        TestPlayer p = world.AddPlayer("Ann", atMenu: false);
        profile(p.Device.Profile);
        p.Device.LoadFirstScene(GameContent.MenuScene);
        world.Step(3);
        return p;
    }

    private static Menu MenuOf(TestPlayer p) => p.Get(() => EngineObject.FindObjectOfType<Menu>()!);

    [Fact]
    public void On_first_launch_the_name_panel_takes_the_pointer_over_the_connecting_cover()
    {
        TestPlayer p = AtMenu(s => s.DeleteKey(ProfileKeys.Username));
        Assert.True(p.Lobby!.OfflineButton!.activeSelf); // still waiting for a name
        GameObject? hit = EventSystem.For(p.Device).Raycast(new Vector2(640f, 460f)); // the Play button
        Assert.NotNull(hit);
        // The ray is aimed at Play but must land on Confirm, which shows that the name panel lies
        // on top. Otherwise a new player could not click past the cover.
        Assert.Equal("Confirm", hit!.GetComponentInParent<Button>()?.name);
        EventSystem.For(p.Device).Click(new Vector2(640f, 340f)); // into the name field
        Assert.True(p.Get(() => MenuOf(p).NameIF!.isFocused));
    }

    [Fact]
    public void First_launch_asks_a_name_then_makes_an_id_that_the_lobby_presents()
    {
        TestPlayer p = AtMenu(s => { s.DeleteKey(ProfileKeys.Username); s.DeleteKey(ProfileKeys.UserID); });
        Menu menu = MenuOf(p);
        Assert.True(menu.SetUpPlayerUI!.activeSelf);
        Assert.False(p.Get(() => p.Lobby!.Connected)); // nothing is bound on the server before the ID exists

        // The field is unfocused first, so the focus found below can only come from ConfirmName.
        // An empty name is refused without a hint and without storing anything.
        p.Do(() => { menu.NameIF!.DeactivateInputField(); menu.NameIF!.text = ""; menu.ConfirmName(); });
        Assert.True(menu.SetUpPlayerUI.activeSelf);
        Assert.False(p.Device.Profile.HasKey(ProfileKeys.Username));
        Assert.False(p.Device.Profile.HasKey(ProfileKeys.UserID));
        Assert.Equal("", menu.NameHint!.text);
        Assert.True(p.Get(() => menu.NameIF!.isFocused), "the field takes the typing again after Play with no name");

        // The spaces are trimmed before the name is stored, so "  Ann " becomes "Ann".
        p.Do(() => { menu.NameIF!.text = "  Ann "; menu.ConfirmName(); });
        Assert.False(menu.SetUpPlayerUI.activeSelf);
        Assert.Equal("Ann", p.Device.Profile.GetString(ProfileKeys.Username));
        string id = p.Device.Profile.GetString(ProfileKeys.UserID);
        // Sixteen bytes in Base64 give 22 characters once the two "=" are dropped. Each "+"
        // removed makes the ID one shorter, so the length is a range.
        Assert.Matches("^[A-Za-z0-9/]{16,22}$", id);
        Assert.Equal(id, menu.ID);
        Assert.Equal("User ID (hide from strangers)\n" + id, menu.IDText!.text);
        // The bar's limit is the level times 16, so level 1 with no experience reads 0/16.
        Assert.Equal("Level 1 | 0/16 XP", menu.LevelText!.text);
        Assert.Equal("Ann", menu.NameText!.text);

        world.RunUntil(() => p.LobbyReady, 30, "lobby ready");
        Assert.Equal(id, p.UserId);
        // The nickname carries the level in front of the stored name, and the lobby takes both
        // from the profile.
        Assert.Equal("[LV1]Ann", p.Nick);
    }

    [Fact]
    public void Generated_ids_hold_no_padding_or_plus_and_are_22_long_unless_a_plus_went()
    {
        // 300 samples make it practically certain that both lengths turn up, those with a "+"
        // removed and those without.
        var ids = Enumerable.Range(0, 300).Select(_ => UserId.New()).ToList();
        Assert.All(ids, id => Assert.Matches("^[A-Za-z0-9/]+$", id));
        Assert.All(ids, id => Assert.InRange(id.Length, 12, 22));
        Assert.Contains(ids, id => id.Length == 22);
        Assert.Contains(ids, id => id.Length < 22); // about one in three GUIDs has a "+"
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    /// <summary>
    /// Null means refused. One letter is too short and 17 are too many. Markup, the control
    /// character, the direction override, the zero-width space, the emoji and the two Chinese
    /// characters are refused too, while the accented letter, the digits and the hyphen pass.
    /// Blanks alone leave nothing after trimming.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Bob\t", "Bob")]
    [InlineData("Zoë-99", "Zoë-99")]
    [InlineData("A", null)]
    [InlineData("Seventeen_letters", null)]
    [InlineData("<color=red>X", null)]
    [InlineData("Ann\u0007", null)]
    [InlineData("An\u202Ene", null)]
    [InlineData("Ann\u200B", null)]
    [InlineData("Ann\U0001F600", null)]
    [InlineData("\u674E\u96F7", null)]
    [InlineData("   ", null)]
    public void Names_are_trimmed_and_bounded_without_markup(string typed, string? stored) =>
        Assert.Equal(stored, PlayerName.Clean(typed));

    [Fact]
    public void A_refused_name_says_why_and_stores_nothing()
    {
        TestPlayer p = AtMenu(s => { s.DeleteKey(ProfileKeys.Username); s.DeleteKey(ProfileKeys.UserID); });
        Menu menu = MenuOf(p);
        p.Do(() => { menu.NameIF!.text = "<b>x</b>"; menu.ConfirmName(); });
        Assert.True(menu.SetUpPlayerUI!.activeSelf);
        Assert.Equal(PlayerName.Rule, menu.NameHint!.text);
        Assert.False(p.Device.Profile.HasKey(ProfileKeys.Username));

        p.Do(() => { menu.NameIF!.text = "Ann\U0001F600"; menu.ConfirmName(); });
        Assert.Contains("emoji", menu.NameHint!.text);
        // No ConfirmName here: the hint follows the typing. It stays while the text still breaks
        // the rule and clears as soon as the name is valid.
        p.Do(() => menu.NameIF!.text = "A");
        Assert.NotEqual("", menu.NameHint!.text);
        p.Do(() => menu.NameIF!.text = "Ann");
        Assert.Equal("", menu.NameHint!.text);
    }

    [Fact]
    public void A_stored_id_of_0_is_replaced_at_the_next_start_and_the_name_stays()
    {
        // A stored "0" counts as having no ID, so a new one is made at start-up without asking for
        // the name again.
        TestPlayer p = AtMenu(s => s.SetString(ProfileKeys.UserID, "0"));
        string id = p.Device.Profile.GetString(ProfileKeys.UserID);
        Assert.NotEqual("0", id);
        Assert.Matches("^[A-Za-z0-9/]{12,22}$", id);
        Assert.Equal("Ann", p.Device.Profile.GetString(ProfileKeys.Username));
        Assert.False(MenuOf(p).SetUpPlayerUI!.activeSelf);
        world.RunUntil(() => p.LobbyReady, 30, "lobby ready");
        Assert.Equal(id, p.UserId);
    }

    [Fact]
    public void An_id_without_a_name_shows_missing_name_asks_one_and_keeps_the_id()
    {
        TestPlayer p = AtMenu(s => s.DeleteKey(ProfileKeys.Username));
        Menu menu = MenuOf(p);
        Assert.Equal("Missing Name", menu.NameText!.text);
        Assert.True(menu.SetUpPlayerUI!.activeSelf);
        p.Do(() => { menu.NameIF!.text = "Cat"; menu.ConfirmName(); });
        // ConfirmName makes an ID only when none is stored. A new one here would cut the player
        // off from what is kept under the old ID.
        Assert.Equal("user-ann", p.Device.Profile.GetString(ProfileKeys.UserID));
        Assert.Equal("Cat", menu.NameText.text);
    }

    [Fact]
    public void A_stored_name_that_breaks_the_rule_is_asked_again_before_the_lobby_uses_it()
    {
        TestPlayer p = AtMenu(s => s.SetString(ProfileKeys.Username, "<size=90>Eve"));
        Menu menu = MenuOf(p);
        Assert.True(menu.SetUpPlayerUI!.activeSelf);
        // Gives the lobby time to connect if it were going to, so the check after it means
        // something.
        world.RunSeconds(2f);
        Assert.False(p.LobbyReady);
        p.Do(() => { menu.NameIF!.text = "Eve"; menu.ConfirmName(); });
        Assert.Equal("user-ann", p.Device.Profile.GetString(ProfileKeys.UserID));
        world.RunUntil(() => p.LobbyReady, 30, "lobby ready");
        Assert.Equal("[LV1]Eve", p.Nick);
    }

    /// <summary>
    /// The limit is level times 16. Level 3 gives 48, and 20.4 shows as 20; level 2 gives 32, so 50
    /// is capped to 32; 7.5 rounds up to 8.
    /// </summary>
    [Theory]
    [InlineData(3, 20.4f, "Level 3 | 20/48 XP")]
    [InlineData(2, 50f, "Level 2 | 32/32 XP")]
    [InlineData(1, 7.5f, "Level 1 | 8/16 XP")]
    public void The_level_line_reads_the_bar_as_it_holds_the_experience(int level, float xp, string line)
    {
        TestPlayer p = AtMenu(s => { s.SetInt(ProfileKeys.UserLevel, level); s.SetFloat(ProfileKeys.Experience, xp); });
        Menu menu = MenuOf(p);
        Assert.Equal(line, menu.LevelText!.text);
        Assert.Equal(level * 16f, menu.LevelSlider!.maxValue);
        // The slider keeps the unrounded amount, such as 7.5, and only the text is rounded.
        Assert.Equal(Math.Min(xp, level * 16f), menu.LevelSlider.value);
    }

    [Fact]
    public void A_profile_with_a_key_written_twice_is_set_aside_and_the_menu_says_so_once()
    {
        // A directory of its own for each run keeps the search for set-aside files from finding
        // those of another test.
        string dir = Path.Combine(Path.GetTempPath(), "gm-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The same key with two values leaves no way to tell which level is right, so the file
            // is treated as corrupt rather than one value being picked.
            File.WriteAllText(Path.Combine(dir, ProfileStore.FileName),
                "{\"UserLevel\": {\"type\": \"int\", \"value\": 3}, \"UserLevel\": {\"type\": \"int\", \"value\": 4}}");
            TestPlayer p = world.AddPlayer("Ann", profileDirectory: dir);
            world.Step(3);
            ProfileNotice notice = p.Get(() => EngineObject.FindObjectsOfType<ProfileNotice>().Single());
            Assert.True(notice.Banner.activeSelf);
            Assert.Contains("set aside as profile.json.corrupt-", notice.Line.text);
            // The damaged file is kept under a new name, not deleted, and there is just one copy.
            Assert.Single(Directory.GetFiles(dir, ProfileStore.FileName + ".corrupt-*"));

            p.Do(notice.Dismiss);
            // Loads the menu afresh, which would bring the banner back if the notice were not
            // marked as told.
            p.Do(() => p.Device.Scenes.LoadScene(GameContent.MenuScene));
            world.Step(3);
            Assert.Empty(p.Get(() => EngineObject.FindObjectsOfType<ProfileNotice>())); // hidden: told once
        }
        finally { Directory.Delete(dir, true); }
    }
}
