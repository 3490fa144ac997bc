/*
 * Checks what a body becomes when its player is killed or when it is created in the middle of a
 * match: plain zombie, void or survivor. Phase sets the stage: equal round and nextRound mean a
 * wave is running, and a higher nextRound means the interval before the next one. A change is then
 * triggered through SetZombie, TakeDamage or SpawnBody, and the tests compare speed, health,
 * points, items, tag, skin and controls. Where the random draw matters, the device's generator is
 * seeded immediately before the change, so the order of those two calls must stay.
 */
namespace Gravemoths.Game.Tests.Player;

public class RoleChangeTests
{
    /// <summary>
    /// The table is linear: speed is 3.6 + 0.4 x wave and health is 160 + 40 x wave, so wave 3
    /// gives 4.8 and 280. Wave 0 holds the values used before the first wave.
    /// </summary>
    [Theory]
    [InlineData(0, 3.6f, 160f)]
    [InlineData(1, 4.0f, 200f)]
    [InlineData(2, 4.4f, 240f)]
    [InlineData(3, 4.8f, 280f)]
    [InlineData(4, 5.2f, 320f)]
    [InlineData(5, 5.6f, 360f)]
    [InlineData(6, 6.0f, 400f)]
    public void Zombie_values_grow_with_the_wave(int wave, float speed, float health)
    {
        Assert.Equal(speed, ZombieValues.Speed(wave), 4);
        Assert.Equal(health, ZombieValues.Health(wave), 3);
    }

    /// <summary>
    /// Lists the direct children in sibling order, so comparing with an expected list checks order
    /// and count as well as names. A null holder gives an empty list.
    /// </summary>
    private static string[] ChildNames(GameObject? holder) =>
        holder == null ? [] : [.. Enumerable.Range(0, holder.transform.childCount).Select(i => holder.transform.GetChild(i).name)];

    /// <summary>
    /// The draw during a wave: r in [0, 50 x zombies + 50), a void when the wave number exceeds r. The seed
    /// is chosen so that the role's first draw lands where the case wants it.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true)]    // wave 3, two zombies counted: a void only when r < 3
    [InlineData(3, 2, false)]
    [InlineData(1, 1, true)]    // 1 in 100
    [InlineData(5, 0, true)]    // 1 in 10
    [InlineData(5, 0, false)]
    public void A_survivor_killed_during_a_wave_becomes_zombie_or_void(int wave, int zombies, bool drawVoid)
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        match.Phase(wave, wave, zombies);
        Vector3 place = match.Get(() => body.transform.position);
        // For wave 3 with two zombies m is 150 and a void needs r of 0, 1 or 2. For wave 5 with
        // none m is 50 and r must be 0 to 4.
        int m = 50 * zombies + 50;
        int seed = OfflineMatch.SeedWhereFirstDraw(m, r => drawVoid ? r < wave : r >= wave);
        match.Do(() =>
        {
            // A non-zero mark, so that keeping the points and resetting them can be told apart
            // afterwards.
            match.GM.Points = 42f;
            // The seed was found with System.Random, so this relies on the device's generator
            // giving the same first number for it. Anything drawn between this line and the role
            // draw would shift the result.
            Device.Current.Random.InitState(seed);
            body.SetZombie(ZombieValues.Speed(wave), ZombieValues.Health(wave), "Zombie", 40f);
        });
        match.Step(2);

