namespace Gravemoths.Game;

/// <summary>
/// The body's skins, the same lists in the same order on every device (a skin index travels in the role
/// calls). Survivors wear clothes of clear colours; zombies are grey-green and bruised; the void is black.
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
        Skin("ZombieRot", new Color(0.36f, 0.5f, 0.24f)),
        Skin("ZombieAsh", new Color(0.42f, 0.45f, 0.38f)),
        Skin("ZombieBruise", new Color(0.4f, 0.3f, 0.36f)),
    ];

    public static Material Doom() => new(new Color(0.08f, 0.02f, 0.12f)) { name = "Void", emission = new Color(0.25f, 0.0f, 0.4f) };

    /// <summary>Face and hands before any skin arrives.</summary>
    public static Material Bare() => Skin("Bare", new Color(0.85f, 0.68f, 0.55f));

    private static Material Skin(string name, Color color) => new(color) { name = name };
}
