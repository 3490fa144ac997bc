/*
 * Follows a blow from the attacker's device to the victim's. The tests call TakeDamage on a
 * DamagePart of the attacker's copy of the victim, check the points the attacker gets at once,
 * then step the world until the victim's own GameMaster shows the changed health. Survivors must
 * first be made zombies with Turn before their blows count, since the receiving side refuses
 * damage that does not suit the sender's role. Healing, death, simultaneous blows and a
 * handed-over body take the same route.
 */
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Combat;

/// <summary>Damage dealt on the attacker's device, applied on the victim's: two devices over the real relay.</summary>
public class DamageRoadTests
{
    /// <summary>
    /// Looks the zone up in the attacker's copy of the victim, because that is the object a weapon
    /// on the attacker's device would strike.
    /// </summary>
    private static DamagePart Zone(TestPlayer attacker, TestPlayer victim, string zoneName) =>
        attacker.Get(() => attacker.CopyOf(victim).transform.Find(zoneName)!.GetComponent<DamagePart>()!);

    /// <summary>Turns attackers into zombies, the only players whose blows hurt survivors.</summary>
    private static void Turn(TestWorld world, params TestPlayer[] attackers)
    {
        foreach (TestPlayer a in attackers) a.Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        // Half a second lets the new role reach the other devices; a blow that arrived before it
        // would be judged as a survivor's.
        world.RunSeconds(0.5f);
    }

    [Theory]
    [InlineData("HeadZone", 10f, 2f)]
    [InlineData("TorsoZone", 10f, 1f)]
    [InlineData("LegsZone", 20f, 0.75f)]
    public void A_hit_credits_the_raw_damage_and_takes_the_multiplied_from_the_victim(string zone, float damage, float multiplier)
    {
        using var world = new TestWorld();
        var (ann, bob) = (world.StartFight(2)[0], world.Players[1]);
        Turn(world, ann);
        float points = ann.GM!.Points, health = bob.GM!.Health, own = ann.GM!.Health;
        DamagePart part = Zone(ann, bob, zone);
        Assert.Equal(multiplier, part.DamageMultiplier);
        ann.Do(() => part.TakeDamage(damage));
        // Checked before the world is stepped: the credit is given on the attacker's device
        // without waiting for the victim. It uses the raw damage, so 10 to the head pays 0.05
        // points although it takes 20 health.
        Assert.Equal(points + damage / 200f, ann.GM!.Points, 4);
        world.RunUntil(() => bob.GM!.Health < health, 2f, "damage arrives");
        // The multiplier counts only here: 20 to the legs at 0.75 takes 15 health.
        Assert.Equal(health - damage * multiplier, bob.GM!.Health, 3);
        // Only the victim's device applies it.
        Assert.Equal(own, ann.GM!.Health);
    }

    [Fact]
    public void A_heal_costs_the_healer_and_lifts_the_target_past_its_maximum()
    {
        using var world = new TestWorld();
        var (ann, bob) = (world.StartFight(2)[0], world.Players[1]);
        DamagePart root = ann.Get(() => ann.CopyOf(bob).GetComponent<DamagePart>()!);
        float points = ann.GM!.Points;
        // Negative damage is a heal. The same formula then charges the healer, as -1 / 200 is
        // -0.005 points.
        ann.Do(() => root.TakeDamage(-1f));
        world.RunUntil(() => bob.GM!.Health > 100f, 2f, "heal arrives");
        Assert.Equal(101f, bob.GM!.Health, 3);
        Assert.Equal(points - 0.005f, ann.GM!.Points, 4);
        Assert.Equal("[LV1]" + "Bob", bob.Get(() => bob.Body().name));
    }

    [Fact]
    public void A_hit_on_an_invincible_player_still_credits_the_attacker()
    {
        using var world = new TestWorld();
        var (ann, bob) = (world.StartFight(2)[0], world.Players[1]);
        Turn(world, ann);
        bob.Do(() => GameMaster.GM!.StartCoroutine("StartInvincibility"));
        DamagePart root = ann.Get(() => ann.CopyOf(bob).GetComponent<DamagePart>()!);
        float points = ann.GM!.Points;
        ann.Do(() => root.TakeDamage(40f));
        // There is no change of health to wait for, so a fixed ten steps give the blow time to
        // arrive before health is found unchanged.
        world.Step(10);
        Assert.Equal(100f, bob.GM!.Health);
        // The credit is 40 / 200 = 0.2 points, paid even though the victim loses nothing.
        Assert.Equal(points + 0.2f, ann.GM!.Points, 4);
    }

    [Fact]
    public void Two_attackers_in_one_frame_both_land()
    {
        using var world = new TestWorld();
        var players = world.StartFight(3);
        var (ann, bob, cid) = (players[0], players[1], players[2]);
        Turn(world, ann, bob);
        DamagePart fromAnn = ann.Get(() => ann.CopyOf(cid).GetComponent<DamagePart>()!);
        DamagePart fromBob = bob.Get(() => bob.CopyOf(cid).GetComponent<DamagePart>()!);
        ann.Do(() => fromAnn.TakeDamage(30f));
        // No step runs between the two calls, so both blows are on their way together.
        bob.Do(() => fromBob.TakeDamage(45f));
        // Both blows leave 100 - 30 - 45 = 25. If one were lost, health would stop at 70 or 55 and
        // the wait would time out.
        world.RunUntil(() => cid.GM!.Health <= 25.01f, 2f, "both hits arrive");
        Assert.Equal(25f, cid.GM!.Health, 3);
    }

