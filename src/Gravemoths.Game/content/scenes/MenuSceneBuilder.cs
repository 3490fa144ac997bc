namespace Gravemoths.Game;

/// <summary>Build index 1: the room controller, the lobby and its panels, one button per server.</summary>
public static class MenuSceneBuilder
{
    public static void Build()
    {
        GameSettings settings = GameSettings.Current;

        // The farm at dusk behind the panels, seen from a slowly circling camera.
        FarmhouseMap.Build();
        QualitySettings.current.SetLevel(PlayerPreferences.Current.GraphicsQuality);
        var camera = new GameObject("MenuCamera") { tag = Tags.MainCamera };
        Camera cam = camera.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        // Dimmed behind the panels, the farm is drawn at half size (a quarter of the pixels), and the slow orbit
        // moves it too little in a thirtieth of a second to be drawn more often.
        cam.renderScale = 0.5f;
        cam.redrawInterval = 1f / 30f;
        camera.AddComponent<MenuOrbit>();
        new GameObject("Listener").AddComponent<AudioListener>();

        var roomObject = new GameObject("RoomController");
        roomObject.AddComponent<NetworkedObject>();
        roomObject.AddComponent<RoomController>().menuScene = GameContent.MenuScene;

        Canvas canvas = Ui.Canvas("MenuCanvas");
        Transform root = canvas.transform;
        Ui.Cover(root, "Backdrop", new Color(0.05f, 0.04f, 0.06f, 0.45f)).raycastTarget = false;
        Ui.Label(root, "Title", "GRAVEMOTHS", Ui.Top, new Vector2(0f, 70f), new Vector2(900f, 110f), 84f, color: Ui.Accent);
        Ui.Label(root, "Subtitle", "hold out. barricade. turn.", Ui.Top, new Vector2(0f, 170f), new Vector2(900f, 40f), 24f);

        var lobbyObject = new GameObject("Lobby");
        Lobby lobby = lobbyObject.AddComponent<Lobby>();
        lobby.ModUrl = settings.ModUrl;

        ServerCounts counts = lobbyObject.AddComponent<ServerCounts>();
        Menu menu = ProfileCardBuilder.Build(root);
        ProfileCardBuilder.BuildServices(root, menu);
        Panel servers = Ui.Panel(root, "Servers", Ui.Center, new Vector2(0f, 40f), new Vector2(440f, 80f + 70f * settings.Servers.Count), Ui.Shade);
        Ui.Label(servers.transform, "Heading", "Servers", Ui.Top, new Vector2(0f, 10f), new Vector2(400f, 40f), 28f);
        for (int i = 0; i < settings.Servers.Count; i++)
        {
            ServerEntry entry = settings.Servers[i];
            var buttonObject = Ui.Node(servers.transform, "Server " + entry.ServerName);
            Server server = buttonObject.AddComponent<Server>();
            server.ServerName = entry.ServerName;
            server.MaxPlayers = entry.MaxPlayers;
            server.MapSceneIndex = entry.MapSceneIndex;
            server.Servers = entry.Servers;
            Button button = Ui.Button(buttonObject.transform, "Button", entry.Label, Ui.Top, new Vector2(0f, 60f + 70f * i), new Vector2(380f, 56f), server.JoinServer);
            counts.Buttons.Add((entry.ServerName, entry.Label, button.GetComponentInChildren<Text>()!));
        }

        root.gameObject.AddComponent<unlockcursor>();

        // Shown until the nickname is set (and after every drop); it blocks the server buttons meanwhile,
        // but not Settings and Quit, which are built over it.
        Panel offline = Ui.Cover(root, "OfflineButton", new Color(0.02f, 0.02f, 0.03f, 0.88f));
        // Above the server list, whose heading and buttons it would otherwise sit on.
        lobby.OfflineText = Ui.Label(offline.transform, "Text", "Connecting to the server...", Ui.Center, new Vector2(0f, -120f), new Vector2(1100f, 60f), 30f);
        Ui.Button(offline.transform, "Retry", "Retry now", Ui.Center, new Vector2(0f, -62f), new Vector2(220f, 50f), lobby.RetryNow, new Color(0.2f, 0.22f, 0.28f));
        lobby.OfflineButton = offline.gameObject;

        Panel fail = Ui.Panel(root, "FailText", Ui.Bottom, new Vector2(0f, -40f), new Vector2(760f, 44f), new Color(0.45f, 0.08f, 0.06f, 0.85f));
        Ui.FillLabel(fail.transform, "Text", "Connection lost. Reconnecting...", 22f);
        fail.gameObject.SetActive(false);
        lobby.FailText = fail.gameObject;

        Panel loading = Ui.Cover(root, "LoadingMultiplayer", new Color(0.02f, 0.02f, 0.03f, 1f));
        lobby.Feedback = Ui.Label(loading.transform, "Feedback", "Searching room", Ui.Center, new Vector2(0f, -40f), new Vector2(1000f, 120f), 32f);
        Ui.Button(loading.transform, "Cancel", "Cancel", Ui.Center, new Vector2(0f, 90f), new Vector2(220f, 54f), lobby.OnCancelButtonClicked, Ui.Danger);
        loading.gameObject.SetActive(false);
        lobby.LoadingMultiplayer = loading.gameObject;

        // Over the connecting cover, so a player can still set up or quit while it shows; under the settings
        // screen, which must take every click while open.
        SettingsPanel? settingsPanel = null;
        Ui.Button(root, "SettingsButton", "Settings", Ui.BottomRight, new Vector2(-24f, -24f), new Vector2(180f, 48f), () => settingsPanel!.Open(), new Color(0.2f, 0.22f, 0.28f));
        Ui.Button(root, "QuitButton", "Quit", Ui.BottomLeft, new Vector2(24f, -24f), new Vector2(140f, 48f), menu.Quit, Ui.Danger);
        settingsPanel = SettingsPanel.Build(root);

        ProfileCardBuilder.BuildSetUp(root, menu);
        ProfileCardBuilder.BuildUpdateScreen(root, menu);
        ProfileNotice.Build(root);
    }
}
