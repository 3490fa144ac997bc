/*
 * Follows the on-screen key hint of one body in an offline match, through a covering panel, two
 * held items and the change to zombie. Each change is followed by two steps, because the hint is
 * refreshed by the running game and not by the call that made the change.
 */
using Gravemoths.Game.Tests.Combat;
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Frontend;

public sealed class KeysHintTests
{
    [Fact]
    public void The_keys_hint_names_the_role_s_keys_and_hides_under_a_covering_panel()
    {
        using var match = new OfflineMatch();
        RigidbodyFirstPersonController body = match.SpawnBody();
        match.Step(2);
        Text hint = match.Get(() => body.transform.Find("BodyUI")!.Find("KeysHint")!.GetComponent<Text>()!);
        // Needs both an active object and an enabled Text, so it holds whichever of the two the
        // HUD uses to hide the hint.
        bool Shown() => match.Get(() => hint.gameObject.activeInHierarchy && hint.enabled);
        Assert.True(Shown());
        Assert.Equal(HudLayout.SurvivorKeys, match.Get(() => hint.text));

        match.Do(() => match.GM.ScreenCovered = true);
        match.Step(2);
        Assert.False(Shown());
        match.Do(() => match.GM.ScreenCovered = false);
        match.Step(2);
        Assert.True(Shown());

        // The second line follows the held item.
        match.Hold(GunContent.Medkit);
        match.Step(2);
        Assert.Equal(HudLayout.MedkitKeys, match.Get(() => hint.text));
        match.Hold("Hammer");
        match.Step(2);
        Assert.Equal(HudLayout.HammerKeys, match.Get(() => hint.text));

        // The Hammer was the last item held, so this also shows that the role outranks the item.
        match.Do(() => body.SetZombie(5f, 250f, "Zombie", 40f));
        match.Step(2);
        Assert.Equal(HudLayout.ZombieKeys, match.Get(() => hint.text));
    }
}
