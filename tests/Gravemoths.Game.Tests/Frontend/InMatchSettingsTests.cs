/*
 * Covers settings changed around a match: key rebinding from the pause menu, the graphics
 * preferences, full screen, and which panels may be open together. Keys are tapped on the
 * simulated device and need a step or two before the game reacts to them. State is then read on
 * the player's own device through p.Get, because preferences and screen state belong to the
 * current device. The last test checks the key names shown in the settings panel.
 */
namespace Gravemoths.Game.Tests.Frontend;

public sealed class InMatchSettingsTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Finds only an active PauseMenu component and throws if there is not exactly one.
    /// </summary>
    private static PauseMenu Pause(TestPlayer p) => p.Get(() => EngineObject.FindObjectsOfType<PauseMenu>().Single());

    [Fact]
    public void A_letter_rebinds_in_a_match_escape_cancels_only_the_wait_and_back_returns_to_the_pause_menu()
    {
        TestPlayer ann = world.StartMatch(2)[0];
        PauseMenu pause = Pause(ann);
        ann.Device.Input.TapKey(KeyCode.Escape);
        world.Step(2);
        Assert.True(ann.Get(() => pause.Panel.activeSelf));
        // The pause panel is hidden as the settings open, so Back has to show it again, which the
        // end of the test checks.
        ann.Do(() => { pause.Panel.SetActive(false); pause.Settings.Open(); });
        world.Step();

        // The pause screen suspends the game's keys; the new key still reaches the rebinding.
        ann.Do(() => pause.Settings.WaitForKey(KeyCode.E));
        ann.Device.Input.TapKey(KeyCode.G);
        world.Step(2);
        Assert.Equal(KeyCode.G, ann.Get(() => PlayerPreferences.Current.PhysicalKeyFor(KeyCode.E)));
        // Rebinding must not lift the suspension, or the player would move about behind the open
        // menu.
        Assert.True(ann.Get(() => ann.Device.Input.suspended));

        ann.Do(() => pause.Settings.WaitForKey(KeyCode.R));
        ann.Device.Input.TapKey(KeyCode.Escape);
        world.Step(2);
        // Escape is not taken as the new key: R keeps its own binding.
        Assert.Equal(KeyCode.R, ann.Get(() => PlayerPreferences.Current.PhysicalKeyFor(KeyCode.R)));
        Assert.True(ann.Get(() => pause.Settings.IsOpen)); // Escape ended the wait, not the screen

        ann.Do(() => pause.Settings.Back());
        world.Step();
        Assert.False(ann.Get(() => pause.Settings.IsOpen));
        Assert.True(ann.Get(() => pause.Panel.activeSelf));
    }

    [Fact]
    public void The_graphics_page_stores_quality_brightness_and_window_size_and_applies_them()
    {
        TestPlayer ann = world.AddPlayer("Ann");
        world.Step(2);
        ann.Do(() =>
        {
            PlayerPreferences p = PlayerPreferences.Current;
            p.GraphicsQuality = QualitySettings.High;
            // Far above the range on purpose: Clamped has to bring it down to MaxBrightness before
            // Apply uses it.
            p.Brightness = 9f;
            p.WindowSize = "1600x900";
            p.Clamped().Apply();
        });
        ann.Do(() =>
        {
            Assert.Equal(QualitySettings.High, QualitySettings.current.level);
            Assert.Equal(PlayerPreferences.MaxBrightness, QualitySettings.current.brightness);
            ScreenState s = ScreenState.For(Device.Current);
            // The text "1600x900" is split into width and height and passed on as a request to the
            // window.
            Assert.Equal((1600, 900), (s.requestedWidth, s.requestedHeight));
        });
        // A size out of bounds gives null instead of a clamped size.
        Assert.Null(PlayerPreferences.ParseWindowSize("99999x3"));
    }

    [Fact]
    public void Full_screen_chosen_with_F11_or_the_flag_stays_through_a_match_and_the_toggle_shows_and_sets_it()
    {
        TestPlayer ann = world.AddPlayer("Ann");
        world.Step(2);
        // As F11 or --fullscreen leave it: the window full screen, the stored preference not.
        ann.Do(() => Screen.fullScreen = true);
        Assert.False(ann.Get(() => PlayerPreferences.Current.Fullscreen));
        // Joining a match loads a new scene. If that load applied the stored preference, which is
        // still false, the window would drop out of full screen.
        world.JoinMatch();
        Assert.True(ann.Get(() => Screen.fullScreen));
        SettingsPanel settings = ann.Get(() => EngineObject.FindObjectsOfType<PauseMenu>().Single().Settings);
        ann.Do(() => settings.Open());
        // The true argument includes inactive children, so the button is found even on a settings
        // page that is not showing.
        Button toggle = ann.Get(() => settings.GetComponentsInChildren<Button>(true).Single(b => b.name == "Fullscreen Toggle"));
        Assert.Equal("On", ann.Get(() => toggle.GetComponentInChildren<Text>(true)!.text));
        // The toggle flips what the window really is, not the stored value. Flipping the stored
        // false would give true and leave the label at "On".
        ann.Do(() => toggle.onClick.Invoke());
        world.Step();
        Assert.Equal("Off", ann.Get(() => toggle.GetComponentInChildren<Text>(true)!.text));
        Assert.False(ann.Get(() => Screen.fullScreen));
        Assert.False(ann.Get(() => PlayerPreferences.Current.Fullscreen));
    }

    [Fact]
    public void The_shop_and_the_pause_menu_never_show_together_and_the_scoreboard_stays_off_the_shop()
    {
        var ps = world.StartMatch(2);
        TestPlayer ann = ps[0];
        // Puts the match in a phase where the shop can be opened, with 60 seconds on its clock so
        // that it does not run out during the test.
        ps.SetPhase(1, 2, 60f);
        world.Step(2);
        PauseMenu pause = Pause(ann);
        bool Shop() => ann.Get(() => PointShop.PS!.IsOpen);
        void Tap(KeyCode key) { ann.Device.Input.TapKey(key); world.Step(2); }

        Tap(KeyCode.F2);
        Assert.True(Shop());
        // Tab is held down rather than tapped, because the scoreboard is checked while the key is
        // still pressed.
        ann.Device.Input.SetKey(KeyCode.Tab, true);
        world.Step(2);
        Assert.False(ann.Get(() => EngineObject.FindObjectOfType<Scoreboard>()!.Panel.activeSelf), "the scoreboard over the shop");
        ann.Device.Input.SetKey(KeyCode.Tab, false);
        // Escape closes the shop rather than opening the pause menu over it.
        Tap(KeyCode.Escape);
        // One Escape closes one panel. The shop takes the first, and only a second Escape opens
        // the pause menu.
        Assert.False(Shop());
        Assert.False(ann.Get(() => pause.IsOpen));
        // Paused, F2 opens no shop underneath.
        Tap(KeyCode.Escape);
        Assert.True(ann.Get(() => pause.IsOpen));
        Tap(KeyCode.F2);
        Assert.False(Shop());
    }

    /// <summary>
    /// Covers modifiers, split words, digits and mouse buttons, whose enum names would read badly,
    /// and F2 and E, which stay as they are.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.LeftControl, "Left Ctrl")]
    [InlineData(KeyCode.LeftAlt, "Left Alt")]
    [InlineData(KeyCode.PageUp, "Page Up")]
    [InlineData(KeyCode.Alpha1, "1")]
    [InlineData(KeyCode.Mouse1, "Right mouse")]
    [InlineData(KeyCode.F2, "F2")]
    [InlineData(KeyCode.E, "E")]
    public void Keys_are_named_as_a_player_reads_them(KeyCode key, string shown) => Assert.Equal(shown, SettingsPanel.KeyLabel(key));
}
