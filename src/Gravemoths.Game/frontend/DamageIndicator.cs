namespace Gravemoths.Game;

/// <summary>
/// Where a blow came from: red marks on a ring round the crosshair light up towards the attacker (ahead at
/// the top, behind at the bottom) and fade within a second.
/// </summary>
public sealed class DamageIndicator : Behaviour
{
    private static readonly DeviceLocal<DamageIndicator> current = new();
    public static DamageIndicator? Current => current.Value;

    public const int Segments = 12;
    public float Seconds = 1.1f;
    public readonly List<Image> Marks = new();
    private readonly float[] left = new float[Segments];

    public override void Awake() => current.Value = this;

    public override void OnDestroy()
    {
        if (current.Value == this) current.Value = null;
    }

    /// <summary>The ring's segment towards a point: 0 straight ahead, counting clockwise.</summary>
    public static int SegmentToward(Transform view, Vector3 from)
    {
        Vector3 d = from - view.position;
        Vector3 fwd = view.forward, right = view.right;
        float angle = MathF.Atan2(Vector3.Dot(d, right), Vector3.Dot(d, new Vector3(fwd.X, 0f, fwd.Z))) * Mathf.Rad2Deg;
        return ((int)MathF.Round(angle / (360f / Segments)) % Segments + Segments) % Segments;
    }

    public void Show(Vector3 from)
    {
        Camera? cam = Camera.main;
        if (cam == null) return;
        int s = SegmentToward(cam.transform, from);
        left[s] = Seconds;
        left[(s + 1) % Segments] = MathF.Max(left[(s + 1) % Segments], Seconds * 0.5f);
        left[(s + Segments - 1) % Segments] = MathF.Max(left[(s + Segments - 1) % Segments], Seconds * 0.5f);
    }

    /// <summary>How lit each segment is now, 0 to 1 (read by tests).</summary>
    public float Lit(int segment) => Mathf.Clamp01(left[segment] / Seconds);

    public override void Update()
    {
        for (int i = 0; i < Segments; i++)
        {
            if (left[i] > 0f) left[i] -= Time.deltaTime;
            if (i < Marks.Count) Marks[i].color = Marks[i].color.WithAlpha(0.85f * Lit(i));
        }
    }

    public static DamageIndicator Build(Transform hud)
    {
        GameObject root = Ui.Node(hud, "DamageIndicator");
        Ui.Place(root, Ui.Center, Vector2.Zero, new Vector2(10f, 10f));
        DamageIndicator d = root.AddComponent<DamageIndicator>();
        const float radius = 120f;
        for (int i = 0; i < Segments; i++)
        {
            float a = i * (MathF.PI * 2f / Segments);
            var at = new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
            // Each mark is a short bar across the ring's direction.
            bool across = MathF.Abs(MathF.Cos(a)) > 0.7f;
            GameObject go = Ui.Node(root.transform, "Mark" + i);
            Ui.Place(go, Ui.Center, at, across ? new Vector2(46f, 8f) : new Vector2(8f, 46f));
            Image img = go.AddComponent<Image>();
            img.color = new Color(0.95f, 0.12f, 0.08f, 0f);
            img.raycastTarget = false;
            img.cornerRadius = 3f;
            d.Marks.Add(img);
        }
        return d;
    }
}
