using System.Collections;
using Gravemoths.Net.Protocol;

namespace Gravemoths.Game;

/// <summary>
/// The menu's lobby: connects to the room service (and again after every drop), fetches the moderator
/// document and sets the nickname, and walks a server's room numbers when its button is pressed.
/// </summary>
public sealed partial class Lobby : Behaviour, IRoomCallbacks
{
    private static readonly DeviceLocal<Lobby> instance = new();
    public static Lobby? lobby { get => instance.Value; set => instance.Value = value; }

    public const string FullServerMessage = "Server is full, try again later\n(you can also donate on our support page for more server space)";

    public GameObject? OfflineButton;
    public GameObject? LoadingMultiplayer;
    public Text? Feedback;
    public bool UpToDate = true;
    public bool Connected;
    public GameObject? FailText;
    public GameObject? GetMoneyScreen;
    public string ModUrl = GameSettings.Current.ModUrl;
    private string serverName = "";
    private byte maxPlayers;
    private int serverScene;
    private int tries;
    private int maxTries;
    private Coroutine? joinTimeOut;
    // A full server's message is cancelled with the search it ended: a new search must not be cut short by it.
    private Coroutine? fullServer;

    private static RoomService Service => RoomService.Instance;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> ReportedPageErrors = new();

    public override void Awake()
    {
        lobby = this;
        if (Service.IsConnected) Service.Disconnect();
        OfflineButton?.SetActive(true);
        if (ShowRefusal()) return;
        StartCoroutine(ConnectWithProfileId());
        ShowDropReason();
    }

    /// <summary>A server that turned this device away will do so again: say why instead of asking again.</summary>
    private bool ShowRefusal()
    {
        if (Service.Refusal.Length == 0) return false;
        string why = "The server refused this profile: " + Service.Refusal + ". Not reconnecting; restart the game to try again.";
        if (OfflineButton?.GetComponentInChildren<Text>() is { } cover) cover.text = "The server refused this profile:\n" + Service.Refusal;
        if (FailText != null)
        {
            FailText.SetActive(true);
            if (FailText.GetComponentInChildren<Text>() is { } line) line.text = why;
        }
        return true;
    }

    /// <summary>The server binds the ID presented first, so connect only once the menu has made the profile's.</summary>
    private IEnumerator ConnectWithProfileId()
    {
        yield return new WaitUntil(() => !UserId.IsMissing(ProfilePrefs.GetString(ProfileKeys.UserID, "")));
        ConnectNow();
    }

    /// <summary>A match that ended by a lost connection says why once the menu is back.</summary>
    private void ShowDropReason()
    {
        if (Service.DropReason.Length == 0 || FailText == null) return;
        FailText.SetActive(true);
        Text? line = FailText.GetComponentInChildren<Text>();
        if (line != null) line.text = "Connection lost: " + Service.DropReason + ". Reconnecting...";
    }

    public override void OnEnable() => Service.AddCallbackTarget(this);
    public override void OnDisable() => Service.RemoveCallbackTarget(this);

    public override void OnDestroy()
    {
        if (lobby == this) lobby = null;
    }

    public void OnConnectedToMaster()
    {
        Debug.Log("Connected To Master Server Successfully");
        // Kept until now so the menu that a drop reloads can still say why.
        Service.DropReason = "";
        Service.AutomaticallySyncScene = true;
        Connected = true;
        ClearFailure();
        StartCoroutine(WaitForUpdateCheck());
    }

    public void OnDisconnected(string cause)
    {
        Debug.Log("Disconnected");
        bool wasLive = Connected;
        Connected = false;
        OfflineButton?.SetActive(true);
        if (ShowRefusal()) return;
        Reconnect(wasLive);
        // An attempt that never got through is the connecting cover's to explain.
        if (wasLive) { FailText?.SetActive(true); ShowDropReason(); }
    }

    /// <summary>Fetches the moderator document, then sets the nickname once the profile is ready.</summary>
    public IEnumerator WaitForUpdateCheck()
    {
        TextRequest request = TextRequest.Get(ModUrl);
        yield return request.Wait();
        RoomController? room = RoomController.room;
        string userId = ProfilePrefs.GetString(ProfileKeys.UserID, "");
        // The list is the document's of this connection: a room controller kept through a drop in the menu
        // must not keep an earlier one (a moderator since removed).
        if (room != null)
        {
            room.ModeratorIds.Clear();
            room.Moderator = false;
        }
        if (request.error != null)
        {
            // Said once a run: the same missing document at every menu visit is noise.
            if (ReportedPageErrors.TryAdd(request.error, true)) Debug.Log("Error at page: " + request.error);
            else Debug.LogDetail("Error at page: " + request.error);
        }
        else
        {
            foreach (string piece in request.text.Split('\n'))
            {
                Debug.Log(piece);
                string id = piece.Trim();
                if (id.Length > 0) room?.ModeratorIds.Add(id);
                if (id.Length > 0 && id == userId)
                {
                    Debug.Log(piece + "==" + userId);
                    if (room != null) room.Moderator = true;
                }
                else Debug.Log(piece + "!=" + userId);
            }
        }
        yield return new WaitUntil(() => UpToDate && Connected && PlayerName.IsStored());
        SetNickname();
        OfflineButton?.SetActive(false);
    }

    /// <summary>
    /// True from a server button (or a named join) until Cancel, a full server or the time-out: an answer that
    /// arrives after the search was called off must not carry the player into a room.
    /// </summary>
    public bool Searching { get; private set; }

    private bool nicknameSet;

