namespace Gravemoths.Game.Tests.Frontend;

public sealed class MenuTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    [Fact]
    public void On_first_launch_the_name_panel_takes_the_pointer_over_the_connecting_cover()
    {
        TestPlayer p = world.AddPlayer("Ann", atMenu: false);
        p.Device.Profile.DeleteKey(ProfileKeys.Username);
        p.Device.LoadFirstScene(GameContent.MenuScene);
        world.Step(5);
        Assert.True(p.Lobby!.OfflineButton!.activeSelf); // still waiting for a name
        GameObject? hit = EventSystem.For(p.Device).Raycast(new Vector2(640f, 460f)); // the Play button
        Assert.NotNull(hit);
        Assert.Equal("Save", hit!.GetComponentInParent<Button>()?.name);
        EventSystem.For(p.Device).Click(new Vector2(640f, 340f)); // into the name field
        Assert.True(p.Get(() => EngineObject.FindObjectOfType<NamePanel>()!.Field.isFocused));
    }
}
