/*
 * Builds the settings screen in code and ties each control to the current preferences through a
 * getter and a setter. A control writes its value, redraws its text and calls Changed, which
 * clamps, applies and saves everything at once. Open runs the stored refreshers first, so the
 * controls show values changed elsewhere. Rebinding takes two steps: WaitForKey marks the action,
 * and Update takes the next key pressed. Build leaves the screen hidden until Open is called.
 */
namespace Gravemoths.Game;

/// <summary>
/// The settings screen in three pages: General (look, field of view, volumes, crosshair, the FPS line),
/// Graphics (window size, full screen, quality, brightness) and Keys (rebinding, with "Reset all").
/// The same screen serves the menu and a match; in a match, Back returns to the pause menu.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public GameObject Panel = null!;
    /// <summary>Run by Back (and by Escape in a match): the screen that opened this one shows again.</summary>
    public Action? OnBack;
    /// <summary>
    /// The text on each key button with its action, so RefreshKeys can relabel them all after a
    /// change.
    /// </summary>
    private readonly List<(KeyCode action, Text keyText)> keyRows = new();
    /// <summary>
    /// One entry per slider, toggle and cycle: it reads the preference again and redraws the
    /// control without saving.
    /// </summary>
    private readonly List<Action> refreshers = new();
    private readonly List<(GameObject page, Button tab)> pages = new();
    /// <summary>
    /// The action whose new key is awaited; null when no row is waiting.
    /// </summary>
    private KeyCode? waitingFor;
    /// <summary>
    /// The frame in which a wait last ended. IsWaitingForKey stays true for the rest of that frame,
    /// so the Escape that cancels a wait is not also read as closing the screen. No frame has the
    /// number -1.
    /// </summary>
    private int keyTakenFrame = -1;
    private Text? hint;

    public static readonly string[] WindowSizes = ["800x600", "1024x768", "1280x720", "1600x900", "1920x1080", "2560x1440"];

    /// <summary>
    /// Read afresh at each use: the current preferences belong to the device and can be replaced,
    /// so a kept reference could go stale.
    /// </summary>
    private static PlayerPreferences Prefs => PlayerPreferences.Current;

    public static SettingsPanel Build(Transform canvas)
    {
        // Opaque: the menu's or the match's texts must not show through the rows.
        Panel root = Ui.Cover(canvas, "Settings", new Color(0.03f, 0.03f, 0.05f, 1f));
        var s = root.gameObject.AddComponent<SettingsPanel>();
        s.Panel = root.gameObject;
        Transform t = root.transform;
        Ui.Label(t, "Title", "Settings", Ui.Top, new Vector2(0f, 20f), new Vector2(600f, 56f), 44f, color: Ui.Accent);

        Transform general = s.Page(t, "General", -220f);
        // Top of the next row. Each helper takes it by reference and moves it down 46, so rows
        // start at 150, 196, 242 and so on; the order of the calls is the order on the page.
        float y = 150f;
        s.Slider(general, "Mouse sensitivity", ref y, 0.1f, 5f, () => Prefs.MouseSensitivity, v => Prefs.MouseSensitivity = v, v => v.ToString("0.00"));
        s.Toggle(general, "Invert Y", ref y, () => Prefs.InvertY, v => Prefs.InvertY = v);
        // Stored in whole degrees: a slider at 72.4 saves 72.
        s.Slider(general, "Field of view", ref y, 50f, 110f, () => Prefs.FieldOfView, v => Prefs.FieldOfView = MathF.Round(v), v => v.ToString("0"));
        s.Slider(general, "Master volume", ref y, 0f, 1f, () => Prefs.MasterVolume, v => Prefs.MasterVolume = v, Percent);
        s.Slider(general, "Music volume", ref y, 0f, 1f, () => Prefs.MusicVolume, v => Prefs.MusicVolume = v, Percent);
        s.Slider(general, "Effects volume", ref y, 0f, 1f, () => Prefs.EffectsVolume, v => Prefs.EffectsVolume = v, Percent);
        s.Toggle(general, "FPS and ping line", ref y, () => Prefs.ShowFpsAndPing, v => Prefs.ShowFpsAndPing = v);
        s.Cycle(general, "Crosshair colour", ref y, PlayerPreferences.CrosshairColours, () => Prefs.Crosshair, v => Prefs.Crosshair = v);

        Transform graphics = s.Page(t, "Graphics", 0f);
        y = 150f;
        // With no size chosen yet this shows the window's present size. If that is not in the
        // list, the first click goes to the first entry, 800x600.
        s.Cycle(graphics, "Window size", ref y, WindowSizes, () => Prefs.WindowSize.Length > 0 ? Prefs.WindowSize : $"{Screen.width}x{Screen.height}", v => Prefs.WindowSize = v);
        // Shows the window as it is (F11 may have changed it) and changes it at once.
        s.Toggle(graphics, "Fullscreen", ref y, () => Screen.fullScreen, v => { Prefs.Fullscreen = v; Screen.fullScreen = v; });
        // A name's position in the list is the quality level that gets stored, so the order of the
        // names matters.
        s.Cycle(graphics, "Quality", ref y, QualitySettings.Names, () => QualitySettings.Names[Prefs.GraphicsQuality],
            v => Prefs.GraphicsQuality = Array.IndexOf(QualitySettings.Names, v));
        s.Slider(graphics, "Brightness", ref y, PlayerPreferences.MinBrightness, PlayerPreferences.MaxBrightness, () => Prefs.Brightness, v => Prefs.Brightness = v, Percent);
        Ui.Label(graphics, "QualityNote", "Quality sets shadows, lights and how far the view reaches.", Ui.TopLeft, new Vector2(340f, y + 10f), new Vector2(640f, 30f), 18f, TextAnchor.MiddleLeft, new Color(0.7f, 0.7f, 0.75f));

        Transform keys = s.Page(t, "Keys", 220f);
        Ui.Label(keys, "KeysTitle", "Click a key, then press the one you want", Ui.Top, new Vector2(0f, 140f), new Vector2(600f, 36f), 20f);
        var actions = PlayerPreferences.BindableActions();
        // Rounds up, so an odd count puts the extra row on the left: 12 actions give 6 and 6, 13
        // would give 7 and 6. Below, i % half restarts the rows at the top of the second column.
        int half = (actions.Count + 1) / 2;
        for (int i = 0; i < actions.Count; i++)
        {
            var (action, label) = actions[i];
            float x = i < half ? 230f : 690f, ky = 190f + 40f * (i % half);
            Ui.Label(keys, label, label, Ui.TopLeft, new Vector2(x, ky), new Vector2(200f, 32f), 19f, TextAnchor.MiddleLeft);
            KeyCode a = action;
            Button b = Ui.Button(keys, "Key " + label, "", Ui.TopLeft, new Vector2(x + 205f, ky), new Vector2(160f, 32f), () => s.WaitForKey(a), new Color(0.2f, 0.22f, 0.28f), 18f);
            s.keyRows.Add((action, b.GetComponentInChildren<Text>()!));
        }
        Ui.Button(keys, "ResetKeys", "Reset all", Ui.Top, new Vector2(0f, 200f + 40f * half), new Vector2(180f, 38f), s.ResetKeys, Ui.Danger, 18f);

        // Sits on the root, not on a page, and is drawn whichever page is shown.
        s.hint = Ui.Label(t, "Hint", "", Ui.Bottom, new Vector2(0f, -110f), new Vector2(800f, 30f), 20f);
        Ui.Button(t, "Back", "Back", Ui.Bottom, new Vector2(0f, -40f), new Vector2(220f, 54f), s.Back);
        // Runs after all pages exist, since it also hides the others and colours their tabs.
        s.ShowPage(0);
        root.gameObject.SetActive(false);
        return s;
    }

    private Transform Page(Transform panel, string name, float tabX)
    {
        GameObject page = Ui.Node(panel, name + "Page");
        Ui.Fill(page);
        // Taken before the page is added, so it is this page's position. The tab's handler must
        // capture this value, not read pages.Count when clicked, which would by then be the full
        // count.
        int index = pages.Count;
        Button tab = Ui.Button(panel, name + "Tab", name, Ui.Top, new Vector2(tabX, 88f), new Vector2(200f, 42f), () => ShowPage(index), new Color(0.2f, 0.22f, 0.28f), 20f);
        pages.Add((page, tab));
        return page.transform;
    }

    /// <summary>Shows one page; its tab takes the accent colour.</summary>
    public void ShowPage(int index)
    {
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].page.SetActive(i == index);
            if (pages[i].tab.targetGraphic is Graphic g) g.color = i == index ? Ui.Accent : new Color(0.2f, 0.22f, 0.28f);
        }
        // Changing page drops a pending key wait; otherwise the next key pressed on another page
        // would be bound.
        waitingFor = null;
        if (hint != null) hint.text = "";
    }

    /// <summary>
    /// Gives -1 if no page is active. It looks at the page's own flag, so it also answers while the
    /// whole screen is hidden.
    /// </summary>
    public int PageShown => pages.FindIndex(p => p.page.activeSelf);

    private static string Percent(float v) => Mathf.RoundToInt(v * 100f) + "%";

    private void Slider(Transform t, string label, ref float y, float min, float max, Func<float> get, Action<float> set, Func<float, string> show)
    {
        Ui.Label(t, label, label, Ui.TopLeft, new Vector2(340f, y), new Vector2(260f, 34f), 20f, TextAnchor.MiddleLeft);
        GameObject go = Ui.Node(t, label + " Slider");
        Ui.Place(go, Ui.TopLeft, new Vector2(610f, y + 7f), new Vector2(260f, 20f));
        var slider = go.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        // Set before the listener is attached, so building the screen does not apply and save the
        // preferences.
        slider.value = get();
        Text value = Ui.Label(t, label + " Value", show(get()), Ui.TopLeft, new Vector2(880f, y), new Vector2(90f, 34f), 20f, TextAnchor.MiddleLeft);
        // Shows what get returns, not v, because the setter may have altered the value, as the
        // field of view's rounding does.
        slider.onValueChanged.AddListener(v => { set(v); value.text = show(get()); Changed(); });
        // Moves the handle without raising the change event; otherwise opening the screen would
        // write the preferences back for each slider.
        refreshers.Add(() => { slider.SetValueWithoutNotify(get()); value.text = show(get()); });
        y += 46f;
    }

    private void Toggle(Transform t, string label, ref float y, Func<bool> get, Action<bool> set)
    {
        Ui.Label(t, label, label, Ui.TopLeft, new Vector2(340f, y), new Vector2(260f, 34f), 20f, TextAnchor.MiddleLeft);
        // Created with an empty action, because the real handler needs the button's text, which
        // exists only once the button does. It is added below.
        Button b = Ui.Button(t, label + " Toggle", "", Ui.TopLeft, new Vector2(610f, y), new Vector2(140f, 34f), () => { }, new Color(0.2f, 0.22f, 0.28f), 18f);
        Text text = b.GetComponentInChildren<Text>()!;
        void Show() => text.text = get() ? "On" : "Off";
        b.onClick.AddListener(() => { set(!get()); Show(); Changed(); });
        refreshers.Add(Show);
        Show();
        y += 46f;
    }

    private void Cycle(Transform t, string label, ref float y, string[] values, Func<string> get, Action<string> set)
    {
        Ui.Label(t, label, label, Ui.TopLeft, new Vector2(340f, y), new Vector2(260f, 34f), 20f, TextAnchor.MiddleLeft);
        Button b = Ui.Button(t, label + " Cycle", "", Ui.TopLeft, new Vector2(610f, y), new Vector2(140f, 34f), () => { }, new Color(0.2f, 0.22f, 0.28f), 18f);
        Text text = b.GetComponentInChildren<Text>()!;
        void Show() => text.text = get();
        // Steps to the next value and wraps: of five colours, "red" at 4 gives 5 % 5 = 0, "white".
        // A value not in the list has index -1 and so also leads to the first.
        b.onClick.AddListener(() => { set(values[(Array.IndexOf(values, get()) + 1) % values.Length]); Show(); Changed(); });
        refreshers.Add(Show);
        Show();
        y += 46f;
    }

    public void Open()
    {
        // Refreshed on each opening because values can change while the screen is closed, such as
        // full screen through F11. The page last shown stays selected.
        foreach (Action r in refreshers) r();
        RefreshKeys();
        Panel.SetActive(true);
    }

    public void Close()
    {
        // A wait must not outlive the screen, or the next opening would take a key for it.
        waitingFor = null;
        if (hint != null) hint.text = "";
        Panel.SetActive(false);
    }

    /// <summary>The Back button: closes the screen and shows the one that opened it.</summary>
    public void Back()
    {
        // Hides this screen before the opener shows its own, so the two are not up together.
        Close();
        OnBack?.Invoke();
    }

    public bool IsOpen => Panel.activeSelf;

    /// <summary>A key row waits for its new key; Escape then cancels the wait, not the screen.</summary>
    public bool IsWaitingForKey => waitingFor != null || keyTakenFrame == Time.frameCount;

    public void WaitForKey(KeyCode action)
    {
        // Clicking another row while one is waiting simply moves the wait to the new action.
        waitingFor = action;
        if (hint != null) hint.text = "Press the new key (Escape cancels)";
    }

    public override void Update()
    {
        if (waitingFor is not { } action) return;
        // A match suspends the game's keys while this screen is up: the new key is read past that.
        InputState input = Device.Current.Input;
        // Goes through the key codes in numeric order, both ends included. If several keys go down
        // in the same frame, the lowest code wins; codes outside the range cannot be bound here.
        for (KeyCode k = KeyCode.Backspace; k <= KeyCode.RightAlt; k++)
        {
            // Return is passed over and the wait goes on.
            if (!input.GetKeyDownUnsuspended(k) || k == KeyCode.Return) continue;
            // Escape ends the wait like any other key but leaves the binding as it was.
            if (k != KeyCode.Escape) Prefs.Keys[action] = k;
            waitingFor = null;
            keyTakenFrame = Time.frameCount;
            if (hint != null) hint.text = "";
            RefreshKeys();
            Changed();
            return;
        }
    }

    private void ResetKeys()
    {
        // With no entries, PhysicalKeyFor returns each action's own key, so clearing the table
        // restores the defaults.
        Prefs.Keys.Clear();
        RefreshKeys();
        Changed();
    }

    private void RefreshKeys()
    {
        foreach (var (action, text) in keyRows) text.text = KeyLabel(Prefs.PhysicalKeyFor(action));
    }

    /// <summary>A key as a player reads it: "Left Ctrl", "Mouse 1", "Page Up", not the engine's name.</summary>
    public static string KeyLabel(KeyCode key) => key switch
    {
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.Mouse0 => "Left mouse",
        KeyCode.Mouse1 => "Right mouse",
        KeyCode.Mouse2 => "Middle mouse",
        _ => SpaceWords(key.ToString()),
    };

    // "LeftAlt" reads "Left Alt", "Alpha1" reads "1".
    private static string SpaceWords(string name)
    {
        if (name.StartsWith("Alpha", StringComparison.Ordinal) && name.Length == 6) return name[5..];
        var b = new System.Text.StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            // A space goes in only where a capital follows something that is not one: "PageUp"
            // becomes "Page Up", while a run of capitals stays together and "F2" is unchanged.
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) b.Append(' ');
            b.Append(name[i]);
        }
        return b.ToString();
    }

    private static void Changed()
    {
        // Clamping comes first so that the engine and the file both get values in range. It
        // corrects the current object in place and returns that same object. Without a profile
        // folder Save does nothing, and the change lasts only in memory.
        PlayerPreferences p = Prefs.Clamped();
        p.Apply();
        p.Save(Device.Current.Profile.Directory);
    }
}
