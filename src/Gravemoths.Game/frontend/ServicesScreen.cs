/*
 * Fills one shared list screen from JSON handed in by the caller. Open clears it and shows a
 * loading line; then ShowLeaderboard, ShowAchievements or ShowProblem replaces the content. Those
 * three do not make the screen visible, so Open has to come first. Each starts with Clear, and
 * both lists build their rows through AddRow.
 */
using System.Globalization;
using System.Text.Json;

namespace Gravemoths.Game;

/// <summary>
/// The game services' screens, drawn by the game from what the server returns: the leaderboard (rank,
/// nickname and level, the player's own row lit) and the achievements (name, description, unlocked or not).
/// </summary>
public sealed class ServicesScreen : Behaviour
{
    public static readonly Color Mine = new(0.86f, 0.42f, 0.16f, 0.35f);
    public static readonly Color Unlocked = new(0.55f, 0.88f, 0.55f);

    public GameObject Root = null!;
    public Text Title = null!;
    public Text Header = null!;
    public Text HeaderRight = null!;
    public Text Status = null!;
    public Text Footer = null!;
    public ScrollList List = null!;
    public GameObject Content = null!;

    public bool IsOpen => Root.activeSelf;
    /// <summary>
    /// Counts active children only, because rows removed by Clear stay under Content until the
    /// frame ends.
    /// </summary>
    public int RowCount => Content.transform.Cast<Transform>().Count(c => c.gameObject.activeSelf);

    public void Open(string title)
    {
        Clear();
        Title.text = title;
        Header.text = "";
        HeaderRight.text = "";
        Footer.text = "";
        // Has to follow Clear, which blanks the status.
        Status.text = "Loading...";
        Root.SetActive(true);
    }

    public void Close() => Root.SetActive(false);

    /// <summary>
    /// Leaves the title from Open in place, so the player still sees which screen failed.
    /// </summary>
    public void ShowProblem(string text)
    {
        Clear();
        Status.text = text;
    }

    public void ShowLeaderboard(JsonElement page)
    {
        Clear();
        Title.text = page.Text("title", "Leaderboard");
        Header.text = "Rank      Player";
        HeaderRight.text = "Level";
        int n = 0;
        if (page.TryGetProperty("rows", out JsonElement rows) && rows.ValueKind == JsonValueKind.Array)
            foreach (JsonElement row in rows.EnumerateArray())
            {
                // Draws at most 50 rows. On the 51st n has already gone up, but afterwards it is
                // only compared with zero.
                if (++n > 50) break;
                AddRow(Columns("#" + row.Long("rank"), RichText.Escape(row.Text("nickname")), row.Long("score").ToString(CultureInfo.InvariantCulture)), row.Flag("isYou"));
            }
        Status.text = n == 0 ? "Nobody is on the leaderboard yet" : "";
        // The player's own rank comes from its own object, not from the rows, so it shows even
        // when the player is below the rows drawn.
        Footer.text = page.TryGetProperty("you", out JsonElement you) && you.ValueKind == JsonValueKind.Object
            ? $"Your rank: #{you.Long("rank")} with level {you.Long("score")}"
            : "You are not on the leaderboard yet";
    }

    public void ShowAchievements(JsonElement list)
    {
        Clear();
        Header.text = "";
        HeaderRight.text = "";
        // Both counters feed the footer: 3 done out of 10 gives "3 of 10 unlocked". Anything but
        // an array leaves them at 0 and shows the empty message.
        int n = 0, unlocked = 0;
        if (list.ValueKind == JsonValueKind.Array)
            foreach (JsonElement a in list.EnumerateArray())
            {
                n++;
                bool done = a.Flag("unlocked");
                if (done) unlocked++;
                string state = done ? $"<color=#8ce08c>Unlocked</color>" : "<color=#9a9aa0>Locked</color>";
                // The text holds no tab of its own, so AddRow makes it a single label; the greater
                // height fits its two lines.
                AddRow($"<b>{RichText.Escape(a.Text("name"))}</b>   {state}\n<color=#c0c0c6>{RichText.Escape(a.Text("description"))}</color>", done, 58f);
            }
        Status.text = n == 0 ? "No achievements here" : "";
        Footer.text = $"{unlocked} of {n} unlocked";
    }

    /// <summary>
    /// The tabs are what AddRow splits on; two of them make the three columns.
    /// </summary>
    private static string Columns(string rank, string player, string level) => rank + "\t" + player + "\t" + level;

    /// <summary>A row of one text, or of three columns (rank, name, level) given as tab-separated text.</summary>
    private void AddRow(string text, bool lit, float height = 30f)
    {
        // An unlit row gets a fully transparent panel, so lit and unlit rows share the same
        // layout.
        Panel row = Ui.Panel(Content.transform, "Row" + RowCount, Ui.TopLeft, Vector2.Zero, new Vector2(700f, height), lit ? Mine : new Color(0f, 0f, 0f, 0f));
        row.cornerRadius = 4f;
        row.raycastTarget = false;
        string[] columns = text.Split('\t');
        if (columns.Length != 3)
        {
            Ui.Label(row.transform, "Text", text, Ui.Left, new Vector2(12f, 0f), new Vector2(676f, height), 20f, TextAnchor.MiddleLeft);
            return;
        }
        Ui.Label(row.transform, "Rank", columns[0], Ui.Left, new Vector2(12f, 0f), new Vector2(80f, height), 20f, TextAnchor.MiddleLeft, Ui.Accent);
        Ui.Label(row.transform, "Name", columns[1], Ui.Left, new Vector2(96f, 0f), new Vector2(460f, height), 20f, TextAnchor.MiddleLeft);
        Ui.Label(row.transform, "Level", columns[2], Ui.Right, new Vector2(-12f, 0f), new Vector2(120f, height), 20f, TextAnchor.MiddleRight);
    }

    private void Clear()
    {
        // Works on a copy of the children, so that removing them cannot disturb the loop.
        foreach (Transform child in Content.transform.Cast<Transform>().ToList())
        {
            child.gameObject.SetActive(false); // gone from the list now, destroyed at the end of the frame
            Destroy(child.gameObject);
        }
        // Back to the top, or a new list would open at the old one's scroll position.
        List.scrollPosition = 0f;
        Status.text = "";
    }
}
