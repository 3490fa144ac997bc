/*
 * Checks the bots that follow a person from room to room. Follow puts a BotFollower on a bot's
 * device, and the follower asks its PersonRoom function where the person is. One test plays three
 * rounds through menu, match and menu again, expecting the bots in Ann's room each time; the other
 * names a room that does not exist and expects the bot to stay out and create none.
 */
namespace Gravemoths.Game.Tests.Session;

public sealed class RoundAfterRoundTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    private void Follow(TestPlayer bot, TestPlayer person, float delay) => bot.Do(() =>
    {
        var go = new GameObject("Follower");
        // The follower has to outlive the change between menu and match scenes, or the bots would
        // follow Ann only once.
        EngineObject.DontDestroyOnLoad(go);
        BotFollower f = go.AddComponent<BotFollower>();
        f.Stem = "Farmhouse";
        f.Delay = delay;
        // Evaluated at each call, so the follower sees Ann's present room, and null while she is
        // between rooms.
        f.PersonRoom = () => person.Service.InRoom ? person.Service.CurrentRoom!.Name : null;
    });

    [Fact]
    public void Bots_follow_their_person_into_each_new_room_and_the_next_round_starts()
    {
        TestPlayer ann = world.AddPlayer("Ann");
        var bots = new[] { world.AddPlayer("Bot1"), world.AddPlayer("Bot2") };
        // Delays of 0.4 and 0.8 seconds keep the two bots from acting at the same moment.
        for (int i = 0; i < bots.Length; i++) Follow(bots[i], ann, 0.4f * (i + 1));
        var all = bots.Prepend(ann).ToList();
        var rooms = new List<string>();
        for (int round = 0; round < 3; round++)
        {
            world.RunUntil(() => ann.LobbyReady, 20, "Ann's lobby ready");
            ann.PressServer("Farmhouse");
            world.RunUntil(() => all.All(p => p.HasBody && p.GS!.GameStarted), 30, $"round {round + 1}: everyone in the match");
            string room = ann.Service.CurrentRoom!.Name;
            Assert.All(bots, b => Assert.Equal(room, b.Service.CurrentRoom!.Name));
            if (round == 0) Assert.All(bots, b => Assert.True(b.LogHas("Joined " + room), "the bot's log names the room it followed Ann into"));
            rooms.Add(room);
            // The survivors hold out; the end screens send everyone back to the menu.
            all.SetPhase(6, 6, 0.01f);
            world.RunUntil(() => all.All(p => p.Device.Scenes.active.buildIndex == GameContent.MenuScene), 50, "back at the menu");
        }
        Assert.Equal(3, rooms.Count);
    }

    [Fact]
    public void A_bot_never_creates_a_room_of_its_own_when_its_persons_room_is_gone()
    {
        TestPlayer ann = world.AddPlayer("Ann"), bot = world.AddPlayer("Bot1");
        string? target = "Farmhouse7";
        bot.Do(() =>
        {
            var go = new GameObject("Follower");
            EngineObject.DontDestroyOnLoad(go);
            BotFollower f = go.AddComponent<BotFollower>();
            f.Stem = "Farmhouse";
            f.PersonRoom = () => target;
        });
        world.RunSeconds(8f);
        Assert.False(bot.Service.InRoom);
        Assert.False(bot.Get(() => Lobby.lobby!.IsFollowing));
        Assert.Empty(world.Server.Rooms);
        // The lambda captured the variable and not its value, so from here on the follower is told
        // that its person has no room.
        target = null;
    }
}