    [Fact]
    public void A_death_turns_the_body_on_every_device()
    {
        using var world = new TestWorld();
        var players = world.StartFight(3);
        var (ann, bob) = (players[0], players[1]);
        Turn(world, ann);
        DamagePart root = ann.Get(() => ann.CopyOf(bob).GetComponent<DamagePart>()!);
        ann.Do(() => root.TakeDamage(100f));
        // Waits on Ann's copy, not on Bob's own body, so the checks that follow look at a state
        // that has already crossed the relay.
        world.RunUntil(() => ann.Get(() => ann.CopyOf(bob).tag) == Tags.Zombie, 3f, "Bob's body turns on Ann's device");
        GameObject copy = ann.CopyOf(bob);
        Assert.Equal("[LV1]Bob", ann.Get(() => copy.name));
        PlayermodelMaster pm = ann.Get(() => copy.GetComponent<PlayermodelMaster>()!);
        Assert.True(pm.zombie);
        Assert.Contains(ann.Get(() => pm.Skin!.material.name), new[] { "ZombieRot", "ZombieAsh", "ZombieBruise", "Void" });
        Assert.True(bob.IsZombie());
        Assert.Contains(ann.ChatLines, l => l.StartsWith("[LV1]Bob") && GameMaster.DeathPhrases.Any(l.EndsWith));
        // Ann was turned at the start and Bob has just died, which leaves the third player as the
        // one survivor and makes two zombies.
        Assert.Equal(1, ann.SurvivorBodies());
        Assert.Equal(2, ann.GS!.Zombies);
        // Bob holds the claws now, and Ann sees them in his hand.
        ItemActivatorMaster held = ann.Get(() => copy.GetComponent<ItemActivatorMaster>()!);
        world.RunUntil(() => held.Id is FirstPersonItems.ClawsId or FirstPersonItems.DoomId, 2f, "claws shown");
    }

    [Theory]
    [InlineData(false, 30f)]    // a survivor cannot hurt a survivor
    [InlineData(true, 10_000f)] // nor a zombie by more than any weapon can
    [InlineData(true, -50f)]    // and a zombie heals nobody
    [InlineData(false, -3f)]    // a survivor heals by no more than a medkit through the head
    [InlineData(true, 0f)]      // and a blow of nothing only flashes the victim's screen
    public void A_blow_no_player_in_the_senders_role_could_deal_is_refused(bool attackerZombie, float damage)
    {
        using var world = new TestWorld();
        var (ann, bob) = (world.StartFight(2)[0], world.Players[1]);
        if (attackerZombie) Turn(world, ann);
        DamagePart root = ann.Get(() => ann.CopyOf(bob).GetComponent<DamagePart>()!);
        ann.Do(() => root.TakeDamage(damage));
        world.Step(10);
        Assert.Equal(100f, bob.GM!.Health);
        // Unchanged health alone could also mean that the message got lost; the logged refusal
        // proves it arrived and was turned down.
        Assert.Contains(bob.Device.Log.Lines, l => l.Contains("Refused 'TakeDamage'"));
    }

    [Fact]
    public void A_body_handed_to_another_player_stays_its_creators_for_blows_and_roles()
    {
        using var world = new TestWorld();
        var ps = world.StartFight(3);
        TestPlayer ann = ps[0], bob = ps[1], cid = ps[2];
        Turn(world, cid);
        int annActor = ann.Service.LocalPlayer!.ActorNumber, bobActor = bob.Service.LocalPlayer!.ActorNumber;
        // Bob, whose body it is, asks for the handover himself, so a refusal of the request cannot
        // be put down to a stranger making it.
        bob.Do(() => bob.Body().GetComponent<NetworkedObject>()!.TransferOwnership(RoomService.Instance.FindPlayer(annActor)!));
        world.RunSeconds(0.5f);

        // Every device, Ann's included, must still name Bob as the owner after the half second in
        // which a handover could have spread.
        Assert.All(ps, p => Assert.Equal(bobActor, p.Get(() => p.CopyOf(bob).GetComponent<NetworkedObject>()!.Owner!.ActorNumber)));
        Assert.False(ann.Get(() => ann.CopyOf(bob).GetComponent<NetworkedObject>()!.IsMine));
        DamagePart root = cid.Get(() => cid.CopyOf(bob).GetComponent<DamagePart>()!);
        cid.Do(() => root.TakeDamage(20f));
        world.Step(10);
        // Had the body changed hands, the 20 damage could have landed on Ann. It takes Bob from
        // 100 to 80 and leaves her untouched.
        Assert.Equal(100f, ann.GM!.Health);
        Assert.Equal(80f, bob.GM!.Health);
    }
}
