/*
 * Checks that player preferences survive a save and a load, that bad files still load within
 * range, and that server buttons add up players from a JSON room list. xUnit builds a new instance
 * of the class for each test case, so each one works in its own temporary folder, which Dispose
 * deletes with its contents. Device.Run makes a device current around the code that needs one.
 */
namespace Gravemoths.Game.Tests.Frontend;

public sealed class PreferencesTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("gm-prefs-").FullName;
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Preferences_survive_a_restart_and_apply_to_bindings_and_volumes()
    {
        var device = new Device(new DeviceOptions { ProfileDirectory = dir });
        device.Run(() =>
        {
            var p = new PlayerPreferences { MouseSensitivity = 2.5f, InvertY = true, MusicVolume = 0.2f, Crosshair = "green" };
            p.Keys[KeyCode.Space] = KeyCode.F;
            p.Keys[KeyCode.W] = KeyCode.I;
            p.Save(dir);
        });
        PlayerPreferences loaded = PlayerPreferences.Load(dir);
        Assert.Equal(2.5f, loaded.MouseSensitivity);
        Assert.Equal(KeyCode.F, loaded.PhysicalKeyFor(KeyCode.Space));
        Assert.Equal(KeyCode.R, loaded.PhysicalKeyFor(KeyCode.R));
        // Passes when the profile has no path, when no file exists there, or when the file is
        // empty.
        Assert.Empty(device.Profile.FilePath is { } f && File.Exists(f) ? File.ReadAllText(f) : ""); // nothing in the game's profile keys

        // The key table the engine reads is one for the whole process, and tests that load a match set it
        // too: the table is checked as the preferences build it, the rest after applying them.
        KeyBindings saved = KeyBindings.current;
        try
        {
            device.Run(() => loaded.Apply());
            KeyBindings b = loaded.Bindings();
            Assert.Equal([KeyCode.F], b.KeysFor(KeyCode.Space));
            Assert.True(b.invertMouseY);
            Assert.Equal(1f, b.AxisValue(b.axes.Single(a => a.axis == InputState.Vertical), k => k == KeyCode.I));
            Assert.Equal(0.2f, AudioSettings.For(device).musicVolume);
        }
        finally { KeyBindings.current = saved; }
    }

    /// <summary>
    /// The first body is not JSON at all; the second parses, but 99 and 5 lie outside 0.1 to 5 and
    /// 50 to 110. Only the ranges are asserted, not which value inside them is chosen.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("{\"MouseSensitivity\": 99, \"Crosshair\": \"purple\", \"FieldOfView\": 5}")]
    public void A_broken_or_wild_preferences_file_gives_sane_values(string content)
    {
        File.WriteAllText(Path.Combine(dir, PlayerPreferences.FileName), content);
        PlayerPreferences p = PlayerPreferences.Load(dir);
        Assert.InRange(p.MouseSensitivity, 0.1f, 5f);
        Assert.InRange(p.FieldOfView, 50f, 110f);
        Assert.Contains(p.Crosshair, PlayerPreferences.CrosshairColours);
    }

    [Fact]
    public void Server_buttons_count_the_players_of_their_own_rooms_only()
    {
        var device = new Device(new DeviceOptions());
        var counts = device.Run(() => new GameObject("c").AddComponent<ServerCounts>());
        counts.Buttons.Add(("Farmhouse", "Farmhouse", null!));
        counts.Buttons.Add(("Mill", "Mill", null!));
        // A room belongs to a button when its name is the stem followed by digits: Farmhouse1 and
        // Farmhouse12 give 5 + 2 = 7, while FarmhouseX and its 9 players are left out. The entry
        // whose name is a number is skipped without spoiling the rest.
        var n = counts.Count("""[{"name":"Farmhouse1","playerCount":5},{"name":"Farmhouse12","playerCount":2},{"name":"FarmhouseX","playerCount":9},{"name":"Mill3","playerCount":1},{"name":7}]""");
        Assert.Equal(7, n["Farmhouse"]);
        Assert.Equal(1, n["Mill"]);
        Assert.Empty(counts.Count("not json"));
    }
}
