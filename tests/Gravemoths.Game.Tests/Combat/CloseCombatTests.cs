/*
 * Tests the two melee weapons by pressing the fire key and letting frames run, then reading what
 * changed: points, hit markers, sounds, logged lines and the damage a prop received. Survivor and
 * Zombie build an offline match with a body and the fitting weapon, Ahead places a target relative
 * to the camera, and Swing or Heard runs the frames in which the blow lands. The match must be
 * disposed by the test that asked for it. The last test uses two networked players instead,
 * because it needs a real victim's body.
 */
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Combat;

/// <summary>The machete and the claws on a real body, swinging at real colliders in front of the camera.</summary>
public class CloseCombatTests
{
    /// <summary>
    /// The 0.3 s after choosing the machete let the change of item finish before a test looks for
    /// the weapon with Held. The caller owns the returned match.
    /// </summary>
    private static OfflineMatch Survivor(out RigidbodyFirstPersonController body)
    {
        var match = new OfflineMatch();
        body = match.SpawnBody();
        match.Hold(FirstPersonItems.Machete);
        match.RunSeconds(0.3f);
        return match;
    }

    /// <summary>
    /// The body becomes a zombie by dying: 100 damage uses up a survivor's health, and the
    /// following 0.3 s give the turn time to put the claws in its hands.
    /// </summary>
    private static OfflineMatch Zombie(out RigidbodyFirstPersonController body)
    {
        var match = new OfflineMatch();
        body = match.SpawnBody();
        match.Do(() => match.GM.TakeDamage(100f));
        match.RunSeconds(0.3f);
        return match;
    }

    /// <summary>
    /// Measured from the camera along its view, not from the feet, because the blows go out from
    /// the camera.
    /// </summary>
    private static Vector3 Ahead(RigidbodyFirstPersonController body, float distance) =>
        body.cam!.transform.position + body.cam.transform.forward * distance;

    /// <summary>
    /// Finds the weapon among the body's items by type. The result is asserted non-null only for
    /// the compiler, so a test must hold the matching weapon first.
    /// </summary>
    private static T Held<T>(RigidbodyFirstPersonController body) where T : Behaviour =>
        body.Items!.GetComponentInChildren<T>()!;

    /// <summary>Every clip the source starts while the frames run.</summary>
    private static HashSet<string> Heard(OfflineMatch match, AudioSource source, float seconds)
    {
        var heard = new HashSet<string>();
        // Turns seconds into whole frames and drops the remainder. The source is polled after
        // every frame because a short clip may have ended by the time the run is over; the set
        // keeps a clip once, however many frames it plays in.
        for (int i = 0; i < (int)(seconds / OfflineMatch.Frame); i++)
        {
            match.Step();
            foreach (OneShot s in match.Get(() => source.playingOneShots.ToArray())) heard.Add(s.clip.name);
        }
        return heard;
    }

    /// <summary>
    /// The key is down for one frame only, which starts a single blow. The seconds that follow must
    /// be long enough for the blow to land; the claw tests ask for 0.9 instead of 0.7.
    /// </summary>
    private static void Swing(OfflineMatch match, float seconds = 0.7f)
    {
        match.Input.SetKey(KeyCode.Mouse0, true);
        match.Step();
        match.Input.SetKey(KeyCode.Mouse0, false);
        match.RunSeconds(seconds);
    }

    [Fact]
    public void A_machete_blow_on_a_zombie_deals_24_to_36_and_earns_a_200th_of_it()
    {
        using var match = Survivor(out var body);
        match.Do(() => TestTarget.Make(Ahead(body, 1.0f) + new Vector3(0f, 0f, 0.3f), Tags.Zombie));
        float before = match.GM.Points;
        int markers = match.Get(() => Hitmarker.HM!.HitMarkerImage!.PlayCount);
        Swing(match);
        float earned = match.GM.Points - before;
        // Points are damage / 200, so a blow of 30 earns 0.15. The 1e-4 on both ends absorbs float
        // rounding.
        Assert.InRange(earned, 24f / 200f - 1e-4f, 36f / 200f + 1e-4f);
        Assert.True(match.Get(() => Hitmarker.HM!.HitMarkerImage!.PlayCount) > markers);
        // A zombie must not be handled as a prop; the prop test below expects this same line to be
        // present.
        Assert.True(match.Device.Log.Lines.Any(l => l.Contains("Attacking Prop")) == false);
    }

