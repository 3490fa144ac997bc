using System.Text.Json;

namespace Gravemoths.Game;

/// <summary>
/// The player's own settings, kept in the profile folder beside (not inside) the game's profile keys:
/// look, field of view, volumes, window mode, key bindings, crosshair colour, the FPS and ping line.
/// </summary>
public sealed class PlayerPreferences
{
    public const string FileName = "preferences.json";

    public float MouseSensitivity { get; set; } = 1f;
    public bool InvertY { get; set; }
    public float FieldOfView { get; set; } = 70f;
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 0.7f;
    public float EffectsVolume { get; set; } = 1f;
    public bool Fullscreen { get; set; }
    public bool ShowFpsAndPing { get; set; }
    /// <summary>The renderer's quality level (0 low, 1 medium, 2 high): shadows, lights and draw distance.</summary>
    public int GraphicsQuality { get; set; } = QualitySettings.Medium;
    /// <summary>How bright the renderer draws the world (1 as made); the renderer reads it from the quality settings.</summary>
    public float Brightness { get; set; } = 1f;
    /// <summary>The window's size when not full screen, as "WIDTHxHEIGHT"; empty leaves the window as it opened.</summary>
    public string WindowSize { get; set; } = "";
    public string Crosshair { get; set; } = "white";
    /// <summary>Action key → the physical key that feeds it; absent means the action's own key.</summary>
    public Dictionary<KeyCode, KeyCode> Keys { get; set; } = new();

    public static readonly string[] CrosshairColours = ["white", "green", "yellow", "cyan", "red"];

    /// <summary>What the settings screen lets the player rebind, by the action's own key.</summary>
    public static readonly (KeyCode key, string label)[] Actions =
    [
        (KeyCode.W, "Forward"), (KeyCode.S, "Back"), (KeyCode.A, "Left"), (KeyCode.D, "Right"),
        (KeyCode.Space, "Jump"), (KeyCode.LeftControl, "Crouch"), (KeyCode.E, "Pick up / drop"),
        (KeyCode.R, "Reload"), (KeyCode.Q, "Next item"), (KeyCode.LeftAlt, "Turn carried prop"), (KeyCode.F2, "Shop"),
        (KeyCode.Tab, "Scoreboard"),
    ];

    public const float MinBrightness = 0.5f, MaxBrightness = 1.5f;

    /// <summary>
    /// The actions the settings screen offers. Every one has a feature that reads its key; an action whose
    /// feature is not in the game is left out of the list rather than shown as a key that does nothing.
    /// </summary>
    public static List<(KeyCode key, string label)> BindableActions() => Actions.Where(a => !Unavailable.Contains(a.key)).ToList();

    /// <summary>Action keys that no feature reads yet.</summary>
    public static readonly HashSet<KeyCode> Unavailable = new();

    private static readonly DeviceLocal<PlayerPreferences> current = new();
    /// <summary>The current device's preferences (defaults until loaded).</summary>
    public static PlayerPreferences Current
    {
        get => current.Value ?? (current.Value = Load(Device.Current.Profile.Directory));
        set => current.Value = value;
    }

    private static readonly JsonSerializerOptions json = new() { WriteIndented = true };

    public static PlayerPreferences Load(string? directory)
    {
        if (directory == null) return new PlayerPreferences();
        string path = Path.Combine(directory, FileName);
        if (!File.Exists(path)) return new PlayerPreferences();
        try
        {
            return (JsonSerializer.Deserialize<PlayerPreferences>(File.ReadAllText(path), json) ?? new PlayerPreferences()).Clamped();
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            string aside = path + ".corrupt";
            try { File.Move(path, aside, overwrite: true); } catch (IOException) { }
            if (Device.HasCurrent) Debug.LogError($"Preferences {path} unreadable ({e.Message}); kept as {aside}, using defaults");
            return new PlayerPreferences();
        }
    }

    public void Save(string? directory)
    {
        if (directory == null) return;
        try
        {
            Directory.CreateDirectory(directory);
            string path = Path.Combine(directory, FileName), temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(this, json));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Device.HasCurrent) Debug.LogError($"Preferences not saved: {e.Message}");
        }
    }

    public PlayerPreferences Clamped()
    {
        MouseSensitivity = Math.Clamp(MouseSensitivity, 0.1f, 5f);
        FieldOfView = Math.Clamp(FieldOfView, 50f, 110f);
        MasterVolume = Math.Clamp(MasterVolume, 0f, 1f);
        MusicVolume = Math.Clamp(MusicVolume, 0f, 1f);
        EffectsVolume = Math.Clamp(EffectsVolume, 0f, 1f);
        GraphicsQuality = Math.Clamp(GraphicsQuality, QualitySettings.Low, QualitySettings.High);
        Brightness = float.IsFinite(Brightness) ? Math.Clamp(Brightness, MinBrightness, MaxBrightness) : 1f;
        if (ParseWindowSize(WindowSize) == null) WindowSize = "";
        if (!CrosshairColours.Contains(Crosshair)) Crosshair = "white";
        return this;
    }

    public Color CrosshairColor => Crosshair switch
    {
        "green" => new Color(0.3f, 1f, 0.4f),
        "yellow" => Color.yellow,
        "cyan" => Color.cyan,
        "red" => new Color(1f, 0.3f, 0.25f),
        _ => Color.white,
    };

    /// <summary>"1280x720" as (1280, 720); null for anything that is not a sensible window size.</summary>
    public static (int width, int height)? ParseWindowSize(string text)
    {
        string[] parts = text.Split('x');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w is >= 640 and <= 7680 && h is >= 480 and <= 4320)
            return (w, h);
        return null;
    }

    public KeyCode PhysicalKeyFor(KeyCode action) => Keys.TryGetValue(action, out KeyCode k) ? k : action;

    /// <summary>
    /// Puts the preferences into the engine: bindings and sensitivity for the window's input, volumes, quality.
    /// Full screen is the settings toggle's and F11's to change as they are used: put in again at every match,
    /// it would undo F11 or the launch flag.
    /// </summary>
    public void Apply()
    {
        KeyBindings.current = Bindings();
        AudioSettings audio = AudioSettings.For(Device.Current);
        audio.volume = MasterVolume;
        audio.musicVolume = MusicVolume;
        audio.effectsVolume = EffectsVolume;
        QualitySettings.current.SetLevel(GraphicsQuality);
        QualitySettings.current.brightness = Brightness;
        if (ParseWindowSize(WindowSize) is var (w, h)) Screen.SetResolution(w, h);
    }

    /// <summary>The key table and mouse settings these preferences give.</summary>
    public KeyBindings Bindings()
    {
        KeyBindings b = KeyBindings.CreateDefault();
        b.mouseSensitivity = MouseSensitivity;
        b.invertMouseY = InvertY;
        foreach (var (action, _) in Actions)
        {
            if (action is KeyCode.W or KeyCode.A or KeyCode.S or KeyCode.D) continue;
            if (Keys.TryGetValue(action, out KeyCode physical)) b.Bind(action, physical);
        }
        b.BindAxis(InputState.Horizontal, [PhysicalKeyFor(KeyCode.A), KeyCode.LeftArrow], [PhysicalKeyFor(KeyCode.D), KeyCode.RightArrow]);
        b.BindAxis(InputState.Vertical, [PhysicalKeyFor(KeyCode.S), KeyCode.DownArrow], [PhysicalKeyFor(KeyCode.W), KeyCode.UpArrow]);
        return b;
    }
}
