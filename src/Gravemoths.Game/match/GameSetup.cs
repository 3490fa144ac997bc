using System.Collections;

namespace Gravemoths.Game;

/// <summary>
/// The round controller of a match scene: the timeline every client counts by itself, the census, the
/// first-zombie choice, the outcome and its win routines, the hand-over to late joiners and the kick list.
/// </summary>
public sealed class GameSetup : Behaviour, IRoomCallbacks
{
    private static readonly DeviceLocal<GameSetup> gs = new();
    public static GameSetup? GS { get => gs.Value; set => gs.Value = value; }

    public Transform[] spawnPoints = [];
    public GameObject? Player;
    public GameObject? FlyCam;
    public GameObject? JoinObject;
    public Text? ServerInfoText;
    public NetworkedObject PV = null!;
    public bool GameStarted;
    public bool LastHumanActive;
    public int round;
    public int nextRound;
    public GameObject[] SurvivorObjects = [];
    public int Survivors;
    public int Zombies;
    public float time;
    public AudioSource? AS;
    public AudioClip? Wave;
    public AudioClip? Interval;
    public AudioClip? LastHumanClip;
    public AudioClip? ZombieWinSound;
    public AudioClip? HumanWinSound;
    public bool GotInfo;
    public GameObject? LastHumanText;
    public GameObject? UI;
    public GameObject? PlayerControls;
    public GameObject? SurvivorControls;
    public GameObject? GunControls;
    public GameObject? HammerControls;
    public GameObject? ZombiesWinScreen;
    public GameObject? SurvivorWinScreen;
    public List<string> kickList = new();
    public GameObject? GettingInfoScreen;
    private bool wonRound;
    /// <summary>The round has its outcome (either side's win); nothing in it changes who won.</summary>
    public bool RoundDecided => wonRound;
    // First zombies the master has named whose turn has not shown in a census yet.
    private readonly HashSet<string> pendingStartZombies = new(StringComparer.Ordinal);

    private static RoomService Service => RoomService.Instance;

    // ---- the timeline ----

    public override void Awake()
    {
        GS = this;
        GettingInfoScreen?.SetActive(true);
        // The room's lifetime is the master's to set; the others' requests would only be refused.
        if (Service.CurrentRoom != null && Service.IsMasterClient) Service.CurrentRoom.EmptyRoomTtl = 0;
    }

    public override void OnEnable() => Service.AddCallbackTarget(this);
    public override void OnDisable() => Service.RemoveCallbackTarget(this);

    public override void OnDestroy()
    {
        if (GS == this) GS = null;
    }

    public override void Start()
    {
        if (PV.IsMine)
        {
            GotInfo = true;
            if (Service.CurrentRoom is { PlayerCount: >= 2 } && !GameStarted && Service.IsMasterClient)
                PV.RPC("InitiateStart", DeliveryScope.EveryoneViaServerBuffered);
        }
        else
        {
            PV.RPC("GetInfo", DeliveryScope.Others);
        }
    }

    public override void Update()
    {
        SendWaitingInfo();
        string? label = PhaseLabel();
        if (!GameStarted || label == null) return;
        bool lastWave = round == 6 && nextRound == 6;
        bool roundOver = round == 7 && nextRound == 7;
        bool began = time > 0f;
        bool exited = false;
        if (began) time -= Time.deltaTime;
        else { ExitPhase(); exited = true; }

        if (lastWave && exited) return;
        if (roundOver && !began) return;
        if (ServerInfoText != null) ServerInfoText.text = TimerLine(label, Mathf.RoundToInt(time));
    }

    private (int round, int next) labelPhase = (-1, -1);
    private string? phaseLabel;

    private string? PhaseLabel()
    {
        if (labelPhase != (round, nextRound))
        {
            labelPhase = (round, nextRound);
            phaseLabel = MatchPhase.Label(round, nextRound);
        }
        return phaseLabel;
    }

    private int timerSeconds = -1;
    private string timerLine = "";

