/*
 * Drives the point shop through an offline match that Interval puts in the pause after wave 1,
 * with a chosen number of points. Tests open the panel with F2, invoke its buttons by name, and
 * then read the points, ammunition pools, carried items and started sounds. The order matters: a
 * button can be found only while the panel is open, and Purchase acts on the gun previewed last.
 * Later tests cover when F2 works and what closes the panel, and compare the guns on sale with the
 * items a body can obtain.
 */
using Gravemoths.Game.Tests.Combat;
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Shop;

/// <summary>The point shop over a real match: its panel, its buttons as a click calls them, the real pools and holders.</summary>
public class ShopTests
{
    /// <summary>A survivor in the interval after wave 1 with the given points.</summary>
    private static OfflineMatch Interval(out RigidbodyFirstPersonController body, float points = 500f)
    {
        var match = new OfflineMatch();
        body = match.SpawnBody();
        // Round 1 is over and round 2 is next. While the second number is ahead of the first the
        // shop may open; F2Cases lists the other combinations.
        match.Phase(1, 2);
        match.Do(() => match.GM.Points = points);
        match.Step();
        return match;
    }

    private static PointShop Shop(OfflineMatch m) => m.Get(() => PointShop.PS!);
    private static bool IsOpen(OfflineMatch m) => m.Get(() => PointShop.PS!.Panel!.activeSelf);

    private static void PressF2(OfflineMatch m)
    {
        // The tap is only read during a step, so the panel has not reacted until the next line has
        // run.
        m.Input.TapKey(KeyCode.F2);
        m.Step();
    }

    /// <summary>
    /// GameObject.Find sees active objects only, so the panel must be open first and the name must
    /// match exactly, as in "Ammo Pistol". Invoking onClick skips the pointer, so this does not
    /// show that a button can be reached by the mouse.
    /// </summary>
    private static void Click(OfflineMatch m, string button) => m.Do(() =>
        GameObject.Find(button)!.GetComponent<Button>()!.onClick.Invoke());

    /// <summary>The clips the shop has started since the mark.</summary>
    private static List<string> Heard(OfflineMatch m) => m.Get(() => PointShop.PS!.AS!.playingOneShots.Select(s => s.clip.name).ToList());

    /// <summary>
    /// Child order is the order of the weapon cycle, which is why a gun just bought is looked for
    /// at the end of this list.
    /// </summary>
    private static List<string> Owned(RigidbodyFirstPersonController body) =>
        body.Items!.transform.Cast<Transform>().Select(t => t.name).ToList();

    /// <summary>
    /// A purchase counts whole points only. With 99.6 the panel first shows 100, but the 99 whole
    /// points do not cover a price of 100: the gun is refused, the text changes to 99, and the 99.6
    /// stay as they were.
    /// </summary>
    [Theory]
    [InlineData(100f, "100 Points", true, "0 Points")]
    [InlineData(99.6f, "100 Points", false, "99 Points")]
    public void A_gun_costs_its_price_in_whole_points(float points, string shown, bool bought, string after)
    {
        using var match = Interval(out var body, points);
        PressF2(match);
        Assert.True(IsOpen(match));
        Assert.Equal(shown, match.Get(() => Shop(match).PointText!.text));
        Click(match, "Gun " + GunContent.Shotgun);
        Assert.Equal("Purchase (100 Points)", match.Get(() => Shop(match).BuyButtonText!.text));
        Assert.Equal(GunContent.Shotgun, match.Get(() => Shop(match).GunNameText!.text));
        Assert.Equal("Shotgun", match.Get(() => Shop(match).AmmoTypeText!.text));
        Assert.NotNull(match.Get(() => Shop(match).preview!.texture));
        Click(match, "Purchase");
        Assert.Equal(after, match.Get(() => Shop(match).PointText!.text));
        Assert.Equal(bought, match.Get(() => Owned(body)).LastOrDefault() == GunContent.Shotgun);
        Assert.Contains(bought ? ShopSounds.Buy.name : ShopSounds.Refuse.name, Heard(match));
        Assert.Equal(bought ? 0f : 99.6f, match.GM.Points, 3);
    }

    [Fact]
    public void A_second_purchase_is_silent_while_the_points_cover_it_and_refused_once_they_do_not()
    {
        // The Smg costs 60, so 130 leaves 70. That would pay for a second one, yet the click
        // changes nothing and stays silent; with 59 the same click is refused aloud.
        using var match = Interval(out var body, 130f);
        PressF2(match);
        Click(match, "Gun " + GunContent.Smg);
        Click(match, "Purchase");
        Assert.Equal(70f, match.GM.Points, 3);
        int sounds = Heard(match).Count;
        Click(match, "Purchase");
        Assert.Equal(70f, match.GM.Points, 3);
        Assert.Equal(sounds, Heard(match).Count);
        Assert.Single(match.Get(() => Owned(body)), n => n == GunContent.Smg);
        match.Do(() => match.GM.Points = 59f);
        Click(match, "Purchase");
        Assert.Equal(ShopSounds.Refuse.name, Heard(match).Last());
        Assert.Equal(59f, match.GM.Points, 3);
    }

