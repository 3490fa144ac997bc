using System.Security.Cryptography;
using Gravemoths.Net.Client;
using Gravemoths.Net.Identity;
using Gravemoths.Net.Protocol;
using Gravemoths.Net.Time;

namespace Gravemoths.Game;

/// <summary>
/// The game's room service over the relay client: events become room callbacks, networked objects become
/// template copies with a NetworkedObject, calls are dispatched by name, poses go to NetworkedTransforms.
/// Everything is delivered inside the device's frame (its Pump), never from another thread.
/// </summary>
public sealed class NetRoomService : RoomService, IDisposable
{
    private readonly RoomClient client;
    private readonly Device device;
    private readonly DeviceKey deviceKey;
    private readonly IClock clock;
    private readonly Dictionary<int, NetworkedObject> views = new();
    private readonly List<int> takeoverMarks = new();
    private readonly Dictionary<NetPlayer, RoomPlayer> players = new(ReferenceEqualityComparer.Instance);
    private readonly List<RoomPlayer> playerList = new();
    private NetRoomInfo? roomInfo;
    private int loadingScene = -1;

    public RoomClient Client => client;


    public NetRoomService(Device device, RoomClient client, IClock clock, DeviceKey deviceKey)
    {
        this.clock = clock;
        this.device = device;
        this.client = client;
        this.deviceKey = deviceKey;
        device.SetService<RoomService>(this);
        device.SetService(deviceKey); // the game services sign in with the same key
        device.Pump += SendTakeoverMarks;
        device.Pump += client.Poll;
        device.Scenes.sceneLoaded += OnSceneLoaded;

        client.ConnectedToMaster += () => Raise(static t => t.OnConnectedToMaster());
        client.Disconnected += OnDisconnected;
        client.JoinRoomFailed += (e, m) => Raise(t => t.OnJoinRoomFailed((short)e, m));
        client.CreateRoomFailed += (e, m) => Raise(t => t.OnCreateRoomFailed((short)e, m));
        client.JoinedRoom += OnJoined;
        client.LeftRoom += () => { ForgetRoom(); Raise(static t => t.OnLeftRoom()); };
        client.PlayerEntered += p => Raise(t => t.OnPlayerEnteredRoom(Wrap(p)));
        client.PlayerLeft += OnPlayerLeft;
        client.MasterClientSwitched += p => { RefreshFlags(); Raise(t => t.OnMasterClientSwitched(Wrap(p))); };
        client.PlayerNicknameChanged += p => Wrap(p).NickName = p.NickName;
        client.ObjectInstantiated += OnInstantiated;
        client.ObjectDestroyed += OnDestroyed;
        client.CallReceived += OnCall;
        client.PoseReceived += OnPose;
        client.SceneLoadRequested += OnSceneLoadRequested;
        client.ServiceNotice += (code, text) => device.Log.Warning($"Room service: {code}: {text}");
    }

    public void Dispose()
    {
        device.Pump -= SendTakeoverMarks;
        device.Pump -= client.Poll;
        device.Scenes.sceneLoaded -= OnSceneLoaded;
        device.RemoveService<RoomService>();
        client.Dispose();
    }

    // ---- connection ----

    public override bool IsConnected => client.IsConnected;
    public override bool IsConnectedAndReady => client.State == ClientState.ConnectedToMaster || client.State == ClientState.InRoom;

    public override void ConnectUsingSettings(string userId)
    {
        string? nick = client.NickName.Length > 0 ? client.NickName : null;
        try { client.Connect(userId, deviceKey, nick); }
        catch (ArgumentException e)
        {
            // A profile without a usable ID still plays, under an ID only this device's key can prove.
            device.Log.Warning($"Connecting with the device key's own user ID, not the profile's ({e.Message})");
            client.Connect(KeyUserId(deviceKey), deviceKey, nick);
        }
    }

    private static string KeyUserId(DeviceKey key) => Convert.ToHexString(SHA256.HashData(key.PublicKey), 0, 16).ToLowerInvariant();

    public override void Disconnect() => client.Disconnect();
    public override int GetPing() => client.RoundTripTimeMs;

    private void OnDisconnected(DisconnectCause cause, string text)
    {
        if (cause != DisconnectCause.ClientDisconnect) DropReason = text;
        if (cause is DisconnectCause.IdentityRejected or DisconnectCause.InvalidCredentials or DisconnectCause.VersionMismatch) Refusal = text;
        device.Log.Info($"Disconnected from the room service: {cause} ({text})");
        ForgetRoom();
        Raise(t => t.OnDisconnected(cause.ToString()));
    }

