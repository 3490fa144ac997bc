namespace Gravemoths.Game;

/// <summary>
/// The session's room controller: outlives scene changes, has the master load the match scene, creates
/// the local join camera when it has loaded, returns to the menu on any disconnection, and keeps the
/// moderator list for the session.
/// </summary>
public sealed class RoomController : Behaviour, IRoomCallbacks
{
    private static readonly DeviceLocal<RoomController> instance = new();
    public static RoomController? room { get => instance.Value; set => instance.Value = value; }

    public NetworkedObject? PV;
    public bool isGameLoaded;
    public int currentScene;
    public int multiplayerScene;
    public int menuScene = 1;
    private RoomPlayer[] roomPlayers = [];
    public int playersInRoom;
    public int myNumberInRoom;
    public int playerInGame;
    public GameObject? GettingServerInfoScreen;
    public Template? JoinCam;
    public bool Moderator;
    public readonly List<string> ModeratorIds = new();
    private bool leaving;

    public IReadOnlyList<RoomPlayer> RoomPlayers => roomPlayers;

    private static RoomService Service => RoomService.Instance;

    public bool IsModerator(string userId) => userId.Length > 0 && ModeratorIds.Contains(userId);

    public override void Awake()
    {
        if (room == null) room = this;
        else if (room != this) { Destroy(gameObject); return; }
        DontDestroyOnLoad(gameObject);
    }

    public override void OnEnable()
    {
        Service.AddCallbackTarget(this);
        Device.Current.Scenes.sceneLoaded += OnSceneFinishedLoading;
    }

    public override void OnDisable()
    {
        Service.RemoveCallbackTarget(this);
        Device.Current.Scenes.sceneLoaded -= OnSceneFinishedLoading;
    }

    public override void OnDestroy()
    {
        if (room == this) room = null;
    }

    public override void Start() => PV = GetComponent<NetworkedObject>();

    public void OnJoinedRoom()
    {
        roomPlayers = [.. Service.CurrentRoom!.Players];
        playersInRoom = myNumberInRoom = Service.CurrentRoom.PlayerCount;
        // A room joined after the menu's search was called off is left at once: no match for it.
        if (Service.IsMasterClient && Lobby.lobby is not { Searching: false })
        {
            Service.LoadLevel(multiplayerScene);
            Debug.Log("Starting Game!");
        }
    }

    public void OnPlayerEnteredRoom(RoomPlayer player)
    {
        Debug.Log(player + "Joined!");
        roomPlayers = [.. Service.CurrentRoom!.Players];
        playersInRoom = Service.CurrentRoom.PlayerCount;
    }

    private void OnSceneFinishedLoading(Scene scene, LoadSceneMode mode)
    {
        currentScene = scene.buildIndex;
        if (currentScene != multiplayerScene) return;
        isGameLoaded = true;
        Debug.Log("Spawning Player");
        GameSetup? gs = GameSetup.GS;
        Vector3 at = gs != null && gs.spawnPoints.Length > 0
            ? gs.spawnPoints[Random.Range(0, gs.spawnPoints.Length)].position
            : Vector3.Zero;
        Template cam = JoinCam ?? Device.Current.Catalog.Get("JoinCam");
        Instantiate(cam, at, Quaternion.Identity);
    }

    /// <summary>A drop in a match goes back to the menu; in the menu the lobby reconnects by itself (reloading there would rebuild the menu at every failed attempt).</summary>
    public void OnDisconnected(string cause)
    {
        if (Device.Current.Scenes.active.buildIndex == menuScene) return;
        Disconnect();
    }

    /// <summary>Ends the session: back to the menu, off the service, and this controller goes.</summary>
    public void Disconnect()
    {
        if (leaving) return;
        leaving = true;
        SceneManager.LoadScene(menuScene);
        Service.Disconnect();
        Destroy(gameObject);
    }
}
