namespace Gravemoths.Game;

/// <summary>
/// The own arms in the first-person view: a forearm and hand closed on each grip point of the held item (see
/// <see cref="HandGrip"/>), in the sleeves and skin of the body's outfit; and the items' idle sway, walking
/// bob and lag behind the view's turns.
/// </summary>
public sealed class FirstPersonArms : Behaviour
{
    public BodyDresser? Dresser;
    public Rigidbody? Body;
    public readonly List<MeshRenderer> Sleeves = new(), Hands = new();

    private BodyOutfit? worn;
    private float bob, idle;
    private Vector3 sway;

    /// <summary>Puts arms on every item under the holders that says (or whose parts say) how it is held.</summary>
    public static FirstPersonArms Fit(GameObject items, GameObject unobtained, BodyDresser dresser, Rigidbody body)
    {
        FirstPersonArms arms = items.AddComponent<FirstPersonArms>();
        arms.Dresser = dresser;
        arms.Body = body;
        foreach (GameObject holder in new[] { items, unobtained })
            foreach (Transform item in holder.transform)
                if (HandGrip.Of(item.gameObject) is { } grip)
                {
                    if (grip.Right != null) arms.Arm(grip.Right, 1f, grip.OwnHands);
                    if (grip.Left != null) arms.Arm(grip.Left, -1f, grip.OwnHands);
                }
        arms.Recolour();
        return arms;
    }

    private void Arm(Transform grip, float side, bool ownHands)
    {
        // Built in the grip's frame, undoing its scale so the arm keeps its size on a scaled part.
        var root = new GameObject(side > 0 ? "RightArm" : "LeftArm");
        root.transform.SetParent(grip, false);
        Vector3 s = grip.lossyScale;
        root.transform.localScale = new Vector3(1f / MathF.Max(s.X, 1e-3f), 1f / MathF.Max(s.Y, 1e-3f), 1f / MathF.Max(s.Z, 1e-3f));
        // Back from the hand towards the lower corner of the view, where the elbow is.
        // Directions below are in the view's frame; the template is built unturned, so the grip's rotation is its turn from the view.
        Quaternion toView = Quaternion.Inverse(grip.rotation);
        Vector3 elbow = Vector3.Normalize(new Vector3(side * 0.35f, -0.45f, -0.8f));
        if (ownHands)
        {
            foreach (MeshRenderer r in grip.GetComponentsInChildren<MeshRenderer>(true))
                if (r.gameObject == grip.gameObject) r.enabled = false;
        }
        else
        {
            MeshRenderer hand = Part(root.transform, "Hand", BodyMeshes.Hand, Vector3.Zero,
                Quaternion.FromToRotation(-Vector3.UnitY, toView * Vector3.Normalize(new Vector3(-side * 0.6f, -0.5f, 0.6f))), 1.05f);
            Hands.Add(hand);
        }
        MeshRenderer forearm = Part(root.transform, "Forearm", BodyMeshes.Forearm, toView * elbow * (BodyMeshes.ForearmLength * 1.2f + 0.03f),
            Quaternion.FromToRotation(-Vector3.UnitY, -(toView * elbow)), 1.2f);
        Sleeves.Add(forearm);
        if (ownHands)
        {
            MeshRenderer hand = Part(root.transform, "Hand", BodyMeshes.Hand, Vector3.Zero,
                Quaternion.FromToRotation(-Vector3.UnitY, toView * Vector3.Normalize(new Vector3(0f, -0.3f, 1f))), 1.3f);
            Hands.Add(hand);
        }
    }

    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Vector3 at, Quaternion rotation, float scale)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localRotation = rotation;
        go.transform.localScale = new Vector3(scale);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.castShadows = false;
        return r;
    }

    public override void LateUpdate()
    {
        if (Dresser?.Outfit != worn) Recolour();
        float dt = Time.deltaTime;
        Vector3 v = Body != null ? Body.velocity : Vector3.Zero;
        float speed = MathF.Min(new Vector2(v.X, v.Z).Length(), 9f);
        bob += dt * (4f + speed * 1.1f);
        idle += dt;
        float step = speed / 9f;
        var offset = new Vector3(MathF.Cos(bob) * 0.012f * step, -MathF.Abs(MathF.Sin(bob)) * 0.02f * step, 0f);
        // Breathing while still.
        offset += new Vector3(MathF.Sin(idle * 0.9f) * 0.002f, MathF.Sin(idle * 1.8f) * 0.003f, 0f);
        // The items lag a little behind a turn of the view and catch up.
        var look = new Vector3(Input.GetAxis(InputState.MouseY), -Input.GetAxis(InputState.MouseX), 0f);
        sway = Vector3.Lerp(sway, Vector3.Clamp(look * 1.5f, new Vector3(-4f), new Vector3(4f)), Mathf.Clamp01(dt * 10f));
        transform.localPosition = offset;
        transform.localRotation = Quaternion.Euler(sway);
    }

    private void Recolour()
    {
        worn = Dresser?.Outfit;
        BodyOutfit o = worn ?? BodySkins.OutfitOf(BodySkins.Bare());
        var skin = new Material(o.Skin) { name = "Arms skin", smoothness = 0.2f, specular = 0.05f };
        var sleeve = o.LongSleeves ? new Material(Dresser?.Watched?.material.color.WithAlpha(1f) ?? o.Shirt) { name = "Arms sleeve" } : skin;
        foreach (MeshRenderer r in Hands) r.material = skin;
        foreach (MeshRenderer r in Sleeves) r.material = sleeve;
    }
}