    /// <summary>The phase line, made anew only when the phase or its whole seconds change, not every frame.</summary>
    private string TimerLine(string label, int seconds)
    {
        if (seconds != timerSeconds || !timerLine.StartsWith(label, StringComparison.Ordinal))
        {
            timerSeconds = seconds;
            timerLine = label + seconds.ToString();
        }
        return timerLine;
    }

    private void ExitPhase()
    {
        if (round == 0 && nextRound == 1)
        {
            time = MatchPhase.WaveLength;
            round = nextRound = 1;
            if (Service.IsMasterClient) ChooseStartZombie();
            if (!LastHumanActive) Cue(Wave);
        }
        else if (round == nextRound && round >= 1 && round <= 5)
        {
            time = MatchPhase.IntervalLength;
            int wave = round;
            nextRound = round + 1;
            if (GameMaster.GM != null)
            {
                GameMaster.GM.Points += MatchPhase.WaveAwards[wave];
                GameMaster.GM.DisplayStats();
            }
            if (!LastHumanActive) Cue(Interval);
        }
        else if (nextRound == round + 1 && round >= 1 && round <= 5)
        {
            time = MatchPhase.WaveLength;
            round = nextRound;
            ZombieRespawn();
            if (!LastHumanActive) Cue(Wave);
        }
        else if (round == 6 && nextRound == 6)
        {
            Service.AutomaticallySyncScene = true;
            RoundWin();
        }
        // round over: nothing; the win routine leaves the room
    }

    /// <summary>Stop, rewind, set the clip, play; the loop setting stays as it is.</summary>
    private void Cue(AudioClip? clip)
    {
        if (AS == null) return;
        AS.Stop();
        AS.time = 0f;
        AS.clip = clip;
        AS.Play();
    }

    [RemoteCall(From = CallFrom.MasterClient)]
    public void InitiateStart()
    {
        nextRound = 1;
        time = MatchPhase.PreparationLength;
        GameStarted = true;
    }

    [RemoteCall(From = CallFrom.Moderator)]
    public void StartGame()
    {
        time = MatchPhase.RestartPreparationLength;
        GotInfo = true;
        round = 0;
        nextRound = 1;
        GameStarted = true;
    }

    public void ZombieRespawn()
    {
        if (FlyCam != null && FlyCam.activeInHierarchy)
        {
            FlyCam.SetActive(false);
            JoinObject?.SetActive(true);
        }
    }

    // ---- census, first zombies and outcome ----

    [RemoteCall(From = CallFrom.Anyone)]
    public void CountPlayers()
    {
        Debug.Log("CountPlayers");
        SurvivorObjects = GameObject.FindGameObjectsWithTag(Tags.Player);
        foreach (GameObject s in SurvivorObjects) Debug.LogDetail(s.name);
        Survivors = SurvivorObjects.Length;
        int players = Service.CurrentRoom?.PlayerCount ?? 0;
        Zombies = players - Survivors;
        if (!Service.IsMasterClient) return;
        if (Zombies > 0) pendingStartZombies.Clear();
        if (Zombies == players) { if (!RoundDecided) SendPaced("RoundLoss", ref roundLossSentAt); }
        else if (Zombies == 0 && round == 1 && !StartZombieOnItsWay()) ChooseStartZombie();
        if (Survivors == 1 && round > 0) SendPaced("LastHumanNotify", ref lastHumanSentAt);
    }

    /// <summary>
    /// The census's buffered outcomes, sent again by every census that finds them true but at most once a
    /// <see cref="OutcomeInterval"/>: anyone may ask for a census, and each of these stays in the room's buffer.
    /// </summary>
    private void SendPaced(string call, ref float sentAt)
    {
        float now = Time.unscaledTime;
        if (now - sentAt < OutcomeInterval) return;
        sentAt = now;
        PV.RPC(call, DeliveryScope.EveryoneViaServerBuffered);
    }

    public const float OutcomeInterval = 1f;
    private float roundLossSentAt = float.NegativeInfinity, lastHumanSentAt = float.NegativeInfinity;

