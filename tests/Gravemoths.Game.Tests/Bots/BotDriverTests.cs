/*
 * Lets BotDriver steer one player in a running match and checks what happens to the players around
 * it. A test first arranges roles, ammunition and positions, then attaches the driver, and then
 * advances the world until a condition holds or its time limit passes. The bot's State and Target
 * are read on its own device, while health is read from the player who is hit.
 */
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Bots;

/// <summary>Bots play through the input model on real devices in one room.</summary>
public class BotDriverTests
{
    private static readonly Vector3 Field = new(0f, 0.85f, -24f);

    [Fact]
    public void A_zombie_bot_chases_the_nearest_survivor_and_claws_it_into_a_zombie()
    {
        using var world = new TestWorld();
        List<TestPlayer> players = world.StartFight(2);
        var (ann, bob) = (players[0], players[1]);
        // A hundred points of damage finishes Ann as a survivor and brings her back as a zombie.
        ann.Do(() => GameMaster.GM!.TakeDamage(100f));
        world.RunUntil(() => ann.IsZombie(), 3f, "Ann turned");
        players.SetPhase(1, 1, 165f);
        bob.Place(Field, Field + Vector3.UnitZ);
        ann.Place(Field + new Vector3(9f, 0f, -5f), Field + new Vector3(20f, 0f, -5f));
        world.Step(10);

        BotDriver bot = BotDriver.Attach(ann.Device);
        world.RunUntil(() => ann.Get(() => bot.State) is "chase" or "claw", 2f, "the bot picks its prey");
        Assert.Equal("[LV1]Bob", ann.Get(() => bot.Target!.name));
        // The second condition covers Bob turning before a drop in his health is noticed.
        world.RunUntil(() => bob.GM!.Health < 100f || bob.IsZombie(), 15f, "the bot reaches Bob and claws");
        world.RunUntil(() => bob.IsZombie(), 20f, "Bob turned by the bot");
        world.RunUntil(() => players.All(p => p.GS!.round == 7), 3f, "the horde won");
    }

    [Fact]
    public void A_survivor_bot_out_of_rounds_swings_at_a_zombie_in_reach()
    {
        using var world = new TestWorld();
        List<TestPlayer> players = world.StartFight(2);
        var (ann, bob) = (players[0], players[1]);
        bob.Do(() =>
        {
            // Passing true includes inactive guns, so the ones not in hand are emptied too. The
            // pistol's reserve goes as well, or the bot could reload instead of swinging.
            foreach (Gun g in RigidbodyFirstPersonController.controller!.Items!.GetComponentsInChildren<Gun>(true)) g.AmmoLeft = 0;
            GameMaster.GM!.PistolAmmo = 0;
        });
        ann.Do(() => GameMaster.GM!.TakeDamage(100f));
        // The wait looks at Ann's copy on Bob's device, because that is the world his bot will act
        // on.
        world.RunUntil(() => bob.Get(() => bob.CopyOf(ann).tag) == Tags.Zombie, 3f, "Ann turned");
        // Taken after the change to zombie, so that only damage dealt later counts as a hit.
        float health = ann.GM!.Health;
        ann.Place(Field, Field + Vector3.UnitZ);
        // About 1.25 m from Ann, near enough to swing without a chase.
        bob.Place(Field + new Vector3(1.1f, 0f, 0.6f), Field + new Vector3(3f, 0f, 3f));
        world.Step(10);

        BotDriver bot = BotDriver.Attach(bob.Device, seed: 3);
        world.RunUntil(() => ann.GM!.Health < health, 6f, "the bot's machete lands on Ann");
        Assert.Equal("swing", bob.Get(() => bot.State));
        Assert.True(bob.GM!.Points > 50f);
    }

    [Fact]
    public void A_bot_alone_wanders_and_looks_around()
    {
        using var world = new TestWorld();
        TestPlayer ann = world.AddPlayer("Ann");
        world.JoinMatch();
        ann.Place(Field, Field + Vector3.UnitZ);
        world.Step(5);
        BotDriver.Attach(ann.Device, seed: 11);
        Vector3 start = ann.Position();
        float yaw = ann.Get(() => ann.Body().transform.eulerAngles.Y);
        world.RunSeconds(3f);
        // This is the distance between start and end, so pacing on the spot does not pass.
        Assert.True(Vector3.Distance(start, ann.Position()) > 3f);
        Assert.NotEqual(yaw, ann.Get(() => ann.Body().transform.eulerAngles.Y), 1);
    }
}
