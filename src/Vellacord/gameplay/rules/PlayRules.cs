namespace Vellacord.Gameplay;

/// <summary>Where a combo was when its last note was played, against the timing window.</summary>
public enum Timing
{
    Good,

    /// <summary>Above the window: the player was early ("Play Slower").</summary>
    Early,

    /// <summary>Below the window: the player was late ("Play Faster").</summary>
    Late,
}

/// <summary>How near the ideal point a scored combo was played, best first.</summary>
public enum HitGrade
{
    Perfect,
    Great,
    Good,
}

/// <summary>What one more scored combo in a row brings: a word, a multiplier label, a new bonus.</summary>
public readonly record struct StreakStep(string? Word, int ComboLevel, int? Bonus)
{
    public static readonly StreakStep None = new(null, 0, null);
}

/// <summary>The rules of a play that are plain arithmetic, kept apart from the objects that use them.</summary>
public static class PlayRules
{
    /// <summary>Combo 0 comes to rest this far above the bottom edge of the frame.</summary>
    public const float StopHeight = 3f;

    /// <summary>A single note played further than this from the touch is "too far".</summary>
    public const float TooFarDistance = 3f;

    /// <summary>Share of the frame width the key range spans, before the spread factor.</summary>
    public const float SpreadFactor = 0.6f;

    /// <summary>
    /// How fast the song clock runs while combo 0 is at <paramref name="comboY"/>: full speed farther
    /// than the slow-down distance above the stop height, slower in proportion nearer, still at it
    /// and below it (a combo that came down too far must not start the clock again and fall on).
    /// The tutorial's lessons stop higher than a song, at their own <paramref name="stopHeight"/>.
    /// </summary>
    public static float ClockFactor(float comboY, float bottomY, float slowDownDistance, float stopHeight = StopHeight)
    {
        var gap = comboY - bottomY - stopHeight;
        if (!(gap > 0)) return 0f;
        if (!(slowDownDistance > 0)) return 1f;
        return MathF.Min(gap / slowDownDistance, 1f);
    }

    /// <summary>A hidden combo is shown once its start lies within the spawn lead of the clock.</summary>
    public static bool IsDueToShow(float timeAppear, float currentTime, float spawnAhead) =>
        timeAppear - currentTime - spawnAhead < 0.05f;

    /// <summary>Where a combo appears: as high above the perfect line as its song time is ahead.</summary>
    public static float SpawnY(float timeAppear, float currentTime, float spawnAhead, float noteSpeed, float perfectLineY) =>
        (timeAppear - currentTime + spawnAhead) * noteSpeed + perfectLineY;

    /// <summary>World x of a note of <paramref name="key"/> across the key range of the song.</summary>
    public static float NoteX(int key, int minNote, float distancePerNoteUnit, float halfNumNote)
    {
        // A song on one key has no spread; its notes stand in the middle.
        if (!float.IsFinite(distancePerNoteUnit)) return 0f;
        return distancePerNoteUnit * ((key - minNote) - halfNumNote) * SpreadFactor;
    }

    public static Timing TimingOf(float comboY, float windowTopY, float windowBottomY)
    {
        if (comboY > windowTopY) return Timing.Early;
        if (comboY < windowBottomY) return Timing.Late;
        return Timing.Good;
    }

    /// <summary>"Too Far Right", "Too Far Left", or null when the touch was close enough to the note.</summary>
    public static string? TooFarWord(float noteX, float touchX)
    {
        if (MathF.Abs(noteX - touchX) <= TooFarDistance) return null;
        return touchX > noteX ? "Too Far Right" : "Too Far Left";
    }

    /// <summary>Farthest from the ideal point a combo is still "Perfect", and then "Great"; beyond it is "Good".</summary>
    public const float PerfectDistance = 0.4f;

    public const float GreatDistance = 0.5f;

    /// <summary>The band of distance from the ideal point that the points below are paid by.</summary>
    public static HitGrade GradeOf(float distance)
    {
        if (distance > GreatDistance) return HitGrade.Good;
        if (distance > PerfectDistance) return HitGrade.Great;
        return HitGrade.Perfect;
    }

    /// <summary>
    /// Base points of a well-played combo <paramref name="distance"/> world units from the ideal point:
    /// the mode's value near it, one less a little off (not below 2), and 1 well off.
    /// </summary>
    public static int BasePoints(float distance, Rank rank)
    {
        var points = (int)rank;
        return GradeOf(distance) switch
        {
            HitGrade.Good => 1,
            HitGrade.Great when points >= 3 => points - 1,
            _ => points,
        };
    }

    /// <summary>What the scored combo after <paramref name="comboTapBefore"/> in a row brings.</summary>
    public static StreakStep StreakStepAfter(int comboTapBefore) => comboTapBefore switch
    {
        4 => new StreakStep("Nice!", 0, null),
        9 => new StreakStep(null, 2, 1),
        19 => new StreakStep("Great!", 3, 2),
        49 => new StreakStep(null, 4, 3),
        _ => StreakStep.None,
    };

    /// <summary>Share of the song's combos completed, the one completing now included.</summary>
    public static float Progress(float listNotesSize, float currNotesSize)
    {
        if (listNotesSize <= 0) return 1f;
        return (listNotesSize - (currNotesSize - 1)) * 100f / listNotesSize / 100f;
    }
}