    public void CallPlayerCount() => PV.RPC("CountPlayers", DeliveryScope.EveryoneViaServer);

    public IEnumerator DelayedPlayerCount()
    {
        yield return new WaitForSeconds(5f);
        CallPlayerCount();
    }

    public void ChooseStartZombie()
    {
        int n = SurvivorObjects.Length;
        if (n == 0) return;
        int count = StartZombieCount(Survivors, n);
        for (int i = 0; i < n; i++)
        {
            int r = Random.Range(0, n);
            (SurvivorObjects[i], SurvivorObjects[r]) = (SurvivorObjects[r], SurvivorObjects[i]);
        }
        for (int i = 0; i < count; i++)
        {
            GameObject body = SurvivorObjects[i];
            if (body == null || !body.IsAlive) continue;
            RoomPlayer? owner = body.GetComponent<NetworkedObject>()?.Owner;
            if (owner == null) continue;
            pendingStartZombies.Add(owner.UserId);
            PV.RPC("BecomeStartZombie", DeliveryScope.EveryoneViaServer, owner.UserId);
        }
    }

    /// <summary>
    /// Every client's delayed census reaches the master within moments of the others; a choice already sent
    /// and not yet seen turning must not be doubled by the next census.
    /// </summary>
    private bool StartZombieOnItsWay()
    {
        if (Service.CurrentRoom is not { } room) return false;
        pendingStartZombies.RemoveWhere(id => !room.Players.Any(p => p.UserId == id));
        return pendingStartZombies.Count > 0;
    }

    /// <summary>One first zombie per four survivors, at least one, never more than the bodies found.</summary>
    public static int StartZombieCount(int survivors, int bodies) => Math.Min(Math.Max(survivors / 4, 1), bodies);

    [RemoteCall(From = CallFrom.MasterClient)]
    public void BecomeStartZombie(string id)
    {
        Debug.Log(id + " is patient zero");
        if (id != Service.LocalPlayer?.UserId || Player == null || !Player.IsAlive) return;
        Player.GetComponent<RigidbodyFirstPersonController>()?.SetZombie(4f, 200f, "Zombie", 40f);
        if (spawnPoints.Length > 0)
            Player.transform.position = spawnPoints[Random.Range(0, spawnPoints.Length)].position;
    }

    [RemoteCall(From = CallFrom.MasterClient)]
    public void LastHumanNotify()
    {
        if (RigidbodyFirstPersonController.controller is { Zombie: true }) LastHumanText?.SetActive(true);
        if (LastHumanActive) return;
        LastHumanActive = true;
        if (AS == null) return;
        AS.Stop();
        AS.clip = LastHumanClip;
        AS.loop = true;
        AS.Play();
    }

    [RemoteCall(From = CallFrom.MasterClient)]
    public void RoundLoss()
    {
        if (!DecideOutcome("LostRound")) return;
        StartCoroutine(ZombieWin());
    }

    public void RoundWin()
    {
        if (!DecideOutcome("WonRound")) return;
        if (RigidbodyFirstPersonController.controller is { IsAlive: true, Zombie: false })
            GameServices.PS?.UnlockAchievement(GameServicesIds.achievement_survivor, 100.0);
        StartCoroutine(SurvivorWin());
    }

    private bool DecideOutcome(string logLine)
    {
        if (wonRound) return false;
        LastHumanText?.SetActive(false);
        wonRound = true;
        time = MatchPhase.RoundOverLength;
        round = nextRound = 7;
        Debug.Log(logLine);
        // The room is the master's to close; the others' requests would only be refused.
        if (Service.CurrentRoom != null && Service.IsMasterClient) Service.CurrentRoom.IsOpen = false;
        return true;
    }

    public IEnumerator ZombieWin()
    {
        PlayJingle(ZombieWinSound);
        yield return new WaitForSeconds(3f);
        ZombiesWinScreen?.SetActive(true);
        if (RigidbodyFirstPersonController.controller is { IsAlive: true, Zombie: true }) GameMaster.GM?.AddPoints(25f);
        yield return new WaitForSeconds(5f);
        ZombiesWinScreen?.SetActive(false);
        yield return new WaitForSeconds(32f);
        CloseServer();
    }

