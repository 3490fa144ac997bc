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
        if (name.Length < MinLength || name.Length > MaxLength) return null;
        foreach (char c in name)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '<' or '>' || char.GetUnicodeCategory(c) is
                System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator or System.Globalization.UnicodeCategory.PrivateUse)
                return null;
        }
        return name;
    }
}
