namespace Gravemoths.Game;

/// <summary>The settings screen: look, field of view, volumes, window, crosshair, the FPS line, key bindings.</summary>
public sealed class SettingsPanel : Behaviour
{
    public GameObject Panel = null!;
    private readonly List<(KeyCode action, Text keyText)> keyRows = new();
    private readonly List<Action> refreshers = new();
    private KeyCode? waitingFor;
    private Text? hint;

    private static PlayerPreferences Prefs => PlayerPreferences.Current;

    public static SettingsPanel Build(Transform canvas)
    {
        Panel root = Ui.Cover(canvas, "Settings", new Color(0.03f, 0.03f, 0.05f, 0.94f));
        var s = root.gameObject.AddComponent<SettingsPanel>();
        s.Panel = root.gameObject;
        Transform t = root.transform;
        Ui.Label(t, "Title", "Settings", Ui.Top, new Vector2(0f, 24f), new Vector2(600f, 60f), 44f, color: Ui.Accent);

        float y = 110f;
        s.Slider(t, "Mouse sensitivity", ref y, 0.1f, 5f, () => Prefs.MouseSensitivity, v => Prefs.MouseSensitivity = v, v => v.ToString("0.00"));
        s.Toggle(t, "Invert Y", ref y, () => Prefs.InvertY, v => Prefs.InvertY = v);
        s.Slider(t, "Field of view", ref y, 50f, 110f, () => Prefs.FieldOfView, v => Prefs.FieldOfView = MathF.Round(v), v => v.ToString("0"));
        s.Slider(t, "Master volume", ref y, 0f, 1f, () => Prefs.MasterVolume, v => Prefs.MasterVolume = v, Percent);
        s.Slider(t, "Music volume", ref y, 0f, 1f, () => Prefs.MusicVolume, v => Prefs.MusicVolume = v, Percent);
        s.Slider(t, "Effects volume", ref y, 0f, 1f, () => Prefs.EffectsVolume, v => Prefs.EffectsVolume = v, Percent);
        s.Toggle(t, "Fullscreen", ref y, () => Prefs.Fullscreen, v => Prefs.Fullscreen = v);
        s.Toggle(t, "FPS and ping line", ref y, () => Prefs.ShowFpsAndPing, v => Prefs.ShowFpsAndPing = v);
        s.Cycle(t, "Crosshair colour", ref y, PlayerPreferences.CrosshairColours, () => Prefs.Crosshair, v => Prefs.Crosshair = v);

        Ui.Label(t, "KeysTitle", "Keys", Ui.TopRight, new Vector2(-330f, 100f), new Vector2(420f, 34f), 26f, TextAnchor.MiddleLeft);
        float ky = 140f;
        foreach (var (action, label) in PlayerPreferences.Actions)
        {
            Ui.Label(t, label, label, Ui.TopRight, new Vector2(-330f, ky), new Vector2(240f, 30f), 19f, TextAnchor.MiddleLeft);
            KeyCode a = action;
            Button b = Ui.Button(t, "Key " + label, "", Ui.TopRight, new Vector2(-90f, ky), new Vector2(160f, 30f), () => s.WaitForKey(a), new Color(0.2f, 0.22f, 0.28f), 18f);
            s.keyRows.Add((action, b.GetComponentInChildren<Text>()!));
            ky += 36f;
        }
        Ui.Button(t, "ResetKeys", "Reset all", Ui.TopRight, new Vector2(-90f, ky + 8f), new Vector2(160f, 36f), s.ResetKeys, Ui.Danger, 18f);
        s.hint = Ui.Label(t, "Hint", "", Ui.Bottom, new Vector2(0f, -110f), new Vector2(800f, 30f), 20f);
        Ui.Button(t, "Back", "Back", Ui.Bottom, new Vector2(0f, -40f), new Vector2(220f, 54f), s.Close);
        root.gameObject.SetActive(false);
        return s;
    }

