using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

// The player's measured tap offset, applied where a combo's place at the line is judged.
public sealed partial class VellacordGamePlay
{
    /// <summary>
    /// How late the player taps, in milliseconds (early is negative), read from the stored setting as
    /// the play starts: each tap is judged as if it came this much earlier. 0 judges taps as they come.
    /// </summary>
    public int tapOffsetMs;

    readonly SongClockTrail clockTrail = new();

    /// <summary>
    /// Where <paramref name="combo"/> counts as being for the tap that completed it: where it is now,
    /// or, with an offset, where it was that long before (from the song clock's trail, so a clock that
    /// slowed or stood is followed) or will be that long after (the clock's own slowing run ahead).
    /// </summary>
    public Vector3 JudgedPosition(NoteCombo combo)
    {
        var p = combo.transform.position;
        if (tapOffsetMs == 0) return p;
        return p with { Y = p.Y + (currentTime - JudgedSongTime(p.Y)) * noteSpeed };
    }

    float JudgedSongTime(float comboY)
    {
        var seconds = tapOffsetMs / 1000f;
        if (seconds > 0)
        {
            var then = clockTrail.SongTimeAt(Time.Time - seconds);
            return float.IsNaN(then) ? currentTime : then;
        }
        if (ScreenBoundingBox.Instance?.Bottom is not { } bottom) return currentTime;
        var step = Time.DeltaTime > 0 ? Time.DeltaTime : FixedStepLoop.DefaultStep;
        return currentTime + TapOffsetRules.SongTimeAhead(comboY, bottom.transform.position.Y, distanceToBeginSlowDown, PlayRules.StopHeight,
            noteSpeed, speedFactor, -seconds, step);
    }

    // Once a step, before the step's touches are judged: the song time the shown combos stand at now.
    void RecordClock() => clockTrail.Record(Time.Time, currentTime);
}
