namespace Vellacord.Gameplay;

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

    public static float StopHeight(int lesson) => lesson >= TuneLesson ? TuneStopHeight : LessonStopHeight;

    public static bool IsJudged(int lesson) => lesson < TuneLesson;

    /// <summary>The resource of a lesson's level.</summary>
    public static string LessonResource(int lesson) => "tutorial/" + lesson;

    /// <summary>The top-right 20 % × 20 % of the screen, in pixels with y upwards.</summary>
    public static bool InSkipCorner(float x, float y, float minX, float minY) => x > minX && y > minY;

    /// <summary>Whether a single note was touched close enough to where it stood.</summary>
    public static bool CloseEnough(float noteX, float touchX) => MathF.Abs(noteX - touchX) <= PlayRules.TooFarDistance;
}
