namespace Gravemoths.Game;

/// <summary>The rows of the match timeline: a (round, nextRound) pair, its timer label and what its end leads to.</summary>
public static class MatchPhase
{
    public const float PreparationLength = 120f, RestartPreparationLength = 30f, WaveLength = 165f, IntervalLength = 80f, RoundOverLength = 40f;

    /// <summary>Points every client adds to its own player when wave k (1..5) ends.</summary>
    public static readonly float[] WaveAwards = [0f, 20f, 35f, 50f, 70f, 90f];

    /// <summary>The timer label of a phase, or null when the pair is no row of the timeline (including waiting).</summary>
    public static string? Label(int round, int nextRound)
    {
        if (round == 0 && nextRound == 1) return "Preparation time : ";
        if (round == nextRound && round >= 1 && round <= 5) return $"Wave {round} : ";
        if (nextRound == round + 1 && round >= 1 && round <= 4) return $"Wave {nextRound} Starts in ";
        if (round == 5 && nextRound == 6) return "Last Wave Starts in ";
        if (round == 6 && nextRound == 6) return "Last Wave : ";
        if (round == 7 && nextRound == 7) return "Next Round : ";
        return null;
    }

    public static bool IsWave(int round, int nextRound) => round == nextRound && round >= 1 && round <= 6;
}
