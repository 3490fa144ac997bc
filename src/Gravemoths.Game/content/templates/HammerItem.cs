/*
 * Builds the hammer twice from plain cubes: once under the first-person item holder with a Hammer
 * component that drives it, and once as a display model in a body's hand. Both share the name, the
 * two colours and the swing sound, but each has its own part sizes, so reshaping one leaves the
 * other as it was. ThirdPerson also registers its model with the body and the item host, using
 * Mesh for each part.
 */
namespace Gravemoths.Game;

/// <summary>
/// The hammer as an item: in the first-person view a wooden handle with a steel head that swings down on
/// every blow; in the body's hand, the same shape as others see it. Its tuning lives here.
/// </summary>
public static class HammerItem
{
    public const string Name = "Hammer";
    public const int Id = FirstPersonItems.HammerId;
    public const float HitAt = 0.3f, Interval = 0.7f;
    public static readonly Color Handle = new(0.55f, 0.38f, 0.2f), Head = new(0.45f, 0.46f, 0.5f);

    public static Hammer Build(Transform holder, GameObject cam, ItemActivatorMaster host)
    {
        GameObject go = FirstPersonItems.Item(holder, Name, Id, host, out Animator anim, out AudioSource source);
        // Ties the swing to the blow rate: with Interval at 0.7 the speed is about 1.43, so a
        // shorter interval quickens the animation by the same ratio.
        anim.speed = 1f / Interval;
        Hammer h = go.AddComponent<Hammer>();
        h.cam = cam;
        h.Anim = anim;
        h.AS = source;
        h.Swing = BodySounds.Swing;
        h.Hit = [SoundLibrary.Shared.Get(SoundLibrary.HammerNail)];
        h.PrimaryHitInterval = HitAt;
        h.PrimaryInterval = Interval;
        h.Effects = host;

        // Handle, head and claw hang from this pivot, so moving it moves the whole hammer. The 0.3
        // long handle, centred at 0.12, ends at 0.27, where the head is centred.
        Transform pivot = FirstPersonItems.Part(go.transform, "Pivot", PrimitiveType.Cube, new Vector3(0.3f, -0.3f, 0.42f), Vector3.Zero, null).transform;
        FirstPersonItems.Part(pivot, "Handle", PrimitiveType.Cube, new Vector3(0f, 0f, 0.12f), new Vector3(0.035f, 0.035f, 0.3f), Handle);
        FirstPersonItems.Part(pivot, "Head", PrimitiveType.Cube, new Vector3(0f, 0.03f, 0.27f), new Vector3(0.05f, 0.13f, 0.05f), Head);
        FirstPersonItems.Part(pivot, "Claw", PrimitiveType.Cube, new Vector3(0f, -0.055f, 0.265f), new Vector3(0.03f, 0.05f, 0.035f), Head);
        FirstPersonItems.Pose(go, anim, pivot, roll: 0f);
        return h;
    }

    /// <summary>The hammer in a body's right hand, as the others see it.</summary>
    public static void ThirdPerson(BodyModel model, ItemActivatorMaster held)
    {
        var go = new GameObject(Name + "Model") { layer = Layers.OwnBody };
        go.transform.SetParent(model.Hand, false);
        Mesh(model, go.transform, "HandleMesh", new Vector3(0f, 0f, 0.15f), new Vector3(0.035f, 0.035f, 0.32f), Handle);
        Mesh(model, go.transform, "HeadMesh", new Vector3(0f, 0.02f, 0.3f), new Vector3(0.05f, 0.14f, 0.05f), Head);
        AudioSource source = go.AddComponent<AudioSource>();
        source.clip = BodySounds.Swing;
        source.playOnAwake = false;
        source.spatialBlend = 1f;
        model.Meshes.Add(go);
        go.SetActive(false);
        // Items, AS and Flashes each gain one entry here, so a given index means the same item in
        // all three. The hammer has no flash, and the null holds its place.
        held.Items.Add(go);
        held.AS.Add(source);
        held.Flashes.Add(null);
    }

    private static void Mesh(BodyModel model, Transform parent, string name, Vector3 at, Vector3 size, Color color)
    {
        var mesh = new GameObject(name) { layer = Layers.OwnBody };
        mesh.transform.SetParent(parent, false);
        mesh.transform.localPosition = at;
        mesh.transform.localScale = size;
        MeshRenderer r = mesh.AddComponent<MeshRenderer>();
        r.primitive = PrimitiveType.Cube;
        r.material = new Material(color);
        model.Meshes.Add(mesh);
    }
}