    /// <summary>The user ID the server knows this device by.</summary>
    public string UserId => client.UserId;

    // ---- rooms and players ----

    public override bool InRoom => client.InRoom;
    public override RoomInfo? CurrentRoom => client.Room is { } r ? roomInfo is { } info && info.Room == r ? info : roomInfo = new NetRoomInfo(this, r) : null;
    public override RoomPlayer? LocalPlayer => client.LocalPlayer is { } p ? Wrap(p) : null;
    public override RoomPlayer? MasterClient => client.Room?.MasterClient is { } p ? Wrap(p) : null;
    public override void JoinRoom(string name) => Guarded(() => client.JoinRoom(name), () => Raise(t => t.OnJoinRoomFailed((short)RoomError.InvalidName, "bad room name")));
    public override void CreateRoom(string name, RoomOptions options) => Guarded(() => client.CreateRoom(name, new Net.Client.RoomOptions
    {
        IsVisible = options.IsVisible,
        IsOpen = options.IsOpen,
        MaxPlayers = options.MaxPlayers,
        PublishUserId = options.PublishUserId,
        EmptyRoomTtlMs = options.EmptyRoomTtl,
    }), () => Raise(t => t.OnCreateRoomFailed((short)RoomError.InvalidOptions, "bad room options")));

    private void Guarded(Func<bool> request, Action onBadArgument)
    {
        try
        {
            if (!request()) device.Log.Warning("Room request refused: not connected to the master server");
        }
        catch (ArgumentException e)
        {
            device.Log.Error($"Room request refused: {e.Message}");
            onBadArgument();
        }
    }

    public override void LeaveRoom() => client.LeaveRoom();
    public override string DescribePlayerList() => client.Room?.DescribePlayers() ?? "";

    public override string NickName
    {
        get => client.NickName;
        set
        {
            try { client.NickName = value; }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { device.Log.Error($"Nickname refused: {e.Message}"); }
        }
    }

    internal IReadOnlyList<RoomPlayer> PlayersOf(NetRoom room)
    {
        playerList.Clear();
        foreach (NetPlayer p in room.Players) playerList.Add(Wrap(p));
        return playerList.ToArray();
    }

    private RoomPlayer Wrap(NetPlayer p)
    {
        if (!players.TryGetValue(p, out RoomPlayer? rp))
        {
            rp = new RoomPlayer { ActorNumber = p.ActorNumber, UserId = p.UserId, IsLocal = p.IsLocal };
            players[p] = rp;
        }
        rp.NickName = p.NickName;
        rp.IsMasterClient = p.IsMasterClient;
        return rp;
    }

    private void RefreshFlags()
    {
        foreach (var (np, rp) in players) rp.IsMasterClient = np.IsMasterClient;
    }

    internal override RoomPlayer? FindPlayer(int actorNumber) =>
        client.Room?.GetPlayer(actorNumber) is { } p ? Wrap(p) : null;

    private void OnJoined()
    {
        roomInfo = null;
        // A new room knows no marks yet; the master's scene objects may have registered before it joined.
        takeoverMarks.Clear();
        foreach (NetworkedObject view in views.Values)
            if (view.IsSceneObject && view.MayBeTakenOver && view.IsAlive) takeoverMarks.Add(view.ViewID);
        Raise(static t => t.OnJoinedRoom());
    }

    private void OnPlayerLeft(NetPlayer p)
    {
        RoomPlayer rp = Wrap(p);
        players.Remove(p);
        RefreshFlags();
        Raise(t => t.OnPlayerLeftRoom(rp));
    }

    private void ForgetRoom()
    {
        roomInfo = null;
        players.Clear();
        loadingScene = -1;
        client.IsMessageQueueRunning = true;
    }

    // ---- scenes ----

    public override bool AutomaticallySyncScene { get => client.AutomaticallySyncScene; set => client.AutomaticallySyncScene = value; }

    public override void LoadLevel(int buildIndex)
    {
        if (!device.Catalog.HasScene(buildIndex))
        {
            device.Log.Error($"Scene {buildIndex} does not exist; not loaded");
            return;
        }
        if (client.InRoom) client.LoadScene(buildIndex);
        else OnSceneLoadRequested(buildIndex);
    }

