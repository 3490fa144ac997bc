/*
 * Shared helpers for the engine tests: Make builds a device without touching disk unless a profile
 * folder is given, Frames steps it by a fixed time, and Recorder logs the lifecycle calls it gets.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>Small fixtures: a device with a catalog, stepped by a fixed clock.</summary>
internal static class TestDevices
{
    /// <summary>
    /// The default seed is fixed, so two devices made alike start from the same seed.
    /// </summary>
    public static Device Make(string name = "test", Catalog? catalog = null, string? profileDir = null, int seed = 1) =>
        new(new DeviceOptions { Name = name, Catalog = catalog ?? new Catalog(), ProfileDirectory = profileDir, Seed = seed });

    public static void Frames(this Device d, int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++) d.Step(dt);
    }
}

/// <summary>Writes every step it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Each recorder starts with its own list; assign one list to several to see their order. Steps
    /// noted before that stay in the old list.
    /// </summary>
    public List<string> journal = new();
    public string id = "r";
    private void Note(string step) => journal.Add(id + "." + step);
    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void Update() => Note("Update");
    public override void FixedUpdate() => Note("FixedUpdate");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}
