namespace Gravemoths.Game;

/// <summary>Everything a game device can build: its scenes by build index and its templates by path.</summary>
public static class GameContent
{
    public const int StartupScene = 0;
    public const int MenuScene = 1;
    public const int FirstMatchScene = 2;

    public static Catalog CreateCatalog()
    {
        var c = new Catalog();
        Register(c);
        return c;
    }

    public static void Register(Catalog c)
    {
        c.RegisterScene(StartupScene, "Startup", StartupSceneBuilder.Build);
        c.RegisterScene(MenuScene, "Menu", MenuSceneBuilder.Build);
        c.RegisterScene(FirstMatchScene, "Farmhouse", FarmhouseSceneBuilder.Build);
        JoinCamTemplate.Register(c);
        ChatLineTemplate.Register(c);
        PlayerTemplate.Register(c);
        NailTemplate.Register(c);
    }
}
