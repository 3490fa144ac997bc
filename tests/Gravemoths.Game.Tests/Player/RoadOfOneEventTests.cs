namespace Gravemoths.Game.Tests.Player;

/// <summary>A zombie clawing the last survivor, from the claw's ray to both players back in the menu.</summary>
public class RoadOfOneEventTests
{
    [Fact]
    public void A_zombie_clawing_the_last_survivor_ends_the_match_for_the_horde()
    {
        using var world = new TestWorld();
        List<TestPlayer> players = world.StartFight(2);
        var (ann, bob) = (players[0], players[1]);
        Assert.True(ann.IsMaster);

        // Ann turns during the preparation, then the first wave begins for both.
        ann.Do(() => GameMaster.GM!.TakeDamage(100f));
        world.RunUntil(() => bob.Get(() => bob.CopyOf(ann).tag) == Tags.Zombie, 3f, "Ann turned everywhere");
        players.SetPhase(1, 1, 165f);

        Vector3 bobAt = ann.Get(() => ann.CopyOf(bob).transform.position);
        Vector3 toward = Vector3.Normalize(new Vector3(0.3f, 0f, 1f));
        ann.Place(bobAt - toward * 1.0f, bobAt);
        // At the torso, whose factor is 1, the claw's health is its damage as drawn.
        GameObject bobOnAnn = ann.CopyOf(bob);
        ann.Do(() => Props.PropWorld.AimAt(RigidbodyFirstPersonController.controller!,
            bobOnAnn.GetComponentsInChildren<DamagePart>().Single(p => p.name == "TorsoZone").GetComponent<Collider>()!.bounds.center));
        world.Step(5);
        float annPoints = ann.GM!.Points;
        ann.Device.Input.SetKey(KeyCode.Mouse0, true);

        // 1. The claw routine hits Bob's copy on Ann's device and earns its points...
        world.RunUntil(() => ann.GM!.Points > annPoints, 3f, "a claw lands");
        float perBlow = ann.GM!.Points - annPoints;
        Assert.InRange(perBlow, 1.2f + 0.12f - 1e-3f, 1.8f + 0.18f + 1e-3f);
        // 2. ...and the hit zone's call takes health on Bob's own device only.
        world.RunUntil(() => bob.GM!.Health < 100f, 2f, "Bob hurt");
        Assert.InRange(bob.GM!.Health, 100f - 36f - 1e-3f, 100f - 24f + 1e-3f);

        // 3. At 0: a death phrase for everyone, and the role change with the wave's values.
        world.RunUntil(() => bob.IsZombie(), 20f, "Bob turned");
        ann.Device.Input.SetKey(KeyCode.Mouse0, false);
        Assert.True(bob.GM!.Health is 200f or 2000f, $"health {bob.GM!.Health}");
        world.Step(5);
        foreach (TestPlayer p in players)
            Assert.Contains(p.ChatLines, l => l.StartsWith("[LV1]Bob") && GameMaster.DeathPhrases.Any(l.EndsWith));

        // 4-5. Every device re-tags the body and counts; the master finds no survivor and calls the loss.
        world.RunUntil(() => players.All(p => p.GS!.round == 7 && p.GS.nextRound == 7), 3f, "the round is over everywhere");
        foreach (TestPlayer p in players)
        {
            Assert.Equal(0, p.SurvivorBodies());
            Assert.True(p.LogHas("LostRound"));
            Assert.Equal(Tags.Zombie, p.Get(() => p.CopyOf(bob).tag));
        }

        // 6. The zombies' win: the screen after 3 s with 25 points to each zombie, then back to the menu.
        float before = ann.GM!.Points, bobBefore = bob.GM!.Points;
        world.RunSeconds(3.2f);
        Assert.True(ann.Get(() => ann.GS!.ZombiesWinScreen!.activeSelf));
        Assert.Equal(before + 25f, ann.GM!.Points, 3);
        Assert.Equal(bobBefore + 25f, bob.GM!.Points, 3);
        world.RunUntil(() => players.All(p => !p.InMatch), 45f, "both back in the menu");
        world.RunUntil(() => players.All(p => p.LobbyReady), 30f, "both lobbies connected again");
    }
}
