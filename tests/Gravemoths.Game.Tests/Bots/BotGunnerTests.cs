/*
 * Checks a survivor bot's shooting, reloading, healing and shopping against a player who has been
 * turned into a zombie. Pair builds the match with Ann as the zombie and Bob as the survivor, and
 * a test then sets positions, health, points or ammunition before attaching the driver to Bob.
 * Where the zombie stands decides what the bot is free to do: near and in view it shoots, far away
 * it tends to itself. Waits run on the world's time, and the bot's state is read on Bob's device.
 */
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Bots;

/// <summary>Survivor bots with guns, the medkit and the shop, on real devices over the room service.</summary>
public class BotGunnerTests
{
    private static readonly Vector3 Field = new(0f, 0.85f, -24f);

    /// <summary>
    /// Returns a live world that the caller must dispose, which the tests do with a using block. It
    /// comes back once Bob's own device shows Ann as a zombie, since a bot attached earlier could
    /// still take her for a survivor.
    /// </summary>
    private static (TestWorld world, TestPlayer zombie, TestPlayer bot) Pair()
    {
        var world = new TestWorld();
        List<TestPlayer> players = world.StartFight(2);
        var (ann, bob) = (players[0], players[1]);
        ann.Do(() => GameMaster.GM!.TakeDamage(100f));
        world.RunUntil(() => bob.Get(() => bob.CopyOf(ann).tag) == Tags.Zombie, 3f, "Ann turned");
        return (world, ann, bob);
    }

    /// <summary>
    /// Inactive objects are not asked for, so this finds the gun in hand and not one put away.
    /// </summary>
    private static Gun Held(TestPlayer p) => p.Get(() => RigidbodyFirstPersonController.controller!.Items!.GetComponentInChildren<Gun>()!);

    [Fact]
    public void A_survivor_bot_shoots_a_zombie_it_sees_after_a_moment_to_react()
    {
        var (world, ann, bob) = Pair();
        using (world)
        {
            // Ann stands about 12.4 m off, sqrt(9 + 144), out of machete reach, so the bot has to
            // use its gun.
            ann.Place(Field + new Vector3(3f, 0f, 12f), Field);
            bob.Place(Field, Field + new Vector3(0f, 0f, 1f));
            // With 5000 health Ann outlives the whole magazine, so the bot keeps a target until it
            // has to reload.
            ann.Do(() => GameMaster.GM!.Health = GameMaster.GM!.StartHealth = 5000f);
            world.RunSeconds(0.5f);
            Gun pistol = Held(bob);
            BotDriver bot = BotDriver.Attach(bob.Device, seed: 5);
            // The clock starts once the bot is attached, so the check below measures its reaction
            // and not the setup.
            float start = (float)world.Host.Elapsed;
            world.RunUntil(() => bob.Get(() => pistol.AmmoLeft) < pistol.ClipSize, 3f, "the bot fires");
            Assert.True(world.Host.Elapsed - start >= 0.25f, "a human moment passes before the first shot");
            Assert.Equal("[LV1]Ann", bob.Get(() => bot.Gunner.Target!.name));
            world.RunUntil(() => ann.GM!.Health < 5000f, 5f, "its rounds land on the zombie");
            // Not every round lands: the aim wanders.
            world.RunUntil(() => bob.Get(() => pistol.AmmoLeft) == 0 || bob.Get(() => pistol.Reloading), 6f, "the magazine runs dry");
            // The wait above also ends on an empty magazine; this one requires that a reload
            // follows.
            world.RunUntil(() => bob.Get(() => pistol.Reloading), 2f, "the bot reloads");
        }
    }

    [Fact]
    public void A_bot_with_nothing_in_sight_tops_up_a_low_magazine()
    {
        var (world, ann, bob) = Pair();
        using (world)
        {
            ann.Place(Field + new Vector3(40f, 0f, 40f), Field);
            bob.Place(Field, Field - new Vector3(0f, 0f, 1f));
            ann.Do(() => GameObject.Find(ann.Nick)!.SetActive(true));
            world.Step(3);
            Gun pistol = Held(bob);
            // Three rounds remain, so a bot that reloads only when empty would fail.
            bob.Do(() => pistol.AmmoLeft = 3);
            var bot = BotDriver.Attach(bob.Device, seed: 2);
            world.RunUntil(() => bob.Get(() => pistol.AmmoLeft) == pistol.ClipSize, 5f, "reloaded");
        }
    }

    [Fact]
    public void A_hurt_bot_heals_itself_with_the_medkit()
    {
        var (world, ann, bob) = Pair();
        using (world)
        {
            // About 85 m away, so no fight interrupts the healing.
            ann.Place(Field + new Vector3(60f, 0f, 60f), Field);
            bob.Place(Field, Field - new Vector3(0f, 0f, 1f));
            bob.Do(() => GameMaster.GM!.Health = 40f);
            BotDriver bot = BotDriver.Attach(bob.Device, seed: 4);
            world.RunUntil(() => bob.Get(() => bot.Gunner.State) == "heal", 3f, "the bot takes out its medkit");
            world.RunUntil(() => bob.GM!.Health >= 43f, 6f, "it heals itself");
            // Health could rise in other ways; the supplies left over tie the gain to the medkit.
            Assert.True(bob.GM!.MedicalSupplies <= 22);
        }
    }