    [Fact]
    public void A_machete_blow_on_a_survivor_does_nothing()
    {
        using var match = Survivor(out var body);
        // Stands exactly where the zombie of the test above stood, so only the tag can explain why
        // nothing is earned.
        match.Do(() => TestTarget.Make(Ahead(body, 1.0f) + new Vector3(0f, 0f, 0.3f), Tags.Player));
        float before = match.GM.Points;
        Swing(match);
        Assert.Equal(before, match.GM.Points);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_machete_shoves_a_loose_prop_and_leaves_a_nailed_one(bool nailed, bool moves)
    {
        using var match = Survivor(out var body);
        TestProp prop = match.Get(() => TestProp.Make(Ahead(body, 1.2f) + new Vector3(0f, 0f, 0.5f), 10f, nailed));
        Vector3 start = match.Get(() => prop.transform.position);
        float points = match.GM.Points;
        MeleeWeapon machete = match.Get(() => Held<MeleeWeapon>(body));
        match.Input.SetKey(KeyCode.Mouse0, true);
        match.Step();
        match.Input.SetKey(KeyCode.Mouse0, false);
        HashSet<string> heard = Heard(match, machete.AS!, 0.7f);
        Assert.Contains(machete.Swing!.name, heard);
        // The hit clip is one of several, so any name from the machete's list will do.
        Assert.Contains(heard, n => machete.Hit.Any(h => h.name == n));
        Vector3 moved = match.Get(() => prop.transform.position) - start;
        // The loose prop has to be pushed along +Z, the way it was placed from the player, while
        // the nailed one may shift by less than a millimetre.
        if (moves) Assert.True(moved.Z > 0.05f, $"moved {moved}");
        else Assert.True(moved.Length() < 1e-3f, $"moved {moved}");
        // The shove is all a prop gets from the machete: no damage is recorded and no points are
        // paid, whether it is nailed or not.
        Assert.Empty(match.Get(() => prop.Damage));
        Assert.Equal(points, match.GM.Points);
        Assert.True(match.Device.Log.Contains("Attacking Prop"));
    }

    [Fact]
    public void A_target_beyond_reach_is_not_hit()
    {
        using var match = Survivor(out var body);
        // The target stands at 1.5 m along the view plus 0.6 m in Z, against 1.0 and 0.3 in the
        // tests where the blow lands.
        match.Do(() => TestTarget.Make(Ahead(body, 1.5f) + new Vector3(0f, 0f, 0.6f), Tags.Zombie));
        float before = match.GM.Points;
        MeleeWeapon machete = match.Get(() => Held<MeleeWeapon>(body));
        match.Input.SetKey(KeyCode.Mouse0, true);
        match.Step();
        match.Input.SetKey(KeyCode.Mouse0, false);
        // The swing sounds, nothing else.
        Assert.Equal([machete.Swing!.name], Heard(match, machete.AS!, 0.7f));
        Assert.Equal(before, match.GM.Points);
    }

    [Fact]
    public void Holding_fire_swings_once_per_interval()
    {
        using var match = Survivor(out var body);
        // Sets the interval to a round second so that the expected number of swings follows from
        // the time the key is held, not from the machete's own tuning.
        match.Do(() => Held<MeleeWeapon>(body).PrimaryInterval = 1f);
        int swings = 0;
        match.Input.SetKey(KeyCode.Mouse0, true);
        for (int i = 0; i < 150; i++)
        {
            bool before = match.Get(() => Held<MeleeWeapon>(body).useAble);
            match.Step();
            // A swing shows as useAble falling from true to false across one step. Frames in which
            // the weapon is still resting start with false and are not counted.
            if (before && !match.Get(() => Held<MeleeWeapon>(body).useAble)) swings++;
        }
        Assert.Equal(3, swings);
    }

    [Fact]
    public void The_machete_rests_while_a_panel_covers_the_screen_and_the_claws_do_not()
    {
        using (var match = Survivor(out var body))
        {
            match.Do(() => match.GM.ScreenCovered = true);
            match.Input.SetKey(KeyCode.Mouse0, true);
            match.Step(3);
            // Still usable after three frames of held fire means that no swing began; the claws
            // below are expected to be spent under the same conditions.
            Assert.True(match.Get(() => Held<MeleeWeapon>(body).useAble));
        }
        using (var match = Zombie(out var body))
        {
            match.Do(() => match.GM.ScreenCovered = true);
            match.Input.SetKey(KeyCode.Mouse0, true);
            match.Step(3);
            Assert.False(match.Get(() => Held<ZombieWeapon>(body).useAble));
        }
    }

    [Fact]
    public void A_claw_blow_on_a_survivor_earns_twice()
    {
        using var match = Zombie(out var body);
        match.Do(() => TestTarget.Make(Ahead(body, 1.0f) + new Vector3(0f, 0f, 0.3f), Tags.Player));
        float before = match.GM.Points;
        Swing(match, 0.9f);
        float earned = match.GM.Points - before;
        // damage x u / 20 here, plus the raw damage / 200 through the hit zone.
        Assert.InRange(earned, 1.2f + 0.12f - 1e-4f, 1.8f + 0.18f + 1e-4f);
    }

    [Fact]
    public void A_claw_blow_on_a_prop_damages_it_and_earns_a_little()
    {
        using var match = Zombie(out var body);
        TestProp prop = match.Get(() => TestProp.Make(Ahead(body, 1.2f) + new Vector3(0f, 0f, 0.5f), 10f));
        float before = match.GM.Points;
        Swing(match, 0.9f);
        // Single also proves that one swing damages the prop once, not once for every frame the
        // claws are out.
        float damage = Assert.Single(match.Get(() => prop.Damage));
        Assert.InRange(damage, 24f, 36f);
        // Only damage / 200 is paid for a prop, so 24 to 36 damage gives 0.12 to 0.18 points,
        // without the larger share a survivor brings.
        Assert.InRange(match.GM.Points - before, 0.12f - 1e-4f, 0.18f + 1e-4f);
    }

    [Fact]
    public void Switching_the_claws_away_mid_swing_never_locks_them()
    {
        using var match = Zombie(out var body);
        ZombieWeapon claws = match.Get(() => Held<ZombieWeapon>(body));
        match.Input.SetKey(KeyCode.Mouse0, true);
        match.Step();
        match.Input.SetKey(KeyCode.Mouse0, false);
        // Makes sure the swing has really begun; otherwise the final check would hold for claws
        // that were never used.
        Assert.False(match.Get(() => claws.useAble));
        match.Do(() => claws.gameObject.SetActive(false));
        match.RunSeconds(1f);
        match.Do(() => claws.gameObject.SetActive(true));
        // No frame runs between switching the claws on and this check, so they must be usable at
        // the moment they are activated.
        Assert.True(match.Get(() => claws.useAble));
    }

    [Fact]
    public void A_claw_on_the_arm_of_a_survivor_whose_zone_stands_out_of_its_body_still_hurts()
    {
        using var world = new TestWorld();
        // The switch has a single arm and serves only to name the player list, so the fight is
        // started once and both players come from it.
        var (ann, bob) = world.StartFight(2) switch { var ps => (ps[0], ps[1]) };
        ann.Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, ZombieValues.ClawWeapon, 40f));
        world.RunSeconds(0.5f);
        Vector3 at = bob.Position(), chest = at + new Vector3(0f, 0.25f, 0f);
        // From the side and a little above, where the arm's zone sticks out past the body's capsule.
        ann.Place(at + new Vector3(1.1f, 0f, 0f), at);
        ann.Do(() =>
        {
            RigidbodyFirstPersonController c = RigidbodyFirstPersonController.controller!;
            Vector3 eye = c.cam!.transform.position;
            // The pitch is the angle whose tangent is the eye's height over the chest divided by
            // the level distance, in degrees. An eye 0.5 m higher and 1.1 m away gives about 24
            // degrees, and a positive pitch looks down.
            float pitch = MathF.Atan2(eye.Y - chest.Y, MathF.Sqrt((eye.X - chest.X) * (eye.X - chest.X) + (eye.Z - chest.Z) * (eye.Z - chest.Z))) * 180f / MathF.PI;
            c.cam.transform.localRotation = Quaternion.Euler(pitch, 0f, 0f);
            // Mouse look keeps its own target rotations. Init takes them from the pose just set,
            // so that the next frame does not turn the camera back.
            c.mouseLook.Init(c.transform, c.cam.transform);
        });
        world.Step(2);
        (string zone, string tag) = ann.Get(() =>
        {
            Transform cam = RigidbodyFirstPersonController.controller!.cam!.transform;
            Physics.Raycast(cam.position, cam.forward, out RaycastHit hit, 3f, new ZombieWeapon().Mask);
            return (hit.collider?.gameObject.name ?? "nothing", hit.collider?.gameObject.tag ?? "");
        });
        // Guards the set-up: the ray must meet a zone, not the body tagged as a player, or the
        // blow below would not test the case in question. A ray that meets nothing yields
        // "nothing" and fails here.
        Assert.True(zone.EndsWith("Zone") && tag != Tags.Player, $"the claw's ray meets {zone} ({tag})");

        ann.Device.Input.TapKey(KeyCode.Mouse0);
        world.RunUntil(() => bob.GM!.Health < 100f, 3f, "the claw hurts Bob");
    }
}