    [Fact]
    public void Pressing_purchase_before_any_preview_does_nothing()
    {
        // With no points a chosen gun would be refused with a sound, so silence shows that the
        // click is dropped because no gun has been chosen.
        using var match = Interval(out var body, 0f);
        PressF2(match);
        List<string> owned = match.Get(() => Owned(body));
        Click(match, "Purchase");
        Assert.Equal(owned, match.Get(() => Owned(body)));
        Assert.Empty(Heard(match));
        Assert.Equal(0f, match.GM.Points);
    }

    [Theory]
    [InlineData("Pistol", 5, 24)]
    [InlineData("Smg", 8, 60)]
    [InlineData("Shotgun", 10, 12)]
    [InlineData("AssaultRifle", 12, 60)]
    [InlineData("Nails", 6, 5)]
    public void An_ammunition_offer_fills_its_pool_for_its_price(string type, int price, int amount)
    {
        // Twenty points cover each price in the table, the highest being 12. For Nails, 20 - 6
        // leaves 14 and the panel shows "14 Points".
        using var match = Interval(out _, 20f);
        PressF2(match);
        // Get returns a nullable count, so Value also fails the test if the type has no pool.
        int before = match.Get(() => AmmoPools.Get(match.GM, type)!.Value);
        Click(match, "Ammo " + type);
        Assert.Equal(before + amount, match.Get(() => AmmoPools.Get(match.GM, type)));
        Assert.Equal(20f - price, match.GM.Points, 3);
        Assert.Equal(GameMaster.Whole(20f - price) + " Points", match.Get(() => Shop(match).PointText!.text));
        Assert.Equal(ShopSounds.Buy.name, Heard(match).Last());
    }

    [Theory]
    [InlineData("Pistol", 4f)]
    [InlineData("Rockets", 100f)]
    public void An_offer_is_refused_without_enough_points_or_for_a_pool_that_does_not_exist(string type, float points)
    {
        using var match = Interval(out var body, points);
        // The offer is built by hand because no button on the panel sells a type without a pool.
        // At a price of 5, the 4 points are too few for Pistol, while 100 would pay for Rockets,
        // which leaves the missing pool as the only ground for refusal.
        PointShopButtonAmmo offer = match.Get(() =>
        {
            var b = new GameObject("Offer").AddComponent<PointShopButtonAmmo>();
            b.AmmoType = type;
            b.Price = 5;
            b.BuyAmmount = 24;
            return b;
        });
        int pistol = match.GM.PistolAmmo;
        match.Do(() => offer.BuyAmmo());
        Assert.Equal(points, match.GM.Points);
        Assert.Equal(pistol, match.GM.PistolAmmo);
        // The whole list is compared, so a refusal must make exactly one sound and no purchase
        // sound beside it.
        Assert.Equal([ShopSounds.Refuse.name], Heard(match));
    }

    /// <summary>
    /// The two numbers are the arguments of Phase. Equal numbers mean a wave, as in 2 and 2, or at
    /// 0 and 0 a match not yet started; a second number one higher means a pause in which the shop
    /// opens.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool, string?> F2Cases => new()
    {
        // phase, zombie, panel open before, open after, red line
        { "preparation", 0, 1, false, true, null },
        { "interval", 1, 2, false, true, null },
        { "wave", 2, 2, false, false, PointShop.InRound },
        { "not started", 0, 0, false, false, PointShop.NotYet },
        { "open in a wave", 3, 3, true, false, null },
    };

    [Theory]
    [MemberData(nameof(F2Cases))]
    public void F2_opens_the_panel_only_outside_a_wave_and_always_closes_it(string phase, int round, int nextRound, bool openBefore, bool openAfter, string? line)
    {
        // The phase only labels the case in the test results.
        _ = phase;
        using var match = Interval(out _);
        match.Phase(round, nextRound);
        match.Step();
        // The panel is switched on directly, since F2 would not open it during a wave.
        if (openBefore) match.Do(() => Shop(match).Panel!.SetActive(true));
        // Counted after the phase is set, so that only a line caused by F2 makes a difference.
        int lines = match.ChatLines.Count;
        PressF2(match);
        Assert.Equal(openAfter, IsOpen(match));
        // Panel, display and cursor must change together: an open panel covers the screen, hides
        // the match display and frees the cursor, and closing it reverses all three.
        Assert.Equal(openAfter, match.GM.ScreenCovered);
        Assert.Equal(!openAfter, match.Get(() => match.GS.UI!.activeSelf));
        Assert.Equal(openAfter ? CursorLockMode.None : CursorLockMode.Locked, match.Input.lockState);
        if (line != null) Assert.Equal(line, match.ChatLines.Last());
        else Assert.Equal(lines, match.ChatLines.Count);
    }

