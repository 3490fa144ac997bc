/*
 * Builds the whole match display in code as one pass over a full-size "PlayerHud" node, then
 * returns the GameMaster that holds references to its readouts. Build creates children from back
 * to front, calling small helpers for overlays, bars and ticks and other builders for nameplates,
 * kill feed and ammunition. Animated parts pair an Animator holding an idle and a flash state with
 * FlashOverlay components that name the flash state. Node names matter, because HudLayout and
 * GunHudBuilder find their parts by name.
 */
namespace Gravemoths.Game;

/// <summary>
/// The local player's head-up display in a match, laid out for the 1280x720 reference: health, points,
/// level, the held item's name, the hurt and conversion overlays, the hit marker and the crosshair, with the
/// scene's <see cref="GameMaster"/> and <see cref="Hitmarker"/> that drive them.
/// </summary>
public static class MatchHud
{
    public static readonly Color HealthFill = new(0.78f, 0.16f, 0.14f);
    public static readonly Color LevelFill = new(0.95f, 0.75f, 0.2f);
    /// <summary>
    /// Full width of the vitals plate, also the upper bound HudLayout clamps to when it narrows the
    /// plate for a small window.
    /// </summary>
    public const float VitalsWidth = 360f;

    /// <summary>
    /// The parent needs a Canvas on it or above it, since HudLayout stops before laying anything
    /// out when it finds none; it also looks for "Chat" beside the new root.
    /// </summary>
    public static GameMaster Build(Transform hudCanvas)
    {
        GameObject root = Ui.Node(hudCanvas, "PlayerHud");
        Ui.Fill(root);
        Transform hud = root.transform;

        // Overlays first, so the readouts draw over them.
        Image hurt = Overlay(hud, "HurtVignette", new Color(0.7f, 0.02f, 0.02f, 0f));
        Animator hurtAnim = hurt.gameObject.AddComponent<Animator>();
        hurtAnim.AddState("HurtVignetteIdle", 0.1f, loop: true);
        // The flash plays once for 0.6 seconds and then hands over to the idle state, so it does
        // not stay on.
        hurtAnim.AddState("HurtVignette", 0.6f, loop: false, next: "HurtVignetteIdle");
        Fade(hurt, hurtAnim, "HurtVignette", 0.45f);

        GameObject conversion = Conversion(hud);
        Nameplates.Build(hud);
        DamageIndicator.Build(hud);
        KillFeed.Build(hud);

        // Bottom centre, on a plate of their own: the chat has the bottom-left corner, the item and ammunition the
        // bottom-right; the layout keeps the plate between them on narrow windows.
        Panel vitals = Ui.Panel(hud, "Vitals", Ui.Bottom, new Vector2(0f, -14f), new Vector2(VitalsWidth, 92f), new Color(0.03f, 0.035f, 0.05f, 0.72f));
        vitals.cornerRadius = 8f;
        vitals.raycastTarget = false;
        Transform v = vitals.transform;
        // The insets of 20, 28 and 34 are repeated in HudLayout, which resizes these children by
        // name; at its minimum plate width of 220 the health bar becomes 186 wide. Change both
        // places together.
        Text points = Ui.Label(v, "PointText", "", Ui.Top, new Vector2(0f, 6f), new Vector2(VitalsWidth - 20f, 28f), 24f, TextAnchor.MiddleCenter, LevelFill);
        Text healthText = Ui.Label(v, "HealthText", "", Ui.Top, new Vector2(0f, 34f), new Vector2(VitalsWidth - 20f, 24f), 20f);
        Panel track = Ui.Panel(v, "HealthTrack", Ui.Bottom, new Vector2(0f, -10f), new Vector2(VitalsWidth - 28f, 22f), new Color(0f, 0f, 0f, 0.6f));
        track.cornerRadius = 5f;
        track.raycastTarget = false;
        // Created after the track so it draws on top, and 6 units smaller each way, which leaves a
        // 3 unit dark rim around the bar.
        Slider health = Bar(v, "HealthSlider", Ui.Bottom, new Vector2(0f, -13f), new Vector2(VitalsWidth - 34f, 16f), HealthFill);
        health.color = new Color(0.2f, 0.05f, 0.05f, 0.9f);

        Panel levelPlate = Ui.Panel(hud, "LevelPlate", Ui.TopLeft, new Vector2(14f, 14f), new Vector2(290f, 56f), new Color(0.03f, 0.035f, 0.05f, 0.6f));
        levelPlate.cornerRadius = 8f;
        levelPlate.raycastTarget = false;
        // Parented to the display rather than the plate, so its position counts from the screen
        // corner: 26 is the plate's 14 plus a 12 unit margin, and 266 leaves the same margin on
        // the right.
        Slider level = Bar(hud, "LevelSlider", Ui.TopLeft, new Vector2(26f, 24f), new Vector2(266f, 10f), LevelFill);
        level.color = new Color(0.15f, 0.12f, 0.05f, 0.9f);
        Text levelText = Ui.Label(hud, "LevelText", "", Ui.TopLeft, new Vector2(26f, 38f), new Vector2(266f, 24f), 18f, TextAnchor.MiddleLeft);
        Text itemName = Ui.Label(hud, "ItemNameText", "", Ui.BottomRight, new Vector2(-24f, -30f), new Vector2(360f, 32f), 24f, TextAnchor.MiddleRight);
        foreach (Text t in new[] { healthText, points, levelText, itemName }) t.shadow = true;
        // Finds "Vitals" as a direct child of this root, so moving or renaming that plate would
        // stop it being laid out.
        root.AddComponent<HudLayout>();

        // Must run before GunHudBuilder, which looks up "Crosshair" and its four ticks by name and
        // adds no spread component if the node is missing.
        BuildCrosshair(hud);
        BuildHitMarker(hud);
        GunHudBuilder.Build(hud);

        var gmObject = new GameObject("GameMaster");
        gmObject.transform.SetParent(hud, false);
        GameMaster gm = gmObject.AddComponent<GameMaster>();
        // These references are set only after AddComponent returns, so nothing that runs inside
        // that call can rely on them.
        gm.HealthSlider = health;
        gm.HealthText = healthText;
        gm.PointText = points;
        gm.ItemNameText = itemName;
        gm.LevelSlider = level;
        gm.LevelText = levelText;
        gm.Conversion = conversion;
        gm.HurtVignette = hurtAnim;
        return gm;
    }

