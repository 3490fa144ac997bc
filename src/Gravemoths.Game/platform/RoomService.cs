namespace Gravemoths.Game;

/// <summary>
/// The room-based networking service as the game uses it. One per device, attached as a device service;
/// every event and remote call is delivered on the device's frame loop, at the start of a frame.
/// </summary>
public abstract class RoomService
{
    public static RoomService Instance =>
        Device.Current.GetService<RoomService>() ?? throw new InvalidOperationException("this device has no room service");

    public static bool HasInstance => Device.HasCurrent && Device.Current.GetService<RoomService>() != null;

    private readonly List<IRoomCallbacks> targets = new();
    private readonly List<IRoomCallbacks> snapshot = new();

    public void AddCallbackTarget(IRoomCallbacks target) { if (!targets.Contains(target)) targets.Add(target); }
    public void RemoveCallbackTarget(IRoomCallbacks target) => targets.Remove(target);

    /// <summary>Raises an event on every registered target; a target removed meanwhile is skipped.</summary>
    protected void Raise(Action<IRoomCallbacks> evt)
    {
        snapshot.Clear();
        snapshot.AddRange(targets);
        foreach (IRoomCallbacks t in snapshot)
        {
            if (!targets.Contains(t)) continue;
            try { evt(t); }
            catch (Exception e) { Device.Current.Log.Exception(e, $"in a room callback of {t.GetType().Name}"); }
        }
    }

    // ---- connection ----
    /// <summary>Why the connection was lost, when the service dropped it (not when this device left); the menu shows and clears it.</summary>
    public string DropReason { get; set; } = "";
    /// <summary>
    /// Why the server turned this device away for good (its identity, its version); empty while trying again
    /// can help. The lobby stops reconnecting while it is set, so a refused device does not hammer the server.
    /// </summary>
    public string Refusal { get; set; } = "";

    public abstract bool IsConnected { get; }
    /// <summary>Connected to the master server and not busy joining or leaving.</summary>
    public abstract bool IsConnectedAndReady { get; }
    public abstract void ConnectUsingSettings(string userId);
    public abstract void Disconnect();
    public abstract int GetPing();

    // ---- rooms ----
    public abstract bool InRoom { get; }
    public abstract RoomInfo? CurrentRoom { get; }
    public abstract RoomPlayer? LocalPlayer { get; }
    public bool IsMasterClient => LocalPlayer?.IsMasterClient == true;
    public abstract RoomPlayer? MasterClient { get; }
    public abstract void JoinRoom(string name);
    public abstract void CreateRoom(string name, RoomOptions options);
    public abstract void LeaveRoom();
    /// <summary>The service's own full description of the room's players ("/list").</summary>
    public abstract string DescribePlayerList();

    /// <summary>The local player's nickname, as the room sees it: set in the lobby before joining; in a room it stays (a change is refused and logged).</summary>
    public abstract string NickName { get; set; }

    // ---- scenes ----
    /// <summary>True between a synchronised scene load's request and the end of its build.</summary>
    public virtual bool IsLoadingScene => false;
    public abstract bool AutomaticallySyncScene { get; set; }
    /// <summary>The master client's scene load: recorded on the room and followed by the others.</summary>
    public abstract void LoadLevel(int buildIndex);

    // ---- networked objects ----
    /// <summary>Creates a template on every device of the room (replayed to later joiners); owned by this client.</summary>
    public abstract GameObject Instantiate(string templatePath, Vector3 position, Quaternion rotation, int group = 0);
    /// <summary>Destroys a networked object on every device; only its owner may.</summary>
    public abstract void Destroy(NetworkedObject view);
    public abstract void Destroy(GameObject root);

    internal abstract void Send(NetworkedObject view, string method, DeliveryScope scope, object[] args);
    internal abstract void RequestOwnership(NetworkedObject view, RoomPlayer newOwner);
    internal abstract void SendPose(NetworkedObject view, Vector3 position, Quaternion rotation, Vector3 velocity);
    internal abstract RoomPlayer? FindPlayer(int actorNumber);
    internal abstract bool IsOwner(NetworkedObject view);
    internal abstract RoomPlayer? OwnerOf(NetworkedObject view);
    internal abstract void Register(NetworkedObject view);
    internal abstract void Unregister(NetworkedObject view);
}
