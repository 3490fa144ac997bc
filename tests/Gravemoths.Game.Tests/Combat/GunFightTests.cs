/*
 * Fires guns on one device and checks the result on the other, over a running two-player world.
 * Standoff turns Bob into a zombie and places Ann in front of him, the tests then give her a gun
 * and hold the mouse button, and the damage is read from Bob's own GameMaster once the shots have
 * arrived. Ann's device supplies what the shooter sees, such as hit markers, ammunition and
 * points, while Bob's supplies her visible gun, its flash and its sound.
 */
using Gravemoths.Game.Tests.Props;
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Combat;

/// <summary>Guns between devices: the shooter's rays on its own copies, the damage on the victim's device, the shot seen and heard.</summary>
public class GunFightTests
{
    /// <summary>Ann a survivor facing Bob, a zombie, a few metres away, in the preparation phase.</summary>
    private static (TestWorld world, TestPlayer ann, TestPlayer bob) Standoff(float distance)
    {
        // Not disposed here, since the tests go on using the world; the caller takes it over with
        // a using block.
        var world = new TestWorld();
        var players = world.StartFight(2);
        var (ann, bob) = (players[0], players[1]);
        bob.Do(() => GameMaster.GM!.TakeDamage(100f));
        // Ann's rays strike her own copy of Bob, so the fight may start only when that copy has
        // turned, not just Bob's own body.
        world.RunUntil(() => ann.Get(() => ann.CopyOf(bob).tag) == Tags.Zombie, 3f, "Bob turns on Ann's device");
        Vector3 at = bob.Position();
        ann.Place(at - new Vector3(0f, 0f, distance), at);
        world.Step(3);
        return (world, ann, bob);
    }

    private static void Buy(TestPlayer p, string gun) => p.Do(() =>
    {
        // The price is added first, so that the purchase cannot fail for want of points.
        GameMaster.GM!.Points += GunContent.Get(gun).Price;
        RigidbodyFirstPersonController.controller!.BuyWeapon(GunContent.Get(gun).Price, gun);
    });

    [Fact]
    public void A_bought_shotgun_hits_a_zombie_on_its_own_device_and_the_others_see_it_in_hand_and_hear_it()
    {
        var (world, ann, bob) = Standoff(2.5f);
        using (world)
        {
            ann.Device.Input.TapKey(KeyCode.F2);
            world.Step();
            ann.Do(() => GameObject.Find("Gun " + GunContent.Shotgun)!.GetComponent<Button>()!.onClick.Invoke());
            // The points are set only after the gun has been picked, and the purchase must bring
            // exactly 100 down to 0, as checked below.
            ann.Do(() => ann.GM!.Points = 100f);
            ann.Do(() => GameObject.Find("Purchase")!.GetComponent<Button>()!.onClick.Invoke());
            ann.Device.Input.TapKey(KeyCode.F2);
            world.Step();
            Assert.Equal(0f, ann.GM!.Points, 3);
            ann.Hold(GunContent.Shotgun);

            GameObject annOnBob = bob.CopyOf(ann);
            ItemActivatorMaster shown = bob.Get(() => annOnBob.GetComponent<ItemActivatorMaster>()!);
            int shotgunId = GunItems.GunId(GunContent.Get(GunContent.Shotgun));
            // What Ann holds has to travel to Bob's device first, and the sound and flash looked
            // up below belong to this item id on his copy of her.
            world.RunUntil(() => shown.Id == shotgunId, 2f, "Bob sees the shotgun in Ann's hand");
            Assert.Equal(GunContent.Shotgun + "Model", bob.Get(() => shown.ActiveItem!.name));
            Assert.True(bob.Get(() => shown.ActiveItem!.activeInHierarchy));

            float health = bob.GM!.Health;
            // Read before the shot, because later checks compare the marker's play count with this
            // value.
            int markers = ann.Get(() => Hitmarker.HM!.HitMarkerImage!.PlayCount);
            AudioSource bang = bob.Get(() => shown.AS[shotgunId]!);
            ann.Device.Input.SetKey(KeyCode.Mouse0, true);
            world.Step(2);
            ann.Device.Input.SetKey(KeyCode.Mouse0, false);
            world.RunUntil(() => bob.Get(() => bang.playingOneShots.Count) > 0, 2f, "Bob hears the shot at Ann's body");
            Assert.True(bob.Get(() => shown.Flashes[shotgunId]!.particleCount) > 0, "the flash shows at Ann's gun");
            world.RunUntil(() => bob.GM!.Health < health, 2f, "the pellets reach Bob's device");
            // Most of ten pellets of 9.6 to 14.4 strike at this range, each through its zone's multiplier.
            Assert.InRange(health - bob.GM!.Health, 30f, 10 * 14.4f * BodyModelBuilder.HeadMultiplier);
            Assert.True(ann.Get(() => Hitmarker.HM!.HitMarkerImage!.PlayCount) > markers);
            Assert.Equal("Shotgun (5 / 32)", ann.Get(() => GunHud.Current!.Readout!.text));
        }
    }

    public static TheoryData<string, float> Zones => new()
    {
        { "HeadZone", BodyModelBuilder.HeadMultiplier },
        { "LegsZone", BodyModelBuilder.LimbMultiplier },
    };

