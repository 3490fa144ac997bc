/*
 * Fills a body's right hand with one hidden model per item and registers each with the item host.
 * Build fixes the order: the empty hand, the blades and claws through Add, then the hammer and the
 * guns through their own classes. Position in the host's lists is what links a model to its item,
 * so the order of these calls matters.
 */
namespace Gravemoths.Game;

/// <summary>The item models others see in a body's right hand, by item id, with the sounds they make there.</summary>
public static class ThirdPersonItems
{
    public static void Build(BodyModel model, ItemActivatorMaster held)
    {
        // Empty hands still take a slot, with no mesh and no sound. If the lists start empty, this
        // is index 0, the machete 1, the claws 2 and 3, and the hammer 4.
        Add(model, held, "NoItem", null, null);
        Add(model, held, FirstPersonItems.Machete + "Model", new Color(0.75f, 0.77f, 0.8f), BodySounds.Swing);
        Add(model, held, "ClawsModel", new Color(0.85f, 0.82f, 0.7f), BodySounds.Claw);
        Add(model, held, "DoomClawsModel", new Color(0.45f, 0.1f, 0.7f), BodySounds.Claw);
        HammerItem.ThirdPerson(model, held);
        GunItems.ThirdPerson(model, held);
    }

    private static void Add(BodyModel model, ItemActivatorMaster held, string name, Color? color, AudioClip? sound)
    {
        var go = new GameObject(name) { layer = Layers.OwnBody };
        go.transform.SetParent(model.Hand, false);
        if (color is { } c)
        {
            var mesh = new GameObject(name + "Mesh") { layer = Layers.OwnBody };
            mesh.transform.SetParent(go.transform, false);
            mesh.transform.localPosition = new Vector3(0f, 0f, 0.2f);
            mesh.transform.localScale = new Vector3(0.03f, 0.06f, 0.4f);
            MeshRenderer r = mesh.AddComponent<MeshRenderer>();
            r.primitive = PrimitiveType.Cube;
            r.material = new Material(c);
            model.Meshes.Add(mesh);
        }
        AudioSource? source = null;
        if (sound != null)
        {
            source = go.AddComponent<AudioSource>();
            source.clip = sound;
            source.playOnAwake = false;
            source.spatialBlend = 1f;
        }
        model.Meshes.Add(go);
        go.SetActive(false);
        held.Items.Add(go);
        // A silent item adds null here, which keeps this list level with Items and Flashes.
        held.AS.Add(source);
        held.Flashes.Add(null);
    }
}
