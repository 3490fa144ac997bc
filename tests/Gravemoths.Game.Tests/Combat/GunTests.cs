/*
 * Runs shooting, reloading, spread, crosshair, readout and impact marks through a simulated
 * offline match, driven by key presses and stepped frames. Tests take their gun from Armed, which
 * yields the pistol a spawned body starts with, and some swap in BareGun to see a gun's default
 * values. State is set and read inside match.Do and match.Get, while time moves just through Step
 * and RunSeconds, so an input has an effect only once a step has followed it. Every test owns its
 * match and disposes it at the end.
 */
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Combat;

/// <summary>Guns on a real body in a small match: real rays, real routines, the real pools of the vitals.</summary>
public class GunTests
{
    /// <summary>
    /// Returns a running match that the caller must dispose. The five steps let the new body and
    /// its items start up before the gun is looked up among them.
    /// </summary>
    private static OfflineMatch Armed(out RigidbodyFirstPersonController body, out Gun gun)
    {
        var match = new OfflineMatch();
        body = match.SpawnBody();
        match.Step(5);
        // A lambda cannot capture an out parameter, so the body goes through a local copy.
        RigidbodyFirstPersonController b = body;
        gun = match.Get(() => b.Items!.GetComponentInChildren<Gun>()!);
        return match;
    }

    /// <summary>A gun item that sets none of its values, held in place of the pistol.</summary>
    private static Gun BareGun(OfflineMatch match, RigidbodyFirstPersonController body, string ammoType = "Pistol") => match.Get(() =>
    {
        // The other items go inactive first, so that the bare gun is the only one that answers the
        // fire and reload keys.
        foreach (Transform t in body.Items!.transform) t.gameObject.SetActive(false);
        var go = new GameObject("Bare");
        // The object stays inactive while it is put together, so the ammo type and name are
        // already set when activation starts the gun.
        go.SetActive(false);
        go.transform.SetParent(body.Items.transform, false);
        Gun g = go.AddComponent<Gun>();
        g.AmmoType = ammoType;
        g.gunName = "Bare";
        go.SetActive(true);
        // The scroll must also point at the new object, or it would still regard the previous item
        // as the held one.
        body.Items.GetComponent<ItemScroll>()!.currentWeapon = go;
        return g;
    });

    /// <summary>
    /// A point the given distance from the camera along the line of view, where a shot without
    /// spread passes.
    /// </summary>
    private static Vector3 Ahead(RigidbodyFirstPersonController body, float distance) =>
        body.cam!.transform.position + body.cam.transform.forward * distance;

    /// <summary>
    /// Holds the trigger for the given number of frames, then steps once more so the release is
    /// read too. The match thus moves on by frames + 1 steps, and a long hold can fire more than
    /// one shot.
    /// </summary>
    private static void Fire(OfflineMatch match, int frames = 1)
    {
        match.Input.SetKey(KeyCode.Mouse0, true);
        match.Step(frames);
        match.Input.SetKey(KeyCode.Mouse0, false);
        match.Step();
    }

    /// <summary>
    /// Degrees of a rotation purely about the X axis, where X is sin(a/2) and W is cos(a/2). For 10
    /// degrees X is 0.0872 and W 0.9962; the arctangent of their ratio is 5 degrees, doubled to 10.
    /// </summary>
    private static float Pitch(Quaternion q) => 2f * MathF.Atan(q.X / q.W) * Mathf.Rad2Deg;

    [Theory]
    [InlineData(false, 8f)]
    [InlineData(true, 4f)]
    public void A_gun_that_sets_nothing_fires_eight_pellets_of_eight_to_twelve_spreads_two_degrees_and_kicks(bool aiming, float kick)
    {
        using var match = Armed(out var body, out _);
        Gun gun = BareGun(match, body);
        // A radius of 0.45 at 1.2 m covers about 22 degrees to each side of the view line, so
        // scattered pellets still land and can be counted.
        DamageSpy zombie = match.Get(() => DamageSpy.Make(Ahead(body, 1.2f), radius: 0.45f));
        if (aiming)
        {
            match.Input.SetKey(KeyCode.Mouse1, true);
            match.Step();
        }
        // Read after the aiming step and before the trigger goes down, so the difference taken
        // later holds the kick alone.
        float pitchBefore = match.Get(() => Pitch(body.mouseLook.m_CameraTargetRot));
        // At its resting value the spread does not move between frames, so the shot's growth reads alone.
        match.Do(() => gun.currentSpreadAngle = aiming ? gun.aimSpreadAngle : gun.spreadAngle);
        match.Input.SetKey(KeyCode.Mouse0, true);
        float spreadAtShot = 0f;
        // Steps until the first hits arrive, five frames at most, and stops there so that no
        // second shot adds to the counts. The spread is read before each step, which leaves the
        // value the shot started from.
        for (int i = 0; i < 5 && zombie.Hits.Count == 0; i++)
        {
            spreadAtShot = match.Get(() => gun.currentSpreadAngle);
            match.Step();
        }
        match.Input.SetKey(KeyCode.Mouse0, false);

        Assert.Equal(8, zombie.Hits.Count);
        Assert.All(zombie.Hits, d => Assert.InRange(d, 8f, 12f));
        Assert.Equal(spreadAtShot + 2f, match.Get(() => gun.currentSpreadAngle), 3);
        // The view rises by the recoil strength, before the look clamps anything.
        Assert.Equal(kick, pitchBefore - match.Get(() => Pitch(body.mouseLook.m_CameraTargetRot)), 2);
        // One round pays for all eight pellets: a magazine of ten reads nine.
        Assert.Equal(9, match.Get(() => gun.AmmoLeft));
    }

