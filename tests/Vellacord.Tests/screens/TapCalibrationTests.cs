/*
 * Checks TapCalibration.Measure, which compares tap times with beat times and yields the mean
 * offset, the spread and the numbers of taps used and counted, or a problem text when no
 * measurement is possible. Small helpers build tap times from beats and offsets in milliseconds,
 * and a table of cases runs through one theory. Headline and Detail, which turn a result into
 * text, are tested on the same kind of input.
 */
using Vellacord.Screens;

namespace Vellacord.Tests.Screens;

public class TapCalibrationTests
{
    const double Period = 0.6;

    /// <summary>
    /// The beats run from 0 to 13.8 seconds. Half a period is 300 ms, so an offset beyond that is
    /// nearer to the next beat.
    /// </summary>
    static readonly double[] Beats = Enumerable.Range(0, 24).Select(b => b * Period).ToArray();

    // Taps as (beat, offset in ms) pairs, in time order.
    static double[] Taps(params (int Beat, double Ms)[] taps) => taps.Select(t => t.Beat * Period + t.Ms / 1000).ToArray();

    // One tap on each beat from the first, at these offsets.
    static double[] OnBeats(params double[] ms) => Taps(ms.Select((m, b) => (b, m)).ToArray());

    /// <summary>
    /// The first four taps are warm-up, so the default sixteen leave twelve that count.
    /// </summary>
    static double[] Steady(double ms, int count = 16) => OnBeats(Enumerable.Repeat(ms, count).ToArray());

    /// <summary>
    /// The twelve counted offsets average only about 11 ms but spread by about 190 ms, so the mean
    /// alone would look fine.
    /// </summary>
    static readonly double[] Scattered = OnBeats(0, 0, 0, 0, -290, 150, -60, 270, 10, -200, 220, -130, 80, 290, -250, 40);

    /// <summary>
    /// Used is counted less the taps dropped. The double tap has 17 taps, 13 after the warm-up, and
    /// loses both on beat 8, leaving 11. In the last case three of 11 come after the final beat,
    /// leaving 8, just enough.
    /// </summary>
    public static TheoryData<string, double[], bool, double, int, int> Cases => new()
    {
        // name, taps, measured, mean ms, taps used, taps counted after the warm-up
        { "steady late", Steady(30), true, 30, 12, 12 },
        { "steady early", Steady(-45), true, -45, 12, 12 },
        { "jitter around a late mean", OnBeats(0, 0, 0, 0, 8, 32, -4, 44, 20, 20, 12, 28, 2, 38, 20, 20), true, 20, 12, 12 },
        { "a wild warm-up is not counted", OnBeats(-250, 200, 90, -120, 25, 25, 25, 25, 25, 25, 25, 25, 25, 25, 25, 25), true, 25, 12, 12 },
        { "a missed beat costs nothing", Taps([.. Enumerable.Range(0, 17).Where(b => b != 9).Select(b => (b, 30.0))]), true, 30, 12, 12 },
        { "a double tap drops both of its taps", Taps([.. Enumerable.Range(0, 16).Select(b => (b, 30.0)).Append((8, 130.0)).OrderBy(t => t.Item1 * Period + t.Item2 / 1000)]),
            true, 30, 11, 13 },
        { "a lost beat is left out", OnBeats(0, 0, 0, 0, 30, 30, 30, 250, 30, 30, 30, 30, -280, 30, 30, 30), true, 30, 10, 12 },
        { "too few taps", Steady(30, 10), false, 0, 6, 6 },
        { "no taps at all", Array.Empty<double>(), false, 0, 0, 0 },
        { "taps all over the beat", Scattered, false, 0, 12, 12 },
        { "taps after the last beat are left out", Taps([.. Enumerable.Range(0, 12).Select(b => (b, 30.0)), (23, 350), (23, 950), (23, 1550)]), true, 30, 8, 11 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Taps_are_measured_against_the_nearest_beat_with_the_untrustworthy_ones_left_out(string name, double[] taps, bool measured,
        double mean, int used, int counted)
    {
        var result = TapCalibration.Measure(Beats, taps, Period);
        Assert.True(measured == result.Measured, $"{name}: measured {result.Measured} ({result.Problem})");
        if (measured)
        {
            // Compared to three decimals, as the offsets pass through seconds as floating-point
            // numbers. The mean in an unmeasured case is not checked.
            Assert.Equal(mean, result.MeanMs, 3);
            Assert.Null(result.Problem);
        }
        else
        {
            Assert.NotNull(result.Problem);
        }
        Assert.Equal((used, counted), (result.Used, result.Counted));
    }

    [Fact]
    public void The_spread_is_the_standard_deviation_of_the_taps_used_and_the_texts_say_the_result()
    {
        // Offsets 10 and 30 in turn: mean 20, every tap 10 from it.
        var result = TapCalibration.Measure(Beats, OnBeats(0, 0, 0, 0, 10, 30, 10, 30, 10, 30, 10, 30, 10, 30, 10, 30), Period);
        // Dividing by the number of taps gives exactly 10; dividing by one less would give about
        // 10.4.
        Assert.Equal(10, result.SpreadMs, 3);
        Assert.Equal("20 ms late", TapCalibration.Headline(result));
        Assert.Equal("spread ±10 ms · 12 of 12 taps used", TapCalibration.Detail(result));

        Assert.Equal("45 ms early", TapCalibration.Headline(TapCalibration.Measure(Beats, Steady(-45), Period)));
        // An offset of 0.4 ms rounds to zero, so it is neither late nor early.
        Assert.Equal("On the beat", TapCalibration.Headline(TapCalibration.Measure(Beats, Steady(0.4), Period)));
        var few = TapCalibration.Measure(Beats, Steady(30, 10), Period);
        Assert.StartsWith("Not enough steady taps to measure: 6 usable, 8 needed.", few.Problem, StringComparison.Ordinal);
        var uneven = TapCalibration.Measure(Beats, Scattered, Period);
        Assert.StartsWith("Your taps were too uneven to measure", uneven.Problem, StringComparison.Ordinal);
    }
}
