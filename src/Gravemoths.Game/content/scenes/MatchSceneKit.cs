/*
 * Assembles a match scene's objects in code and returns the GameSetup that refers to them. Build
 * makes the controller early, then fills its fields as each piece comes into being: spawn points,
 * clips, spectator camera, HUD groups, win screens and covering screen. Pieces shown only at
 * certain moments are created up front and left inactive, so the controller holds ready references
 * to switch on. WinScreen serves both outcomes, which differ only in name, banner and colour and
 * share one camera path.
 */
namespace Gravemoths.Game;

/// <summary>
/// What every match scene holds besides its map: the round controller, the chat, the spectator camera,
/// the in-match display with its notices, screens and control groups, and the local player's HUD.
/// </summary>
public static class MatchSceneKit
{
    /// <summary>
    /// Ids must stay distinct within the scene: this one goes on the round controller's
    /// NetworkedObject, while ScoreboardView is handed to Scoreboard.Build.
    /// </summary>
    public const int RoundControllerView = 1;
    public const int ChatView = 2;
    public const int ScoreboardView = 3;

    /// <summary>
    /// The spawns array must not be null but may be empty, which leaves the controller with no
    /// spawn points and puts the spectator camera at a default place.
    /// </summary>
    public static GameSetup Build(Vector3[] spawns, Vector3 winCamStart, Vector3 winCamEnd)
    {
        
        var spawnRoot = new GameObject("SpawnPoints");
        var points = new Transform[spawns.Length];
        // Array order is kept while names count from one: spawns[0] becomes "Spawn1" and is stored
        // at points[0].
        for (int i = 0; i < spawns.Length; i++) points[i] = MapKit.Mark(spawnRoot.transform, "Spawn" + (i + 1), spawns[i]).transform;

        // The round controller: a scene object owned by whoever is master.
        var gsObject = new GameObject("GameSetup");
        var gsView = gsObject.AddComponent<NetworkedObject>();
        gsView.ViewID = RoundControllerView;
        gsView.IsSceneObject = true;
        var music = gsObject.AddComponent<AudioSource>();
        // The controller holds several clips for this one source, so nothing may start by itself
        // when the scene loads.
        music.playOnAwake = false;
        music.isMusic = true;
        GameSetup gs = gsObject.AddComponent<GameSetup>();
        gs.PV = gsView;
        gs.spawnPoints = points;
        gs.AS = music;
        gs.Wave = SoundLibrary.Shared.Get(SoundLibrary.MusicWave);
        gs.Interval = SoundLibrary.Shared.Get(SoundLibrary.MusicInterval);
        gs.LastHumanClip = SoundLibrary.Shared.Get(SoundLibrary.MusicLastHuman);
        gs.ZombieWinSound = SoundLibrary.Shared.Get(SoundLibrary.JingleLose);
        gs.HumanWinSound = SoundLibrary.Shared.Get(SoundLibrary.JingleWin);

        // Spectator camera, on while the local player has no body.
        var fly = new GameObject("FlyCam") { tag = Tags.MainCamera };
        // Starts 8 above the first spawn, so a spawn at (3, 0, 5) gives (3, 8, 5); the length
        // check avoids indexing an empty array.
        fly.transform.position = spawns.Length > 0 ? spawns[0] + new Vector3(0f, 8f, 0f) : new Vector3(0f, 10f, 0f);
        Camera flyCam = fly.AddComponent<Camera>();
        flyCam.fieldOfView = 70f;
        flyCam.cullingMask = Layers.Everything & ~Layers.Mask(Layers.OwnBody, Layers.UI);
        fly.AddComponent<ExtendedFlycam>();
        fly.AddComponent<AudioListener>();
        fly.SetActive(false);
        gs.FlyCam = fly;

        Canvas canvas = Ui.Canvas("MatchCanvas", 10);
        Transform ui = canvas.transform;
        // Everything parented to this node hides with it. The win screens and the info cover hang
        // from the canvas instead, so they can show while the HUD is off.
        GameObject uiRoot = Ui.Node(ui, "UI");
        Ui.Fill(uiRoot);
        gs.UI = uiRoot;
        Transform hud = uiRoot.transform;

        Panel timerBack = Ui.Panel(hud, "Timer", Ui.Top, new Vector2(0f, 10f), new Vector2(420f, 44f), Ui.Shade);
        timerBack.cornerRadius = 8f;
        gs.ServerInfoText = Ui.FillLabel(timerBack.transform, "ServerInfoText", "Waiting for players...", 26f);

        var census = Ui.Label(hud, "DevConsole", "", Ui.Top, new Vector2(0f, 58f), new Vector2(600f, 26f), 16f);
        census.gameObject.AddComponent<DevConsole>().m_text = census;

        Panel lastHuman = Ui.Panel(hud, "LastHumanText", Ui.Top, new Vector2(0f, 96f), new Vector2(640f, 48f), new Color(0.5f, 0.05f, 0.05f, 0.85f));
        Ui.FillLabel(lastHuman.transform, "Text", "ONE SURVIVOR LEFT - HUNT THEM DOWN", 24f);
        lastHuman.gameObject.AddComponent<BannerSlot>();
        lastHuman.gameObject.SetActive(false);
        gs.LastHumanText = lastHuman.gameObject;

        gs.PlayerControls = ControlGroups.BuildPlayerControls(hud);
        gs.SurvivorControls = ControlGroups.BuildSurvivorControls(hud);
        gs.GunControls = ControlGroups.BuildGunControls(hud);
        gs.HammerControls = ControlGroups.BuildHammerControls(hud);

        MatchHud.Build(hud);
        ObjectHealthPanelBuilder.Build(hud);
        ChatBuilder.Build(hud);

        gs.ZombiesWinScreen = WinScreen(ui, "ZombiesWinScreen", "THE HORDE WINS", new Color(0.35f, 0.05f, 0.05f, 0.8f), winCamStart, winCamEnd);
        gs.SurvivorWinScreen = WinScreen(ui, "SurvivorWinScreen", "SURVIVORS HELD OUT", new Color(0.08f, 0.25f, 0.1f, 0.8f), winCamStart, winCamEnd);

        ShopPanel.Build();

        Canvas overlay = Ui.Canvas("OverlayCanvas", 20);
        // Built before the pause menu, which takes the panel as an argument.
        SettingsPanel settings = SettingsPanel.Build(overlay.transform);
        PauseMenu.Build(overlay.transform, settings);
        Scoreboard.Build(overlay.transform, ScoreboardView);
        Text status = Ui.Label(overlay.transform, "StatusLine", "", Ui.TopRight, new Vector2(-12f, 8f), new Vector2(260f, 24f), 16f, TextAnchor.MiddleRight);
        status.gameObject.AddComponent<StatusLine>().Line = status;
        PlayerPreferences.Current.Apply();

        // Created after the HUD node and both win screens on the same canvas, so it lies over
        // them; moving it earlier would let them show through.
        Panel cover = Ui.Cover(ui, "GettingInfoScreen", new Color(0.02f, 0.02f, 0.03f, 0.97f));
        Ui.FillLabel(cover.transform, "Text", "Getting server info...", 34f);
        cover.gameObject.SetActive(false);
        gs.GettingInfoScreen = cover.gameObject;
        return gs;
    }

