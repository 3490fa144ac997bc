/*
 * Checks how a moderator document becomes a player's status and nickname. The document is read
 * again when the device connects or its menu is loaded, the user ID is looked up in it, and the
 * nickname is then built from level, status and saved name. Each test therefore sets the document
 * or the profile first, triggers a connection and waits for the nickname before reading Moderator.
 */
namespace Gravemoths.Game.Tests.Match;

public sealed class ModeratorTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Trimming removes carriage returns and outer spaces, but a space inside an ID stays and case
    /// counts, so the fourth and fifth documents do not match.
    /// </summary>
    [Theory]
    [InlineData("user-ann\r\nuser-bob\r\n", true)]
    [InlineData("other\nuser-ann\n", true)]
    [InlineData("  user-ann  ", true)]
    [InlineData("USER-ANN\n", false)]
    [InlineData("user-an n\n", false)]
    [InlineData("\n\n", false)]
    public void The_document_is_split_at_line_feeds_trimmed_and_compared_exactly(string document, bool moderator)
    {
        world.Moderators.Text = document;
        TestPlayer a = world.AddPlayer("Ann", level: 12);
        world.RunUntil(() => a.LobbyReady, 30, "lobby");
        Assert.Equal(moderator, a.Room!.Moderator);
        Assert.Equal(moderator ? "[LV12 | Moderator] Ann" : "[LV12]Ann", a.Nick);
        // Blank lines, including the one after the last line feed, must not become entries.
        Assert.DoesNotContain("", a.Room!.ModeratorIds);
    }

    [Fact]
    public void A_moderator_taken_off_the_document_is_no_moderator_after_the_next_connection()
    {
        world.Moderators.Text = "user-ann\n";
        TestPlayer a = world.AddPlayer("Ann");
        world.RunUntil(() => a.LobbyReady, 30, "lobby");
        Assert.True(a.Room!.Moderator);
        world.Moderators.Text = "other\n";
        // Changing the text alone does nothing to a connected player; dropping the connection
        // makes the device read the document again.
        a.Do(() => a.Service.Disconnect());
        world.RunUntil(() => a.LobbyReady && a.Nick == "[LV1]Ann", 30, "connected again as a plain player");
        Assert.False(a.Room!.Moderator);
        Assert.Equal(["other"], a.Room.ModeratorIds);
    }

    [Fact]
    public void An_unreachable_document_is_logged_and_the_plain_nickname_is_still_set()
    {
        TestPlayer a = world.AddPlayer("Ann");
        // AddPlayer has already been through the menu with the working setting, so the menu must
        // be loaded again for this one to be used.
        a.Device.GetService<GameSettings>()!.ModUrl = "http://127.0.0.1:1/moderators.txt";
        a.Device.LoadFirstScene(GameContent.MenuScene);
        world.RunUntil(() => a.LobbyReady, 30, "lobby");
        Assert.Contains(a.Device.Log.Lines, l => l.Contains("] Error at page: "));
        Assert.Equal("[LV1]Ann", a.Nick);
    }

    [Fact]
    public void Without_a_name_the_nickname_waits_until_the_name_is_saved()
    {
        // Keeping the device away from the menu lets the name be deleted before anything reads it.
        TestPlayer a = world.AddPlayer("Ann", atMenu: false);
        a.Device.Profile.DeleteKey(ProfileKeys.Username);
        a.Device.LoadFirstScene(GameContent.MenuScene);
        world.RunSeconds(2f);
        Assert.Equal("", a.Nick);
        Assert.True(a.Lobby!.OfflineButton!.activeSelf);
        a.Do(() =>
        {
            Menu menu = EngineObject.FindObjectOfType<Menu>()!;
            menu.NameIF!.text = "Zed";
            // ConfirmName takes the text from the input field, so the field is filled first.
            menu.ConfirmName();
        });
        world.RunUntil(() => a.LobbyReady, 5, "nickname set");
        Assert.Equal("[LV1]Zed", a.Nick);
    }
}
