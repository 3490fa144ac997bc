/*
 * Tests the player's vitals in GameMaster: health, points, level and experience, together with the
 * texts and sliders that show them. Most tests call TakeDamage or AddPoints directly and then
 * compare the stored number with the display. Level and experience live in the profile and survive
 * a scene load, whereas points start anew with each match. A body is spawned only where death has
 * to turn it into a zombie.
 */
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Combat;

public class VitalsTests
{
    [Fact]
    public void A_fresh_match_shows_full_health_opening_points_and_level_one()
    {
        using var match = new OfflineMatch();
        GameMaster gm = match.GM;
        Assert.Equal(50f, gm.Points);
        Assert.Equal("Ann | 100+", match.Get(() => gm.HealthText!.text));
        Assert.Equal("50 Points", match.Get(() => gm.PointText!.text));
        // The bar holds 16 points of experience for each level, so level 1 needs 16.
        Assert.Equal("Level 1 | 0/16 XP", match.Get(() => gm.LevelText!.text));
        Assert.Equal(100f, match.Get(() => gm.HealthSlider!.maxValue));
        Assert.Equal(100f, match.Get(() => gm.HealthSlider!.value));
    }

    [Fact]
    public void Damage_equal_to_the_remaining_health_kills()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        // Tests the boundary: 100 damage against 100 health leaves exactly 0, which already counts
        // as death.
        match.Do(() => match.GM.TakeDamage(100f));
        match.Step();
        Assert.True(match.GM.Zombie);
        Assert.True(match.Get(() => body.Zombie));
        Assert.Equal(160f, match.GM.Health, 3);
        Assert.Equal("Ann | 160+", match.Get(() => match.GM.HealthText!.text));
        string line = Assert.Single(match.ChatLines);
        // The single chat line must be the level tag and name followed by one of the known
        // phrases; which one is left open.
        Assert.Contains(line, GameMaster.DeathPhrases.Select(p => "[LV1]Ann" + p));
    }

    [Fact]
    public void Negative_damage_heals_past_the_maximum()
    {
        using var match = new OfflineMatch();
        match.Do(() => match.GM.TakeDamage(-10f));
        GameMaster gm = match.GM;
        Assert.Equal(110f, gm.Health);
        // The slider stops at its maximum of 100, while the stored health and the text go on to
        // 110.
        Assert.Equal(100f, match.Get(() => gm.HealthSlider!.value));
        Assert.Equal("Ann | 110+", match.Get(() => gm.HealthText!.text));
    }

    [Fact]
    public void A_blow_while_the_display_is_hidden_counts_and_logs_no_error()
    {
        using var match = new OfflineMatch();
        GameMaster gm = match.GM;
        // An inactive object cannot start coroutines and the engine logs an error if it tries, so
        // the blow must be counted without starting one.
        match.Do(() => { gm.gameObject.SetActive(false); gm.TakeDamage(10f); });
        Assert.Equal(90f, gm.Health);
        Assert.Equal(0, match.Device.Log.ErrorCount);
    }

    [Fact]
    public void A_hit_while_invincible_changes_nothing()
    {
        using var match = new OfflineMatch();
        GameMaster gm = match.GM;
        match.Do(() => gm.StartCoroutine("StartInvincibility"));
        // Play count and text are taken after the invincibility begins, so any later difference
        // could come only from the hit.
        int plays = match.Get(() => gm.HurtVignette!.PlayCount);
        string text = match.Get(() => gm.HealthText!.text);
        match.Do(() => gm.TakeDamage(30f));
        match.Step();
        Assert.Equal(100f, gm.Health);
        Assert.Equal(text, match.Get(() => gm.HealthText!.text));
        Assert.Equal(plays, match.Get(() => gm.HurtVignette!.PlayCount));
        // Outlasts the invincibility, so the same hit now lands and takes health from 100 to 70.
        match.RunSeconds(3.05f);
        match.Do(() => gm.TakeDamage(30f));
        Assert.Equal(70f, gm.Health);
    }

    [Fact]
    public void Each_hit_restarts_the_hurt_overlay()
    {
        using var match = new OfflineMatch();
        GameMaster gm = match.GM;
        match.Do(() => gm.TakeDamage(5f));
        // The hit first puts the overlay into its idle state and the next step carries it on to
        // the hurt state. Passing through idle is what lets a new hit replay an overlay that is
        // already running.
        Assert.True(match.Get(() => gm.HurtVignette!.IsInState("HurtVignetteIdle")));
        match.Step();
        Assert.True(match.Get(() => gm.HurtVignette!.IsInState("HurtVignette")));
    }

    [Fact]
    public void A_zombie_dying_sends_no_notice_and_is_made_a_zombie_of_the_wave_again()
    {
        using var match = new OfflineMatch();
        var body = match.SpawnBody();
        match.Phase(3, 3, 1);
        // Searches for a seed whose first draw is 3 or more. The generator is reset to it before
        // each death, so both deaths draw the same and the outcome is fixed.
        int seed = OfflineMatch.SeedWhereFirstDraw(100, r => r >= 3);
        match.Do(() => Device.Current.Random.InitState(seed));
        match.Do(() => match.GM.TakeDamage(100f));
        int lines = match.ChatLines.Count;
        // Cleared by hand, as the second blow would otherwise have no effect if it fell within the
        // invincibility.
        match.Do(() => match.GM.Invincibility = false);
        match.Do(() => Device.Current.Random.InitState(seed));
        match.Do(() => match.GM.TakeDamage(10_000f));
        match.Step();
        // The count was taken after the first death, so an equal number means that the second
        // added no line.
        Assert.Equal(lines, match.ChatLines.Count);
        Assert.Equal(280f, match.GM.Health, 3);
        Assert.Equal(4.8f, match.Get(() => body.movementSettings.ForwardSpeed), 4);
    }

    /// <summary>
    /// Experience grows by twice the award and is held between 0 and 16 times the level. At level
    /// 3, 40 + 2 × 3.5 gives 47 of 48, one short of the next level.
    /// </summary>
    [Theory]
    [InlineData(1, 15f, 5f, "Level 2 | 0/32 XP", 2, 0f)]     // 25 clamped to 16: level up, 9 surplus lost
    [InlineData(1, 0f, 4f, "Level 1 | 8/16 XP", 1, 8f)]
    [InlineData(1, 0f, 8f, "Level 2 | 0/32 XP", 2, 0f)]      // exactly full
    [InlineData(3, 40f, 3.5f, "Level 3 | 47/48 XP", 3, 47f)]
    [InlineData(1, 0f, -0.005f, "Level 1 | 0/16 XP", 1, 0f)] // a medkit use: never below 0
    public void Points_earn_twice_as_much_experience_and_a_full_bar_levels_up(int level, float xp, float award, string text, int newLevel, float newXp)
    {
        using var match = new OfflineMatch();
        match.Do(() =>
        {
            ProfilePrefs.SetInt(ProfileKeys.UserLevel, level);
            ProfilePrefs.SetFloat(ProfileKeys.Experience, xp);
            // The profile is written first, so that the display and the award both start from the
            // level and experience of the row.
            match.GM.DisplayStats();
            match.GM.AddPoints(award);
        });
        Assert.Equal(text, match.Get(() => match.GM.LevelText!.text));
        Assert.Equal(newLevel, match.Get(() => ProfilePrefs.GetInt(ProfileKeys.UserLevel, 1)));
        // The default of -1 makes a missing key fail, where a default of 0 would pass for an empty
        // bar.
        Assert.Equal(newXp, match.Get(() => ProfilePrefs.GetFloat(ProfileKeys.Experience, -1f)), 4);
        Assert.Equal(16f * newLevel, match.Get(() => match.GM.LevelSlider!.maxValue));
    }

    [Fact]
    public void A_tiny_loss_turns_fifty_points_into_49()
    {
        using var match = new OfflineMatch();
        match.Do(() => match.GM.AddPoints(-0.005f));
        // The text cuts off the fraction: 49.995 reads 49, where rounding would give 50.
        Assert.Equal("49 Points", match.Get(() => match.GM.PointText!.text));
        match.Do(() => { match.GM.Points = 0f; match.GM.AddPoints(-0.005f); });
        // Just below zero the text still reads 0, not -1 as rounding down would give.
        Assert.Equal("0 Points", match.Get(() => match.GM.PointText!.text));
    }

    [Fact]
    public void Level_and_experience_outlive_the_match_in_the_profile()
    {
        using var match = new OfflineMatch();
        match.Do(() => match.GM.AddPoints(3f));
        // Loading the scene again brings up a fresh GameMaster: the 6 experience from an award of
        // 3 come back from the profile, but points return to 50.
        match.Do(() => Device.Current.Scenes.LoadNow(0));
        match.Step();
        Assert.Equal("Level 1 | 6/16 XP", match.Get(() => match.GM.LevelText!.text));
        Assert.Equal(50f, match.GM.Points);
    }

    [Fact]
    public void A_profile_without_a_name_reads_missing_name_then_username_after_a_hit()
    {
        using var match = new OfflineMatch();
        match.Do(() =>
        {
            ProfilePrefs.DeleteKey(ProfileKeys.Username);
            match.GM.DisplayStats();
        });
        Assert.Equal("Missing Name | 100+", match.Get(() => match.GM.HealthText!.text));
        // The health text is written by two paths with different fallback names: DisplayStats uses
        // the first, a hit the second.
        match.Do(() => match.GM.TakeDamage(1f));
        Assert.Equal("USERNAME | 99+", match.Get(() => match.GM.HealthText!.text));
    }
}
