namespace Gravemoths.Game;

/// <summary>
/// The match chat: players' lines, yellow system notices, red local feedback, and the moderator
/// commands, which travel as the round controller's calls.
/// </summary>
public sealed class ChatMaster : Behaviour
{
    private static readonly DeviceLocal<ChatMaster> instance = new();
    public static ChatMaster? CM { get => instance.Value; set => instance.Value = value; }

    public const string HelpText = "commands: \n/reset : resets the server \n/list : lists all players in current server by name \n/server : returns server info \n/kick : removes player from server \n/ban removes player from server and prevents them from coming back";

    public static readonly Color Grey = Color.gray, Yellow = Color.yellow, Cyan = Color.cyan, Red = Color.red;

    public Transform Content = null!;
    public Template chatText = null!;
    public InputField IF = null!;
    public NetworkedObject PV = null!;
    public AudioSource? AS;
    public AudioClip? JoinSound;
    public AudioClip? ErrorSound;

    private static RoomService Service => RoomService.Instance;
    private static bool LocalModerator => RoomController.room?.Moderator == true;

    public override void Awake() => CM = this;

    public override void OnDestroy()
    {
        if (CM == this) CM = null;
    }

    public void SendMessage()
    {
        string t = IF.text;
        if (string.IsNullOrWhiteSpace(t)) return;
        if (!t.StartsWith('/'))
        {
            PV.RPC("GetMessage", DeliveryScope.EveryoneViaServer, Service.NickName + " : " + t,
                GameMaster.GM?.Zombie == true, false, LocalModerator);
            IF.text = "";
            return;
        }
        if (!LocalModerator)
        {
            GetErrorMessage("unauthorized to use commands");
            IF.text = "";
            return;
        }
        RunCommand(t);
        IF.text = "";
    }

    private void RunCommand(string t)
    {
        GameSetup? gs = GameSetup.GS;
        if (t.Contains("/kick"))
        {
            string n = t.Length > 6 ? t[6..] : "";
            bool any = false;
            foreach (RoomPlayer p in Players())
            {
                if (p.NickName != n) continue;
                any = true;
                gs?.PV.RPC("AddToKickList", DeliveryScope.EveryoneViaServer, n);
                GetErrorMessage("kicked " + n);
                gs?.PV.RPC("Kick", DeliveryScope.EveryoneViaServer, p.UserId);
            }
            if (!any) GetErrorMessage("unknown user");
        }
        else if (t.Contains("/ban"))
        {
            string n = t.Length > 5 ? t[5..] : "";
            bool any = false;
            foreach (RoomPlayer p in Players())
            {
                if (p.NickName != n) continue;
                any = true;
                GetErrorMessage("cannot ban " + p.UserId + " yet! Work In Progress");
            }
            if (!any) GetErrorMessage("unknown user");
        }
        else if (t == "/server") GetErrorMessage(Service.CurrentRoom?.Describe() ?? "");
        else if (t == "/start")
        {
            GetErrorMessage("starting game");
            gs?.PV.RPC("StartGame", DeliveryScope.EveryoneViaServer);
        }
        else if (t == "/list") GetErrorMessage(Service.DescribePlayerList());
        else if (t == "/reset") gs?.PV.RPC("CloseServer", DeliveryScope.EveryoneViaServerBuffered);
        else if (t == "/help") GetErrorMessage(HelpText);
        else GetErrorMessage("unknown command. use /help for a list of useful commands");
    }

    private static IReadOnlyList<RoomPlayer> Players() => Service.CurrentRoom?.Players ?? [];

    /// <summary>A system notice about the local player: its nickname directly followed by the message.</summary>
    public void CustomMessage(string message) =>
        PV.RPC("GetMessage", DeliveryScope.EveryoneViaServer, Service.NickName + message, false, true, LocalModerator);

    /// <summary>The most a player types in one line.</summary>
    public const int MaxTyped = 120;

    [RemoteCall(From = CallFrom.Anyone)]
    public void GetMessage(string message, bool Undead, bool Server, bool Mod, CallInfo info)
    {
        // Every line a player sends starts with its own nickname (its chat and its notices alike): one that
        // does not would speak for someone else ("Bob has appeared.", "Ann : ...").
        if (!info.Offline && info.Sender is { } sender && !SpeaksFor(message, sender.NickName))
        {
            CallSenderRule.LogRefused($"Refused a chat line from {sender} ({sender.UserId}) that does not start with its nickname");
            return;
        }
        // No longer than the chat box lets anyone type after " : ": a wall of text would fill every screen.
        if (!info.Offline && info.Sender is { } writer && message.Length > writer.NickName.Length + 3 + MaxTyped)
        {
            CallSenderRule.LogRefused($"Refused a chat line of {message.Length} characters from {writer} ({writer.UserId})");
            return;
        }
        bool senderIsModerator = RoomController.room?.IsModerator(info.SenderUserId) == true;
        AddLine(OneLine(message), Undead, Server, Mod && senderIsModerator);
    }

    /// <summary>
    /// Whether a line is the nickname's own: the nickname, then the space of " : " or of a notice, or the
    /// apostrophe of "'s" (a shorter nickname that another begins with must not pass for it).
    /// </summary>
    private static bool SpeaksFor(string message, string nickName) =>
        nickName.Length > 0 && message.Length > nickName.Length && message.StartsWith(nickName, StringComparison.Ordinal)
        && message[nickName.Length] is ' ' or '\'';

    /// <summary>A line from the room as one line: a break or control character in it would pass for another player's line.</summary>
    private static string OneLine(string message)
    {
        if (!message.Any(char.IsControl)) return message;
        return string.Create(message.Length, message, static (span, m) =>
        {
            for (int i = 0; i < m.Length; i++) span[i] = char.IsControl(m[i]) ? ' ' : m[i];
        });
    }

    /// <summary>A local line: join and leave notices pass Mod false.</summary>
    public void GetMessage(string message, bool Undead, bool Server, bool Mod) => AddLine(message, Undead, Server, false);

    private void AddLine(string message, bool undead, bool server, bool cyan)
    {
        if (server && AS != null && JoinSound != null) AS.PlayOneShot(JoinSound);
        Text line = NewLine(message);
        if (undead) line.color = Grey;
        if (server) line.color = Yellow;
        if (cyan) line.color = Cyan;
    }

    public void GetErrorMessage(string message)
    {
        if (AS != null && ErrorSound != null) AS.PlayOneShot(ErrorSound);
        NewLine(message).color = Red;
    }

    private Text NewLine(string message)
    {
        GameObject go = Instantiate(chatText, Vector3.Zero, Quaternion.Identity, Content);
        Text text = go.GetComponent<Text>() ?? go.AddComponent<Text>();
        // Lines carry what players typed: shown as typed, only the line's own colour applies.
        text.richText = false;
        text.text = message;
        Lines.Add(text);
        LinesAdded++;
        // The oldest lines scroll away for good once the box holds enough to read back through.
        while (Lines.Count > MaxLines)
        {
            if (Lines[0].IsAlive) Destroy(Lines[0].gameObject);
            Lines.RemoveAt(0);
        }
        return text;
    }

    public const int MaxLines = 100;

    /// <summary>Every line since the scene began, those scrolled away among them.</summary>
    public int LinesAdded { get; private set; }

    /// <summary>The lines in arrival order, as shown.</summary>
    public readonly List<Text> Lines = new();
}