    /// <summary>The body's capsule wraps its zones: a shot at the head must still strike the head.</summary>
    [Theory]
    [MemberData(nameof(Zones))]
    public void A_shot_at_a_zone_inside_the_body_s_capsule_strikes_with_that_zone_s_factor(string zone, float factor)
    {
        var (world, ann, bob) = Standoff(4f);
        using (world)
        {
            world.RunSeconds(3.5f); // past the risen zombie's safe seconds
            ann.Hold(GunContent.Pistol);
            Gun pistol = ann.Get(() => RigidbodyFirstPersonController.controller!.Items!.GetComponentInChildren<Gun>()!);
            GameObject bobOnAnn = ann.CopyOf(bob);
            ann.Do(() =>
            {
                // Both the resting and the current spread are cleared, so the bullet goes exactly
                // where the camera is aimed and cannot stray into a neighbouring zone.
                pistol.spreadAngle = pistol.currentSpreadAngle = 0f;
                Transform target = bobOnAnn.GetComponentsInChildren<DamagePart>().Single(p => p.name == zone).transform;
                PropWorld.AimAt(RigidbodyFirstPersonController.controller!, target.GetComponent<Collider>()!.bounds.center);
            });
            float health = bob.GM!.Health;
            ann.Device.Input.SetKey(KeyCode.Mouse0, true);
            world.Step();
            ann.Device.Input.SetKey(KeyCode.Mouse0, false);
            world.RunUntil(() => bob.GM!.Health < health, 2f, "the shot reaches Bob's device");
            float damage = GunContent.Get(GunContent.Pistol).Damage;
            // A shot varies by a fifth around the gun's damage. A nominal 10 with a factor of 2
            // would have to take 16 to 24 health, give or take 0.01.
            Assert.InRange(health - bob.GM!.Health, 0.8f * damage * factor - 0.01f, 1.2f * damage * factor + 0.01f);
        }
    }

    [Fact]
    public void The_heaviest_gun_play_of_one_player_passes_the_relay_with_no_hit_dropped()
    {
        var (world, ann, bob) = Standoff(2f);
        using (world)
        {
            bob.Do(() =>
            {
                // Bob must outlive some thirteen seconds of fire. Dying would change his health
                // for reasons other than the pellets and spoil the sum at the end.
                GameMaster.GM!.StartHealth = 1e5f;
                GameMaster.GM!.Health = 1e5f;
            });
            // Every zone counts the damage once, so what Bob loses is what Ann's pellets dealt.
            ann.Do(() =>
            {
                foreach (DamagePart zone in ann.CopyOf(bob).GetComponentsInChildren<DamagePart>()) zone.DamageMultiplier = 1f;
                GameMaster.GM!.SmgAmmo = 1000;
                GameMaster.GM!.ShotgunAmmo = 1000;
            });
            Buy(ann, GunContent.Smg);
            Buy(ann, GunContent.Shotgun);
            // Taken after both purchases, so that the difference at the end holds only what the
            // hits earned.
            float points = ann.GM!.Points;
            Vector3 at = bob.Position();

            int hits = 0;
            Gun? held = null;
            // Holds both mouse buttons for the given time and adds the pellets that struck to the
            // shared hits count. It can run once per gun because the marker count is read afresh
            // at each start.
            void Play(string gun, float seconds)
            {
                ann.Hold(gun);
                held = ann.Get(() => RigidbodyFirstPersonController.controller!.Items!.GetComponentInChildren<Gun>()!);
                ann.Device.Input.SetKey(KeyCode.Mouse0, true);
                ann.Device.Input.SetKey(KeyCode.Mouse1, true);
                int marks = ann.Get(() => Hitmarker.HM!.HitMarkerImage!.PlayCount);
                for (float t = 0f; t < seconds; t += TestWorld.FrameSeconds)
                {
                    // A player pulls the view back down against the kick.
                    ann.Place(at - new Vector3(0f, 0f, 2f), at);
                    // An empty magazine is reloaded at once, which keeps the fire, and with it the
                    // traffic over the relay, as dense as the gun allows.
                    if (ann.Get(() => held!.AmmoLeft) == 0) ann.Device.Input.TapKey(KeyCode.R);
                    world.Step();
                }
                ann.Device.Input.SetKey(KeyCode.Mouse0, false);
                ann.Device.Input.SetKey(KeyCode.Mouse1, false);
                world.Step(2);
                // Two marker plays per pellet that struck.
                hits += (ann.Get(() => Hitmarker.HM!.HitMarkerImage!.PlayCount) - marks) / 2;
            }
            Play(GunContent.Smg, 8f);
            Play(GunContent.Shotgun, 5f);
            world.RunSeconds(1f);

            // Turns points back into damage: a pellet of 12 earns 12 / 200 = 0.06 points, and 200
            // times that is 12 again.
            float dealt = 200f * (ann.GM!.Points - points);
            // Without a minimum number of hits the comparison below would also hold for a run in
            // which nothing struck.
            Assert.True(hits >= 100, $"only {hits} pellets struck");
            // Compared as whole numbers, because a float near 1e5 moves in steps of 1/128 and the
            // rounding adds up over many hits.
            Assert.Equal(dealt, 1e5f - bob.GM!.Health, 0);
            // Heavy traffic must not cost either player the connection, which the health sum alone
            // would not show.
            Assert.True(ann.Service.InRoom && bob.Service.InRoom);
        }
    }
}