        float speed = ZombieValues.Speed(wave), health = ZombieValues.Health(wave);
        GameMaster gm = match.GM;
        Assert.True(match.Get(() => body.Zombie));
        Assert.True(gm.Zombie);
        // A void moves at half speed and has ten times the health: in wave 3 that is 2.4 and 2800
        // where a plain zombie has 4.8 and 280.
        Assert.Equal(drawVoid ? speed / 2f : speed, match.Get(() => body.movementSettings.ForwardSpeed), 4);
        Assert.Equal(drawVoid ? speed / 2f : speed, match.Get(() => body.movementSettings.StrafeSpeed), 4);
        Assert.Equal(drawVoid ? health * 10f : health, gm.Health, 3);
        Assert.Equal(gm.Health, gm.StartHealth);
        // A plain zombie keeps a survivor's points; a void starts from nothing.
        Assert.Equal(drawVoid ? 0f : 42f, gm.Points);
        // It stays where it died.
        Assert.True(Vector3.Distance(place, match.Get(() => body.transform.position)) < 0.5f);
        // A survivor's first turning brings no protection; that comes when an existing zombie or
        // void is made anew.
        Assert.False(gm.Invincibility);
        // The holder must contain exactly one item, so the survivor's weapons have left it; the
        // machete is looked for among the unobtained items.
        Assert.Equal(drawVoid ? ["doomWeapon"] : ["Zombie"], match.Get(() => ChildNames(body.Items)));
        Assert.Contains("Machete", match.Get(() => ChildNames(body.UnobtainedItems)));
        Assert.Equal(Tags.Zombie, match.Get(() => body.tag));
        Assert.Equal("[LV1]Ann", match.Get(() => body.name));
        Assert.Equal(drawVoid, match.Get(() => body.PM!.DoomParticle!.activeSelf));
        Assert.True(match.Get(() => gm.Conversion!.activeSelf));
        Assert.False(match.Get(() => match.GS.SurvivorControls!.activeSelf));
        // The void has one material of its own, while a plain zombie wears one out of a set, so
        // only membership can be checked for the latter.
        Material skin = match.Get(() => body.PM!.Skin!.material);
        if (drawVoid) Assert.Same(match.Get(() => body.PM!.Doom), skin);
        else Assert.Contains(skin, match.Get(() => body.PM!.Zombie));
        Assert.Equal(drawVoid, match.ChatLines.Contains("[LV1]Ann has risen as VOID..."));
    }

    [Fact]
    public void A_survivor_killed_before_the_match_starts_is_a_plain_zombie_never_a_void()
    {
        // Repeats over 20 seeds so the result does not hang on one lucky draw. By the rule for
        // waves a void is impossible here, since wave 0 cannot exceed an r that starts at 0.
        for (int seed = 1; seed <= 20; seed++)
        {
            using var match = new OfflineMatch(seed: seed);
            var body = match.SpawnBody();
            match.Do(() => match.GM.TakeDamage(1000f));
            match.Step(2);
            // These are the wave 0 values at full speed and single health; a void would show 1.8
            // and 1600.
            Assert.Equal(3.6f, match.Get(() => body.movementSettings.ForwardSpeed), 4);
            Assert.Equal(160f, match.GM.Health, 3);
            Assert.False(match.Get(() => body.PM!.DoomParticle!.activeSelf));
        }
    }

    [Fact]
    public void A_void_killed_during_a_wave_may_come_back_a_plain_zombie_at_a_spawn_point()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        match.Phase(5, 5, 0);
        // With no zombies counted the draw is from 0 to 49, and in wave 5 a value under 5 makes a
        // void. The second seed below picks the opposite side of the same draw.
        int voidSeed = OfflineMatch.SeedWhereFirstDraw(50, r => r < 5);
        match.Do(() =>
        {
            Device.Current.Random.InitState(voidSeed);
            body.SetZombie(ZombieValues.Speed(5), ZombieValues.Health(5), "Zombie", 40f);
        });
        match.Step(2);
        Assert.True(match.Get(() => body.PM!.DoomParticle!.activeSelf));
        // Becoming a void cleared the points, so they are raised again to make the later zero
        // meaningful.
        match.Do(() => match.GM.Points = 12f);

        int zombieSeed = OfflineMatch.SeedWhereFirstDraw(50, r => r >= 5);
        match.Do(() =>
        {
            Device.Current.Random.InitState(zombieSeed);
            body.SetZombie(ZombieValues.Speed(5), ZombieValues.Health(5), "Zombie", 40f);
        });
        match.Step(2);
        Assert.False(match.Get(() => body.PM!.DoomParticle!.activeSelf));
        Assert.Contains(match.Get(() => body.PM!.Skin!.material), match.Get(() => body.PM!.Zombie));
        // Full wave 5 speed shows that the void's halving to 2.8 was not carried over into the new
        // role.
        Assert.Equal(5.6f, match.Get(() => body.movementSettings.ForwardSpeed), 4);
        // Unlike a survivor turning into a plain zombie, a re-made zombie loses its points.
        Assert.Equal(0f, match.GM.Points);
        Assert.Equal(["Zombie"], match.Get(() => ChildNames(body.Items)));
        // Re-made zombies go to a spawn point and cannot be hurt for 3 s.
        Vector3 at = match.Get(() => body.transform.position);
        // Height is left out of the distance, since only the place on the floor identifies the
        // spawn point.
        Assert.Contains(OfflineMatch.SpawnPoints, p => Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(at.X, 0f, at.Z)) < 0.5f);
        Assert.True(match.GM.Invincibility);
        // While protected, the blow of 50 must leave health at the full 360 of wave 5. The 3.1 s
        // that follow go just past the end of the protection.
        match.Do(() => match.GM.TakeDamage(50f));
        Assert.Equal(360f, match.GM.Health, 3);
        match.RunSeconds(3.1f);
        Assert.False(match.GM.Invincibility);
    }

    [Fact]
    public void A_survivor_crouching_when_killed_during_a_wave_stands_up()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        match.Phase(2, 2, 1);
        match.RunSeconds(0.5f);
        match.Input.SetKey(KeyCode.LeftControl, true);
        match.Step(2);
        Assert.True(match.Get(() => RigidbodyFirstPersonController.crouching));
        // Control stays held and no frame runs before the checks, so standing up has to happen
        // inside the damage call itself. Neither a key release nor a later frame can account for
        // it.
        match.Do(() => match.GM.TakeDamage(100f));
        Assert.False(match.Get(() => RigidbodyFirstPersonController.crouching));
        Assert.Equal(Layers.OtherPlayer, match.Get(() => body.gameObject.layer));
        Assert.Equal(1.6f, match.Get(() => body.m_Capsule!.height), 4);
    }

    [Fact]
    public void A_survivor_turning_between_waves_keeps_its_place_points_and_crouch()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        // Wave 2 is over and wave 3 has not begun. The new zombie takes the values of round, 240
        // and 4.4, and not the 280 and 4.8 of nextRound.
        match.Phase(2, 3, 1);
        match.RunSeconds(0.5f);
        match.Input.SetKey(KeyCode.LeftControl, true);
        match.Step(2);
        match.Do(() => match.GM.Points = 77f);
        match.Do(() => match.GM.TakeDamage(100f));
        match.Step(2);
        Assert.True(match.Get(() => body.Zombie));
        Assert.Equal(77f, match.GM.Points);
        Assert.Equal(240f, match.GM.Health, 3);
        Assert.Equal(4.4f, match.Get(() => body.movementSettings.ForwardSpeed), 4);
        // The opposite of a death during a wave: in the interval the role changes but the crouch
        // is left as it was.
        Assert.True(match.Get(() => RigidbodyFirstPersonController.crouching));
        Assert.Equal(Tags.Zombie, match.Get(() => body.tag));
        Assert.Equal(["Zombie"], match.Get(() => ChildNames(body.Items)));
    }

    [Fact]
    public void A_zombie_killed_between_waves_watches_from_the_spectator_camera()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        // The first kill happens during the wave and makes the survivor a zombie; the phase then
        // moves to the interval, where the second kill has a different outcome.
        match.Phase(1, 1, 1);
        match.Do(() => match.GM.TakeDamage(100f));
        match.Phase(1, 2, 1);
        match.Do(() =>
        {
            // Both panels are switched on first, so finding them off afterwards proves that the
            // death hid them.
            match.GS.PlayerControls!.SetActive(true);
            match.GS.GunControls!.SetActive(true);
        });
        // Health is read and not assumed, because the first turning may have drawn a void with ten
        // times as much. Damage equal to the health is enough to kill.
        float health = match.GM.Health;
        match.Do(() => match.GM.TakeDamage(health));
        Assert.True(match.Get(() => match.GS.FlyCam!.activeSelf));
        Assert.False(match.Get(() => match.GS.PlayerControls!.activeSelf));
        Assert.False(match.Get(() => match.GS.GunControls!.activeSelf));
        Assert.False(match.Get(() => match.GS.SurvivorControls!.activeSelf));
    }

    [Fact]
    public void A_body_made_during_a_wave_starts_as_a_zombie_of_that_wave()
    {
        using var match = new OfflineMatch();
        // The phase must be set before the body is spawned, because its role is decided in its
        // first frame, inside SpawnBody.
        match.Phase(4, 4, 3);
        var body = match.SpawnBody();
        match.Step();
        Assert.True(match.Get(() => body.Zombie));
        Assert.Equal(Tags.Zombie, match.Get(() => body.tag));
        float speed = match.Get(() => body.movementSettings.ForwardSpeed);
        // The draw is left open here, so both outcomes are accepted: 5.2 for a plain zombie of
        // wave 4 and half of it, 2.6, for a void.
        Assert.True(MathF.Abs(speed - 5.2f) < 1e-4f || MathF.Abs(speed - 2.6f) < 1e-4f, $"speed {speed}");
        Assert.False(match.GM.Invincibility);
    }

    [Fact]
    public void A_body_made_before_wave_one_wears_a_survivor_skin_and_holds_its_starting_items()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        match.Step();
        Assert.False(match.Get(() => body.Zombie));
        Assert.Equal(Tags.Player, match.Get(() => body.tag));
        Assert.Equal("[LV1]Ann", match.Get(() => body.name));
        Assert.Contains(match.Get(() => body.PM!.Skin!.material), match.Get(() => body.PM!.SurvivorSkins));
        // The order matters: the pistol comes first and is the item whose name the HUD shows.
        Assert.Equal([GunContent.Pistol, FirstPersonItems.Machete, HammerItem.Name, GunContent.Medkit], match.Get(() => ChildNames(body.Items)));
        Assert.Equal(GunContent.Pistol, match.Get(() => match.GM.ItemNameText!.text));
        Assert.True(match.Get(() => match.GS.PlayerControls!.activeSelf && match.GS.SurvivorControls!.activeSelf));
    }

    [Fact]
    public void A_stray_survivor_skin_after_a_turning_call_leaves_the_zombie_skin()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        PlayermodelMaster pm = match.Get(() => body.PM!);
        match.Do(() =>
        {
            // The two calls are made in the order in which a late skin message would arrive. Once
            // the body is a zombie, the survivor call must change neither the material nor the
            // name.
            pm.BecomeZombieSync(1, "Zed", default);
            pm.SetSurvivorSkin(0, "Sam", default);
        });
        Assert.Same(match.Get(() => pm.Zombie[1]), match.Get(() => pm.Skin!.material));
        Assert.Equal("Zed", match.Get(() => body.name));
        Assert.Equal(Tags.Zombie, match.Get(() => body.tag));
    }

    [Fact]
    public void Zombie_skins_and_survivor_skins_look_different()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        var (survivors, zombies, doom) = match.Get(() => (body.PM!.SurvivorSkins, body.PM!.Zombie, body.PM!.Doom));
        foreach (Material s in survivors)
            foreach (Material z in zombies.Append(doom))
            {
                // Adds up the differences of the red, green and blue channels. Two skins 0.2 apart
                // in two channels score 0.4 and pass, while 0.1, 0.1 and 0.05 score 0.25 and fail.
                // The void's material is compared along with the zombies'.
                float d = MathF.Abs(s.color.r - z.color.r) + MathF.Abs(s.color.g - z.color.g) + MathF.Abs(s.color.b - z.color.b);
                Assert.True(d > 0.3f, $"{s.name} and {z.name} are too alike");
            }
    }
}
