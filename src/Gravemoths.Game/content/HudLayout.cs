namespace Gravemoths.Game;

/// <summary>
/// Keeps the match display clear of itself from 800x600 to 4K: the canvas keeps the reference height, so a
/// narrow window is a narrow canvas. The vitals plate moves and narrows to stay between the chat box
/// (bottom left) and the item and ammunition (bottom right), the chat box narrows when even that is not
/// enough, and the keys hint sits over the vitals for the first seconds of a life, then goes.
/// </summary>
public sealed class HudLayout : Behaviour
{
    public const float Gap = 12f, RightReserve = 270f, MinVitals = 220f, MinChat = 250f, HintSeconds = 25f;

    /// <summary>The keys of each role, and for a survivor of the held item, in lines broken between whole entries.</summary>
    public const string SurvivorKeys = "WASD move · Mouse look · Space jump · Ctrl crouch · E carry\nLMB fire · RMB aim · R reload · Wheel / Q switch · F2 shop",
        HammerKeys = "WASD move · Mouse look · Space jump · Ctrl crouch · E carry\nLMB mend · RMB nail · R pull a nail · Wheel / Q switch · F2 shop",
        MedkitKeys = "WASD move · Mouse look · Space jump · Ctrl crouch · E carry\nLMB heal (the aimed survivor or you) · Wheel / Q switch · F2 shop",
        MeleeKeys = "WASD move · Mouse look · Space jump · Ctrl crouch · E carry\nLMB strike · Wheel / Q switch · F2 shop",
        ZombieKeys = "WASD move · Mouse look · Space jump · Ctrl crouch · LMB claw";

    /// <summary>The hint for the local body: a zombie's keys, or a survivor's with the held item's.</summary>
    public static string KeysFor(RigidbodyFirstPersonController? body)
    {
        if (body is { Zombie: true }) return ZombieKeys;
        GameObject? held = body?.Items?.GetComponent<ItemScroll>()?.currentWeapon;
        if (held == null || held.GetComponent<Gun>() != null) return SurvivorKeys;
        if (held.GetComponent<Hammer>() != null) return HammerKeys;
        if (held.GetComponent<Medkit>() != null) return MedkitKeys;
        return MeleeKeys;
    }

    private RectTransform? chat, chatInput, vitals, hint;
    private Canvas? canvas;
    private int laidW, laidH;
    private float chatWidth, inputWidth;
    private float hintShownAt = -1f;
    private GameObject? hintBody;

    /// <summary>The canvas width in reference units at the window's size.</summary>
    public float CanvasWidth { get; private set; }

    public override void Start()
    {
        canvas = GetComponentInParent<Canvas>();
        vitals = transform.Find("Vitals")?.GetComponent<RectTransform>();
        Transform? c = transform.parent?.Find("Chat");
        chat = c?.GetComponent<RectTransform>();
        chatInput = c?.Find("Input")?.GetComponent<RectTransform>();
        if (chat != null) chatWidth = chat.sizeDelta.X;
        if (chatInput != null) inputWidth = chatInput.sizeDelta.X;
    }

    public override void LateUpdate()
    {
        FindHint();
        ScreenState s = ScreenState.For(Device.Current);
        if (s.width != laidW || s.height != laidH) Lay(s.width, s.height);
        if (hint == null) return;
        bool show = hintShownAt < 0f || Time.time - hintShownAt <= HintSeconds;
        if (hint.gameObject.activeSelf != show) hint.gameObject.SetActive(show);
        // Only a shown hint needs its keys: after its seconds it stays hidden for the rest of the life.
        if (show && hint.GetComponent<Text>() is { } text)
        {
            string keys = KeysFor(RigidbodyFirstPersonController.controller);
            if (text.text != keys) text.text = keys;
        }
    }

    /// <summary>Lays the display out for a window size (tests call it for sizes they pick).</summary>
    public void Lay(int width, int height)
    {
        laidW = width;
        laidH = height;
        if (canvas == null || width <= 0 || height <= 0) return;
        float w = width / canvas.ScaleFor(width, height);
        CanvasWidth = w;
        float chatLeft = chat?.anchoredPosition.X ?? 16f;
        float chatW = chatWidth;
        // Room left for the vitals between the chat box and the right-hand readouts.
        float free = w - RightReserve - Gap - (chatLeft + chatW + Gap);
        if (free < MinVitals && chat != null) chatW = MathF.Max(MinChat, chatW - (MinVitals - free));
        if (chat != null)
        {
            chat.sizeDelta = new Vector2(chatW, chat.sizeDelta.Y);
            if (chatInput != null) chatInput.sizeDelta = new Vector2(inputWidth - (chatWidth - chatW), chatInput.sizeDelta.Y);
        }
        float left = (chat != null ? chatLeft + chatW : 0f) + Gap, right = w - RightReserve - Gap;
        float vw = Math.Clamp(right - left, MinVitals, MatchHud.VitalsWidth);
        float centre = w / 2f;
        if (centre - vw / 2f < left) centre = left + vw / 2f;
        if (vitals != null) vitals.sizeDelta = new Vector2(vw, vitals.sizeDelta.Y);
        if (vitals != null)
        {
            vitals.anchoredPosition = new Vector2(centre - w / 2f, vitals.anchoredPosition.Y);
            foreach (Transform child in vitals.transform)
                if (child.GetComponent<RectTransform>() is { } r) r.sizeDelta = new Vector2(vw - (r.gameObject.name == "HealthSlider" ? 34f : r.gameObject.name == "HealthTrack" ? 28f : 20f), r.sizeDelta.Y);
        }
        if (hint != null)
        {
            // Over the vitals and no wider, wrapping onto a second line where it must.
            hint.anchoredPosition = new Vector2(centre - w / 2f, -110f);
            hint.sizeDelta = new Vector2(vw + 40f, 36f);
            if (hint.GetComponent<Text>() is { } text) text.wrap = true;
        }
    }

    /// <summary>The own body's keys hint, which comes with the body after the display is built.</summary>
    private void FindHint()
    {
        if (hint != null && hint.gameObject.activeInHierarchy) return;
        if (hint != null && hintShownAt >= 0f && RigidbodyFirstPersonController.controller?.gameObject == hintBody) return;
        hint = null;
        GameObject? body = RigidbodyFirstPersonController.controller?.gameObject;
        Transform? t = body?.transform.Find("BodyUI")?.Find("KeysHint");
        if (t == null) return;
        hint = t.GetComponent<RectTransform>();
        hintBody = body;
        hintShownAt = Time.time;
        laidW = -1;
    }
}
