/*
 * Checks that a carried crate is let go when something other than the carrier's own key ends the
 * carry. The constructor spawns a body, puts a crate before it and picks it up with E, so each
 * test starts with full hands. The tests then nail the crate, break it or hurt the carrier, and
 * check that body.holding and the static heldObject are both cleared.
 */
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Props;

/// <summary>A carried prop that stops being the carrier's to move: nailed by someone, broken and removed, or its carrier turned.</summary>
public sealed class CarryNailTests : IDisposable
{
    private readonly OfflineMatch match = new();
    private readonly RigidbodyFirstPersonController body;
    private readonly Prop crate;

    public CarryNailTests()
    {
        body = match.SpawnBody();
        match.RunSeconds(0.3f);
        crate = match.Get(() => PropFixture.Make(new Vector3(0f, 0f, 2.3f), 30f, 5300, "Crate", new Vector3(1f, 2f, 1f)));
        match.Step(2);
        match.Input.TapKey(KeyCode.E);
        match.Step();
        // Without this check, a failed pickup would let the later checks for empty hands pass on a
        // crate that was never lifted.
        Assert.True(match.Get(() => body.holding));
    }

    public void Dispose() => match.Dispose();

    [Fact]
    public void A_carried_prop_that_is_nailed_leaves_the_hands_and_keeps_the_nailed_layer()
    {
        match.Do(() => crate.NailSync());
        match.Step();
        Assert.False(match.Get(() => body.holding));
        Assert.Null(match.Get(() => RigidbodyFirstPersonController.heldObject));
        Assert.Equal(Layers.NailedProp, match.Get(() => crate.gameObject.layer));
        Assert.True(match.Get(() => crate.Body.isKinematic));
    }

    [Fact]
    public void A_carried_prop_that_breaks_is_let_go_when_its_owner_removes_it()
    {
        match.Do(() => crate.DamageSync(10_000f));
        // Runs 0.1 s past the removal delay, so the crate is already destroyed when the hands are
        // checked.
        match.RunSeconds(Prop.RemovalDelay + 0.1f);
        Assert.False(crate.IsAlive);
        Assert.False(match.Get(() => body.holding));
        Assert.Null(match.Get(() => RigidbodyFirstPersonController.heldObject));
    }

    [Fact]
    public void A_carrier_who_turns_drops_the_prop()
    {
        match.Do(() => match.GM.TakeDamage(500f));
        match.Step(2);
        Assert.False(match.Get(() => body.holding));
        Assert.Null(match.Get(() => RigidbodyFirstPersonController.heldObject));
        Assert.Equal(Layers.Prop, match.Get(() => crate.gameObject.layer));
        Assert.True(match.Get(() => crate.Body.useGravity));
    }
}
