namespace Vellacord.Screens;

/// <summary>
/// The count-up of a result: the score rises a quarter point a step while a ring fills, and each
/// full quarter of the full result empties the ring and lights the next star.
/// </summary>
public sealed class ScoreCount
{
    public const float Step = 0.25f;

    public ScoreCount(int playerScore, float totalScore)
    {
        PlayerScore = playerScore;
        TotalScore = totalScore;
        ScorePerCirce = totalScore * 0.25f;
    }

    public int PlayerScore { get; }
    public float TotalScore { get; }
    public float ScorePerCirce { get; }

    /// <summary>The counted score.</summary>
    public float scoreInText { get; private set; }

    /// <summary>The counted amount inside the current quarter.</summary>
    public float currscore { get; private set; }

    /// <summary>Quarters the count has completed.</summary>
    public int i { get; private set; }

    public float Fill { get; private set; }

    /// <summary>Stars shown so far (a star lights after each of the first three quarters).</summary>
    public int StarsShown => Math.Min(i, 3);

    public bool Finished => PlayerScore < 1 || scoreInText >= PlayerScore;

    /// <summary>The whole score to show, when this step reached one.</summary>
    public int? ShownScore { get; private set; }

    /// <summary>One step; false when the count had already finished.</summary>
    public bool RunStep()
    {
        ShownScore = null;
        if (Finished) return false;
        currscore += Step;
        scoreInText += Step;
        Fill = ScorePerCirce > 0 ? currscore * 100 / ScorePerCirce / 100 : 1;
        if (currscore == ScorePerCirce)
        {
            currscore = 0;
            i++;
            if (i <= 3) Fill = 0;
        }
        if (scoreInText == MathF.Floor(scoreInText)) ShownScore = (int)scoreInText;
        return true;
    }
}
