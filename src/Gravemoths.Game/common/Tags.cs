/*
 * Holds the tags as compile-time constants, so code that compares a tag names it through one
 * spelling.
 */
namespace Gravemoths.Game;

/// <summary>Object tags the game matches on.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Zombie = "Zombie";
    public const string Prop = "Prop";
    public const string Nail = "Nail";
    public const string Grass = "Grass";
    public const string Concrete = "Concrete";
    public const string Metal = "Metal";
    public const string Floor = "Floor";
    public const string Wood = "Wood";
    public const string MainCamera = "MainCamera";

    /// <summary>
    /// A surface constant added above joins this array only when it is listed here as well.
    /// </summary>
    public static readonly string[] Surfaces = [Grass, Concrete, Metal, Floor, Wood];
}
