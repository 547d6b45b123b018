namespace Vellacord.Gameplay;

/// <summary>What the judge of a lesson last found wrong with its combo; <see cref="None"/> when nothing.</summary>
public enum LessonMiss
{
    None,

    /// <summary>Completed above the timing window.</summary>
    TooEarly,

    /// <summary>Completed below the timing window.</summary>
    TooLate,

    /// <summary>A single note touched more than the reach to its left.</summary>
    TooFarLeft,

    /// <summary>A single note touched more than the reach to its right.</summary>
    TooFarRight,

    /// <summary>A chord touched with more fingers than it has notes.</summary>
    TooManyFingers,
}

/// <summary>The judge's word on a lesson's combo: whether it counts as played well, and what was wrong when it was judged so.</summary>
public readonly record struct LessonVerdict(bool Tap, LessonMiss Miss);

/// <summary>The plain rules of the tutorial: its lessons, their texts, where they stop, the skip corner.</summary>
public static class ToturialRules
{
    public const int LessonCount = 5;

    /// <summary>The tune that ends the tutorial; it is played, never judged.</summary>
    public const int TuneLesson = 5;

    /// <summary>Lessons 1 to 4 wait this far above the bottom edge; the tune comes lower.</summary>
    public const float LessonStopHeight = 5.5f;
    public const float TuneStopHeight = 2f;

    /// <summary>The tune falls at this speed (world units a second); the lessons at 1.</summary>
    public const float TuneNoteSpeed = 10f;

    public const string PreferenceName = "TutorialComple";

    public static readonly (string header, string footer) Welcome =
        ("Welcome to Vellacord", "Tap on the note when it reaches the line");

    public static readonly (string header, string footer) Failed = ("Fail", "Try again");

    /// <summary>The texts after lesson <paramref name="lesson"/> (1 to 5) ended well.</summary>
    public static (string header, string footer) Passed(int lesson) => lesson switch
    {
        1 => ("Good job!", "Tap on the notes with 2 fingers!"),
        2 => ("Great!", "Tap on the chord with three fingers!"),
        3 => ("Awesome!", "Tap on the notes with four fingers! \n You can tap chords anywhere near the line"),
        4 => ("Now try a little tune!", ""),
        _ => ("Perfect!", "Now you're ready to play Vellacord! Go enjoy yourself!!!"),
    };

    /// <summary>What the tune asks, under the texts of lesson 4 passed (their footer is empty).</summary>
    public const string TuneHint = "Tap each note as it reaches the line and play the tune";

    /// <summary>
    /// Judges a lesson's combo of <paramref name="notes"/> notes completed at <paramref name="timing"/>: in the
    /// window a single note counts when touched within reach (<paramref name="noteX"/>, <paramref name="touchX"/>),
    /// a chord when no finger was too many; outside it the lesson keeps the verdict it had (<paramref name="tapBefore"/>),
    /// and the miss names the timing, which is what the player gets told should that verdict be a fail.
    /// </summary>
    public static LessonVerdict Judge(Timing timing, int notes, float noteX, float touchX, bool manyFingers, bool tapBefore)
    {
        if (timing != Timing.Good) return new LessonVerdict(tapBefore, timing == Timing.Early ? LessonMiss.TooEarly : LessonMiss.TooLate);
        if (notes == 1)
        {
            if (CloseEnough(noteX, touchX)) return new LessonVerdict(true, LessonMiss.None);
            return new LessonVerdict(false, touchX > noteX ? LessonMiss.TooFarRight : LessonMiss.TooFarLeft);
        }
        return manyFingers ? new LessonVerdict(false, LessonMiss.TooManyFingers) : new LessonVerdict(true, LessonMiss.None);
    }

    /// <summary>Why a lesson of a combo of <paramref name="notes"/> notes failed, said under "Try again"; empty when nothing is known.</summary>
    public static string MissText(LessonMiss miss, int notes) => miss switch
    {
        LessonMiss.TooEarly => notes == 1 ? "Too early! Wait until the note reaches the line" : "Too early! Wait until the notes reach the line",
        LessonMiss.TooLate => "Too late! Tap as soon as it reaches the line",
        LessonMiss.TooFarLeft => "Too far to the left! Tap right on the note",
        LessonMiss.TooFarRight => "Too far to the right! Tap right on the note",
        LessonMiss.TooManyFingers => $"Too many fingers! This chord has {notes} notes: one finger each",
        _ => "",
    };

    public static float StopHeight(int lesson) => lesson >= TuneLesson ? TuneStopHeight : LessonStopHeight;

    public static bool IsJudged(int lesson) => lesson < TuneLesson;

    /// <summary>The resource of a lesson's level.</summary>
    public static string LessonResource(int lesson) => "tutorial/" + lesson;

    /// <summary>Where the skip corner begins on a screen of <paramref name="screen"/> pixels: the left and lower edges of its top-right fifth.</summary>
    public static (float minX, float minY) SkipCorner(System.Numerics.Vector2 screen) => (screen.X * 0.8f, screen.Y * 0.8f);

    /// <summary>The top-right 20 % × 20 % of the screen, in pixels with y upwards.</summary>
    public static bool InSkipCorner(float x, float y, float minX, float minY) => x > minX && y > minY;

    /// <summary>Whether a single note was touched close enough to where it stood.</summary>
    public static bool CloseEnough(float noteX, float touchX) => MathF.Abs(noteX - touchX) <= PlayRules.TooFarDistance;
}
