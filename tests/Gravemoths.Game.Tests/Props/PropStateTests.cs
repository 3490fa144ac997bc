/*
 * Checks the arithmetic and the physical state of a Prop as nails, damage and repairs reach it.
 * The constructor makes a prop of mass 2 and steps once, after which it holds its starting values;
 * the tests then call it and mostly compare the whole State tuple. The Sync methods are the entry
 * points a player's action uses, while Nail, RemoveNail, DamageProp and RepairProp apply a change
 * directly, which lets a test play a late or unwanted call.
 */
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Props;

/// <summary>A prop's health, budget, nails and physical forms, on one device where every call applies at once.</summary>
public sealed class PropStateTests : IDisposable
{
    private readonly OfflineMatch match = new();
    private readonly Prop prop;

    public PropStateTests()
    {
        prop = match.Get(() => PropFixture.Make(new Vector3(0f, 0f, 4f), mass: 2f));
        match.Step();
    }

    public void Dispose() => match.Dispose();

    /// <summary>
    /// Order: health, its maximum, stability, its maximum, nails, nailed. Comparing the whole tuple
    /// also catches a value that should not have moved.
    /// </summary>
    private (float, float, float, float, int, bool) State => match.Get(() => prop.State());
    private Rigidbody Body => match.Get(() => prop.GetComponent<Rigidbody>()!);

    [Fact]
    public void Nails_raise_health_and_freeze_the_prop_and_the_last_one_pulled_frees_it()
    {
        // Mass 2, no nails: 2 x 20 health and twice that as the budget.
        Assert.Equal((40f, 40f, 80f, 80f, 0, false), State);
        Assert.True(match.Get(() => prop.GotInfo));

        // A nail adds 2 x mass = 4 to both health and its maximum; the budget stays at 80.
        match.Do(() => prop.NailSync());
        Assert.Equal((44f, 44f, 80f, 80f, 1, true), State);
        Assert.True(match.Get(() => Body.isKinematic));
        Assert.Equal(Layers.NailedProp, match.Get(() => prop.gameObject.layer));

        match.Do(() => prop.DamageProp(14f));
        match.Do(() => prop.NailSync());
        // 44 - 14 = 30, and the second nail makes it 34 of 48: nailing does not mend the 14 lost.
        Assert.Equal((34f, 48f, 80f, 80f, 2, true), State);

        match.Do(() => { prop.UnnailSync(); prop.UnnailSync(); });
        // Two nails take back 4 each: 34 - 8 = 26 and 48 - 8 = 40.
        Assert.Equal((26f, 40f, 80f, 80f, 0, false), State);
        Assert.False(match.Get(() => Body.isKinematic));
        Assert.Equal(Layers.Prop, match.Get(() => prop.gameObject.layer));
    }

    [Fact]
    public void Pulling_the_only_nail_detaches_the_prop_from_a_parent()
    {
        match.Do(() =>
        {
            var holder = new GameObject("Holder");
            prop.transform.SetParent(holder.transform, true);
            prop.NailSync();
            prop.UnnailSync();
        });
        Assert.Equal((40f, 40f, 80f, 80f, 0, false), State);
        Assert.Null(match.Get(() => prop.transform.parent));
    }

    [Fact]
    public void The_last_nail_pulled_from_a_worn_prop_breaks_it_and_the_wreck_is_gone_5_s_later()
    {
        match.Do(() => { prop.NailSync(); prop.DamageProp(40f); });
        Assert.Equal(4f, match.Get(() => prop.health)); // 2 x mass: the nail's share is all that is left
        match.Do(() => prop.UnnailSync());
        Assert.Equal(0f, match.Get(() => prop.health));
        Assert.True(match.Get(() => prop.IsBroken));
        Assert.Equal(1f, match.Get(() => Body.mass));
        Assert.False(match.Get(() => Body.isKinematic));
        Assert.Equal(Layers.Prop, match.Get(() => prop.gameObject.layer));

        // Damage after the break keeps it at 0 and does not put off its removal.
        match.RunSeconds(3f);
        match.Do(() => prop.DamageProp(10f));
        Assert.Equal(0f, match.Get(() => prop.health));
        // At 3 + 1.9 = 4.9 s after the break the wreck still stands, and at 5.1 s it is gone. A
        // delay restarted by the blow at 3 s would keep it until 8 s.
        match.RunSeconds(1.9f);
        Assert.True(prop.IsAlive);
        match.RunSeconds(0.2f);
        Assert.False(prop.IsAlive);
    }

