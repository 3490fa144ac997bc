/*
 * Checks how a body's held items are cycled with the scroll wheel and how the choice shows as a
 * model and a sound. Holder strips the body down to the machete and adds plain named items, so
 * each test knows the exact order of the cycle. ItemScroll picks the held item among the holder's
 * children, and ItemActivatorMaster keeps the id and the model that go with it. Holder hands its
 * match to the test, which must dispose it.
 */
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Combat;

public class ItemTests
{
    /// <summary>A holder with named items under the body's camera, the first held, as the template makes them.</summary>
    private static (OfflineMatch match, ItemScroll scroll, ItemActivatorMaster held) Holder(params string[] extra)
    {
        var match = new OfflineMatch();
        var body = match.SpawnBody();
        ItemActivatorMaster held = match.Get(() => body.GetComponent<ItemActivatorMaster>()!);
        ItemScroll scroll = match.Get(() => body.Items!.GetComponent<ItemScroll>()!);
        match.Do(() =>
        {
            // The machete alone, held: the starting pistol and medkit go to the unowned items.
            foreach (Transform other in body.Items!.transform.Cast<Transform>().Where(t => t.name != FirstPersonItems.Machete).ToList())
            {
                // The children were copied to a list first, because moving one to another parent
                // changes the collection being walked.
                other.gameObject.SetActive(false);
                other.SetParent(body.UnobtainedItems!.transform, true);
            }
            // Only the machete is left under the holder, so child 0 is the machete.
            scroll.currentWeapon = body.Items.transform.GetChild(0).gameObject;
            scroll.currentWeapon.SetActive(true);
            // The added items borrow the machete's id, which has a model to show; they differ by
            // name alone.
            int id = FirstPersonItems.MacheteId;
            foreach (string name in extra) AddItem(body.Items!.transform, name, id, held);
        });
        return (match, scroll, held);
    }

    /// <summary>
    /// Adds an inactive item as the last child, which is also its place in the cycle. Id and host
    /// are set before a scroll first activates it.
    /// </summary>
    private static GameObject AddItem(Transform holder, string name, int id, ItemActivatorMaster held)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.SetParent(holder, false);
        go.AddComponent<ItemSetter>();
        ItemActivator a = go.AddComponent<ItemActivator>();
        a.id = id;
        a.Host = held;
        return go;
    }

    private static string HeldName(OfflineMatch match, ItemScroll scroll) => match.Get(() => scroll.currentWeapon!.name);

    /// <summary>
    /// One wheel movement followed by the frame that reads it. A negative amount goes to the next
    /// item, a positive one to the previous.
    /// </summary>
    private static void Scroll(OfflineMatch match, float amount)
    {
        match.Input.AddAxisDelta(InputState.ScrollWheel, amount);
        match.Step();
    }

    /// <summary>
    /// The order is Machete 0, Knife 1, Pan 2. Two notches down reach Pan, a third wraps to 0, and
    /// one notch up from there wraps back to 2.
    /// </summary>
    [Fact]
    public void Scrolling_wraps_around_both_ways()
    {
        var (match, scroll, _) = Holder("Knife", "Pan");
        using (match)
        {
            Scroll(match, -0.1f);
            Scroll(match, -0.1f);
            Assert.Equal("Pan", HeldName(match, scroll));
            Scroll(match, -0.1f);
            Assert.Equal("Machete", HeldName(match, scroll));
            Assert.Equal(0, scroll.WeaponNumber);
            Scroll(match, 0.1f);
            Assert.Equal("Pan", HeldName(match, scroll));
            Assert.Equal(2, scroll.WeaponNumber);
            Assert.Equal("Pan", match.Get(() => match.GM.ItemNameText!.text));
            // Exactly one item is active.
            Assert.Equal(1, match.Get(() => Enumerable.Range(0, scroll.transform.childCount).Count(i => scroll.transform.GetChild(i).gameObject.activeSelf)));
        }
    }

    /// <summary>
    /// With a single item both directions wrap onto index 0, so the item is neither lost nor put
    /// away.
    /// </summary>
    [Fact]
    public void A_holder_with_one_item_keeps_it()
    {
        var (match, scroll, _) = Holder();
        using (match)
        {
            Scroll(match, -0.1f);
            Scroll(match, 0.1f);
            Assert.Equal("Machete", HeldName(match, scroll));
            Assert.Equal(0, scroll.WeaponNumber);
        }
    }

    [Fact]
    public void An_item_added_later_joins_the_end_of_the_cycle()
    {
        var (match, scroll, held) = Holder("Knife");
        using (match)
        {
            // Added once the scroll is already running, so the cycle has to follow the holder's
            // present children: Machete, Knife, then Shotgun.
            match.Do(() => AddItem(scroll.transform, "Shotgun", FirstPersonItems.MacheteId, held));
            Scroll(match, -0.1f);
            Scroll(match, -0.1f);
            Assert.Equal("Shotgun", HeldName(match, scroll));
        }
    }

    [Fact]
    public void Scrolling_while_a_panel_covers_the_screen_is_ignored()
    {
        var (match, scroll, _) = Holder("Knife");
        using (match)
        {
            match.Do(() => match.GM.ScreenCovered = true);
            Scroll(match, -0.1f);
            Assert.Equal("Machete", HeldName(match, scroll));
        }
    }

    [Fact]
    public void Holding_an_item_shows_its_model_to_every_copy()
    {
        var (match, scroll, held) = Holder();
        using (match)
        {
            Assert.Equal(FirstPersonItems.MacheteId, held.Id);
            Assert.True(match.Get(() => held.ActiveItem!.activeSelf));
            Assert.Equal(FirstPersonItems.Machete + "Model", match.Get(() => held.ActiveItem!.name));
            Assert.True(match.Device.Log.Contains("enabled 1MacheteModel"));
            // Called directly, as if the choice had come from elsewhere: the old model must go off
            // as the new one comes on.
            match.Do(() => held.EnableItemSynced(FirstPersonItems.ClawsId));
            Assert.False(match.Get(() => held.Items[FirstPersonItems.MacheteId].activeSelf));
            Assert.True(match.Get(() => held.Items[FirstPersonItems.ClawsId].activeSelf));
            // An id beyond the models changes nothing.
            match.Do(() => held.EnableItemSynced(99));
            // The id must stay in step with the model shown, so a refused id leaves the claws' id
            // in place.
            Assert.Equal(FirstPersonItems.ClawsId, held.Id);
        }
    }

    [Fact]
    public void A_shot_plays_the_held_items_sound_and_an_empty_flash_entry_plays_nothing_else()
    {
        var (match, _, held) = Holder();
        using (match)
        {
            AudioSource source = match.Get(() => held.AS[held.Id]!);
            // This item has no flash, so ShootEffect has to get past the empty entry and still
            // play the sound.
            Assert.Null(match.Get(() => held.Flashes[held.Id]));
            match.Do(() => held.ShootEffect());
            Assert.Contains(match.Get(() => source.playingOneShots.ToArray()), s => s.clip == source.clip);
        }
    }
}
