using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Look;

/// <summary>What the screens show of blows and turns: the kill feed, the damage indicator, nameplates, the shake.</summary>
public class HitFeedbackTests
{
    [Fact]
    public void A_claw_that_turns_a_survivor_reads_in_every_kill_feed_and_the_victim_sees_where_it_came_from()
    {
        using var world = new TestWorld();
        List<TestPlayer> players = world.StartFight(3);
        var (ann, bob, cid) = (players[0], players[1], players[2]);

        // Ann is infected before the waves: no blow, so the feed says she turned.
        ann.Do(() => GameMaster.GM!.TakeDamage(100f));
        world.RunUntil(() => players.All(p => p.Get(() => p.CopyOf(ann).tag) == Tags.Zombie), 3f, "Ann turned everywhere");
        world.Step(3);
        foreach (TestPlayer p in players)
            Assert.Equal("[LV1]Ann   turned", p.Get(() => KillFeed.Current!.Shown.First()));
        players.SetPhase(1, 1, 165f);

        // Survivors see each other's names with a health bar; the zombie is named too, without one.
        Vector3 bobAt = ann.Get(() => ann.CopyOf(bob).transform.position);
        cid.Place(bobAt + new Vector3(4f, 0f, 0f), bobAt);
        world.Step(10);
        Assert.Contains("[LV1]Bob", cid.Get(() => FindNameplates().Shown.ToList()));

        // Ann claws Bob from his front: Bob's indicator lights ahead, his view shakes, and everyone's feed names the kill.
        Vector3 toward = Vector3.Normalize(new Vector3(0.3f, 0f, 1f));
        ann.Place(bobAt - toward * 1.0f, bobAt);
        bob.Place(bobAt, bobAt - toward * 5f);
        world.Step(5);
        ann.Device.Input.SetKey(KeyCode.Mouse0, true);
        world.RunUntil(() => bob.GM!.Health < 100f, 3f, "Bob hurt");
        world.Step(1);
        Assert.True(bob.Get(() => DamageIndicator.Current!.Lit(0) > 0.5f), "the indicator points ahead, at Ann");
        Assert.True(bob.Get(() => bob.Controller!.GetComponentInChildren<CameraShake>()!.Shaking));
        world.RunUntil(() => bob.IsZombie(), 20f, "Bob turned");
        ann.Device.Input.SetKey(KeyCode.Mouse0, false);
        world.Step(3);
        foreach (TestPlayer p in players)
            Assert.Equal("[LV1]Ann   claws   [LV1]Bob", p.Get(() => KillFeed.Current!.Shown.First()));
        // Each plate is as wide as its line: the longer kill line's plate is the wider, and neither spans the feed.
        (float kill, float turn) = ann.Get(() => (KillFeed.Current!.Backs[0].GetComponent<RectTransform>()!.sizeDelta.X, KillFeed.Current!.Backs[1].GetComponent<RectTransform>()!.sizeDelta.X));
        Assert.True(turn < kill && kill < 420f, $"plates {kill} and {turn} wide");
    }

    private static Nameplates FindNameplates() => GameObject.FindObjectsOfType<Nameplates>().Single();

    [Theory]
    [InlineData(0f, 10f, 0)]
    [InlineData(10f, 0f, 3)]
    [InlineData(0f, -10f, 6)]
    [InlineData(-10f, 0f, 9)]
    [InlineData(-5f, 8.66f, 11)]
    public void The_indicator_segment_turns_with_the_view(float x, float z, int segment)
    {
        var device = new Device(new DeviceOptions { Name = "view", Catalog = new Catalog() });
        device.Run(() =>
        {
            var view = new GameObject("view").transform;
            view.position = new Vector3(3f, 1.6f, 3f);
            Assert.Equal(segment, DamageIndicator.SegmentToward(view, view.position + new Vector3(x, 2f, z)));
            // Turned right by a quarter, what was on the right is ahead.
            view.rotation = Quaternion.Euler(20f, 90f, 0f);
            Assert.Equal((segment + 9) % 12, DamageIndicator.SegmentToward(view, view.position + new Vector3(x, 0f, z)));
        });
    }
}
