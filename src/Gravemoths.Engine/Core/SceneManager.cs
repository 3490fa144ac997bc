namespace Gravemoths.Engine;

/// <summary>The current device's scenes, as game code reaches them.</summary>
public static class SceneManager
{
    public static void LoadScene(int buildIndex) => Device.Current.Scenes.LoadScene(buildIndex);
    public static void LoadScene(string name)
    {
        int index = Device.Current.Catalog.SceneIndex(name);
        if (index < 0) Device.Current.Log.Error($"LoadScene: no scene named '{name}'");
        else LoadScene(index);
    }
    public static Scene GetActiveScene() => Device.Current.Scenes.active;

    /// <summary>Subscribes on the current device; the handler sees that device's loads only.</summary>
    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => Device.Current.Scenes.sceneLoaded += value;
        remove => Device.Current.Scenes.sceneLoaded -= value;
    }
}
