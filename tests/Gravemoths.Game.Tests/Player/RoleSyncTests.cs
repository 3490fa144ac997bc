/*
 * Checks that a player's role, body, held item and movement on one device also show on the others.
 * Each test starts a fight of two in a TestWorld, acts on one player's device, and looks through
 * CopyOf at the body that another device holds for that player. Changes need frames to travel, so
 * the tests step the world or use RunUntil with a time limit before they read the other side.
 */
using Gravemoths.Game.Tests.Combat;

namespace Gravemoths.Game.Tests.Player;

public class RoleSyncTests
{
    [Fact]
    public void A_zombie_killed_in_an_interval_loses_its_body_and_returns_at_the_next_wave()
    {
        using var world = new TestWorld();
        List<TestPlayer> players = world.StartFight(2);
        var (ann, bob) = (players[0], players[1]);
        ann.Do(() => GameMaster.GM!.TakeDamage(100f));
        world.RunUntil(() => bob.Get(() => bob.CopyOf(ann).tag) == Tags.Zombie, 3f, "Ann turned");
        // Puts the match in the interval between waves 1 and 2 with 60 s left, long enough that
        // the next wave does not begin while the blows are falling.
        players.SetPhase(1, 2, 60f);

        // The old body is kept in a variable because Ann later gets a new one, and its
        // disappearance has to be followed on this very object.
        GameObject oldCopy = bob.CopyOf(ann);
        DamagePart zone = bob.Get(() => oldCopy.GetComponent<DamagePart>()!);
        // Blow after blow: one is at most what a weapon deals, and a void has ten times a zombie's health.
        for (int i = 0; i < 40 && bob.Get(() => oldCopy.IsAlive); i++)
        {
            bob.Do(() => zone.TakeDamage(DamageHandler.MaxBlow));
            world.Step(3);
        }
        world.RunUntil(() => !bob.Get(() => oldCopy.IsAlive), 3f, "Ann's body gone on Bob's device");
        Assert.False(ann.HasBody);
        Assert.True(ann.Get(() => ann.GS!.FlyCam!.activeSelf));
        // The one left is Bob's own body.
        Assert.Equal(1, bob.Get(() => EngineObject.FindObjectsOfType<PlayermodelMaster>().Count));

        // The interval ends: a new body at a spawn point, a zombie of wave 2, and the spectator camera off.
        players.SetPhase(1, 2, 0.01f);
        world.RunUntil(() => ann.HasBody && ann.Controller != null, 5f, "Ann's new body");
        // Ann's device has the new body first; Bob's device needs further frames before it counts
        // two again.
        world.RunUntil(() => bob.Get(() => EngineObject.FindObjectsOfType<PlayermodelMaster>().Count) == 2, 3f, "the new body on Bob's device");
        world.Step(5);
        Assert.False(ann.Get(() => ann.GS!.FlyCam!.activeSelf));
        Assert.True(ann.IsZombie());
        Assert.Equal(Tags.Zombie, bob.Get(() => bob.CopyOf(ann).tag));
        float speed = ann.Get(() => ann.Controller!.movementSettings.ForwardSpeed);
        // Wave 2 gives 4.4, or 2.2 if the draw made a void.
        Assert.True(MathF.Abs(speed - 4.4f) < 1e-4f || MathF.Abs(speed - 2.2f) < 1e-4f, $"speed {speed}");
    }

