namespace Gravemoths.Game;

/// <summary>
/// The kill feed in the top-right corner: "Ann  machete  Bot2" when a blow turns a survivor, "Bot2 turned"
/// when the infection picks one, "Bot1 rose as the VOID"; newest at the top, each line fading after a while.
/// </summary>
public sealed class KillFeed : Behaviour
{
    private static readonly DeviceLocal<KillFeed> current = new();
    public static KillFeed? Current => current.Value;

    public const int MaxLines = 5;
    // Dark enough that the light names read over the brightest dusk sky.
    private const float BackAlpha = 0.7f;
    public float LineSeconds = 7f;
    public readonly List<Text> Lines = new();
    public readonly List<Image> Backs = new();
    private readonly float[] shownAt = new float[MaxLines];

    public static readonly Color Killer = new(0.55f, 0.95f, 0.45f), Victim = new(0.95f, 0.85f, 0.75f), Weapon = new(1f, 0.75f, 0.35f),
        VoidColour = new(0.8f, 0.5f, 1f);

    public override void Awake() => current.Value = this;

    public override void OnDestroy()
    {
        if (current.Value == this) current.Value = null;
    }

    public void Kill(string killer, string weapon, string victim, bool isVoid) =>
        Push($"<color={Hex(Killer)}>{RichText.Escape(killer)}</color>   <color={Hex(Weapon)}>{RichText.Escape(weapon)}</color>   <color={Hex(isVoid ? VoidColour : Victim)}>{RichText.Escape(victim)}</color>");

    public void Turn(string victim, bool isVoid) =>
        Push(isVoid ? $"<color={Hex(VoidColour)}>{RichText.Escape(victim)} rose as the VOID</color>" : $"<color={Hex(Victim)}>{RichText.Escape(victim)}</color>   turned");

    /// <summary>The lines shown, newest first, without their colours (read by tests).</summary>
    public IEnumerable<string> Shown => Lines.Where((l, i) => Backs[i].gameObject.activeSelf).Select(l => RichText.Strip(l.text));

    private void Push(string line)
    {
        for (int i = Lines.Count - 1; i > 0; i--)
        {
            Lines[i].text = Lines[i - 1].text;
            Backs[i].gameObject.SetActive(Backs[i - 1].gameObject.activeSelf);
            shownAt[i] = shownAt[i - 1];
            FitBack(i);
        }
        Lines[0].text = line;
        Backs[0].gameObject.SetActive(true);
        shownAt[0] = Time.time;
        FitBack(0);
    }

    /// <summary>A line's plate as wide as its words: a full-width plate would reach over the scoreboard.</summary>
    private void FitBack(int i)
    {
        if (Backs[i].GetComponent<RectTransform>() is not { } r) return;
        float words = TextLayout.Measure(RichText.Strip(Lines[i].text), Lines[i].fontSize, false);
        r.sizeDelta = new Vector2(Math.Clamp(words + 2f * TextPadding, 60f, Width), r.sizeDelta.Y);
    }

    private const float Width = 420f, TextPadding = 14f;

    public override void Update()
    {
        for (int i = 0; i < Lines.Count; i++)
        {
            if (!Backs[i].gameObject.activeSelf) continue;
            float age = Time.time - shownAt[i];
            float a = Mathf.Clamp01((LineSeconds - age) / 1f);
            Lines[i].color = Lines[i].color.WithAlpha(a);
            Backs[i].color = Backs[i].color.WithAlpha(BackAlpha * a);
            if (a <= 0f) Backs[i].gameObject.SetActive(false);
        }
    }

    private static string Hex(Color c) => $"#{(int)(c.r * 255):X2}{(int)(c.g * 255):X2}{(int)(c.b * 255):X2}";

    /// <summary>The feed's lines under the top-right corner of the HUD, below the band where the last-human banner shows.</summary>
    public static KillFeed Build(Transform hud)
    {
        GameObject root = Ui.Node(hud, "KillFeed");
        Ui.Place(root, Ui.TopRight, new Vector2(-16f, 156f), new Vector2(420f, MaxLines * 30f));
        KillFeed feed = root.AddComponent<KillFeed>();
        for (int i = 0; i < MaxLines; i++)
        {
            Panel back = Ui.Panel(root.transform, "Line" + i, Ui.TopRight, new Vector2(0f, i * 30f), new Vector2(420f, 26f), new Color(0.03f, 0.03f, 0.05f, BackAlpha));
            back.raycastTarget = false;
            Text t = Ui.FillLabel(back.transform, "Text", "", 17f, TextAnchor.MiddleCenter);
            t.shadow = true;
            feed.Lines.Add(t);
            feed.Backs.Add(back);
            back.gameObject.SetActive(false);
        }
        return feed;
    }
}