    private static string Percent(float v) => Mathf.RoundToInt(v * 100f) + "%";

    private void Slider(Transform t, string label, ref float y, float min, float max, Func<float> get, Action<float> set, Func<float, string> show)
    {
        Ui.Label(t, label, label, Ui.TopLeft, new Vector2(90f, y), new Vector2(260f, 34f), 20f, TextAnchor.MiddleLeft);
        GameObject go = Ui.Node(t, label + " Slider");
        Ui.Place(go, Ui.TopLeft, new Vector2(360f, y + 7f), new Vector2(260f, 20f));
        var slider = go.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.value = get();
        Text value = Ui.Label(t, label + " Value", show(get()), Ui.TopLeft, new Vector2(630f, y), new Vector2(90f, 34f), 20f, TextAnchor.MiddleLeft);
        slider.onValueChanged.AddListener(v => { set(v); value.text = show(get()); Changed(); });
        refreshers.Add(() => { slider.SetValueWithoutNotify(get()); value.text = show(get()); });
        y += 46f;
    }

    private void Toggle(Transform t, string label, ref float y, Func<bool> get, Action<bool> set)
    {
        Ui.Label(t, label, label, Ui.TopLeft, new Vector2(90f, y), new Vector2(260f, 34f), 20f, TextAnchor.MiddleLeft);
        Button b = Ui.Button(t, label + " Toggle", "", Ui.TopLeft, new Vector2(360f, y), new Vector2(120f, 34f), () => { }, new Color(0.2f, 0.22f, 0.28f), 18f);
        Text text = b.GetComponentInChildren<Text>()!;
        void Show() => text.text = get() ? "On" : "Off";
        b.onClick.AddListener(() => { set(!get()); Show(); Changed(); });
        refreshers.Add(Show);
        Show();
        y += 46f;
    }

    private void Cycle(Transform t, string label, ref float y, string[] values, Func<string> get, Action<string> set)
    {
        Ui.Label(t, label, label, Ui.TopLeft, new Vector2(90f, y), new Vector2(260f, 34f), 20f, TextAnchor.MiddleLeft);
        Button b = Ui.Button(t, label + " Cycle", "", Ui.TopLeft, new Vector2(360f, y), new Vector2(120f, 34f), () => { }, new Color(0.2f, 0.22f, 0.28f), 18f);
        Text text = b.GetComponentInChildren<Text>()!;
        void Show() => text.text = get();
        b.onClick.AddListener(() => { set(values[(Array.IndexOf(values, get()) + 1) % values.Length]); Show(); Changed(); });
        refreshers.Add(Show);
        Show();
        y += 46f;
    }

    public void Open()
    {
        foreach (Action r in refreshers) r();
        RefreshKeys();
        Panel.SetActive(true);
    }

    public void Close()
    {
        waitingFor = null;
        Panel.SetActive(false);
    }

    public bool IsOpen => Panel.activeSelf;

    private void WaitForKey(KeyCode action)
    {
        waitingFor = action;
        if (hint != null) hint.text = "Press the new key (Escape cancels)";
    }

    public override void Update()
    {
        if (waitingFor is not { } action) return;
        for (KeyCode k = KeyCode.Backspace; k <= KeyCode.RightAlt; k++)
        {
            if (!Input.GetKeyDown(k) || k == KeyCode.Return) continue;
            if (k != KeyCode.Escape) Prefs.Keys[action] = k;
            waitingFor = null;
            if (hint != null) hint.text = "";
            RefreshKeys();
            Changed();
            return;
        }
    }

    private void ResetKeys()
    {
        Prefs.Keys.Clear();
        RefreshKeys();
        Changed();
    }

    private void RefreshKeys()
    {
        foreach (var (action, text) in keyRows) text.text = Prefs.PhysicalKeyFor(action).ToString();
    }

    private static void Changed()
    {
        PlayerPreferences p = Prefs.Clamped();
        p.Apply();
        p.Save(Device.Current.Profile.Directory);
    }
}
