/*
 * Checks what ObjectHealthPanel displays for the object the body looks at. The constructor spawns
 * the body and builds the panel on a canvas of its own; a test then puts a board or a player on
 * the line that Ahead measures, runs 0.55 s and reads the panel through Shown. The wait matters
 * because the panel may take up to half a second to follow the view, so an earlier reading could
 * give the old content.
 */
using Gravemoths.Game.Tests.Combat;
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Props;

/// <summary>The aimed object's panel on one device: what it shows for props and players, and when it hides.</summary>
public sealed class HealthPanelTests : IDisposable
{
    private readonly OfflineMatch match = new();
    private readonly RigidbodyFirstPersonController body;
    private readonly ObjectHealthPanel panel;

    public HealthPanelTests()
    {
        body = match.SpawnBody();
        panel = match.Get(() => ObjectHealthPanelBuilder.Build(Ui.Canvas("TestHud", 10).transform));
        match.RunSeconds(0.3f);
    }

    public void Dispose() => match.Dispose();

    private Vector3 Ahead(float d) => match.Get(() => body.cam!.transform.position + body.cam.transform.forward * d);

    private (bool shown, bool values, string name, string health) Shown => match.Get(() =>
        (panel.Panel!.activeSelf, panel.ObjectPanel!.activeSelf, panel.Name!.text, panel.Health!.text));

    private Prop BoardAt(float distance)
    {
        // Adding half the board's depth, 0.1, puts its near face and not its centre at the given
        // distance.
        Prop p = match.Get(() => PropFixture.Make(new Vector3(0f, 0f, Ahead(distance).Z + 0.1f), 2f, 5200, "Board", new Vector3(1f, 2f, 0.2f)));
        match.Step();
        return p;
    }

    [Fact]
    public void A_worn_prop_shows_its_rounded_health_and_both_bars_and_looking_away_hides_the_panel_within_half_a_second()
    {
        Prop board = BoardAt(1.2f);
        match.Do(() => { board.NailSync(); board.NailSync(); board.health = 43.6f; }); // 48 at most with two nails
        match.RunSeconds(0.55f);
        // Mass 2 gives 40 health and two nails add 4 each, hence 48. The text rounds 43.6 to 44
        // while the slider keeps 43.6.
        Assert.Equal((true, true, "Board", "44 / 48"), Shown);
        Assert.Equal((48f, 43.6f), match.Get(() => (panel.HealthSlider!.maxValue, panel.HealthSlider.value)));
        Assert.Equal((80f, 80f), match.Get(() => (panel.StabilitySlider!.maxValue, panel.StabilitySlider.value)));

        match.Do(() => PropWorld.AimAt(body, Ahead(2f) + new Vector3(5f, 0f, 0f)));
        match.RunSeconds(0.55f);
        Assert.False(Shown.shown);
    }

    [Theory]
    [InlineData(1.2f, true)]
    [InlineData(1.9f, false)]
    public void A_prop_further_than_one_and_a_half_units_is_not_shown(float distance, bool shown)
    {
        BoardAt(distance);
        match.RunSeconds(0.55f);
        Assert.Equal(shown, Shown.shown);
    }

    [Fact]
    public void A_player_shows_only_the_name_also_when_aimed_at_by_an_untagged_hit_zone()
    {
        GameObject bob = match.Get(() => TestTarget.Make(Ahead(1.1f), Tags.Player).gameObject);
        match.Do(() => bob.name = "[LV3]Bob");
        match.RunSeconds(0.55f);
        Assert.Equal((true, false, "[LV3]Bob"), (Shown.shown, Shown.values, Shown.name));
        // The panel fits the name alone: no empty room where a prop's bars would be.
        Assert.Equal(ObjectHealthPanelBuilder.NameOnlyHeight, match.Get(() => panel.Panel!.GetComponent<RectTransform>()!.sizeDelta.Y));

        match.Do(() =>
        {
            // Bob stands at 1.1, nearer than the survivor's centre at 1.4, and has to be out of
            // the line of view.
            EngineObject.Destroy(bob);
            // A survivor's body: tagged, with a rigid body; its zone in front of it carries no tag.
            var survivor = new GameObject("[LV2]Cid") { tag = Tags.Player };
            survivor.transform.position = Ahead(1.4f);
            // Kinematic, so the body does not fall out of view during the wait.
            survivor.AddComponent<Rigidbody>().isKinematic = true;
            var zone = new GameObject("ArmsZone");
            zone.transform.SetParent(survivor.transform, false);
            zone.transform.localPosition = new Vector3(0f, 0f, -0.3f);
            // The zone is the survivor's sole collider, with its near face at 1.4 - 0.3 - 0.1 =
            // 1.0. The view therefore meets the untagged zone within range, and the name has to
            // come from its parent.
            zone.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.2f);
        });
        match.RunSeconds(0.55f);
        Assert.Equal((true, false, "[LV2]Cid"), (Shown.shown, Shown.values, Shown.name));
    }

    [Fact]
    public void A_broken_prop_shows_nothing_left_and_a_spent_budget_sits_at_the_bars_low_end()
    {
        Prop board = BoardAt(1.2f);
        match.Do(() => { board.NailSync(); board.DamageProp(10f); board.stability = 2f; board.RepairSync(25f); });
        // The repair is charged in full, 2 - 25 = -23, although the board lacked just 10 health.
        Assert.Equal(-23f, match.Get(() => board.stability));
        match.RunSeconds(0.55f);
        Assert.Equal(0f, match.Get(() => panel.StabilitySlider!.value));

        match.Do(() => board.DamageProp(100f));
        match.RunSeconds(0.55f);
        // The maximum keeps the nail's 4 health after the break: 44, not 40.
        Assert.Equal("0 / 44", Shown.health);
    }
}
