namespace Gravemoths.Game;

/// <summary>The nickname every room member sees: the level tag, the moderator tag, the profile name.</summary>
public static class Nickname
{
    public static string For(int level, string name, bool moderator) =>
        moderator ? "[LV" + level + " | Moderator] " + name : "[LV" + level + "]" + name;
}
