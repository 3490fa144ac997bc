namespace Gravemoths.Game;

/// <summary>What the game asks of a game-services platform: sign-in, a leaderboard, achievements and their screens.</summary>
public interface IGameServicesPlatform
{
    void Initialize(GameServicesConfiguration configuration);
    bool DebugLogEnabled { get; set; }
    /// <summary>Makes this the platform the game's social calls go to.</summary>
    void Activate();
    void Authenticate(Action<bool> done);
    bool IsAuthenticated { get; }
    void ShowLeaderboardUI();
    void ShowAchievementsUI();
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void ReportProgress(string achievementId, double progress, Action<bool> done);
}
