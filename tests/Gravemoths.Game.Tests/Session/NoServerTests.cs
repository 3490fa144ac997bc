/*
 * Checks what the menu tells a player who cannot reach a server or has just been dropped by one.
 * The first test lets a connection fail, follows the retry countdown and the buttons left usable,
 * then starts a server under the same name and retries. The second sets a drop reason by hand,
 * reloads the menu and waits for the connection that clears the message.
 */
using Gravemoths.Net.Server;

namespace Gravemoths.Game.Tests.Session;

public sealed class NoServerTests : IDisposable
{
    private readonly TestWorld world = new();
    /// <summary>
    /// Stays null unless a test starts its own server, hence the conditional Dispose.
    /// </summary>
    private RelayServer? late;
    public void Dispose()
    {
        world.Dispose();
        late?.Dispose();
    }

    private static string Cover(TestPlayer p) => p.Get(() => Lobby.lobby!.OfflineText!.text);

    [Fact]
    public void With_no_server_the_menu_says_so_counts_down_and_keeps_quit_and_settings_usable()
    {
        TestPlayer a = world.AddPlayer("Ann", serverAddress: "nowhere");
        world.RunUntil(() => Cover(a).StartsWith("No answer", StringComparison.Ordinal), 30, "the failure shown");
        Assert.Equal("No answer from 127.0.0.1:27015. Retrying in 5 s", Cover(a));
        // The text rounds the remaining time up: 5 - 2.05 leaves 2.95, shown as 3. The extra 0.05
        // keeps the check clear of the moment the number changes.
        world.RunSeconds(2.05f);
        Assert.Equal("No answer from 127.0.0.1:27015. Retrying in 3 s", Cover(a));
        Assert.True(a.Get(() => Lobby.lobby!.OfflineButton!.activeSelf));
        Assert.False(a.Get(() => Lobby.lobby!.FailText!.activeSelf)); // a connection never made has not been lost

        // Quit and Settings lie over the cover; the server buttons stay under it.
        EventSystem events = EventSystem.For(a.Device);
        Assert.Equal("QuitButton", a.Get(() => events.Raycast(new Vector2(90f, 672f))?.name));
        Assert.Equal("SettingsButton", a.Get(() => events.Raycast(new Vector2(1160f, 672f))?.name));
        Assert.Equal("OfflineButton", a.Get(() => events.Raycast(new Vector2(800f, 340f))?.name));

        // Retry tries at once, and once a server answers the menu is usable.
        late = new RelayServer(world.Network.CreateServer("nowhere"), world.Clock);
        // The world does not know this server, so it has to be polled before each step; otherwise
        // the retry would never be answered.
        world.Host.BeforeStep += _ => { late.SettleIdentityChecks(); late.Poll(); };
        a.Do(() => Lobby.lobby!.RetryNow());
        world.RunUntil(() => a.LobbyReady, 30, "connected on retry");
    }

    [Fact]
    public void The_fail_line_of_a_drop_goes_away_once_connected_again()
    {
        TestPlayer a = world.AddPlayer("Ann");
        world.RunUntil(() => a.LobbyReady, 20, "lobby ready");
        a.Service.DropReason = "the server shut down";
        a.Device.LoadFirstScene(GameContent.MenuScene);
        Assert.True(a.Get(() => Lobby.lobby!.FailText!.activeSelf));
        world.RunUntil(() => a.Lobby is { Connected: true }, 10, "connected again");
        Assert.False(a.Get(() => Lobby.lobby!.FailText!.activeSelf));
    }
}
