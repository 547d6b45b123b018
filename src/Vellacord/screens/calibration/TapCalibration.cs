using System.Globalization;

namespace Vellacord.Screens;

/// <summary>What a tap-along run measured: the mean offset and its spread over the taps used, or why there is none.</summary>
public readonly record struct CalibrationResult(bool Measured, float MeanMs, float SpreadMs, int Used, int Counted, string? Problem = null)
{
    /// <summary>The mean in whole milliseconds, as it is stored.</summary>
    public int RoundedMs => (int)MathF.Round(MeanMs, MidpointRounding.AwayFromZero);
}

/// <summary>
/// The arithmetic of the tap-along: each tap against the beat nearest to it, the warm-up taps and
/// the taps that cannot be trusted left out, and the mean and spread of the rest.
/// </summary>
public static class TapCalibration
{
    /// <summary>A run ends after this many taps.</summary>
    public const int TapsWanted = 16;

    /// <summary>The first taps find the beat; they are not counted.</summary>
    public const int LeadInTaps = 4;

    /// <summary>Fewer usable taps than this give no number.</summary>
    public const int MinUsable = 8;

    /// <summary>Taps spread wider than this (one standard deviation) say too little to be kept.</summary>
    public const float MaxSpreadMs = 100f;

    /// <summary>A tap this close to the others' median is never an outlier, however steady they are.</summary>
    public const float MinToleranceMs = 40f;

    /// <summary>
    /// Measures <paramref name="taps"/> against <paramref name="beats"/> (both in seconds of one clock,
    /// rising), with beats <paramref name="periodSeconds"/> apart. A tap's offset is its time less the
    /// nearest beat's, late positive. Left out: the first <see cref="LeadInTaps"/> taps, a tap half a
    /// beat or more from every beat, every tap of a beat tapped twice (a double tap: which was meant is
    /// unknown), and taps far from the median of the rest (lost the beat, or caught the next one). A
    /// missed beat costs nothing. Fewer than <see cref="MinUsable"/> taps left: not measured.
    /// </summary>
    public static CalibrationResult Measure(IReadOnlyList<double> beats, IReadOnlyList<double> taps, double periodSeconds)
    {
        var half = periodSeconds / 2;
        var byBeat = new Dictionary<int, List<double>>();
        var counted = Math.Max(0, taps.Count - LeadInTaps);
        for (var t = LeadInTaps; t < taps.Count; t++)
        {
            if (Nearest(beats, taps[t]) is not { } beat || Math.Abs(taps[t] - beats[beat]) >= half) continue;
            if (!byBeat.TryGetValue(beat, out var list)) byBeat[beat] = list = new List<double>();
            list.Add((taps[t] - beats[beat]) * 1000);
        }
        var offsets = byBeat.Values.Where(l => l.Count == 1).Select(l => l[0]).ToList();
        if (offsets.Count == 0) return TooFew(0, counted);

        var median = Median(offsets);
        var mad = Median(offsets.Select(o => Math.Abs(o - median)).ToList());
        // 1.4826 MAD is the standard deviation of steady taps; three of those, or the floor, is far.
        var tolerance = Math.Max(MinToleranceMs, 3 * 1.4826 * mad);
        var kept = offsets.Where(o => Math.Abs(o - median) <= tolerance).ToList();
        if (kept.Count < MinUsable) return TooFew(kept.Count, counted);
        var mean = kept.Average();
        var spread = Math.Sqrt(kept.Sum(o => (o - mean) * (o - mean)) / kept.Count);
        if (spread > MaxSpreadMs)
        {
            return new CalibrationResult(false, (float)mean, (float)spread, kept.Count, counted, string.Create(CultureInfo.InvariantCulture,
                $"Your taps were too uneven to measure (spread ±{spread:0} ms). Tap once on every beat, as evenly as you can, and try again."));
        }
        return new CalibrationResult(true, (float)mean, (float)spread, kept.Count, counted);
    }

    static CalibrationResult TooFew(int used, int counted) => new(false, 0, 0, used, counted, string.Create(CultureInfo.InvariantCulture,
        $"Not enough steady taps to measure: {used} usable, {MinUsable} needed. Tap once on every beat and try again."));

    static int? Nearest(IReadOnlyList<double> beats, double time)
    {
        int? best = null;
        for (var b = 0; b < beats.Count; b++)
        {
            if (best is null || Math.Abs(time - beats[b]) < Math.Abs(time - beats[best.Value])) best = b;
        }
        return best;
    }

    static double Median(List<double> values)
    {
        values.Sort();
        var n = values.Count;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    /// <summary>The result's headline: "23 ms late", "15 ms early", "On the beat".</summary>
    public static string Headline(CalibrationResult result) => result.RoundedMs switch
    {
        0 => "On the beat",
        > 0 and var ms => string.Create(CultureInfo.InvariantCulture, $"{ms} ms late"),
        var ms => string.Create(CultureInfo.InvariantCulture, $"{-ms} ms early"),
    };

    /// <summary>The line under the headline: "spread ±12 ms · 12 of 12 taps used".</summary>
    public static string Detail(CalibrationResult result) => string.Create(CultureInfo.InvariantCulture,
        $"spread ±{MathF.Round(result.SpreadMs):0} ms · {result.Used} of {result.Counted} taps used");
}