    [Fact]
    public void A_late_joiner_sees_every_body_with_its_last_role_and_item()
    {
        using var world = new TestWorld();
        List<TestPlayer> players = world.StartFight(2);
        var (ann, bob) = (players[0], players[1]);
        // Bob turns before Cid joins, so Cid's device can know it only from state handed to late
        // joiners.
        bob.Do(() => GameMaster.GM!.TakeDamage(100f));
        world.RunUntil(() => bob.IsZombie(), 3f, "Bob turned");

        // Ten switches of Ann's held item; the last shows the claws' model.
        ItemActivatorMaster held = ann.Get(() => ann.Body().GetComponent<ItemActivatorMaster>()!);
        // Neighbouring ids differ, so each call is a real switch, and the frame after each keeps
        // the calls apart. A joiner must end with the last id, 2.
        int[] ids = [1, 2, 3, 1, 2, 3, 1, 3, 1, 2];
        foreach (int id in ids)
        {
            ann.Do(() => held.EnableItem(id));
            world.Step();
        }
        world.Step(5);

        TestPlayer cid = world.AddPlayer("Cid");
        world.JoinMatch();
        world.RunUntil(() => cid.Get(() => EngineObject.FindObjectsOfType<PlayermodelMaster>().Count) == 3, 5f, "every body on Cid's device");
        world.Step(5);

        GameObject annOnCid = cid.CopyOf(ann), bobOnCid = cid.CopyOf(bob);
        ItemActivatorMaster shown = cid.Get(() => annOnCid.GetComponent<ItemActivatorMaster>()!);
        Assert.Equal(2, shown.Id);
        Assert.True(cid.Get(() => shown.ActiveItem!.activeSelf));
        // Earlier switches must leave nothing behind: of the item models on Ann's copy just one
        // may be showing.
        Assert.Equal(1, cid.Get(() => shown.Items.Count(i => i.activeSelf)));
        Assert.Equal(Tags.Player, cid.Get(() => annOnCid.tag));
        Assert.Equal(Tags.Zombie, cid.Get(() => bobOnCid.tag));
        Assert.Equal("[LV1]Bob", cid.Get(() => bobOnCid.name));
        Assert.True(cid.Get(() => bobOnCid.GetComponent<PlayermodelMaster>()!.zombie));
        // Cid's census agrees: two survivors (Ann and Cid), one zombie.
        Assert.Equal(2, cid.SurvivorBodies());
    }

    [Fact]
    public void Others_see_a_body_walk_hold_its_item_and_hear_its_swing()
    {
        using var world = new TestWorld();
        List<TestPlayer> players = world.StartFight(2);
        var (ann, bob) = (players[0], players[1]);
        world.Step(10);
        GameObject annOnBob = bob.CopyOf(ann);
        Vector3 start = bob.Get(() => annOnBob.transform.position);
        // The same mesh is on different layers by viewer: Bob has Ann's torso as another player's,
        // while Ann's device puts it on the layer for her own body.
        Assert.Equal(Layers.OtherPlayer, bob.Get(() => annOnBob.transform.Find("Model")!.Find("Torso")!.Find("TorsoMesh")!.gameObject.layer));
        Assert.Equal(Layers.OwnBody, ann.Get(() => ann.Body().transform.Find("Model")!.Find("Torso")!.Find("TorsoMesh")!.gameObject.layer));

        ann.Device.Input.SetAxis(InputState.Vertical, 1f);
        world.RunSeconds(0.6f);
        Animator model = bob.Get(() => annOnBob.GetComponentInChildren<Animator>()!);
        // Checked halfway, with the axis still pushed, because the flag describes current movement
        // and not the distance covered.
        Assert.True(bob.Get(() => model.GetBool("Walking")), "Ann's copy walks on Bob's screen");
        world.RunSeconds(0.6f);
        ann.Device.Input.SetAxis(InputState.Vertical, 0f);
        // Lets the copy on Bob's device catch up after Ann stops. She walks for 1.2 s in all, so a
        // threshold of 3 units leaves room for acceleration and delay.
        world.RunSeconds(0.5f);
        Vector3 moved = bob.Get(() => annOnBob.transform.position) - start;
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 3f, $"Ann's copy moved {moved} on Bob's device");

        ItemActivatorMaster held = bob.Get(() => annOnBob.GetComponent<ItemActivatorMaster>()!);
        Assert.Equal(GunItems.GunId(GunContent.Get(GunContent.Pistol)), held.Id);
        ann.Hold(FirstPersonItems.Machete);
        world.RunUntil(() => held.Id == FirstPersonItems.MacheteId, 2f, "Bob sees Ann's machete");
        // Sounds are indexed by item id, so the source is fetched only after Bob's copy has
        // switched to the machete; earlier it would be the pistol's.
        AudioSource swing = bob.Get(() => held.AS[held.Id]!);
        ann.Device.Input.SetKey(KeyCode.Mouse0, true);
        // A one-shot is listed only while it plays, so it is polled for with the button held down.
        world.RunUntil(() => bob.Get(() => swing.playingOneShots.Count) > 0, 2f, "Bob hears Ann's swing");
        ann.Device.Input.SetKey(KeyCode.Mouse0, false);
    }
}