    public IEnumerator SurvivorWin()
    {
        PlayJingle(HumanWinSound);
        yield return new WaitForSeconds(3f);
        SurvivorWinScreen?.SetActive(true);
        if (RigidbodyFirstPersonController.controller is { IsAlive: true, Zombie: false }) GameMaster.GM?.AddPoints(100f);
        yield return new WaitForSeconds(5f);
        SurvivorWinScreen?.SetActive(false);
        yield return new WaitForSeconds(32f);
        PV.RPC("CloseServer", DeliveryScope.EveryoneViaServerBuffered);
    }

    private void PlayJingle(AudioClip? clip)
    {
        if (AS == null) return;
        AS.clip = clip;
        AS.Play();
    }

    /// <summary>Each survivor sends this at the win and obeys only its own copy; a moderator's "/reset" reaches all.</summary>
    [RemoteCall(From = CallFrom.Self | CallFrom.Moderator, RoutineRefusal = true)]
    public void CloseServer(CallInfo info) => CloseServer();

    public void CloseServer() => Service.Disconnect();

    // ---- late joiners and the kick list ----

    [RemoteCall(From = CallFrom.Anyone)]
    public void GetInfo()
    {
        Debug.Log("GettingInfo");
        if (!Service.IsMasterClient) return;
        infoWaiting = true;
        SendWaitingInfo();
    }

    /// <summary>
    /// Answers every request since the last answer with one, at most one a <see cref="InfoInterval"/>: each
    /// answer goes to the whole room, and a client asking without end must not spend the master's allowance.
    /// </summary>
    private void SendWaitingInfo()
    {
        if (!infoWaiting || Time.unscaledTime - infoSentAt < InfoInterval) return;
        infoWaiting = false;
        if (!Service.IsMasterClient) return;
        infoSentAt = Time.unscaledTime;
        PV.RPC("SendInfo", DeliveryScope.Others, round, nextRound, time, kickList.ToArray());
    }

    public const float InfoInterval = 0.5f;
    private bool infoWaiting;
    private float infoSentAt = float.NegativeInfinity;

    [RemoteCall(From = CallFrom.MasterClient)]
    public void SendInfo(int Round, int NextRound, float Time, string[] KickList)
    {
        if (Service.IsMasterClient || GotInfo) return;
        Debug.Log("GotInfo");
        round = Round;
        nextRound = NextRound;
        GotInfo = true;
        time = Time - Service.GetPing() / 100f;
        GameStarted = true;
        string own = Service.NickName;
        bool kicked = false;
        foreach (string name in KickList)
        {
            kickList.Add(name);
            if (name == own && !kicked)
            {
                kicked = true;
                RoomController.room?.Disconnect();
            }
        }
        if (round == nextRound && AS != null)
        {
            AS.Stop();
            AS.clip = Wave;
            AS.time = MatchPhase.WaveLength - time;
            AS.Play();
        }
    }

    [RemoteCall(From = CallFrom.Moderator)]
    public void AddToKickList(string name) => kickList.Add(name);

    [RemoteCall(From = CallFrom.Moderator)]
    public void Kick(string ID)
    {
        if (ID == Service.LocalPlayer?.UserId) RoomController.room?.Disconnect();
    }

    public void OnPlayerEnteredRoom(RoomPlayer player)
    {
        ChatMaster.CM?.GetMessage(player.NickName + " has appeared.", false, true, false);
        if (Service.CurrentRoom is { PlayerCount: > 1 } && !GameStarted && Service.IsMasterClient)
            PV.RPC("InitiateStart", DeliveryScope.EveryoneViaServerBuffered);
    }

    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        ChatMaster.CM?.GetMessage(player.NickName + " went missing.", false, true, false);
        StartCoroutine(DelayedPlayerCount());
    }
}
