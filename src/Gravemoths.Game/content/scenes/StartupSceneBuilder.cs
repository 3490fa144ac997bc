namespace Gravemoths.Game;

/// <summary>Build index 0: the two fronts that live for the whole run; the game services hand over to the menu.</summary>
public static class StartupSceneBuilder
{
    public static void Build()
    {
        AdManager ads = new GameObject("AdManager").AddComponent<AdManager>();
        ads.Spared = false;
        ads.Ready = true;
        new GameObject("GameServices").AddComponent<GameServices>();
    }
}