    private void OnSceneLoadRequested(int buildIndex)
    {
        // A room's scene is a map: the start-up and menu scenes would take the joiner out of the room.
        if (!device.Catalog.HasScene(buildIndex) || buildIndex is GameContent.StartupScene or GameContent.MenuScene)
        {
            // Waiting for a scene that never comes would hold every later message for good: leave instead,
            // and let the next search pass the room over.
            device.Log.Error($"The room's scene {buildIndex} is no map of this game; leaving the room");
            DropReason = $"the room's host chose map {buildIndex}, which this game does not have";
            if (client.Room?.Name is { } room) device.Run(() => AvoidedRooms.Current.Avoid(room));
            client.Disconnect();
            return;
        }
        // Hold every later event until the scene is built, so calls and creations land in the new scene.
        loadingScene = buildIndex;
        client.IsMessageQueueRunning = false;
        device.Scenes.LoadScene(buildIndex);
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // The client skips a room's scene it believes loaded: a return to the menu by hand must count too,
        // or the next join of a running room stays in the menu.
        client.CurrentScene = scene.buildIndex;
        // The master's marks leave in the frame its scene was built, before any member can reach for a prop.
        SendTakeoverMarks();
        if (loadingScene < 0) return;
        loadingScene = -1;
        client.IsMessageQueueRunning = true;
    }

    public override bool IsLoadingScene => loadingScene >= 0;

    // ---- networked objects ----

    internal override void Register(NetworkedObject view)
    {
        if (view.ViewID == 0) return;
        if (views.TryGetValue(view.ViewID, out NetworkedObject? old) && old != view && old.IsAlive)
            device.Log.Warning($"View {view.ViewID} registered twice ('{old.name}' and '{view.name}')");
        views[view.ViewID] = view;
        if (view.IsSceneObject && view.MayBeTakenOver) takeoverMarks.Add(view.ViewID);
    }

    /// <summary>The master tells the server which scene objects are open to takeover, once per frame in one message.</summary>
    private void SendTakeoverMarks()
    {
        if (takeoverMarks.Count == 0 || !client.InRoom) return;
        // Only the master's marks count; the room keeps them for joiners and later masters.
        if (client.IsMasterClient) client.AllowSceneTakeover(takeoverMarks);
        takeoverMarks.Clear();
    }

    internal override void Unregister(NetworkedObject view)
    {
        if (views.TryGetValue(view.ViewID, out NetworkedObject? v) && v == view) views.Remove(view.ViewID);
    }

    private NetObject? NetOf(NetworkedObject view) => view.ViewID == 0 ? null : client.GetObject(view.ViewID);

    internal override bool IsOwner(NetworkedObject view)
    {
        if (!client.InRoom) return true; // offline, or before joining: this device is all there is
        NetObject? o = NetOf(view);
        if (o != null && IsBody(view)) return o.CreatorActor == client.Room!.LocalActor;
        return o?.IsMine ?? false;
    }

    internal override RoomPlayer? OwnerOf(NetworkedObject view)
    {
        NetObject? o = NetOf(view);
        if (o != null && IsBody(view)) return client.Room?.GetPlayer(o.CreatorActor) is { } creator ? Wrap(creator) : null;
        return o?.OwnerPlayer is { } p ? Wrap(p) : null;
    }

    /// <summary>
    /// A body is its creator's whatever the room says of its owner: nothing in play hands one over, and a body
    /// given away would take the blows aimed at it to the receiver's health and its role to the receiver's name.
    /// </summary>
    private static bool IsBody(NetworkedObject view) => view.TemplatePath == JoinObject.BodyTemplate;

    public override GameObject Instantiate(string templatePath, Vector3 position, Quaternion rotation, int group = 0)
    {
        NetObject o = client.Instantiate(templatePath, position, rotation);
        return views.TryGetValue(o.Id, out NetworkedObject? v) ? v.gameObject
            : throw new InvalidOperationException($"template '{templatePath}' has no NetworkedObject on its root");
    }

    private void OnInstantiated(NetObject o)
    {
        if (views.ContainsKey(o.Id)) return;
        if (!device.Catalog.TryGet(o.TemplateName, out Template template) || !device.Catalog.IsNetworked(o.TemplateName))
        {
            // Building a local-only template (a join camera, a chat line) would wake it here as if it were ours.
            device.Log.Error($"Networked object {o.Id}: no networked template '{o.TemplateName}'; not built");
            return;
        }
        if (o.TemplateName == JoinObject.BodyTemplate && HasBodyOf(o.CreatorActor))
        {
            // One body a player: a second would be counted by every census.
            device.Run(() => CallSenderRule.LogRefused($"Networked object {o.Id}: actor {o.CreatorActor} already has a body; not built"));
            return;
        }
        // Identity first, then wake: the copy's own steps already know whose it is.
        device.Run(() =>
        {
            GameObject go = EngineObject.Instantiate(template, o.Position, o.Rotation);
            NetworkedObject? view = go.GetComponent<NetworkedObject>();
            if (view == null)
            {
                device.Log.Error($"Template '{o.TemplateName}' has no NetworkedObject on its root");
                EngineObject.Destroy(go);
                return;
            }
            view.ViewID = o.Id;
            view.OwnerActorNr = o.CreatorActor;
            view.TemplatePath = o.TemplateName;
            views[o.Id] = view;
        });
    }