    /// <summary>A win screen: its banner, and a camera that glides over the map while it shows.</summary>
    private static GameObject WinScreen(Transform ui, string name, string banner, Color color, Vector3 from, Vector3 to)
    {
        GameObject screen = Ui.Node(ui, name);
        Ui.Fill(screen);
        Panel band = Ui.Panel(screen.transform, "Banner", Ui.Center, new Vector2(0f, -180f), new Vector2(1280f, 120f), color);
        Ui.FillLabel(band.transform, "Text", banner, 56f);
        var camObject = new GameObject(name + "Cam") { tag = Tags.MainCamera };
        // As a child of the screen, the camera turns on and off together with the banner.
        camObject.transform.SetParent(screen.transform, false);
        Camera cam = camObject.AddComponent<Camera>();
        // Higher depth draws later, so this view covers that of a camera left at the default
        // depth.
        cam.depth = 10f;
        cam.cullingMask = Layers.Everything & ~Layers.Mask(Layers.UI);
        // Looks along the path, tilted down by 4 units over its length: a level run of 20 gives
        // about 11 degrees. If both ends are equal, the direction is straight down.
        camObject.transform.rotation = Quaternion.LookRotation(to - from + new Vector3(0f, -4f, 0f));
        var glide = camObject.AddComponent<WinCam>();
        glide.StartPos = MapKit.Mark(screen.transform, "StartPos", from).transform;
        glide.EndPos = MapKit.Mark(screen.transform, "EndPos", to).transform;
        screen.AddComponent<BannerSlot>();
        screen.SetActive(false);
        return screen;
    }
}
