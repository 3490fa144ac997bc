/*
 * Lays out the menu's profile card, services card, name panel and update screen from fixed offsets
 * and sizes, and connects them to a Menu. Build comes first, because it creates the Menu component
 * on the root that the other three methods take as an argument. Controls call straight into Menu
 * methods, while the widgets whose contents change are handed back through fields of Menu or
 * RewardedAd. The two full-screen covers are built complete, then switched off, with their objects
 * left in Menu fields so they can be switched on later.
 */
namespace Gravemoths.Game;

/// <summary>The menu's profile card, its first-launch name panel and its update screen, wired to one <see cref="Menu"/>.</summary>
public static class ProfileCardBuilder
{
    public static readonly Color Muted = new(0.72f, 0.72f, 0.76f);

    /// <summary>The card sits bottom-left, clear of the centred server list at every window shape.</summary>
    public static Menu Build(Transform root)
    {
        // Adds a new Menu on every call, so call this once per root and pass the result to the
        // other builders.
        var menu = root.gameObject.AddComponent<Menu>();
        // Vertical offsets grow downwards, so -88 lifts the card from the bottom edge. Its rows
        // are 298 wide, the card's 330 less a 16 margin on either side, and the last one ends at
        // 106 + 48 = 154 of the 164 height.
        Panel card = Ui.Panel(root, "Profile", Ui.BottomLeft, new Vector2(24f, -88f), new Vector2(330f, 164f), Ui.Shade);
        card.cornerRadius = 8f;
        Transform t = card.transform;
        menu.NameText = Ui.Label(t, "Name", "", Ui.TopLeft, new Vector2(16f, 10f), new Vector2(298f, 36f), 28f, TextAnchor.MiddleLeft, Ui.Accent);
        menu.LevelText = Ui.Label(t, "Level", "", Ui.TopLeft, new Vector2(16f, 50f), new Vector2(298f, 26f), 19f, TextAnchor.MiddleLeft);
        menu.LevelSlider = Ui.Bar(t, "LevelBar", Ui.TopLeft, new Vector2(16f, 80f), new Vector2(298f, 12f), Ui.Accent, 16f);
        menu.IDText = Ui.Label(t, "ID", "", Ui.TopLeft, new Vector2(16f, 106f), new Vector2(298f, 48f), 16f, TextAnchor.UpperLeft, Muted);
        return menu;
    }

    /// <summary>The game services and the rewarded ad, bottom-right above the settings button.</summary>
    public static RewardedAd BuildServices(Transform root, Menu menu)
    {
        // Three buttons 44 high sit 52 apart (14, 66, 118), and the two labels follow at 168 and
        // 196. The last ends at 224 of 236, so another row needs a taller card.
        Panel card = Ui.Panel(root, "Services", Ui.BottomRight, new Vector2(-24f, -88f), new Vector2(300f, 236f), Ui.Shade);
        card.cornerRadius = 8f;
        Transform t = card.transform;
        Color quiet = new(0.2f, 0.22f, 0.28f);
        Ui.Button(t, "Leaderboard", "Leaderboard", Ui.Top, new Vector2(0f, 14f), new Vector2(268f, 44f), menu.ShowLeaderBoard, quiet);
        Ui.Button(t, "Achievements", "Achievements", Ui.Top, new Vector2(0f, 66f), new Vector2(268f, 44f), menu.ShowAchievements, quiet);
        GameObject holder = Ui.Node(t, "RewardedAd");
        // The component must exist before the next button, which binds its PlayAd method, and
        // before the labels stored in its fields.
        var reward = holder.AddComponent<RewardedAd>();
        Ui.Button(t, "WatchAd", "Watch an ad", Ui.Top, new Vector2(0f, 118f), new Vector2(268f, 44f), reward.PlayAd);
        reward.text = Ui.Label(t, "AdsLeft", "Every 5 ads earn a token", Ui.Top, new Vector2(0f, 168f), new Vector2(268f, 26f), 17f, color: Muted);
        reward.TokensText = Ui.Label(t, "Tokens", "", Ui.Top, new Vector2(0f, 196f), new Vector2(268f, 28f), 20f, color: Ui.Accent);
        return reward;
    }

    /// <summary>Built last, so the name panel lies over the connecting cover: the nickname waits for the name it asks.</summary>
    public static void BuildSetUp(Transform root, Menu menu)
    {
        Panel panel = Ui.Cover(root, "SetUpPlayerUI", new Color(0.03f, 0.03f, 0.04f, 1f));
        Transform t = panel.transform;
        // Where the menu's own title is, so nothing shows through twice.
        Ui.Label(t, "Title", "GRAVEMOTHS", Ui.Top, new Vector2(0f, 70f), new Vector2(900f, 110f), 84f, color: Ui.Accent);
        Ui.Label(t, "Ask", "What should the others call you?", Ui.Center, new Vector2(0f, -110f), new Vector2(900f, 60f), 34f);
        menu.NameIF = Ui.Input(t, "Name", "your name", Ui.Center, new Vector2(0f, -20f), new Vector2(420f, 56f), PlayerName.MaxLength);
        menu.NameIF.fontSize = 24f;
        // Submitting the field runs the same ConfirmName as the Play button below; the listener
        // drops the submitted text because that method takes no argument.
        menu.NameIF.onSubmit.AddListener(_ => menu.ConfirmName());
        menu.NameIF.onValueChanged.AddListener(_ => menu.NameTyped());
        menu.NameHint = Ui.Label(t, "Hint", "", Ui.Center, new Vector2(0f, 40f), new Vector2(700f, 36f), 20f, color: Ui.Danger);
        Ui.Button(t, "Confirm", "Play", Ui.Center, new Vector2(0f, 100f), new Vector2(220f, 56f), menu.ConfirmName);
        // Hidden only after its children are in place; the menu keeps the object, since nothing
        // here shows it again.
        panel.gameObject.SetActive(false);
        menu.SetUpPlayerUI = panel.gameObject;
    }

    public static void BuildUpdateScreen(Transform root, Menu menu)
    {
        Panel screen = Ui.Cover(root, "UpdateScreen", new Color(0.03f, 0.03f, 0.04f, 1f));
        Transform t = screen.transform;
        Ui.Label(t, "Heading", "A new version is out", Ui.Center, new Vector2(0f, -120f), new Vector2(900f, 70f), 44f, color: Ui.Accent);
        Ui.Label(t, "Why", "This version can no longer play with the others.\nGet the new one to join the servers again.",
            Ui.Center, new Vector2(0f, -30f), new Vector2(900f, 80f), 24f);
        Ui.Button(t, "Download", "Download the update", Ui.Center, new Vector2(0f, 70f), new Vector2(340f, 60f), menu.DownloadUpdate);
        screen.gameObject.SetActive(false);
        menu.UpdateScreen = screen.gameObject;
    }
}
