namespace Gravemoths.Game;

/// <summary>
/// The body's skins, the same lists in the same order on every device (a skin index travels in the role
/// calls). A skin is the shirt's material; its outfit (by name) dresses the rest. Survivors wear clothes of
/// clear colours; zombies torn rags over grey-green, ashen or bruised skin; the void is black and glows.
/// </summary>
public static class BodySkins
{
    public static List<Material> Survivors() =>
    [
        Skin("SurvivorBlue", new Color(0.18f, 0.36f, 0.78f)),
        Skin("SurvivorOrange", new Color(0.92f, 0.5f, 0.12f)),
        Skin("SurvivorTeal", new Color(0.1f, 0.62f, 0.6f)),
        Skin("SurvivorYellow", new Color(0.9f, 0.8f, 0.2f)),
    ];

    public static List<Material> Zombies() =>
    [
        Skin("ZombieRot", new Color(0.36f, 0.32f, 0.26f)),
        Skin("ZombieAsh", new Color(0.5f, 0.48f, 0.44f)),
        Skin("ZombieBruise", new Color(0.34f, 0.18f, 0.16f)),
    ];

    public static Material Doom() => new(new Color(0.08f, 0.02f, 0.12f)) { name = "Void", emission = new Color(0.25f, 0.0f, 0.4f) };

    /// <summary>Face and hands before any skin arrives.</summary>
    public static Material Bare() => Skin("Bare", new Color(0.85f, 0.68f, 0.55f));

    private static Material Skin(string name, Color color) => new(color) { name = name };

    private static readonly Color NoGlow = Color.black;
    private static readonly Color Pale = new(0.88f, 0.72f, 0.6f), Tan = new(0.72f, 0.52f, 0.38f), Dark = new(0.45f, 0.3f, 0.22f);
    private static readonly Color ZombieEyes = new(0.9f, 0.85f, 0.3f), ZombieGlow = new(0.5f, 0.45f, 0.08f);

    /// <summary>The clothes, skin and posture behind each skin's name, in the same order as the lists above.</summary>
    private static readonly Dictionary<string, BodyOutfit> outfits = new()
    {
        ["SurvivorBlue"] = new(new Color(0.2f, 0.38f, 0.78f), new Color(0.24f, 0.26f, 0.32f), Pale, new Color(0.3f, 0.2f, 0.12f), new Color(0.2f, 0.16f, 0.12f),
            LongSleeves: false, new Color(0.1f, 0.1f, 0.1f), NoGlow, BodyPosture.Survivor),
        ["SurvivorOrange"] = new(new Color(0.92f, 0.5f, 0.14f), new Color(0.3f, 0.36f, 0.22f), Tan, new Color(0.1f, 0.08f, 0.06f), new Color(0.32f, 0.22f, 0.14f),
            LongSleeves: true, new Color(0.1f, 0.1f, 0.1f), NoGlow, BodyPosture.Survivor),
        ["SurvivorTeal"] = new(new Color(0.12f, 0.6f, 0.58f), new Color(0.5f, 0.42f, 0.3f), Dark, new Color(0.06f, 0.05f, 0.05f), new Color(0.9f, 0.9f, 0.88f),
            LongSleeves: false, new Color(0.1f, 0.1f, 0.1f), NoGlow, BodyPosture.Survivor),
        ["SurvivorYellow"] = new(new Color(0.9f, 0.78f, 0.22f), new Color(0.18f, 0.22f, 0.4f), Pale, new Color(0.72f, 0.5f, 0.2f), new Color(0.15f, 0.15f, 0.15f),
            LongSleeves: true, new Color(0.1f, 0.1f, 0.1f), NoGlow, BodyPosture.Survivor),
        ["ZombieRot"] = new(new Color(0.36f, 0.32f, 0.26f), new Color(0.22f, 0.22f, 0.24f), new Color(0.5f, 0.62f, 0.36f), new Color(0.16f, 0.15f, 0.1f), new Color(0.15f, 0.12f, 0.1f),
            LongSleeves: false, ZombieEyes, ZombieGlow, BodyPosture.Zombie, Torn: true),
        ["ZombieAsh"] = new(new Color(0.5f, 0.48f, 0.44f), new Color(0.3f, 0.27f, 0.22f), new Color(0.58f, 0.6f, 0.5f), new Color(0.2f, 0.2f, 0.2f), new Color(0.12f, 0.1f, 0.1f),
            LongSleeves: false, ZombieEyes, ZombieGlow, BodyPosture.Zombie, Torn: true, Bald: true),
        ["ZombieBruise"] = new(new Color(0.34f, 0.18f, 0.16f), new Color(0.2f, 0.24f, 0.3f), new Color(0.52f, 0.5f, 0.5f), new Color(0.12f, 0.1f, 0.1f), new Color(0.14f, 0.12f, 0.12f),
            LongSleeves: true, ZombieEyes, ZombieGlow, BodyPosture.Zombie, Torn: true),
        ["Void"] = new(new Color(0.05f, 0.02f, 0.08f), new Color(0.03f, 0.01f, 0.05f), new Color(0.08f, 0.03f, 0.12f), new Color(0.02f, 0f, 0.03f), new Color(0.02f, 0f, 0.03f),
            LongSleeves: true, new Color(0.85f, 0.5f, 1f), new Color(0.8f, 0.25f, 1f), BodyPosture.Void, Bald: true),
        ["Bare"] = new(new Color(0.55f, 0.55f, 0.55f), new Color(0.3f, 0.3f, 0.32f), Pale, new Color(0.3f, 0.2f, 0.12f), new Color(0.2f, 0.16f, 0.12f),
            LongSleeves: false, new Color(0.1f, 0.1f, 0.1f), NoGlow, BodyPosture.Survivor),
    };

    /// <summary>The outfit of a skin material, by its name; a plain one for a name it does not know.</summary>
    public static BodyOutfit OutfitOf(Material skin) =>
        outfits.TryGetValue(skin.name, out BodyOutfit? o) ? o : outfits["Bare"] with { Shirt = skin.color };
}
