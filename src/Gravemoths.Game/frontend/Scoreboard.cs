/*
 * Draws a player table that shows while Tab is held. Build creates a network identity on its own
 * object and a hidden panel on the canvas. From then on Update does two jobs each frame: it sends
 * the local ping to the other clients when the interval has passed, and it decides whether the
 * panel shows. Reports from other clients arrive in ReportPing, which stores them by actor number;
 * Describe joins them with the room's player list and the tagged bodies in the scene.
 */
namespace Gravemoths.Game;

/// <summary>
/// Tab: the room's players with their role and ping. Each client tells the others its round trip every
/// few seconds on the scoreboard's own identity, since the service reports only the local one.
/// </summary>
public sealed class Scoreboard : Behaviour
{
    public NetworkedObject PV = null!;
    public GameObject Panel = null!;
    public Text Rows = null!;
    /// <summary>
    /// Last reported round trip in milliseconds, by actor number. Entries are not removed when a
    /// player leaves; Describe looks up just the players now in the room.
    /// </summary>
    private readonly Dictionary<int, int> pings = new();
    private float nextReport;

    public const float ReportInterval = 3f;

    /// <summary>
    /// The component goes on the holder, not on the panel, so that hiding the panel does not stop
    /// the Update that has to show it again.
    /// </summary>
    public static Scoreboard Build(Transform canvas, int viewId)
    {
        var holder = new GameObject("Scoreboard");
        var view = holder.AddComponent<NetworkedObject>();
        view.ViewID = viewId;
        view.IsSceneObject = true;
        var board = holder.AddComponent<Scoreboard>();
        board.PV = view;
        Panel panel = Ui.Panel(canvas, "ScoreboardPanel", Ui.Center, new Vector2(0f, -30f), new Vector2(720f, 480f), new Color(0.03f, 0.03f, 0.05f, 0.95f));
        panel.cornerRadius = 10f;
        panel.raycastTarget = false;
        Ui.Label(panel.transform, "Title", "Players", Ui.Top, new Vector2(0f, 12f), new Vector2(600f, 44f), 32f, color: Ui.Accent);
        board.Rows = Ui.Label(panel.transform, "Rows", "", Ui.Top, new Vector2(0f, 64f), new Vector2(660f, 400f), 20f, TextAnchor.UpperLeft);
        board.Panel = panel.gameObject;
        panel.gameObject.SetActive(false);
        return board;
    }

    [RemoteCall(From = CallFrom.Anyone)]
    public void ReportPing(int ms, CallInfo info)
    {
        // The key is the call's sender, not an argument, and the value is held to 0 to 9999: a
        // report of -5 is stored as 0.
        if (info.Sender != null) pings[info.Sender.ActorNumber] = Math.Clamp(ms, 0, 9999);
    }

    public override void Update()
    {
        RoomService service = RoomService.Instance;
        if (service.InRoom && Time.time >= nextReport)
        {
            nextReport = Time.time + ReportInterval;
            // The string must match the method's name. The local player is left out because
            // Describe reads that ping from the service.
            PV.RPC("ReportPing", DeliveryScope.Others, service.GetPing());
        }
        // Not over a panel that covers the screen (the shop): the two would mix.
        bool show = Input.GetKey(KeyCode.Tab) && service.CurrentRoom != null && GameMaster.GM is not { ScreenCovered: true };
        if (Panel.activeSelf != show) Panel.SetActive(show);
        if (show) Rows.text = Describe(service);
    }

    private string Describe(RoomService service)
    {
        var lines = new List<string>();
        foreach (RoomPlayer p in service.CurrentRoom!.Players)
        {
            // Null, drawn as "-", until that player's first report arrives.
            int? ping = p.IsLocal ? service.GetPing() : pings.TryGetValue(p.ActorNumber, out int ms) ? ms : null;
            string role = RoleOf(p.NickName);
            string colour = role == "Survivor" ? "#9fe0a0" : role == "Spectating" ? "#a0a0a0" : "#e08a7a";
            // Padding comes before escaping, so the width counts the name's own characters and not
            // the escape's.
            lines.Add($"{RichText.Escape(Pad(p.NickName, 34))}<color={colour}>{Pad(role, 14)}</color>{(ping is { } v ? v + " ms" : "-")}{(p.IsMasterClient ? "  (host)" : "")}");
        }
        return string.Join("\n", lines);
    }

    /// <summary>Bodies are named after their owner's nickname and tagged by role.</summary>
    public static string RoleOf(string nickname)
    {
        foreach (GameObject body in GameObject.FindGameObjectsWithTag(Tags.Player)) if (body.name == nickname) return "Survivor";
        foreach (GameObject body in GameObject.FindGameObjectsWithTag(Tags.Zombie)) if (body.name == nickname) return "Zombie";
        return "Spectating";
    }

    /// <summary>
    /// Gives exactly n characters ending in a space, so columns never touch: at n = 14 "Zombie"
    /// gains 8 spaces, and a longer text keeps 13 characters.
    /// </summary>
    private static string Pad(string s, int n) => s.Length >= n ? s[..(n - 1)] + " " : s + new string(' ', n - s.Length);
}