    [Theory]
    [InlineData(false, 50f)]
    [InlineData(true, 10f)]
    public void A_claw_blow_of_10_sends_five_times_as_much_to_a_loose_prop(bool nailed, float sent)
    {
        Prop heavy = match.Get(() => PropFixture.Make(new Vector3(3f, 0f, 4f), mass: 5f, viewId: 5001));
        match.Step();
        match.Do(() => { if (nailed) heavy.NailSync(); });
        float before = match.Get(() => heavy.health);
        // The factor of five belongs to DamageSync; DamageProp takes its amount as given, loose or
        // nailed. Mass 5 gives 100 health, so a loss of 50 is not cut short at 0.
        match.Do(() => heavy.DamageSync(10f));
        Assert.Equal(before - sent, match.Get(() => heavy.health));
        Assert.True(match.Device.Log.Contains("Damaged"));
    }

    [Fact]
    public void A_repair_spends_the_budget_below_zero_once_and_then_no_more_are_done()
    {
        match.Do(() =>
        {
            prop.NailSync();
            prop.DamageProp(14f);
            prop.stability = 5f;
        });
        float points = match.GM.Points;
        // Health goes from 30 + 25 = 55 down to the cap of 44, but budget and pay count the full
        // 25: 5 - 25 = -20, and 25 / 100 = 0.25 points.
        match.Do(() => prop.RepairSync(25f));
        Assert.Equal(44f, match.Get(() => prop.health));
        Assert.Equal(-20f, match.Get(() => prop.stability));
        Assert.Equal(points + 0.25f, match.GM.Points, 4);

        // A budget of -20 refuses this repair, so 44 - 10 = 34 stands and no points are paid.
        match.Do(() => { prop.DamageProp(10f); prop.RepairSync(25f); });
        Assert.Equal(34f, match.Get(() => prop.health));
        Assert.Equal(points + 0.25f, match.GM.Points, 4);
    }

    [Fact]
    public void A_repair_at_full_health_changes_nothing_shows_no_marker_and_pays_nothing()
    {
        Animator marker = match.Get(() => Hitmarker.HM!.HitMarkerImage!);
        float points = match.GM.Points;
        match.Do(() => prop.RepairSync(25f));
        match.Step(2);
        Assert.Equal((40f, 40f, 80f, 80f, 0, false), State);
        Assert.Equal(points, match.GM.Points);
        Assert.False(match.Get(() => marker.IsInState("HitMarker")));
    }

    [Fact]
    public void A_broken_prop_takes_no_nail_and_no_repair_that_was_still_in_flight()
    {
        match.Do(() => prop.DamageProp(45f));
        Assert.True(match.Get(() => prop.IsBroken));
        // Called without their Sync counterparts, as a call would arrive that was sent before the
        // break.
        match.Do(() => { prop.Nail(); prop.RepairProp(20f); });
        Assert.Equal((0f, 40f, 80f, 80f, 0, false), State);
        Assert.Equal(Layers.Prop, match.Get(() => prop.gameObject.layer));
    }

    [Fact]
    public void Calls_a_hostile_peer_or_two_hammers_at_once_could_send_change_nothing()
    {
        // A fifth nail, a nail pulled from a prop that has none, a blow that heals and a repair that wears.
        match.Do(() => { for (int i = 0; i < Prop.MaxNails; i++) prop.Nail(); });
        var four = State;
        // Item5 is the nail count in the State tuple.
        Assert.Equal(Prop.MaxNails, four.Item5);
        match.Do(() => prop.Nail());
        Assert.Equal(four, State);

        Prop loose = match.Get(() => PropFixture.Make(new Vector3(3f, 0f, 4f), mass: 2f, viewId: 5002));
        match.Step();
        // The first blow leaves 30 of 40, which gives room in both directions: an accepted
        // negative blow would raise health, and an accepted nail removal would lower health and
        // maximum by 4.
        match.Do(() => { loose.DamageProp(10f); loose.RemoveNail(); loose.DamageProp(-500f); loose.RepairProp(-500f); });
        Assert.Equal((30f, 40f, 80f, 80f, 0, false), match.Get(() => loose.State()));
        Assert.False(match.Get(() => loose.IsBroken));
    }

    [Fact]
    public void A_device_that_holds_the_state_ignores_later_answers()
    {
        // The prop has held its own state since the constructor's step, so none of these differing
        // values may be taken over.
        match.Do(() => prop.GetInfo(true, 3, 52f, 10f, 104f, 1f));
        Assert.Equal((40f, 40f, 80f, 80f, 0, false), State);
    }
}