    [Fact]
    public void F2_does_nothing_at_all_for_a_zombie()
    {
        using var match = Interval(out _);
        // A blow of 200 turns the survivor into a zombie, and the step lets the turn take effect
        // before F2 is tried.
        match.Do(() => match.GM.TakeDamage(200f));
        match.Step();
        int lines = match.ChatLines.Count;
        PressF2(match);
        Assert.False(IsOpen(match));
        Assert.Equal(lines, match.ChatLines.Count);
    }

    [Fact]
    public void A_survivor_who_turns_with_the_panel_open_gets_the_display_back_and_loses_the_bought_gun()
    {
        using var match = Interval(out var body);
        PressF2(match);
        Click(match, "Gun " + GunContent.AssaultRifle);
        Click(match, "Purchase");
        Assert.Contains(GunContent.AssaultRifle, match.Get(() => Owned(body)));
        match.Do(() => match.GM.TakeDamage(200f));
        match.Step();
        Assert.False(IsOpen(match));
        Assert.False(match.GM.ScreenCovered);
        Assert.True(match.Get(() => match.GS.UI!.activeSelf));
        Assert.Equal(CursorLockMode.Locked, match.Input.lockState);
        // Turning leaves only the claw in hand. The bought gun moves back among the unobtained
        // items instead of being destroyed, as the next check shows.
        Assert.Equal([ZombieValues.ClawWeapon], match.Get(() => Owned(body)));
        Assert.Contains(match.Get(() => body.UnobtainedItems!.transform.Cast<Transform>().Select(t => t.name).ToList()), n => n == GunContent.AssaultRifle);
    }

    [Fact]
    public void The_panel_closes_when_the_wave_begins()
    {
        using var match = Interval(out _);
        // Starts the clock with half a second left. F2 has to be pressed within that time, while
        // it is still the interval; the second run afterwards passes zero and brings on round 2.
        match.Do(() =>
        {
            GameSetup gs = GameSetup.GS!;
            gs.GameStarted = true;
            gs.time = 0.5f;
        });
        PressF2(match);
        Assert.True(IsOpen(match));
        match.RunSeconds(1f);
        Assert.Equal(2, match.GS.round);
        Assert.False(IsOpen(match));
        Assert.False(match.GM.ScreenCovered);
    }

    [Fact]
    public void A_bought_gun_joins_the_end_of_the_cycle_and_fires_from_its_pool()
    {
        using var match = Interval(out var body);
        PressF2(match);
        Click(match, "Ammo Shotgun");
        Click(match, "Gun " + GunContent.Shotgun);
        Click(match, "Purchase");
        // Closes the panel again, so that the gun is used with the screen uncovered, as in play.
        PressF2(match);
        Assert.False(IsOpen(match));
        match.Hold(GunContent.Shotgun);
        Text readout = match.Get(() => GunHud.Current!.Readout!);
        // Six rounds are loaded and 44 are in the pool, which includes the 12 just bought. The
        // shot below takes one from the loaded six and leaves the pool alone.
        Assert.Equal("Shotgun (6 / 44)", match.Get(() => readout.text));
        match.Input.SetKey(KeyCode.Mouse0, true);
        match.Step(2);
        match.Input.SetKey(KeyCode.Mouse0, false);
        match.Step();
        Assert.Equal("Shotgun (5 / 44)", match.Get(() => readout.text));
    }

    [Fact]
    public void Every_gun_on_sale_names_exactly_one_unowned_item_and_every_offer_fills_a_pool()
    {
        using var match = Interval(out var body);
        List<string> unowned = match.Get(() => body.UnobtainedItems!.transform.Cast<Transform>().Select(t => t.name).ToList());
        // Passing true includes inactive objects, so the buttons are found although this test
        // never opens the panel.
        List<PointShopButtonGun> buttons = match.Get(() => PointShop.PS!.Panel!.GetComponentsInChildren<PointShopButtonGun>(true).ToList());
        Assert.Equal(GunContent.OnSale.Count(), buttons.Count);
        foreach (PointShopButtonGun b in buttons)
        {
            string name = match.Get(() => b.GunNameText!.text);
            // A gun is looked up by the name on its button, so a missing name would leave nothing
            // to hand over and a duplicate would make the choice ambiguous.
            Assert.Single(unowned, n => n == name);
            Gun gun = match.Get(() => body.UnobtainedItems!.transform.Find(name)!.GetComponent<Gun>()!);
            Assert.True(gun.HasPool, name);
            // The ammunition type is stored on both the button and the gun; if they differed, a
            // buyer would be shown the wrong kind to buy.
            Assert.Equal(b.AmmoType, gun.AmmoType);
        }
        Assert.All(GunContent.AmmoOffers, o => Assert.NotNull(match.Get(() => AmmoPools.Get(match.GM, o.AmmoType))));
    }
}
