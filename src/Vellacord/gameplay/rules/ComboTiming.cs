using System.Globalization;

namespace Vellacord.Gameplay;

/// <summary>How a judged combo went, as the timing picture on the result shows it.</summary>
public enum TimingMark
{
    OnTime,
    Early,
    Late,

    /// <summary>In the window but not scored: too far from the note, or too many fingers.</summary>
    Missed,
}

/// <summary>
/// One judged combo: how far from the line it was played, in milliseconds at the fall speed
/// (above the line, early, is positive), its mark and the feedback word it got.
/// </summary>
public readonly record struct ComboTiming(float ErrorMs, TimingMark Mark, string Word);

/// <summary>The arithmetic of the timing picture: what a combo's error and mark are, and how they are drawn.</summary>
public static class TimingRules
{
    /// <summary>The word counted for a scored combo, which shows no word in the play.</summary>
    public const string OnTimeWord = "On Time";

    /// <summary>The plot's half height never shows less than this much error.</summary>
    public const float MinRangeMs = 100f;

    /// <summary>Milliseconds a combo at <paramref name="comboY"/> is ahead of the line, falling at <paramref name="fallSpeed"/> units a second.</summary>
    public static float ErrorMs(float comboY, float lineY, float fallSpeed) =>
        fallSpeed > 0 && float.IsFinite(lineY) ? (comboY - lineY) / fallSpeed * 1000f : 0f;

    /// <summary>
    /// The play's mean offset in milliseconds, late positive (the other way round from a combo's
    /// error, as a player says "late"), over every combo with a known error; null when there is none.
    /// </summary>
    public static float? MeanOffsetMs(IReadOnlyList<ComboTiming> combos)
    {
        var sum = 0.0;
        var n = 0;
        foreach (var c in combos)
        {
            if (!float.IsFinite(c.ErrorMs)) continue;
            sum -= c.ErrorMs;
            n++;
        }
        return n == 0 ? null : (float)(sum / n);
    }

    /// <summary>"mean +12 ms (late)", "mean -8 ms (early)", "mean 0 ms (on time)"; empty when nothing was judged.</summary>
    public static string MeanOffsetText(IReadOnlyList<ComboTiming> combos)
    {
        if (MeanOffsetMs(combos) is not { } mean) return "";
        var ms = (int)MathF.Round(mean, MidpointRounding.AwayFromZero);
        var text = ms switch
        {
            > 0 => string.Create(CultureInfo.InvariantCulture, $"+{ms} ms (late)"),
            < 0 => string.Create(CultureInfo.InvariantCulture, $"-{-ms} ms (early)"),
            _ => "0 ms (on time)",
        };
        return "mean " + text;
    }

    public static TimingMark MarkOf(Timing timing, bool scored) => timing switch
    {
        Timing.Early => TimingMark.Early,
        Timing.Late => TimingMark.Late,
        _ => scored ? TimingMark.OnTime : TimingMark.Missed,
    };

    /// <summary>The plot's half height: the largest error, rounded up to a whole 50 ms, at least <see cref="MinRangeMs"/>.</summary>
    public static float RangeMs(IReadOnlyList<ComboTiming> combos)
    {
        var most = 0f;
        foreach (var c in combos)
        {
            if (float.IsFinite(c.ErrorMs)) most = MathF.Max(most, MathF.Abs(c.ErrorMs));
        }
        return MathF.Max(MinRangeMs, MathF.Ceiling(most / 50f) * 50f);
    }

    /// <summary>
    /// Where each combo's dot goes: x from 0 (the song's first combo) to 1 (its last), y from -1
    /// (late, at the bottom) to 1 (early, at the top), clamped to the range.
    /// </summary>
    public static (float X, float Y, TimingMark Mark)[] Points(IReadOnlyList<ComboTiming> combos)
    {
        var range = RangeMs(combos);
        var points = new (float, float, TimingMark)[combos.Count];
        for (var k = 0; k < combos.Count; k++)
        {
            var x = combos.Count == 1 ? 0.5f : k / (float)(combos.Count - 1);
            var error = float.IsFinite(combos[k].ErrorMs) ? combos[k].ErrorMs : 0f;
            points[k] = (x, Math.Clamp(error / range, -1f, 1f), combos[k].Mark);
        }
        return points;
    }

    /// <summary>How many combos got each word: the on-time word first, then the rest by count, most first.</summary>
    public static (string Word, int Count)[] Counts(IReadOnlyList<ComboTiming> combos)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal) { [OnTimeWord] = 0 };
        for (var k = 0; k < combos.Count; k++)
        {
            var word = combos[k].Word;
            counts[word] = counts.TryGetValue(word, out var n) ? n + 1 : 1;
        }
        // Sorted by hand (a few words): LINQ's ordering of these pairs is generic code compiled at its
        // first use, which was in the frame that makes the result ready.
        var sorted = new (string Word, int Count)[counts.Count];
        var filled = 0;
        foreach (var (word, count) in counts)
        {
            var at = filled++;
            for (; at > 0 && Before((word, count), sorted[at - 1]); at--) sorted[at] = sorted[at - 1];
            sorted[at] = (word, count);
        }
        return sorted;
    }

    static bool Before((string Word, int Count) a, (string Word, int Count) b)
    {
        var aOnTime = a.Word == OnTimeWord;
        if (aOnTime != (b.Word == OnTimeWord)) return aOnTime;
        if (a.Count != b.Count) return a.Count > b.Count;
        return string.CompareOrdinal(a.Word, b.Word) < 0;
    }
}
