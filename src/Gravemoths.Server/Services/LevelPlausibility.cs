namespace Gravemoths.Server;

/// <summary>
/// A level is plausible when the experience it takes (16 per level passed: 8 L (L - 1) in all) fits within
/// what the relay's seconds of play could have earned at the fastest honest rate, plus a small start allowance.
/// </summary>
public static class LevelPlausibility
{
    public static long ExperienceToReach(long level) => level <= 1 ? 0 : 8L * level * (level - 1);

    public static long HighestLevel(long playSeconds, double experiencePerSecond, long allowance)
    {
        double budget = allowance + Math.Max(0, playSeconds) * experiencePerSecond;
        // 8 L (L - 1) <= budget  <=>  L <= (1 + sqrt(1 + budget / 2)) / 2
        long level = (long)Math.Floor((1.0 + Math.Sqrt(1.0 + budget / 2.0)) / 2.0);
        while (ExperienceToReach(level + 1) <= budget) level++;
        while (level > 1 && ExperienceToReach(level) > budget) level--;
        return Math.Max(1, level);
    }
}
