namespace Gravemoths.Game.Tests.Harness;

/// <summary>One device of a test world, with shortcuts into its singletons (read with the device current).</summary>
public sealed class TestPlayer(TestWorld world, Device device, NetRoomService service)
{
    public readonly TestWorld World = world;
    public readonly Device Device = device;
    public readonly NetRoomService Service = service;

    public string Name => Device.Name;

    public T Get<T>(Func<T> read) => Device.Run(read);
    public void Do(Action act) => Device.Run(act);

    public GameSetup? GS => Get(() => GameSetup.GS);
    public ChatMaster? CM => Get(() => ChatMaster.CM);
    public Lobby? Lobby => Get(() => Lobby.lobby);
    public RoomController? Room => Get(() => RoomController.room);
    public GameMaster? GM => Get(() => GameMaster.GM);
    public RigidbodyFirstPersonController? Controller => Get(() => RigidbodyFirstPersonController.controller);

    public bool LobbyReady => Get(() => Lobby.lobby is { Connected: true } && Service.NickName.Length > 0 && Lobby.lobby.OfflineButton?.activeSelf != true);
    public bool InMatch => Device.Scenes.active.buildIndex >= GameContent.FirstMatchScene && GS != null;
    public bool HasBody => InMatch && GS?.Player is { IsAlive: true };
    public bool IsMaster => Service.IsMasterClient;
    public string Nick => Service.NickName;
    public string UserId => Service.UserId;
    /// <summary>True while something real-time (a document fetch) is outstanding.</summary>
    public bool Waiting => Get(() => Lobby.lobby is { Connected: true } l && (Service.NickName.Length == 0 || l.OfflineButton?.activeSelf == true))
        // The handshake's signature is checked off the server's thread: a busy machine needs real time for it.
        || (Lobby != null && !Service.IsConnected && Service.Refusal.Length == 0);

    public void PressServer(string stem) => Do(() =>
    {
        foreach (Server s in EngineObject.FindObjectsOfType<Server>())
            if (s.ServerName == stem) { s.JoinServer(); return; }
        throw new InvalidOperationException($"no server button '{stem}'");
    });

    public IReadOnlyList<string> ChatLines => Get(() => ChatMaster.CM?.Lines.Select(l => l.text).ToList() ?? new List<string>());
    public bool LogHas(string line) => Device.Log.Contains(line);
}
