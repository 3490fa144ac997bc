namespace Gravemoths.Game;

/// <summary>The game-services identifiers, from the settings.</summary>
public static class GameServicesIds
{
    public static string leaderboard_gravemoths_top_players => GameSettings.Current.LeaderboardId;
    public static string achievement_survivor => GameSettings.Current.AchievementId;
}
