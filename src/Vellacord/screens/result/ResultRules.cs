namespace Vellacord.Screens;

/// <summary>The result screen's arithmetic: the full result of a song, the stars and the verdict.</summary>
public static class ResultRules
{
    public const string Excellent = "Excellent";
    public static readonly string[] VerdictByQuarters = { "Keep Practicing", "Not Bad", "Good", "Perfect" };

    /// <summary>
    /// The score a play of <paramref name="combos"/> combos in mode <paramref name="rank"/> (2 to 4)
    /// would reach if well played. Songs under 9 combos count like those of 9 to 19, so a short song
    /// still has a target to measure against.
    /// </summary>
    public static int Base(int combos, int rank)
    {
        var n = Math.Max(0, combos);
        if (n >= 50) return (n - 49) * (rank + 3) + 49 * rank + 70;
        if (n >= 30) return (n - 19) * (rank + 2) + 19 * rank + 10;
        if (n >= 20) return (n - 9) * (rank + 1) + 9 * rank;
        return n * rank;
    }

    /// <summary>Nine tenths of the base, dropping the remainder, but never below the player's score.</summary>
    public static float TotalScore(int combos, int rank, int playerScore) => Math.Max(Base(combos, rank) * 90 / 100, playerScore);

    /// <summary>Whole quarters of the full result reached, at most 3.</summary>
    public static int Stars(int playerScore, float scorePerCirce)
    {
        if (playerScore <= 0) return 0;
        if (scorePerCirce <= 0) return 3;
        return Math.Min(3, (int)(playerScore / scorePerCirce));
    }

    /// <summary>"Excellent" for a play that reached the full result, otherwise by the quarters the count completed.</summary>
    public static string Verdict(int playerScore, float totalScore, int quarters) =>
        playerScore > 0 && playerScore == totalScore ? Excellent : VerdictByQuarters[Math.Clamp(quarters, 0, 3)];

    /// <summary>Count steps per frame: scores of 20 and more count faster, so every count ends within 80 frames.</summary>
    public static int StepsPerFrame(int playerScore) => playerScore < 20 ? 1 : playerScore / 20 + 1;
}
