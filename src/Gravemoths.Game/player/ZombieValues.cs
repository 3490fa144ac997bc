namespace Gravemoths.Game;

/// <summary>A zombie's speed and health for a wave number; a void gets half the speed and ten times the health.</summary>
public static class ZombieValues
{
    public const string ClawWeapon = "Zombie";
    public const string VoidWeapon = "doomWeapon";
    public const float JumpStrength = 40f;

    public static float Speed(float wave) => (1f + (wave - 1f) / 10f) * 4f;
    public static float Health(float wave) => (1f + (wave - 1f) / 5f) * 200f;
}
