namespace Gravemoths.Game;

/// <summary>Build index 0: nothing to see; it hands over to the menu.</summary>
public static class StartupSceneBuilder
{
    public static void Build()
    {
        new GameObject("Startup").AddComponent<SceneLoader>().buildIndex = GameContent.MenuScene;
    }
}
