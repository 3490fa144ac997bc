/*
 * Covers the medkit's use: whom it heals, what it costs, and when a press is refused. WithKit
 * supplies a body already holding the kit, and Use makes one press and waits out the interval, so
 * that repeated calls each count. Most checks run in an offline match, the last one between two
 * players in a shared world.
 */
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Combat;

/// <summary>The medkit on a real body: a short ray from the view, a heal of one through a hit zone.</summary>
public class MedkitTests
{
    private static OfflineMatch WithKit(out RigidbodyFirstPersonController body)
    {
        var match = new OfflineMatch();
        body = match.SpawnBody();
        match.Hold(GunContent.Medkit);
        match.RunSeconds(0.3f);
        return match;
    }

    private static Vector3 Ahead(RigidbodyFirstPersonController body, float distance) =>
        body.cam!.transform.position + body.cam.transform.forward * distance;

    /// <summary>
    /// Waits slightly longer than the interval, so the next call is not refused for coming too
    /// early.
    /// </summary>
    private static void Use(OfflineMatch match)
    {
        match.Input.TapKey(KeyCode.Mouse0);
        match.Step();
        match.RunSeconds(GunContent.MedkitInterval + 0.05f);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(Tags.Zombie, true)]
    [InlineData(Tags.Player, false)]
    public void A_use_heals_the_survivor_in_front_or_else_the_user_and_costs_a_supply_and_a_200th_point(string? inFront, bool healsSelf)
    {
        using var match = WithKit(out var body);
        // The target must stand there before the press, since the kit looks for someone in front
        // at the moment of use.
        DamageSpy? other = inFront == null ? null : match.Get(() => DamageSpy.Make(Ahead(body, 1.0f) + new Vector3(0f, 0f, 0.2f), inFront));
        int markers = match.Get(() => Hitmarker.HM!.HitMarkerImage!.PlayCount);
        float points = match.GM.Points;
        Use(match);
        Assert.Equal(healsSelf ? 101f : 100f, match.GM.Health, 3);
        // A heal travels as damage of -1 to the one in front; a zombie there receives nothing and
        // the user is healed instead.
        if (other != null) Assert.Equal(healsSelf ? [] : [-1f], other.Hits);
        Assert.Equal(!healsSelf, match.Get(() => Hitmarker.HM!.HitMarkerImage!.PlayCount) > markers);
        Assert.Equal(24, match.GM.MedicalSupplies);
        // One 200th of a point is 0.005.
        Assert.Equal(points - 0.005f, match.GM.Points, 4);
    }

    [Fact]
    public void The_twenty_sixth_press_does_nothing_and_holding_fire_does_not_repeat()
    {
        using var match = WithKit(out _);
        match.Input.SetKey(KeyCode.Mouse0, true);
        match.RunSeconds(3f);
        match.Input.SetKey(KeyCode.Mouse0, false);
        match.Step();
        Assert.Equal(24, match.GM.MedicalSupplies);
        // One of the 25 supplies went on the long hold, so 24 of these presses heal and the last
        // finds none. Health ends at 100 + 25 = 125.
        for (int i = 0; i < 25; i++) Use(match);
        Assert.Equal(0, match.GM.MedicalSupplies);
        Assert.Equal(125f, match.GM.Health, 2);
    }

    [Fact]
    public void A_press_while_cooling_down_or_covered_spends_nothing()
    {
        using var match = WithKit(out _);
        match.Input.TapKey(KeyCode.Mouse0);
        match.Step();
        match.Input.TapKey(KeyCode.Mouse0);
        match.Step();
        Assert.Equal(24, match.GM.MedicalSupplies);
        match.RunSeconds(1.2f);
        match.Do(() => match.GM.ScreenCovered = true);
        Use(match);
        Assert.Equal(24, match.GM.MedicalSupplies);
    }

    [Fact]
    public void A_heal_reaches_the_survivor_in_front_on_their_own_device()
    {
        using var world = new TestWorld();
        var players = world.StartFight(2);
        var (ann, bob) = (players[0], players[1]);
        Vector3 at = bob.Position();
        // Places Ann 1.1 m from Bob on the -Z side, near enough for the kit's short reach.
        ann.Place(at - new Vector3(0f, 0f, 1.1f), at);
        ann.Hold(GunContent.Medkit);
        world.Step(5);
        ann.Device.Input.TapKey(KeyCode.Mouse0);
        // Bob's health changes on his own device, so the test steps the world until the heal
        // arrives or two seconds have passed.
        world.RunUntil(() => bob.GM!.Health > 100f, 2f, "Bob is healed");
        Assert.Equal(101f, bob.GM!.Health, 3);
        Assert.Equal(100f, ann.GM!.Health, 3);
        Assert.Equal(24, ann.GM!.MedicalSupplies);
    }
}
