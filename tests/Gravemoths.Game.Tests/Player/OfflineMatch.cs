using Gravemoths.Net.Client;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.InProcess;

namespace Gravemoths.Game.Tests.Player;

/// <summary>
/// One device in a small match scene (a flat floor, the round controller, the HUD and chat) with its room
/// service not connected, so every call runs on this device at once, as for a player alone.
/// </summary>
public sealed class OfflineMatch : IDisposable
{
    public const float Frame = 0.02f;
    public static readonly Vector3 Spawn = new(0f, 0.81f, 0f);
    public static readonly Vector3[] SpawnPoints = [new(20f, 0.81f, 20f), new(-20f, 0.81f, 20f)];

    public readonly ManualClock Clock = new();
    public readonly Device Device;
    public readonly NetRoomService Service;

    public OfflineMatch(string name = "Ann", int seed = 1, Action<Catalog>? content = null)
    {
        var catalog = new Catalog();
        PlayerTemplate.Register(catalog);
        ChatLineTemplate.Register(catalog);
        catalog.RegisterScene(0, "Arena", BuildArena);
        content?.Invoke(catalog);
        Device = new Device(new DeviceOptions { Name = name, Catalog = catalog, Seed = seed });
        Device.Profile.SetString(ProfileKeys.Username, name);
        var network = new InProcessNetwork(Clock);
        Service = new NetRoomService(Device, new RoomClient(network.CreateClient(), Clock), Clock, Gravemoths.Net.Identity.DeviceKey.Create());
        Device.Run(() => Service.NickName = "[LV1]" + name);
        Device.LoadFirstScene(0);
        Step();
    }

    private static void BuildArena()
    {
        var floor = new GameObject("Floor") { tag = Tags.Concrete };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        BoxCollider ground = floor.AddComponent<BoxCollider>();
        ground.size = new Vector3(200f, 1f, 200f);
        // A floor of ordinary friction, as the maps have: the body's capsule asks for the lower of the two.

        var spawns = new Transform[SpawnPoints.Length];
        for (int i = 0; i < spawns.Length; i++)
        {
            var p = new GameObject("Spawn" + i);
            p.transform.position = SpawnPoints[i];
            spawns[i] = p.transform;
        }

        var gsObject = new GameObject("GameSetup");
        var view = gsObject.AddComponent<NetworkedObject>();
        view.ViewID = MatchSceneKit.RoundControllerView;
        view.IsSceneObject = true;
        GameSetup gs = gsObject.AddComponent<GameSetup>();
        gs.PV = view;
        gs.spawnPoints = spawns;
        gs.FlyCam = new GameObject("FlyCam");
        gs.FlyCam.SetActive(false);
        gs.PlayerControls = new GameObject("PlayerControls");
        gs.SurvivorControls = new GameObject("SurvivorControls");
        gs.GunControls = new GameObject("GunControls");
        foreach (GameObject g in new[] { gs.PlayerControls, gs.SurvivorControls, gs.GunControls }) g.SetActive(false);

        Canvas canvas = Ui.Canvas("MatchCanvas", 10);
        GameObject ui = Ui.Node(canvas.transform, "UI");
        Ui.Fill(ui);
        gs.UI = ui;
        MatchHud.Build(ui.transform);
        ChatBuilder.Build(ui.transform);
        ShopPanel.Build();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(20);
            Device.Step(Frame);
        }
    }

    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame - 1e-4f));

    public T Get<T>(Func<T> read) => Device.Run(read);
    public void Do(Action act) => Device.Run(act);

    public GameSetup GS => Get(() => GameSetup.GS!);
    public GameMaster GM => Get(() => GameMaster.GM!);
    public ChatMaster CM => Get(() => ChatMaster.CM!);
    public InputState Input => Device.Input;
    public IReadOnlyList<string> ChatLines => Get(() => ChatMaster.CM!.Lines.Select(l => l.text).ToList());

    /// <summary>A body of the local player, woken and started (its start-up role decided).</summary>
    public RigidbodyFirstPersonController SpawnBody(Vector3? at = null)
    {
        GameObject body = Get(() => EngineObject.Instantiate(Device.Catalog.Get(PlayerTemplate.Path), at ?? Spawn, Quaternion.Identity));
        Step();
        return body.GetComponent<RigidbodyFirstPersonController>()!;
    }

    /// <summary>Sets the match phase as the round controller would hold it.</summary>
    public void Phase(int round, int nextRound, int zombies = 0) => Do(() =>
    {
        GameSetup gs = GameSetup.GS!;
        gs.round = round;
        gs.nextRound = nextRound;
        gs.Zombies = zombies;
    });

    /// <summary>A seed whose first draw from [0, max) satisfies the test, so a role draw can be chosen.</summary>
    public static int SeedWhereFirstDraw(int max, Func<int, bool> wanted)
    {
        for (int seed = 1; seed < 100_000; seed++)
            if (wanted(new System.Random(seed).Next(0, max))) return seed;
        throw new InvalidOperationException("no such seed");
    }

    public void Dispose() => Service.Dispose();
}
