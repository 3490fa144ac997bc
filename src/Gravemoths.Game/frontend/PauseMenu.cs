namespace Gravemoths.Game;

/// <summary>
/// Escape in a match: resume, settings, leave the match, quit. The match goes on underneath (it is online);
/// while the menu is up the game sees no movement or look input and the cursor is free.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public GameObject Panel = null!;
    public SettingsPanel Settings = null!;

    public bool IsOpen => Panel.activeSelf || Settings.IsOpen;

    private static readonly DeviceLocal<object> leftByHand = new();
    /// <summary>The player chose "Leave match": nothing should take them back into a room unasked.</summary>
    public static bool LeftByHand { get => leftByHand.Value != null; set => leftByHand.Value = value ? leftByHand : null; }

    public static PauseMenu Build(Transform canvas, SettingsPanel settings)
    {
        Panel root = Ui.Cover(canvas, "PauseMenu", new Color(0.02f, 0.02f, 0.03f, 0.8f));
        // On the canvas, not the panel: it must hear Escape while the panel is hidden.
        var menu = canvas.gameObject.AddComponent<PauseMenu>();
        menu.Panel = root.gameObject;
        menu.Settings = settings;
        settings.OnBack = () => menu.Panel.SetActive(true);
        Transform t = root.transform;
        Ui.Label(t, "Title", "Paused", Ui.Center, new Vector2(0f, -190f), new Vector2(600f, 70f), 52f, color: Ui.Accent);
        Ui.Label(t, "Note", "the match goes on", Ui.Center, new Vector2(0f, -140f), new Vector2(600f, 30f), 20f);
        Ui.Button(t, "Resume", "Resume", Ui.Center, new Vector2(0f, -70f), new Vector2(300f, 56f), menu.Resume);
        Ui.Button(t, "SettingsButton", "Settings", Ui.Center, new Vector2(0f, 0f), new Vector2(300f, 56f), menu.OpenSettings);
        Ui.Button(t, "Leave", "Leave match", Ui.Center, new Vector2(0f, 70f), new Vector2(300f, 56f), menu.Leave, new Color(0.45f, 0.3f, 0.15f));
        Ui.Button(t, "Quit", "Quit game", Ui.Center, new Vector2(0f, 140f), new Vector2(300f, 56f), Application.Quit, Ui.Danger);
        root.gameObject.SetActive(false);
        return menu;
    }

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) && !EventSystem.current.isTyping && !Settings.IsWaitingForKey)
        {
            if (Settings.IsOpen) { Settings.Close(); Panel.SetActive(true); }
            else if (Panel.activeSelf) Resume();
            // Escape closes the shop first: the pause menu over it would mix the two screens.
            else if (PointShop.PS is { IsOpen: true } shop) shop.Open();
            else Open();
        }
        Device.Current.Input.suspended = IsOpen || EventSystem.current.isTyping;
    }

    public override void OnDisable() => Device.Current.Input.suspended = false;

    public void Open()
    {
        Panel.SetActive(true);
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
    }

    public void Resume()
    {
        Settings.Close();
        Panel.SetActive(false);
        Cursor.lockState = CursorLockMode.Locked;
    }

    private void OpenSettings()
    {
        Panel.SetActive(false);
        Settings.Open();
    }

    /// <summary>Leaves the match the way a kick does: back to the menu, whose lobby connects again.</summary>
    private void Leave()
    {
        LeftByHand = true;
        Panel.SetActive(false);
        if (RoomController.room != null) RoomController.room.Disconnect();
        else RoomService.Instance.Disconnect();
    }
}
