namespace Gravemoths.Game;

/// <summary>
/// Names over the other players within range, on the HUD at their heads' screen points: hidden behind walls
/// and props, fading with distance; survivors see a health bar under a fellow survivor's name.
/// </summary>
public sealed class Nameplates : Behaviour
{
    public float Range = 25f;
    public const int Pool = 16;
    public static readonly Vector3 HeadOffset = new(0f, 1.12f, 0f);
    /// <summary>What hides a name: the map and props, never a body.</summary>
    public static readonly int Occluders = Layers.Mask(Layers.Default, Layers.Prop, Layers.NailedProp);

    public readonly List<RectTransform> Plates = new();
    public readonly List<Text> Names = new();
    public readonly List<Slider> Bars = new();
    private Canvas? canvas;

    /// <summary>Names shown this frame (read by tests).</summary>
    public IEnumerable<string> Shown => Names.Where((n, i) => Plates[i].gameObject.activeSelf).Select(n => n.text);

    public override void Start() => canvas = GetComponentInParent<Canvas>();

    private readonly List<BodyEvents> bodies = new();

    /// <summary>Who each plate showed last frame: a body keeps its plate while in sight, so a name is not laid out anew whenever another one comes or goes.</summary>
    private readonly GameObject?[] owners = new GameObject?[Pool];
    private readonly List<(BodyEvents body, Vector3 screen, float dist)> seen = new();

    public override void LateUpdate()
    {
        seen.Clear();
        Camera? cam = Camera.main;
        GameObject? own = RigidbodyFirstPersonController.controller?.gameObject;
        bool survivorLooking = false;
        float scale = 1f;
        // Over one's own view only: the win screens' and spectators' cameras fly about far from any fight.
        if (cam != null && canvas != null && own != null && cam.transform.root == own.transform)
        {
            survivorLooking = own.CompareTag(Tags.Player);
            scale = canvas.ScaleFor(cam.pixelWidth, cam.pixelHeight);
            Vector3 eye = cam.transform.position;
            FindObjectsOfType(bodies);
            foreach (BodyEvents b in bodies)
            {
                if (seen.Count >= Plates.Count) break;
                GameObject body = b.gameObject;
                if (body == own || b.PV == null || b.PV.IsMine) continue;
                Vector3 head = body.transform.position + HeadOffset;
                float dist = Vector3.Distance(head, eye);
                if (dist > Range) continue;
                Vector3 screen = cam.WorldToScreenPoint(head);
                if (screen.Z <= 0.1f) continue;
                if (Physics.Raycast(eye, (head - eye) / dist, out _, dist - 0.35f, Occluders, QueryTriggerInteraction.Ignore)) continue;
                seen.Add((b, screen, dist));
            }
        }
        // Plates of bodies no longer in sight are freed first, then the newly seen take free ones.
        for (int i = 0; i < owners.Length; i++)
            if (owners[i] != null && !Sees(owners[i]!)) owners[i] = null;
        foreach ((BodyEvents b, Vector3 screen, float dist) in seen)
        {
            int plate = Array.IndexOf(owners, b.gameObject);
            if (plate < 0) owners[plate = Array.IndexOf(owners, null)] = b.gameObject;
            Show(plate, b, screen, dist, scale, survivorLooking);
        }
        for (int i = 0; i < Plates.Count; i++)
            if (owners[i] == null && Plates[i].gameObject.activeSelf) Plates[i].gameObject.SetActive(false);
    }

    private bool Sees(GameObject body)
    {
        foreach ((BodyEvents b, _, _) in seen)
            if (b.gameObject == body) return true;
        return false;
    }

    private void Show(int i, BodyEvents b, Vector3 screen, float dist, float scale, bool survivorLooking)
    {
        GameObject body = b.gameObject;
        bool survivor = body.CompareTag(Tags.Player);
        RectTransform plate = Plates[i];
        plate.anchoredPosition = new Vector2(screen.X / scale, screen.Y / scale);
        float alpha = Mathf.Clamp01((Range - dist) / (Range * 0.3f));
        Text name = Names[i];
        if (name.text != body.name) name.text = body.name;
        name.color = (survivor ? new Color(0.85f, 0.95f, 1f) : new Color(1f, 0.55f, 0.45f)).WithAlpha(alpha);
        Slider bar = Bars[i];
        bool showBar = survivor && survivorLooking;
        if (bar.gameObject.activeSelf != showBar) bar.gameObject.SetActive(showBar);
        if (showBar)
        {
            bar.value = b.Health * 100f;
            bar.fillColor = MatchHud.HealthFill.WithAlpha(alpha);
            bar.color = bar.color.WithAlpha(0.6f * alpha);
        }
        if (!plate.gameObject.activeSelf) plate.gameObject.SetActive(true);
    }

    public static Nameplates Build(Transform hud)
    {
        GameObject root = Ui.Node(hud, "Nameplates");
        Ui.Fill(root);
        Nameplates n = root.AddComponent<Nameplates>();
        for (int i = 0; i < Pool; i++)
        {
            GameObject plate = Ui.Node(root.transform, "Plate" + i);
            RectTransform rt = Ui.Place(plate, Ui.TopLeft, Vector2.Zero, new Vector2(220f, 34f));
            // Anchored by its bottom centre, just over the head.
            rt.pivot = new Vector2(0.5f, 1f);
            Text name = Ui.Label(plate.transform, "Name", "", Ui.Top, new Vector2(0f, 0f), new Vector2(220f, 22f), 17f);
            name.shadow = true;
            // Bodies carry their owners' nicknames: shown as typed, never as markup.
            name.richText = false;
            Slider bar = Ui.Bar(plate.transform, "Health", Ui.Top, new Vector2(0f, 24f), new Vector2(70f, 6f), MatchHud.HealthFill);
            bar.raycastTarget = false;
            bar.interactable = false;
            n.Plates.Add(rt);
            n.Names.Add(name);
            n.Bars.Add(bar);
            plate.SetActive(false);
        }
        return n;
    }
}
