namespace Vellacord.Gameplay;

/// <summary>
/// The song clock over the last second of play time, step by step, so a tap can be judged as if it
/// had come a little earlier: every shown combo falls with the song clock, so where a combo was a
/// moment ago follows from the song time then. A fixed ring of steps; nothing is allocated in play.
/// </summary>
public sealed class SongClockTrail
{
    /// <summary>Steps kept: a second at the usual 120 steps a second, well over the largest offset.</summary>
    public const int Capacity = 128;

    readonly double[] times = new double[Capacity];
    readonly float[] songTimes = new float[Capacity];

    // The newest entry is at head - 1 (modulo the capacity).
    int head;
    int count;

    public int Count => count;

    public void Clear() => head = count = 0;

    /// <summary>Notes the song time at play time <paramref name="time"/>; a time not after the newest replaces it.</summary>
    public void Record(double time, float songTime)
    {
        if (count > 0 && time <= times[Index(0)])
        {
            songTimes[Index(0)] = songTime;
            return;
        }
        times[head] = time;
        songTimes[head] = songTime;
        head = (head + 1) % Capacity;
        count = Math.Min(count + 1, Capacity);
    }

    /// <summary>
    /// The song time at play time <paramref name="time"/>, in a straight line between the steps around
    /// it; the oldest kept before them, the newest after. NaN while nothing is kept.
    /// </summary>
    public float SongTimeAt(double time)
    {
        if (count == 0) return float.NaN;
        if (time >= times[Index(0)]) return songTimes[Index(0)];
        for (var back = 1; back < count; back++)
        {
            var older = Index(back);
            if (times[older] > time) continue;
            var newer = Index(back - 1);
            var span = times[newer] - times[older];
            var share = span > 0 ? (time - times[older]) / span : 1;
            return (float)(songTimes[older] + (songTimes[newer] - songTimes[older]) * share);
        }
        return songTimes[Index(count - 1)];
    }

    // The entry <paramref name="back"/> steps before the newest.
    int Index(int back) => ((head - 1 - back) % Capacity + Capacity) % Capacity;
}

/// <summary>The arithmetic of judging a tap as if it came a few milliseconds earlier or later.</summary>
public static class TapOffsetRules
{
    /// <summary>
    /// Song time the clock will run through in the next <paramref name="seconds"/> while combo 0, now at
    /// <paramref name="comboY"/>, falls untouched: at full speed far above its stop, slowing in the last
    /// <paramref name="slowDownDistance"/>, standing once there; the same steps
    /// <see cref="PlayRules.ClockFactor"/> and the play's clock take.
    /// </summary>
    public static float SongTimeAhead(float comboY, float bottomY, float slowDownDistance, float stopHeight, float noteSpeed, float speedFactor,
        float seconds, float step)
    {
        if (!(seconds > 0) || !(step > 0)) return 0f;
        var total = 0f;
        var y = comboY;
        for (var left = seconds; left > 1e-6f; left -= step)
        {
            var dt = MathF.Min(step, left);
            var songDelta = dt * PlayRules.ClockFactor(y, bottomY, slowDownDistance, stopHeight) * speedFactor;
            if (noteSpeed > 0) songDelta = MathF.Min(songDelta, MathF.Max(0, y - bottomY - stopHeight) / noteSpeed);
            y -= songDelta * noteSpeed;
            total += songDelta;
        }
        return total;
    }
}
