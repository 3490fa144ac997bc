using System.Globalization;

namespace Gravemoths.Game;

/// <summary>
/// What a typed name must be before it is stored: it reaches every nickname and chat line, so it is trimmed,
/// bounded and kept free of control characters and of the markup the text labels understand.
/// </summary>
public static class PlayerName
{
    public const int MinLength = 2;
    public const int MaxLength = 16;
    public const string Rule = "2 to 16 letters, digits or signs, no < or >";

    /// <summary>The trimmed name, or null when it breaks the rule.</summary>
    public static string? Clean(string? typed)
    {
        string name = (typed ?? "").Trim();
        return Problem(name) == null ? name : null;
    }

    /// <summary>Whether the profile holds a name that keeps the rule (a profile written before names were checked may not).</summary>
    public static bool IsStored() =>
        ProfilePrefs.HasKey(ProfileKeys.Username) && Clean(ProfilePrefs.GetString(ProfileKeys.Username, "")) != null;

    /// <summary>Why the (trimmed) name breaks the rule, in words for the player; null when it keeps it.</summary>
    public static string? Problem(string? typed)
    {
        string name = (typed ?? "").Trim();
        if (name.Length < MinLength || name.Length > MaxLength) return Rule;
        foreach (char c in name)
        {
            if (char.IsControl(c) || char.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                return "No control characters in a name, please";
            // Direction overrides and invisible joiners make a name read as something it is not.
            if (char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.PrivateUse)
                return "No invisible or direction-changing characters in a name, please";
            if (c is '<' or '>') return Rule;
            // Emoji and scripts the font lacks would show as boxes on every screen.
            if (char.IsSurrogate(c) || !UiGlyphs.Has(c) || c == UiGlyphs.Fallback)
                return "No emoji or symbols the game cannot show: letters, digits and common signs only";
        }
        return null;
    }
}