    /// <summary>
    /// Stretches an image over its parent with raycasts off, so a full-screen tint does not catch
    /// the pointer even while invisible.
    /// </summary>
    private static Image Overlay(Transform parent, string name, Color color)
    {
        GameObject go = Ui.Node(parent, name);
        Ui.Fill(go);
        Image image = go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// Several graphics may share one Animator, each with its own FlashOverlay; callers give the
    /// graphics a starting alpha of zero and pass the peak here.
    /// </summary>
    private static void Fade(Graphic target, Animator anim, string state, float peak)
    {
        FlashOverlay fade = target.gameObject.AddComponent<FlashOverlay>();
        fade.Anim = anim;
        fade.Target = target;
        fade.FlashState = state;
        fade.PeakAlpha = peak;
    }

    private static GameObject Conversion(Transform hud)
    {
        Image shade = Overlay(hud, "Conversion", new Color(0.12f, 0.22f, 0.05f, 0.45f));
        Panel band = Ui.Panel(shade.transform, "Banner", Ui.Center, new Vector2(0f, -120f), new Vector2(1280f, 110f), new Color(0.06f, 0.12f, 0.03f, 0.85f));
        band.raycastTarget = false;
        Ui.FillLabel(band.transform, "Text", "YOU HAVE TURNED - HUNT THE SURVIVORS", 40f, TextAnchor.MiddleCenter, new Color(0.7f, 0.95f, 0.45f));
        shade.gameObject.AddComponent<TimedOverlay>().Seconds = 4f;
        shade.gameObject.AddComponent<BannerSlot>();
        // Starts hidden; GameMaster receives the object itself, so it can be activated later.
        shade.gameObject.SetActive(false);
        return shade.gameObject;
    }

    /// <summary>
    /// A display-only slider: input is off and the minimum is zero, while the maximum is left for
    /// other code to set.
    /// </summary>
    private static Slider Bar(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill)
    {
        GameObject go = Ui.Node(parent, name);
        Ui.Place(go, anchor, position, size);
        Slider bar = go.AddComponent<Slider>();
        bar.fillColor = fill;
        bar.interactable = false;
        bar.raycastTarget = false;
        bar.minValue = 0f;
        return bar;
    }

    private static void BuildCrosshair(Transform hud)
    {
        GameObject cross = Ui.Node(hud, "Crosshair");
        Ui.Place(cross, Ui.Center, Vector2.Zero, new Vector2(36f, 36f));
        cross.AddComponent<CrosshairRot>();
        var ink = new Color(1f, 1f, 1f, 0.85f);
        // A tick 10 long centred 11 from the middle covers 6 to 16, leaving a clear gap of 12
        // across the aim point. Negative y is up here.
        Tick(cross.transform, "Up", new Vector2(0f, -11f), new Vector2(2f, 10f), ink);
        Tick(cross.transform, "Down", new Vector2(0f, 11f), new Vector2(2f, 10f), ink);
        Tick(cross.transform, "Left", new Vector2(-11f, 0f), new Vector2(10f, 2f), ink);
        Tick(cross.transform, "Right", new Vector2(11f, 0f), new Vector2(10f, 2f), ink);
    }

    private static void BuildHitMarker(Transform hud)
    {
        GameObject go = Ui.Node(hud, "HitMarker");
        Ui.Place(go, Ui.Center, Vector2.Zero, new Vector2(40f, 40f));
        Animator anim = go.AddComponent<Animator>();
        anim.AddState("HitMarkerIdle", 0.1f, loop: true);
        anim.AddState("HitMarker", 0.3f, loop: false, next: "HitMarkerIdle");
        // Four bright corners round the crosshair, each an L of two bars, so a hit reads at a glance.
        var red = new Color(1f, 0.3f, 0.22f, 0f);
        // The signs mirror one corner into four. For "D" the upright bar spans x 11.5 to 14.5 and
        // y 12 to 22, and the flat bar swaps those ranges, so they meet at the end nearest the
        // centre.
        foreach (var (n, sx, sy) in new[] { ("A", -1f, -1f), ("B", 1f, -1f), ("C", -1f, 1f), ("D", 1f, 1f) })
        {
            Fade(Tick(go.transform, n, new Vector2(sx * 13f, sy * 17f), new Vector2(3f, 10f), red), anim, "HitMarker", 1f);
            Fade(Tick(go.transform, n + "2", new Vector2(sx * 17f, sy * 13f), new Vector2(10f, 3f), red), anim, "HitMarker", 1f);
        }
        go.AddComponent<Hitmarker>().HitMarkerImage = anim;
    }

    /// <summary>
    /// The position is the tick's offset from its parent's centre; the image is returned so the hit
    /// marker can attach a fade to it.
    /// </summary>
    private static Image Tick(Transform parent, string name, Vector2 at, Vector2 size, Color color)
    {
        GameObject go = Ui.Node(parent, name);
        Ui.Place(go, Ui.Center, at, size);
        Image image = go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
        return image;
    }
}
