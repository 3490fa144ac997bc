/*
 * Checks that a player who leaves a running match, master or not, can join it again from the menu
 * and gets a body.
 */
namespace Gravemoths.Game.Tests.Session;

public sealed class RejoinTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0)] // the master, who comes back as an ordinary client
    [InlineData(1)]
    public void A_player_back_at_the_menu_joins_the_running_room_again_and_gets_a_body(int who)
    {
        var ps = world.StartMatch(3);
        TestPlayer bob = ps[who];
        // The second pass leaves from a rejoined state, which shows that the first return left
        // nothing behind that blocks another.
        for (int round = 0; round < 2; round++)
        {
            bob.Do(() => RoomController.room!.Disconnect());
            world.RunUntil(() => bob.Device.Scenes.active.buildIndex == GameContent.MenuScene && bob.LobbyReady, 20, "Bob back at the menu");
            bob.PressServer("Farmhouse");
            world.RunUntil(() => bob.HasBody, 20, "Bob has a body again");
        }
    }
}