    /// <summary>The name the room will know the player by; it cannot change once a join is under way.</summary>
    private void SetNickname()
    {
        // A search under way already named the player (its join may be out): the name holds until the menu.
        if (Service.InRoom || (Searching && nicknameSet)) return;
        nicknameSet = true;
        Service.NickName = Nickname.For(ProfilePrefs.GetInt(ProfileKeys.UserLevel, 1),
            ProfilePrefs.GetString(ProfileKeys.Username), RoomController.room?.Moderator == true);
    }

    public void JoinGame(string ServerName, byte MaxPlayers, int Map, int Servers)
    {
        // A search begun before the moderator list came back still joins under the player's name.
        if (!nicknameSet) SetNickname();
        Searching = true;
        serverName = ServerName;
        maxPlayers = MaxPlayers;
        serverScene = Map;
        maxTries = Servers;
        tries = 0;
        StopJoinTimeOut();
        StopFullServer();
        Join();
    }

    public void Join()
    {
        tries += 1;
        while (tries <= maxTries && AvoidedRooms.Current.Has(serverName + tries)) tries += 1;
        if (Feedback != null) Feedback.text = "Searching room";
        LoadingMultiplayer?.SetActive(true);
        if (tries > maxTries)
        {
            Debug.Log("More tries than servers");
            StopFullServer();
            fullServer = StartCoroutine(FullServer());
            return;
        }
        Debug.Log("Joining " + serverName + tries);
        if (RoomController.room != null) RoomController.room.multiplayerScene = serverScene;
        joinTimeOut ??= StartCoroutine(JoinTimeOut());
        Service.JoinRoom(serverName + tries);
    }

    public void OnJoinRoomFailed(short code, string message)
    {
        if (!Searching) return;
        if (FollowFailed()) return;
        // The server asked nothing of the room: ask again shortly rather than take it as missing.
        if (code == (short)RoomError.RateLimited) { StartCoroutine(AgainShortly(() => { tries -= 1; Join(); })); return; }
        Debug.Log("Couldnt Join " + serverName + tries);
        CreateRoom();
    }

    /// <summary>How long a room request the server turned away for its rate waits before it is asked again.</summary>
    public const float RateLimitedWait = 0.6f;

    private IEnumerator AgainShortly(Action ask)
    {
        Debug.Log("Room requests over the server's rate; asking again shortly");
        yield return new WaitForSeconds(RateLimitedWait);
        if (Searching) ask();
    }

    private void CreateRoom()
    {
        Debug.Log("Creating Room");
        StopJoinTimeOut();
        var options = new RoomOptions { IsVisible = true, IsOpen = true, PublishUserId = true, MaxPlayers = maxPlayers };
        Service.CreateRoom(serverName + tries, options);
    }

    public void OnCreateRoomFailed(short code, string message)
    {
        if (!Searching) return;
        if (code == (short)RoomError.RateLimited) { StartCoroutine(AgainShortly(CreateRoom)); return; }
        Debug.Log("Could Not Create Room");
        Join();
    }

    public void OnJoinedRoom()
    {
        if (!Searching)
        {
            Debug.Log("Joined a room after the search was called off; leaving it");
            Service.LeaveRoom();
            return;
        }
        // A bot following its person joined a room by its name, not by a server's numbering.
        Debug.Log("Joined " + (following ? Service.CurrentRoom?.Name : serverName + tries));
        StopJoinTimeOut();
        if (Feedback != null) Feedback.text = "Connecting to server";
        if (!following && !Service.IsMasterClient) StartCoroutine(WaitForMatch(serverName + tries));
    }

    /// <summary>How long a joiner waits in the menu for the room's host to start the match.</summary>
    public const float MatchWait = 10f;

    private bool passingOver;

    /// <summary>
    /// A room's host starts the match as it creates the room, so a joiner is told the scene at once; a host
    /// that never does would hold the joiner at "Connecting to server" for good. Past the wait, the room is
    /// left and passed over, and the walk goes on with the next number.
    /// </summary>
    private IEnumerator WaitForMatch(string room)
    {
        float end = Time.unscaledTime + MatchWait;
        yield return new WaitUntil(() => Time.unscaledTime >= end || !Service.InRoom || Service.IsLoadingScene || Service.IsMasterClient);
        if (!Service.InRoom || Service.IsLoadingScene || Service.IsMasterClient || Service.CurrentRoom?.Name != room) yield break;
        AvoidedRooms.Current.Avoid(room);
        passingOver = true;
        Service.LeaveRoom();
    }

    private IEnumerator FullServer()
    {
        StopJoinTimeOut();
        if (Feedback != null) Feedback.text = FullServerMessage;
        yield return new WaitForSeconds(5f);
        fullServer = null;
        OnCancelButtonClicked();
    }

    private void StopFullServer()
    {
        if (fullServer == null) return;
        StopCoroutine(fullServer);
        fullServer = null;
    }

    /// <summary>Started with the first join request of a search; a search that hangs gives up after 17 + 3 s.</summary>
    private IEnumerator JoinTimeOut()
    {
        yield return new WaitForSeconds(17f);
        if (Feedback != null) Feedback.text = "Connection timeout";
        yield return new WaitForSeconds(3f);
        joinTimeOut = null;
        OnCancelButtonClicked();
    }

    private void StopJoinTimeOut()
    {
        if (joinTimeOut == null) return;
        StopCoroutine(joinTimeOut);
        joinTimeOut = null;
    }

    public void OnCancelButtonClicked()
    {
        Searching = false;
        StopJoinTimeOut();
        StopFullServer();
        LoadingMultiplayer?.SetActive(false);
        if (Service.InRoom) Service.LeaveRoom();
    }
}
