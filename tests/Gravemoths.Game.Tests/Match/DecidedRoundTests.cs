/*
 * Checks the order of events at a round's end: once the survivors have won, damage no longer
 * counts, and when the horde wins, its banner takes the place of the conversion banner. Both cases
 * turn the second player into a zombie first, then use SetPhase to put the clock just before or
 * far from the end.
 */
namespace Gravemoths.Game.Tests.Match;

public sealed class DecidedRoundTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void After_the_survivors_held_out_claws_no_longer_hurt_or_turn_them()
    {
        var ps = world.StartMatch(2);
        ps[1].Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        world.Step(5);
        // Only 0.01 s is left, so the few steps below are enough to decide the round.
        ps.SetPhase(6, 6, 0.01f);
        world.Step(3);
        Assert.All(ps, p => Assert.True(p.GS!.RoundDecided));
        ps[0].Do(() => GameSetup.GS!.Player!.GetComponent<DamageHandler>()!.PV.RPC("TakeDamage", DeliveryScope.EveryoneViaServer, 500f));
        // The hit of 500 would exhaust a health of 100. The wait gives any delayed turning time to
        // show.
        world.RunSeconds(4f);
        Assert.Equal(100f, ps[0].GM!.Health);
        Assert.False(ps[0].IsZombie());
        Assert.True(ps[0].GS!.SurvivorWinScreen!.activeSelf);
    }

    [Fact]
    public void When_the_last_survivor_falls_the_win_banner_replaces_the_turn_banner()
    {
        var ps = world.StartMatch(2);
        ps[1].Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        world.Step(5);
        // With 100 s left the clock cannot end the round, so the win must come from the last
        // survivor falling.
        ps.SetPhase(2, 2, 100f);
        ps[0].Do(() => GameMaster.GM!.TakeDamage(500f));
        world.Step(2);
        Assert.True(ps[0].GM!.Conversion!.activeSelf);
        world.RunUntil(() => ps[0].GS!.ZombiesWinScreen!.activeSelf, 5, "the horde's win shows");
        Assert.False(ps[0].GM!.Conversion!.activeSelf);
        // Nothing else is up in the banner slot either.
        Assert.False(ps[0].GS!.LastHumanText!.activeSelf);
    }
}