    private bool HasBodyOf(int actor)
    {
        foreach (NetworkedObject v in views.Values)
            if (v.IsAlive && v.TemplatePath == JoinObject.BodyTemplate && NetOf(v) is { IsDestroyed: false } o && o.CreatorActor == actor) return true;
        return false;
    }

    public override void Destroy(NetworkedObject view)
    {
        NetObject? o = NetOf(view);
        if (o == null || !client.Destroy(o))
            device.Log.Warning($"Destroy of '{view.name}' (view {view.ViewID}) ignored: not ours or not networked");
    }

    public override void Destroy(GameObject root)
    {
        NetworkedObject? view = root.GetComponent<NetworkedObject>();
        if (view != null) Destroy(view);
        else device.Log.Warning($"Destroy of '{root.name}' ignored: it has no network identity");
    }

    private void OnDestroyed(NetObject o)
    {
        if (!views.Remove(o.Id, out NetworkedObject? view) || !view.IsAlive) return;
        EngineObject.Destroy(view.gameObject);
    }

    internal override void RequestOwnership(NetworkedObject view, RoomPlayer newOwner)
    {
        NetObject? o = NetOf(view);
        NetPlayer? target = client.Room?.GetPlayer(newOwner.ActorNumber);
        if (o == null || target == null || !client.TransferOwnership(o, target))
            device.Log.Warning($"Ownership of '{view.name}' not transferred");
    }

    // ---- calls and poses ----

    private static CallScope ScopeOf(DeliveryScope s) => s switch
    {
        DeliveryScope.Everyone => CallScope.All,
        DeliveryScope.Others => CallScope.Others,
        DeliveryScope.MasterClient => CallScope.MasterClient,
        DeliveryScope.EveryoneBuffered => CallScope.AllBuffered,
        DeliveryScope.OthersBuffered => CallScope.OthersBuffered,
        DeliveryScope.EveryoneViaServer => CallScope.AllViaServer,
        _ => CallScope.AllBufferedViaServer,
    };

    internal override void Send(NetworkedObject view, string method, DeliveryScope scope, object[] args)
    {
        var wire = new CallArg[args.Length];
        for (int i = 0; i < args.Length; i++) wire[i] = CallArg.FromObject(args[i]);
        if (!client.InRoom)
        {
            // Offline (a test scene, or the connection just dropped): the scopes that include this device still run here.
            if (scope is not (DeliveryScope.Others or DeliveryScope.OthersBuffered)) view.Dispatch(method, args, new CallInfo(null, Offline: true));
            return;
        }
        try
        {
            if (!client.SendCall(view.ViewID, method, ScopeOf(scope), wire))
                device.Log.Warning($"'{method}' not sent");
        }
        catch (ArgumentException e) { device.Log.Error($"'{method}' not sent: {e.Message}"); }
    }

    private void OnCall(IncomingCall call)
    {
        if (!views.TryGetValue(call.ObjectId, out NetworkedObject? view) || !view.IsAlive)
        {
            device.Run(() => CallSenderRule.LogRefused($"Call '{call.Name}' for missing object {call.ObjectId} dropped"));
            return;
        }
        var args = new object[call.Args.Count];
        for (int i = 0; i < args.Length; i++) args[i] = ToObject(call.Args[i]);
        RoomPlayer? sender = call.Sender is { } s ? Wrap(s) : null;
        view.Dispatch(call.Name, args, new CallInfo(sender));
    }

    private static object ToObject(CallArg a) => a.Kind switch
    {
        CallArgKind.Int => a.AsInt,
        CallArgKind.Float => a.AsFloat,
        CallArgKind.String => a.AsString,
        CallArgKind.StringArray => a.AsStringArray,
        _ => a.AsBool,
    };

    internal override void SendPose(NetworkedObject view, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        if (client.InRoom && NetOf(view) is { } o) client.SetPose(o, position, rotation);
    }

    private void OnPose(PoseUpdate update)
    {
        if (views.TryGetValue(update.ObjectId, out NetworkedObject? view) && view.IsAlive)
            view.GetComponent<IPoseReceiver>()?.Receive(update);
    }

    /// <summary>Milliseconds of the client's clock; poses are interpolated against it.</summary>
    public long NowMs => clock.NowMs;
}
