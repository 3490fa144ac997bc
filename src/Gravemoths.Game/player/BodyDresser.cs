namespace Gravemoths.Game;

/// <summary>
/// Clothes a body from its skin: the role calls put a skin on the watched renderer (the shirt), and the dresser
/// dresses the rest in the outfit behind it, trousers, sleeves, skin, hair, shoes, eyes and a zombie's rags,
/// and tells the poser how the body carries itself.
/// </summary>
public sealed class BodyDresser : Behaviour
{
    public MeshRenderer? Watched;
    public HumanoidPoser? Poser;
    public List<MeshRenderer> Shirt = new(), Sleeves = new(), Pants = new(), Skin = new(), Hair = new(), Shoes = new(), Eyes = new(), Rags = new();

    /// <summary>The outfit being worn.</summary>
    public BodyOutfit? Outfit { get; private set; }
    private Material? dressedWith;

    public override void LateUpdate()
    {
        // A skin arrived: the watched renderer no longer wears what this dresser last gave it.
        if (Watched != null && Watched.material != dressedWith) Dress(Watched.material);
    }

    public void Dress(Material skin)
    {
        BodyOutfit o = BodySkins.OutfitOf(skin);
        Outfit = o;
        bool voidBody = o.Posture == BodyPosture.Void;
        // The void is darkness that glows from within.
        Color glow = voidBody ? new Color(0.16f, 0.02f, 0.26f) : Color.black;
        // The skin itself is the shirt: the role calls' material stays on the watched renderer.
        Material shirt = skin;
        Wear(Shirt, shirt);
        Wear(Sleeves, o.LongSleeves ? shirt : Cloth(skin.name + " skin", o.Skin, glow));
        Wear(Pants, Cloth(skin.name + " pants", o.Pants, glow));
        Wear(Skin, Cloth(skin.name + " skin", o.Skin, glow));
        Wear(Hair, Cloth(skin.name + " hair", o.Hair, glow));
        Wear(Shoes, Cloth(skin.name + " shoes", o.Shoes, glow, specular: 0.2f));
        Wear(Eyes, new Material(o.Eyes) { name = skin.name + " eyes", emission = o.EyeGlow, specular = 0.6f, smoothness = 0.8f });
        Wear(Rags, Cloth(skin.name + " rags", skin.color * 0.8f, glow));
        foreach (MeshRenderer r in Hair) r.enabled = !o.Bald;
        foreach (MeshRenderer r in Rags) r.enabled = o.Torn;
        if (Poser != null) Poser.Posture = o.Posture;
        dressedWith = skin;
    }

    private static Material Cloth(string name, Color color, Color glow, float specular = 0.05f) =>
        new(color.WithAlpha(1f)) { name = name, emission = glow, specular = specular, smoothness = 0.2f };

    private static void Wear(List<MeshRenderer> parts, Material material)
    {
        foreach (MeshRenderer r in parts) r.material = material;
    }
}
