using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// Where things stand on the play screen, in world units of the game camera (half-height
/// <see cref="Vellacord.CameraHalfHeight"/>, so the bottom edge is at -10 whatever the window's width).
/// Combo 0 comes to rest 3 units above the bottom edge, at -7; the numbers below are chosen around that.
/// </summary>
public static class PlayLayout
{
    public const float BottomY = -Vellacord.CameraHalfHeight;
    public const float StopY = BottomY + PlayRules.StopHeight;

    /// <summary>The ideal tap point and the drawn line: just above the rest height, so a waiting combo sits on it.</summary>
    public const float ScoreDotMidY = StopY + 0.3f;

    /// <summary>Combos are spawned as far above this line as their song time is ahead of the clock.</summary>
    public const float PerfectLineY = ScoreDotMidY;

    /// <summary>The timing window: a combo waiting at rest is inside it; one played well before it lands is early.</summary>
    public const float ScoreDotTopY = StopY + 1.8f;
    public const float ScoreDotBottomY = StopY - 0.6f;

    /// <summary>Touches count only once combo 0 is below this; reaching it the first time ends the opening pause.</summary>
    public const float MaximumPlayY = StopY + 3.2f;

    /// <summary>
    /// The slow-down line's parent; the line stands 5 below it, 2 above the bottom edge,
    /// so the clock slows over the last 2 units before the rest height: the combos land, they do not crawl.
    /// </summary>
    public const float SlowdownParentY = BottomY + 2f + 5f;

    /// <summary>Home of the four ring hints: a row under the line.</summary>
    public const float RingHomeY = StopY - 1.7f;
    public static readonly float[] RingHomeX = { -6f, -2f, 2f, 6f };

    public const float NoteDiameter = 1.0f;

    /// <summary>Order of things drawn in the note layer (particles draw at 50).</summary>
    public const int BackdropOrder = -100;
    public const int LineOrder = 10;
    public const int HintLineOrder = 52;
    public const int RingOrder = 56;
    public const int NoteOrder = 60;

    public static readonly Color Top = new(0.035f, 0.045f, 0.115f);
    public static readonly Color Bottom = new(0.10f, 0.05f, 0.17f);
    public static readonly Color LineColor = new(0.62f, 0.88f, 1f);
}