    /// <summary>
    /// Columns are ammo type, rounds in the pool, magazine after the reload and pool after it. From
    /// three rounds of ten the gun wants seven: a pool of 50 gives them and keeps 43, while a pool
    /// of 5 gives all it has, for 8 and 0.
    /// </summary>
    public static TheoryData<string, int, int, int> Reloads => new()
    {
        { "Pistol", 50, 10, 43 }, { "Smg", 50, 10, 43 }, { "Shotgun", 50, 10, 43 }, { "AssaultRifle", 50, 10, 43 },
        { "Pistol", 5, 8, 0 }, { "AssaultRifle", 5, 8, 0 },
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void A_reload_from_three_of_ten_fills_from_the_pool_of_its_type(string type, int pool, int magazine, int left)
    {
        using var match = Armed(out var body, out _);
        Gun gun = BareGun(match, body, type);
        match.Do(() =>
        {
            gun.AmmoLeft = 3;
            AmmoPools.Set(match.GM, type, pool);
        });
        match.Input.TapKey(KeyCode.R);
        match.Step();
        Assert.True(gun.Reloading);
        // The bare gun may have no animator, so the flag is checked only where there is one.
        Assert.True(match.Get(() => gun.animState == null || gun.animState.GetBool("Reloading")));
        // Waits a fifth longer than the reload time and 0.1 s more, so the reload has surely
        // ended.
        match.RunSeconds(gun.ReloadTime * 1.2f + 0.1f);
        Assert.False(gun.Reloading);
        Assert.Equal(magazine, gun.AmmoLeft);
        Assert.Equal(left, match.Get(() => AmmoPools.Get(match.GM, type)));
        // The other pools must still hold what a newly made GameMaster starts with, which shows
        // that the reload drew on its own type alone.
        foreach (string other in AmmoPools.GunTypes.Where(t => t != type))
            Assert.Equal(match.Get(() => AmmoPools.Get(new GameObject().AddComponent<GameMaster>(), other)), match.Get(() => AmmoPools.Get(match.GM, other)));
    }

    public static TheoryData<string> Refusals => new() { "full magazine", "empty pool", "already reloading", "cooling down" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_reload_is_refused(string why)
    {
        using var match = Armed(out _, out Gun gun);
        match.Do(() =>
        {
            // Three rounds leave room for a reload, so in each remaining case the named reason is
            // the only thing that can stop it.
            gun.AmmoLeft = why == "full magazine" ? gun.ClipSize : 3;
            if (why == "empty pool") match.GM.PistolAmmo = 0;
            // Five seconds lie beyond the three that the test runs, so the gun is still cooling
            // down at the end.
            if (why == "cooling down") gun.nextTimeToFire = Time.time + 5f;
            // Only the flag is set and no reload routine is started, so nothing clears it later;
            // the last assertion expects it to be still set in this case alone.
            if (why == "already reloading") gun.Reloading = true;
        });
        int pool = match.GM.PistolAmmo;
        match.Input.TapKey(KeyCode.R);
        match.Step();
        match.RunSeconds(3f);
        Assert.Equal(why == "full magazine" ? gun.ClipSize : 3, gun.AmmoLeft);
        Assert.Equal(pool, match.GM.PistolAmmo);
        Assert.Equal(why == "already reloading", gun.Reloading);
    }

    [Fact]
    public void The_shot_that_empties_the_magazine_shows_it_empty_then_fire_does_nothing_until_a_reload()
    {
        using var match = Armed(out _, out Gun gun);
        match.Do(() => gun.AmmoLeft = 1);
        Fire(match, 3);
        Assert.Equal(0, gun.AmmoLeft);
        Assert.True(match.Get(() => gun.animWeapon!.GetBool("Empty")));
        int shots = match.Get(() => gun.AS!.playingOneShots.Count);
        match.RunSeconds(0.5f);
        Fire(match, 20);
        Assert.Equal(0, gun.AmmoLeft);
        // Sounds that end may lower the count; only a rise would mean that the empty gun fired.
        Assert.True(match.Get(() => gun.AS!.playingOneShots.Count) <= shots);

        match.Input.TapKey(KeyCode.R);
        match.Step();
        match.RunSeconds(gun.ReloadTime * 1.2f + 0.1f);
        Assert.Equal(gun.ClipSize, gun.AmmoLeft);
        Assert.False(match.Get(() => gun.animWeapon!.GetBool("Empty")));
    }

    [Fact]
    public void A_shot_needs_every_round_it_takes_so_the_magazine_never_goes_below_empty()
    {
        using var match = Armed(out _, out Gun gun);
        match.Do(() =>
        {
            // Two rounds a shot with one loaded: the shot is refused as a whole, so the magazine
            // stays at 1 instead of falling to -1.
            gun.AmmoPerShot = 2;
            gun.AmmoLeft = 1;
        });
        Fire(match, 10);
        Assert.Equal(1, gun.AmmoLeft);
    }

    [Fact]
    public void Rounds_bought_during_a_reload_never_overfill_the_magazine()
    {
        using var match = Armed(out _, out Gun gun);
        match.Do(() =>
        {
            gun.AmmoLeft = 3;
            match.GM.PistolAmmo = 5;
        });
        match.Input.TapKey(KeyCode.R);
        match.Step();
        // The pool is counted when the reload ends, not when it starts: the first 5 rounds would
        // have given 8, but with 55 the magazine fills to 12. Nine rounds move and 46 stay in the
        // pool.
        match.Do(() => match.GM.PistolAmmo += 50);
        match.RunSeconds(gun.ReloadTime * 1.2f + 0.1f);
        Assert.Equal(gun.ClipSize, gun.AmmoLeft);
        Assert.Equal(55 - (gun.ClipSize - 3), match.GM.PistolAmmo);
    }

    [Fact]
    public void Switching_away_during_a_reload_moves_no_rounds_and_the_gun_comes_back_ready()
    {
        using var match = Armed(out _, out Gun gun);
        match.Do(() => gun.AmmoLeft = 3);
        int pool = match.GM.PistolAmmo;
        match.Input.TapKey(KeyCode.R);
        match.Step();
        Assert.True(gun.Reloading);
        match.Hold(FirstPersonItems.Machete);
        match.RunSeconds(3f);
        // Taking the gun up again must find both the flag and the animator's bool cleared, or the
        // gun would look and act as if still reloading.
        match.Hold(GunContent.Pistol);
        Assert.False(gun.Reloading);
        Assert.Equal(3, gun.AmmoLeft);
        Assert.Equal(pool, match.GM.PistolAmmo);
        Assert.False(match.Get(() => gun.animState!.GetBool("Reloading")));
    }

    [Fact]
    public void Spread_settles_by_four_percent_a_step_and_jumps_back_when_aiming_ends()
    {
        using var match = Armed(out _, out Gun gun);
        match.Do(() => gun.currentSpreadAngle = gun.spreadAngle + 2f);
        match.Step();
        // Measured after a first step, so the test compares two neighbouring steps: an excess of
        // 1.92 must become 1.8432.
        float excess = match.Get(() => gun.currentSpreadAngle - gun.spreadAngle);
        match.Step();
        Assert.Equal(excess * 0.96f, match.Get(() => gun.currentSpreadAngle - gun.spreadAngle), 4);

        match.Input.SetKey(KeyCode.Mouse1, true);
        match.RunSeconds(4f);
        // The decay nears its goal without jumping to it, hence the small tolerance; after 200
        // steps about 0.0003 of the excess is left.
        Assert.InRange(match.Get(() => gun.currentSpreadAngle), gun.aimSpreadAngle, gun.aimSpreadAngle + 0.01f);
        Assert.Equal(gun.spreadAngle / gun.aimMultiplier, gun.aimSpreadAngle);
        Assert.True(match.Get(() => gun.animState!.GetBool("Aiming")));
        match.Input.SetKey(KeyCode.Mouse1, false);
        match.Step(2); // the release is read in a frame, the next physics step acts on it
        // Compared without tolerance, because the end of aiming sets the resting spread at once
        // instead of settling towards it.
        Assert.Equal(gun.spreadAngle, match.Get(() => gun.currentSpreadAngle));
    }

    [Fact]
    public void The_crosshair_hides_while_aiming_and_scales_with_the_spread()
    {
        using var match = Armed(out _, out Gun gun);
        GameObject cross = match.Get(() => GunHud.Current!.Crosshair!);
        match.Step();
        // The scale is the spread divided by 6, so a spread of 6 degrees shows the crosshair at
        // its own size.
        Assert.Equal(gun.spreadAngle / 6f, match.Get(() => cross.transform.localScale.X), 4);
        match.Input.SetKey(KeyCode.Mouse1, true);
        match.Step();
        Assert.False(match.Get(() => cross.activeSelf));
        Assert.True(match.Get(() => RigidbodyFirstPersonController.controller!.movementSettings.aiming));
        match.Input.SetKey(KeyCode.Mouse1, false);
        match.Step();
        Assert.True(match.Get(() => cross.activeSelf));
        Assert.False(match.Get(() => RigidbodyFirstPersonController.controller!.movementSettings.aiming));
    }

    [Fact]
    public void The_readout_shows_the_magazine_and_the_pool_and_counts_down()
    {
        using var match = Armed(out _, out Gun gun);
        Text readout = match.Get(() => GunHud.Current!.Readout!);
        Assert.Equal("Pistol (12 / 64)", match.Get(() => readout.text));
        Fire(match);
        // A shot takes its round from the magazine and leaves the pool alone; only a reload moves
        // the second number.
        Assert.Equal("Pistol (11 / 64)", match.Get(() => readout.text));
        match.Hold(FirstPersonItems.Machete);
        Assert.Equal("", match.Get(() => readout.text));
    }

    [Fact]
    public void A_gun_with_no_pool_fires_its_magazine_then_stays_empty_and_never_writes_the_readout()
    {
        using var match = Armed(out var body, out _);
        Text readout = match.Get(() => GunHud.Current!.Readout!);
        // No pool exists for this type, so there is nothing to reload from and no count to show.
        Gun gun = BareGun(match, body, "Laser");
        Assert.Equal("", match.Get(() => readout.text));
        // 200 frames of held fire are enough to empty the magazine of ten.
        Fire(match, 200);
        Assert.Equal(0, gun.AmmoLeft);
        match.Input.TapKey(KeyCode.R);
        match.Step();
        match.RunSeconds(3f);
        Assert.False(gun.Reloading);
        Assert.Equal(0, gun.AmmoLeft);
        Assert.Equal("", match.Get(() => readout.text));
    }

    [Fact]
    public void Nothing_fires_while_a_panel_covers_the_screen()
    {
        using var match = Armed(out _, out Gun gun);
        match.Do(() => match.GM.ScreenCovered = true);
        Fire(match, 10);
        Assert.Equal(gun.ClipSize, gun.AmmoLeft);
    }

    [Fact]
    public void Pellets_leave_marks_on_surfaces_and_blood_on_zombies_that_go_after_five_seconds_and_the_last_pushes_a_body()
    {
        using var match = Armed(out var body, out Gun gun);
        // Without spread the shots follow the view line exactly, so they meet whatever Ahead has
        // placed there.
        match.Do(() => gun.spreadAngle = gun.currentSpreadAngle = 0f);
        DamageSpy zombie = match.Get(() => DamageSpy.Make(Ahead(body, 2f)));
        Fire(match, 2);
        Assert.Single(zombie.Hits);
        GameObject blood = match.Get(() => EngineObject.FindObjectsOfType<ParticleSystem>().Single(p => p.name == "Blood").transform.parent!.gameObject);
        Assert.Equal("Target", match.Get(() => blood.transform.parent!.name));
        // The target stands at 2 m and the crate at 3 m on the same line, so the target must go
        // before a shot can reach the crate.
        match.Do(() => GameObject.Find("Target")!.SetActive(false));

        TestProp crate = match.Get(() => TestProp.Make(Ahead(body, 3f), 5f));
        Vector3 start = match.Get(() => crate.transform.position);
        match.RunSeconds(0.3f);
        Fire(match, 2);
        match.RunSeconds(0.3f);
        Assert.True(match.Get(() => crate.transform.position.Z - start.Z) > 0.01f, "the crate is pushed away");
        GameObject mark = match.Get(() => EngineObject.FindObjectsOfType<ParticleSystem>().Single(p => p.name == "Dust").transform.parent!.gameObject);
        // The body looks along +Z, so a forward of -1 means that the mark faces back at the
        // shooter.
        Assert.Equal(-1f, match.Get(() => mark.transform.forward.Z), 1);
        match.RunSeconds(Gun.ImpactSeconds);
        Assert.False(match.Get(() => mark.activeInHierarchy));
        Assert.False(match.Get(() => blood.activeInHierarchy));

        // The next hit shows the same mark again, fresh.
        Fire(match, 2);
        // The reference is the one taken after the earlier shot, so this proves that the same
        // object is reused and gives off particles again.
        Assert.True(match.Get(() => mark.activeInHierarchy && mark.GetComponentInChildren<ParticleSystem>()!.particleCount > 0));
    }
}
