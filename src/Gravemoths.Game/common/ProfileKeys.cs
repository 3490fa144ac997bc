namespace Gravemoths.Game;

/// <summary>The keys the game keeps in the device's profile store.</summary>
public static class ProfileKeys
{
    public const string Username = "Username";
    public const string UserID = "UserID";
    public const string UserLevel = "UserLevel";
    public const string Experience = "Experience";
    public const string StartingPoints = "StartingPoints";
    public const string Tokens = "Tokens";
    public const string Views = "Views";
    public const string Level = "Level";
}
