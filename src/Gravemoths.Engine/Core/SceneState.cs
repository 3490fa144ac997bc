namespace Gravemoths.Engine;

/// <summary>A device's scene: which one is loaded and which load is pending for the end of the frame.</summary>
public sealed class SceneState
{
    private readonly Device device;
    private int pending = -1;

    public Scene active { get; private set; } = new(-1, "");
    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public bool IsLoading => pending >= 0;

    internal SceneState(Device device) => this.device = device;

    /// <summary>Asks for a scene; it replaces the current one at the end of this frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!device.Catalog.HasScene(buildIndex))
        {
            device.Log.Error($"LoadScene: no scene at build index {buildIndex}");
            return;
        }
        pending = buildIndex;
    }

    /// <summary>Loads now: used by hosts at start-up and by the end-of-frame step.</summary>
    public void LoadNow(int buildIndex)
    {
        pending = -1;
        World world = device.World;
        world.DestroySceneObjects();
        device.Physics.OnSceneUnloaded();
        active = new Scene(buildIndex, device.Catalog.SceneName(buildIndex));
        world.BeginBatch();
        try { device.Catalog.SceneBuilder(buildIndex)(); }
        catch (Exception e) { device.Log.Exception(e, $"building scene {buildIndex}"); }
        finally { world.EndBatch(); }
        try { sceneLoaded?.Invoke(active, LoadSceneMode.Single); }
        catch (Exception e) { device.Log.Exception(e, "in a sceneLoaded handler"); }
    }

    internal void ProcessPending()
    {
        if (pending >= 0) LoadNow(pending);
    }
}