    [Fact]
    public void A_bot_does_not_shop_with_a_zombie_close_by_even_one_it_cannot_see()
    {
        var (world, ann, bob) = Pair();
        using (world)
        {
            // Bob upstairs in the farmhouse, Ann a few metres off under the floor: out of sight, not out of reach.
            var upstairs = new Vector3(-27.2f, FarmhouseHouse.Upper + 0.85f, 9f);
            // Ann is about 2.4 m away across the floor plan but one storey lower, so distance and
            // sight give different answers.
            ann.Place(new Vector3(-25f, 0.85f, 10f), upstairs);
            bob.Place(upstairs, upstairs + Vector3.UnitX);
            world.Players.SetPhase(1, 2, 70f);
            // Enough points to shop with, so a lack of money cannot be what keeps the shop shut.
            bob.Do(() => GameMaster.GM!.Points = 200f);
            world.Step(20);
            BotDriver bot = BotDriver.Attach(bob.Device, seed: 6);
            // The panel is checked every five steps for about three seconds, so a shop opened for
            // a moment is likely to be noticed too.
            for (int i = 0; i < 30; i++)
            {
                world.Step(5);
                Assert.False(bob.Get(() => PointShop.PS!.Panel!.activeSelf), $"the shop open with the zombie below after {i * 0.1f:0.0} s");
            }
            // With no target, the bot has not seen Ann, so it is her nearness that kept it from
            // shopping.
            Assert.Null(bob.Get(() => bot.Gunner.Target));

            // Only the zombie's position changes, and the same bot with the same points now shops.
            ann.Place(Field + new Vector3(60f, 0f, 60f), Field);
            world.RunUntil(() => bob.Get(() => PointShop.PS!.Panel!.activeSelf), 3f, "the bot shops once the zombie is gone");
        }
    }

    [Fact]
    public void A_bot_whose_rifle_ran_dry_buys_rounds_for_the_rifle()
    {
        var (world, ann, bob) = Pair();
        using (world)
        {
            ann.Place(Field + new Vector3(60f, 0f, 60f), Field);
            world.Players.SetPhase(1, 2, 70f);
            bob.Do(() =>
            {
                GameMaster gm = GameMaster.GM!;
                // The points match the price exactly, so the purchase can go through. They are set
                // to 30 afterwards, which is what the bot has to spend on rounds.
                gm.Points = GunContent.Get(GunContent.AssaultRifle).Price;
                RigidbodyFirstPersonController.controller!.BuyWeapon(GunContent.Get(GunContent.AssaultRifle).Price, GunContent.AssaultRifle);
                // Magazine and reserve are both emptied; with rounds left in either, the rifle
                // would not have run dry.
                RigidbodyFirstPersonController.controller.Items!.transform.Find(GunContent.AssaultRifle)!.GetComponent<Gun>()!.AmmoLeft = 0;
                gm.AssaultRifleAmmo = 0;
                gm.Points = 30f;
            });
            // Read before the bot is attached, so that the last check sees only what it bought.
            int pistolRounds = bob.GM!.PistolAmmo;
            BotDriver bot = BotDriver.Attach(bob.Device, seed: 6);
            // The opening is awaited first, because the panel starts closed and the next wait
            // would otherwise pass at once.
            world.RunUntil(() => bob.Get(() => PointShop.PS!.Panel!.activeSelf), 3f, "the bot opens the shop");
            world.RunUntil(() => !bob.Get(() => PointShop.PS!.Panel!.activeSelf), 8f, "the bot closes it again");
            // Two offers of the rifle's rounds first; what is left after them buys pistol rounds.
            Assert.Equal(2 * GunContent.AmmoOffers.First(o => o.AmmoType == AmmoPools.AssaultRifle).Amount, bob.GM!.AssaultRifleAmmo);
            Assert.True(bob.GM!.PistolAmmo > pistolRounds);
        }
    }

    [Fact]
    public void A_bot_buys_a_gun_and_ammunition_between_waves_and_closes_the_shop()
    {
        var (world, ann, bob) = Pair();
        using (world)
        {
            ann.Place(Field + new Vector3(60f, 0f, 60f), Field);
            world.Players.SetPhase(1, 2, 70f);
            bob.Do(() => GameMaster.GM!.Points = 200f);
            int pool = bob.GM!.AssaultRifleAmmo;
            BotDriver bot = BotDriver.Attach(bob.Device, seed: 6);
            world.RunUntil(() => bob.Get(() => PointShop.PS!.Panel!.activeSelf), 3f, "the bot opens the shop");
            world.RunUntil(() => !bob.Get(() => PointShop.PS!.Panel!.activeSelf), 8f, "the bot closes it again");
            // Children are listed in order and a bought gun is added at the end, so the last name
            // is the newest gun.
            List<string> owned = bob.Get(() => RigidbodyFirstPersonController.controller!.Items!.transform.Cast<Transform>().Select(t => t.name).ToList());
            Assert.Equal(GunContent.AssaultRifle, owned.Last());
            // One pool above its figure is enough, as the test does not fix which rounds the bot
            // picks.
            Assert.True(bob.GM!.AssaultRifleAmmo > pool || bob.GM!.PistolAmmo > 64 || bob.GM!.SmgAmmo > 128 || bob.GM!.ShotgunAmmo > 32);
            // At least 160 of the 200 points must be spent, and the balance may not go below zero.
            Assert.InRange(bob.GM!.Points, 0f, 40f);
            // The phase is still one for shopping, so three more seconds would give the bot time
            // to open the panel again.
            world.RunSeconds(3f);
            Assert.False(bob.Get(() => PointShop.PS!.Panel!.activeSelf), "once a break is enough");
        }
    }
}
