/*
 * Runs several simulated devices in one TestWorld and checks that their copies of the same map
 * props agree after calls, motion, joins and departures. A test starts a match, acts on a device
 * through a player's Do, reads through Get, and runs the world in between, because a call reaches
 * the other devices only when the world runs. The first player returned by StartMatch acts as the
 * master where a test depends on one. Newcomers enter with AddPlayer followed by JoinMatch, after
 * the state they are to learn has been set up.
 */
using Gravemoths.Game.Tests.Combat;
namespace Gravemoths.Game.Tests.Props;

/// <summary>Props kept equal on three devices over the real room service: state, motion, carrying, newcomers.</summary>
public sealed class PropSyncTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no prop, player or role carries
    /// over from one test to the next.
    /// </summary>
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// Offsets, not network ids: PropWorld adds them to FarmhouseProps.FirstView, so 3 finds the
    /// view FirstView + 3 on whichever device is asked.
    /// </summary>
    private const int Door = 5, Crate = 3, Barrel = 8;

    /// <summary>
    /// Reads the whole state in a single Get, so that the values belong to one moment on that
    /// device. Tuples compare by value, so one Assert.Equal covers every field, floats exactly.
    /// Item5 (nails) and Item8 (layer) are used by position below, so keep the order.
    /// </summary>
    private static (float, float, float, float, int, bool, bool, int) Full(TestPlayer p, Prop prop) =>
        p.Get(() => (prop.health, prop.maxHealth, prop.stability, prop.maxStability, prop.nails, prop.nailed, prop.Body.isKinematic, prop.gameObject.layer));

    [Fact]
    public void Two_players_nailing_damaging_and_repairing_one_prop_at_once_end_with_equal_values_everywhere()
    {
        var ps = world.StartMatch(3);
        // copies[i] is the object living on ps[i]'s device. Keep the pairing: a copy is used only
        // inside the Do or Get of its own player.
        Prop[] copies = ps.Select(p => p.Prop(Crate)).ToArray();
        // Two survivors nail and mend while a zombie claws.
        ps[2].Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        // Gives the turn time to reach the others. Damage sent by a survivor is refused, as the
        // last test here shows, so claws sent too early would not count.
        world.RunSeconds(0.5f);
        // The world is not run inside the loop, so the calls of all three players are under way
        // together. Each round sends 49.5 damage, 49 repair and two nails; the result depends on
        // the order in which nails, blows and mends are applied, so devices agree only if they
        // apply them alike.
        for (int round = 0; round < 3; round++)
        {
            ps[2].Do(() => copies[2].DamageSync(37f));
            ps[0].Do(() => { copies[0].NailSync(); copies[0].RepairSync(21f); });
            ps[2].Do(() => copies[2].DamageSync(12.5f));
            ps[1].Do(() => { copies[1].NailSync(); copies[1].RepairSync(28f); });
        }
        world.RunSeconds(0.5f);
        var first = Full(ps[0], copies[0]);
        // Six nails sent, four taken: the cap holds on every device.
        Assert.Equal(Prop.MaxNails, first.Item5);
        Assert.Equal(Layers.NailedProp, first.Item8);
        Assert.All(ps.Zip(copies), pc => Assert.Equal(first, Full(pc.First, pc.Second)));
    }

    [Fact]
    public void A_newcomer_takes_the_masters_values_once_and_sees_each_prop_where_it_lies_now()
    {
        var ps = world.StartMatch(2);
        TestPlayer ann = ps[0], bob = ps[1];
        Prop nailedCrate = ann.Prop(Crate), door = ann.Prop(Door);
        // NailSync goes out to the room, while DamageProp is called directly on Ann's copy. Cid
        // can match the lost health below only by taking it from Ann's answer.
        ann.Do(() => { nailedCrate.NailSync(); nailedCrate.DamageProp(50f); });
        // The master's door slides across the grass and comes to rest.
        Vector3 from = ann.Position(door);
        ann.Do(() => door.Body.velocity = new Vector3(6f, 0f, 0f));
        world.RunSeconds(3f);
        // This point is the reference for Bob now and for Cid later, so the door must have stopped
        // by the time it is read.
        Vector3 rest = ann.Position(door);
        Assert.True(rest.X - from.X > 1f, $"the door slid from {from} to {rest}");
        Assert.True(Vector3.Distance(rest, bob.Position(bob.Prop(Door))) < 0.01f, "Bob's copy rests where Ann's does");

        // Cid joins only after the slide. A copy left at the scene's starting place would be more
        // than 1 m off and fail the 0.01 m check.
        TestPlayer cid = world.AddPlayer("Cid");
        world.JoinMatch();
        Prop cidDoor = cid.Prop(Door), cidCrate = cid.Prop(Crate);
        // Sixty props ask and are answered at the pace the room service allows: a few seconds.
        world.RunUntil(() => cid.Get(() => EngineObject.FindObjectsOfType<Prop>().All(x => x.GotInfo)), 8f, "every prop informed");
        world.RunSeconds(0.5f);
        Assert.True(Vector3.Distance(rest, cid.Position(cidDoor)) < 0.01f, $"Cid sees the door at {cid.Position(cidDoor)}, not at {rest}");
        Assert.Equal(Full(ann, nailedCrate), Full(cid, cidCrate));
        Assert.True(cid.Get(() => cidCrate.GotInfo));

        // A later answer is ignored by every device that holds the state.
        var before = Full(ann, nailedCrate);
        // The false, the 0 and the four 1s differ from what a nailed crate holds, so a copy that
        // took them would no longer equal the earlier reading. Others leaves out the sender, so
        // Cid, who already has GotInfo, is the one being tested.
        ann.Do(() => nailedCrate.PV.RPC("GetInfo", DeliveryScope.Others, false, 0, 1f, 1f, 1f, 1f));
        world.RunSeconds(0.3f);
        Assert.Equal(before, Full(ann, nailedCrate));
        Assert.Equal(before, Full(cid, cidCrate));
    }

    [Fact]
    public void A_newcomer_s_copy_does_not_break_on_blows_it_counts_before_the_masters_values_come()
    {
        var ps = world.StartMatch(2);
        TestPlayer ann = ps[0], bob = ps[1];
        // The last prop of the map, answered last: its four nails raise it above the scene's health.
        int last = FarmhouseProps.Placements.Count - 1;
        Prop prop = ann.Prop(last);
        ann.Do(() => { for (int i = 0; i < Prop.MaxNails; i++) prop.NailSync(); });
        // Bob has to be a zombie on every device before his blow, or it would be refused and the
        // test would pass without trying anything.
        bob.Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        world.RunSeconds(0.5f);
        // For a 50 kg prop the scene's health is 1,000, the nailed health 1,400 and the blow
        // 1,200: enough to break a copy still on scene values, while Ann's nailed one keeps 200.
        float mass = ann.Get(() => prop.Body.mass), blow = 24f * mass; // the scene's 20 x mass, not the nailed 28 x mass

        TestPlayer cid = world.AddPlayer("Cid");
        world.JoinMatch();
        Prop copy = cid.Prop(last);
        // Guards the timing. If the answer had already come, the blow would meet the nailed health
        // and the checks below would prove nothing.
        Assert.False(cid.Get(() => copy.GotInfo), "the last prop was answered before the blow could land");
        bob.Do(() => bob.Prop(last).DamageSync(blow));
        world.RunUntil(() => cid.Get(() => copy.GotInfo), 8f, "the last prop informed");
        world.RunSeconds(0.5f);
        Assert.False(ann.Get(() => prop.IsBroken));
        Assert.False(cid.Get(() => copy.IsBroken), "the newcomer broke its copy on the scene's health");
        Assert.True(cid.Get(() => copy.health) > 0f);
    }

    [Fact]
    public void A_newcomer_takes_a_pull_of_a_nail_from_before_it_came_only_from_a_player_with_a_nail_in()
    {
        var ps = world.StartMatch(2);
        TestPlayer ann = ps[0], bob = ps[1];
        // Ann drives a nail as the hammer does: the call, and a nail of hers in the room.
        ann.Do(() =>
        {
            Prop crate = ann.Prop(Crate);
            crate.NailSync();
            // This object is what later sets Ann apart from Bob: NailSync raises the count, but
            // the nail in the room shows whose it is. Passing true keeps its world position when
            // it is parented to the crate.
            RoomService.Instance.Instantiate(Hammer.NailTemplate, crate.transform.position, Quaternion.Identity).transform.SetParent(crate.transform, true);
        });
        bob.Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        world.RunSeconds(0.5f);
        TestPlayer cid = world.AddPlayer("Cid");
        world.JoinMatch();
        world.RunUntil(() => cid.Get(() => cid.Prop(Crate).GotInfo), 8f, "the crate informed");
        // Cid starts from the master's count of one, so a pull wrongly taken from Bob would show
        // as zero.
        Assert.Equal(1, cid.Get(() => cid.Prop(Crate).nails));

        // Bob has no nail anywhere: nobody takes his pull.
        bob.Do(() => bob.Prop(Crate).UnnailSync());
        world.RunSeconds(0.5f);
        Assert.All(new[] { ann, bob, cid }, p => Assert.Equal((1, true), p.Get(() => (p.Prop(Crate).nails, p.Prop(Crate).nailed))));

        // Ann, turned since, lets go of her nail (as a breaking prop makes her device do): everyone takes it.
        ann.Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        // Lets the others see Ann as a zombie before she pulls, so that her pull is accepted for
        // her nail and not for a survivor's role.
        world.RunSeconds(0.5f);
        ann.Do(() => ann.Prop(Crate).UnnailSync());
        world.RunSeconds(0.5f);
        Assert.All(new[] { ann, bob, cid }, p => Assert.Equal((0, false), p.Get(() => (p.Prop(Crate).nails, p.Prop(Crate).nailed))));
    }

    [Fact]
    public void The_master_answers_a_member_s_request_for_a_prop_once()
    {
        var ps = world.StartMatch(2);
        TestPlayer ann = ps[0], bob = ps[1];
        world.RunUntil(() => bob.Get(() => EngineObject.FindObjectsOfType<Prop>().All(x => x.GotInfo)), 8f, "every prop informed");
        // Bob having everything is not enough: the master's queue must be empty too, or the zero
        // checked at the end could be spoiled by answers from the first round.
        world.RunUntil(() => ann.Get(() => PropCallPacer.Current.Waiting) == 0, 8f, "the master's answers sent");
        // Asked again for every prop: a member who keeps asking would fill the master's calls with answers.
        bob.Do(() => { foreach (Prop p in EngineObject.FindObjectsOfType<Prop>()) p.PV.RPC(nameof(Prop.RequestInfo), DeliveryScope.MasterClient); });
        // Five steps let the requests arrive but are far too few to send some sixty paced answers,
        // so an empty queue means that none were put in it.
        world.Step(5);
        Assert.Equal(0, ann.Get(() => PropCallPacer.Current.Waiting));
    }

    [Fact]
    public void A_newcomer_whose_master_leaves_mid_answer_asks_the_new_master()
    {
        var ps = world.StartMatch(2);
        TestPlayer ann = ps[0], bob = ps[1];
        TestPlayer cid = world.AddPlayer("Cid");
        world.JoinMatch();
        // The departure has to fall in the middle of the answers; with every prop informed there
        // would be nothing left to ask Bob for.
        Assert.True(cid.Get(() => EngineObject.FindObjectsOfType<Prop>().Any(x => !x.GotInfo)), "every prop was answered before the master could leave");
        ann.Do(() => ann.Service.Disconnect());
        // Waiting for the handover first gives the new master the full 8 seconds to answer,
        // instead of counting the time the room needs to notice that Ann has gone.
        world.RunUntil(() => bob.Service.IsMasterClient, 5f, "Bob is the master");
        world.RunUntil(() => cid.Get(() => EngineObject.FindObjectsOfType<Prop>().All(x => x.GotInfo)), 8f, "every prop informed by the new master");
    }

    [Fact]
    public void A_carried_barrel_moves_on_every_screen_and_falls_to_the_new_master_when_its_carrier_leaves()
    {
        var ps = world.StartMatch(3);
        TestPlayer ann = ps[0], bob = ps[1], cid = ps[2];
        Vector3 barrel = bob.Position(bob.Prop(Barrel));
        bob.StandAndAim(barrel + new Vector3(0f, -0.45f, -2f), barrel);
        // One step puts the new pose into effect before E is tapped, and the step after the tap
        // lets the controller read the key.
        world.Step();
        bob.Device.Input.TapKey(KeyCode.E);
        world.Step();
        Assert.True(bob.Get(() => bob.Controller!.holding));
        world.RunSeconds(0.3f);
        // Picking a prop up passes its network ownership to the carrier. Every device must name
        // Bob, since the owner's device moves the barrel and the other copies follow it.
        Assert.All(ps, p => Assert.Equal(bob.Service.LocalPlayer!.ActorNumber, p.Get(() => p.Prop(Barrel).PV.Owner!.ActorNumber)));

        // Bob turns round and walks off with the barrel.
        bob.Device.Input.AddAxisDelta(InputState.MouseX, 30f);
        bob.Device.Input.SetAxis(InputState.Vertical, 1f);
        world.RunSeconds(2f);
        bob.Device.Input.SetAxis(InputState.Vertical, 0f);
        // Standing still for a second lets the following copies catch up. A barrel in the hands is
        // compared within 0.3 m, one lying at rest further down within 0.01 m.
        world.RunSeconds(1f);
        Vector3 carried = bob.Position(bob.Prop(Barrel));
        Assert.True(Vector3.Distance(carried, barrel) > 2f, $"carried from {barrel} to {carried}");
        foreach (TestPlayer p in new[] { ann, cid })
        {
            Prop copy = p.Prop(Barrel);
            Assert.True(Vector3.Distance(carried, p.Position(copy)) < 0.3f, $"{p.Name} sees the barrel at {p.Position(copy)}, Bob has it at {carried}");
            Assert.True(p.Get(() => copy.Body.isKinematic), "a copy that follows is frozen");
        }

        // A blow on another device shoves it not: it stays in Bob's hands.
        ann.Do(() => ann.Prop(Barrel).Push(new Vector3(0f, 0f, 500f)));
        world.RunSeconds(0.5f);
        Assert.True(bob.Get(() => bob.Controller!.holding));
        Assert.All(ps, p => Assert.Equal(bob.Service.LocalPlayer!.ActorNumber, p.Get(() => p.Prop(Barrel).PV.Owner!.ActorNumber)));

        bob.Do(() => bob.Service.Disconnect());
        world.RunSeconds(1f);
        Prop annBarrel = ann.Prop(Barrel);
        Assert.True(ann.Get(() => annBarrel.PV.IsMine));
        Assert.False(ann.Get(() => annBarrel.Body.isKinematic), "the new owner simulates it");
        // Time for the dropped barrel to fall and settle under Ann's simulation, so that the tight
        // comparison with Cid's copy is fair.
        world.RunSeconds(2f);
        Assert.True(Vector3.Distance(ann.Position(annBarrel), cid.Position(cid.Prop(Barrel))) < 0.01f);
    }

    [Fact]
    public void A_shot_pushes_a_prop_another_device_owns_on_every_screen()
    {
        var ps = world.StartMatch(2);
        TestPlayer ann = ps[0], bob = ps[1];
        Vector3 barrel = bob.Position(bob.Prop(Barrel));
        // The case depends on this: Bob's own copy only follows, so the push has to reach the
        // owner's device before the barrel can move anywhere.
        Assert.False(bob.Get(() => bob.Prop(Barrel).PV.IsMine));
        bob.StandAndAim(barrel + new Vector3(0f, -0.45f, -3f), barrel);
        bob.Hold(GunContent.Pistol);
        bob.Do(() =>
        {
            Gun pistol = RigidbodyFirstPersonController.controller!.Items!.GetComponentInChildren<Gun>()!;
            // Both spreads are zeroed so that the shot goes exactly where StandAndAim points; a
            // random deviation could miss the barrel.
            pistol.spreadAngle = pistol.currentSpreadAngle = 0f;
        });
        bob.Device.Input.SetKey(KeyCode.Mouse0, true);
        world.Step();
        bob.Device.Input.SetKey(KeyCode.Mouse0, false);
        world.RunSeconds(1f);
        // A pistol's push (1,500 N for one step) slides the 50 kg barrel a few centimetres.
        foreach (TestPlayer p in ps)
            Assert.True(Vector3.Distance(barrel, p.Position(p.Prop(Barrel))) > 0.02f, $"{p.Name} sees the barrel still at {barrel}");
    }

    [Fact]
    public void A_prop_that_falls_on_its_owners_device_is_heard_landing_on_the_others()
    {
        var ps = world.StartMatch(2);
        TestPlayer ann = ps[0], bob = ps[1];
        Prop crate = ann.Prop(Crate), copy = bob.Prop(Crate);
        Assert.True(ann.Get(() => crate.PV.IsMine));
        ann.Do(() =>
        {
            crate.Body.position += new Vector3(0f, 2.5f, 0f);
            // A body lying at rest may be asleep, and a sleeping body would hang where it was put
            // instead of falling.
            crate.Body.WakeUp();
        });
        AudioSource heard = bob.Get(() => copy.GetComponent<RigidbodySounds>()!.AS!);
        // Finished sounds leave the list, so only rises in its length count as new sounds. Lengths
        // of 0, 1, 1, 0, 1 over five steps give two landings.
        int landings = 0, playing = 0;
        for (int i = 0; i < 150; i++)
        {
            world.Step();
            int now = bob.Get(() => heard.playingOneShots.Count);
            if (now > playing) landings += now - playing;
            playing = now;
        }
        Assert.True(bob.Get(() => copy.Body.isKinematic), "Bob's copy follows");
        Assert.InRange(landings, 1, 2); // the landing, perhaps a bounce
        Assert.True(Vector3.Distance(ann.Position(crate), bob.Position(copy)) < 0.05f);
    }

    [Fact]
    public void Prop_calls_no_player_in_the_senders_role_could_send_change_nothing()
    {
        var ps = world.StartMatch(3);
        TestPlayer ann = ps[0], bob = ps[1], zed = ps[2];
        zed.Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        world.RunSeconds(0.5f);
        ann.Do(() => ann.Prop(Crate).NailSync());
        // Past the props' paced start-up handshake, whose answers would change the values meanwhile.
        world.RunSeconds(3f);
        var before = Full(bob, bob.Prop(Crate));
        // A survivor's claw, a zombie's blow that would break any barricade, a mend far past a hammer's.
        ann.Do(() => ann.Prop(Crate).PV.RPC("DamageProp", DeliveryScope.EveryoneViaServer, 30f));
        zed.Do(() => zed.Prop(Crate).PV.RPC("DamageProp", DeliveryScope.EveryoneViaServer, 1e9f));
        ann.Do(() => ann.Prop(Crate).PV.RPC("RepairProp", DeliveryScope.EveryoneViaServer, 1000f));
        // Twenty is less than the mends of 21 and 28 that survivors make in the first test, so
        // here it is the zombie's role that is refused, not the amount.
        zed.Do(() => zed.Prop(Crate).PV.RPC("RepairProp", DeliveryScope.EveryoneViaServer, 20f));
        world.RunSeconds(0.5f);
        Assert.Equal(before, Full(bob, bob.Prop(Crate)));
        // One refusal for each of the four calls in Bob's log shows that each was turned down by
        // itself, and that the equal values do not come from damage and repair cancelling out.
        Assert.Equal(4, bob.Device.Log.Lines.Count(l => l.Contains("Refused 'DamageProp'") || l.Contains("Refused 'RepairProp'")));
    }
}
