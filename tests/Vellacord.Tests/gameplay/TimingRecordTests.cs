/*
 * Tests the timing record that a play leaves in PlayTimings, and the rules that turn such records
 * into plot points, a range, a mean and word counts. The first class runs real plays through
 * PlayFixture and taps at chosen heights, so it depends on shared statics. The second feeds
 * hand-made ComboTiming values to TimingRules and TimingPlot and needs no world. Errors are in
 * milliseconds, positive for early and negative for late, with NaN for a combo that has none.
 */
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Screens;

namespace Vellacord.Tests.Gameplay;

[Collection("Statics")]
public class TimingRecordTests
{
    [Fact]
    public void EveryJudgedComboIsRecordedWithItsErrorMarkAndWord()
    {
        using var play = new PlayFixture(Songs.Singles(60, 60, 60));
        play.UntilPlayable();
        // Played well above the window: early, by the distance to the line at the fall speed.
        var early = play.Combo0.transform.position.Y - PlayLayout.ScoreDotMidY;
        play.TouchAt(0);
        play.UntilResting();
        // The height is right, as the combo rests, but 3.5 units to the side is too far, so the
        // combo is recorded as missed.
        play.TouchAt(3.5f);
        play.UntilResting();
        play.TouchAt(0);

        var combos = PlayTimings.Combos;
        Assert.Equal(new[] { (TimingMark.Early, "Play Slower"), (TimingMark.Missed, "Too Far Right"), (TimingMark.OnTime, TimingRules.OnTimeWord) },
            combos.Select(c => (c.Mark, c.Word)));
        // Distance over fall speed gives seconds, times 1000 gives milliseconds: 2 units at 4
        // units a second would be 500. The last argument allows 1 ms of difference.
        Assert.Equal(early / play.Game.noteSpeed * 1000f, combos[0].ErrorMs, 1f);
        Assert.True(combos[0].ErrorMs > 0);
        Assert.InRange(combos[2].ErrorMs, -60f, 60f);
    }

    [Fact]
    public void ALateComboIsBelowTheLineAndANewPlayStartsAFreshRecord()
    {
        using var play = new PlayFixture(Songs.Singles(60, 60));
        // A leftover entry, added before the level is playable, so the empty record below proves
        // that starting a play clears it.
        PlayTimings.Add(new ComboTiming(5, TimingMark.OnTime, TimingRules.OnTimeWord));
        play.UntilPlayable();
        Assert.Empty(PlayTimings.Combos);
        play.UntilResting();
        // An untouched combo rests at the line, so it is moved below the dot by hand to get a
        // negative error.
        play.Combo0.transform.position = new System.Numerics.Vector3(0, PlayLayout.ScoreDotBottomY - 0.3f, 0);
        play.TouchAt(0);

        var late = Assert.Single(PlayTimings.Combos);
        Assert.Equal((TimingMark.Late, "Play Faster"), (late.Mark, late.Word));
        Assert.True(late.ErrorMs < 0);
    }

    [Theory]
    [InlineData(GameSpeed.standard, 1.25f)]
    [InlineData(GameSpeed.fast, 1.5f)]
    public void AFasterSpeedRunsTheClockAndTheFallFasterByItsFactor(GameSpeed speed, float factor)
    {
        using var slow = new PlayFixture(Songs.Singles(60, 62, 64));
        Shown(slow);
        var slowStart = (slow.Game.currentTime, slow.Combo0.transform.position.Y);
        slow.Step(5);
        var slowFall = (slow.Game.currentTime - slowStart.currentTime, slowStart.Y - slow.Combo0.transform.position.Y);
        // The fixtures share statics, so the first must be torn down before the second is built.
        // The using declaration disposes it again at the end of the method, so a repeated Dispose
        // has to be harmless.
        slow.Dispose();

        using var fast = new PlayFixture(Songs.Singles(60, 62, 64), speed: speed);
        Shown(fast);
        var fastStart = (fast.Game.currentTime, fast.Combo0.transform.position.Y);
        fast.Step(5);
        var fastFall = (fast.Game.currentTime - fastStart.currentTime, fastStart.Y - fast.Combo0.transform.position.Y);

        Assert.True(slowFall.Item2 > 0);
        Assert.Equal(slowFall.Item1 * factor, fastFall.Item1, 4);
        Assert.Equal(slowFall.Item2 * factor, fastFall.Item2, 3);
    }

    // The first combo has come into view, still far above the line, where the clock runs at full speed.
    static void Shown(PlayFixture play) =>
        play.Test.StepUntil(() => play.Game.noteCombos.Count > 0 && play.Combo0.gameObject.activeSelf && play.Game.currentTime > 0, 2000);

    [Fact]
    public void LearnModeRecordsNothing()
    {
        using var play = new PlayFixture(Songs.Singles(60, 62), learn: true);
        // Waits for the screen shown after the play, because at the start the record would be
        // empty anyway.
        play.Test.StepUntil(() => play.Shown.Contains("SelectMod"), 5000);
        Assert.Empty(PlayTimings.Combos);
    }
}

public class TimingRulesTests
{
    static ComboTiming T(float ms, TimingMark mark, string word) => new(ms, mark, word);

    [Fact]
    public void DotsSpreadOverTheSongAndTheRangeCoversTheWorstError()
    {
        var combos = new[]
        {
            T(0, TimingMark.OnTime, TimingRules.OnTimeWord),
            T(120, TimingMark.Early, "Play Slower"),
            T(-240, TimingMark.Late, "Play Faster"),
            T(float.NaN, TimingMark.Missed, "Too Many Fingers"),
            T(30, TimingMark.OnTime, TimingRules.OnTimeWord),
        };
        // The largest error, 240 by magnitude, is rounded up to the next fifty; the NaN of the
        // missed combo does not count.
        Assert.Equal(250f, TimingRules.RangeMs(combos));
        var points = TimingRules.Points(combos);
        // X is the index over the count less one, here i / 4, so a missed combo still takes its
        // place in the song.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, points.Select(p => p.X));
        // Y is the error over the range: 120 / 250 is 0.48 and -240 / 250 is -0.96. NaN is drawn
        // at 0.
        Assert.Equal(new[] { 0f, 0.48f, -0.96f, 0f, 0.12f }, points.Select(p => MathF.Round(p.Y, 3)));
        Assert.Equal(combos.Select(c => c.Mark), points.Select(p => p.Mark));
    }

    /// <summary>
    /// No errors, or a worst of 99, give the floor of 100; 101 goes up to the next fifty, 150.
    /// </summary>
    [Theory]
    [InlineData(new float[0], 100f)]
    [InlineData(new[] { 40f, -99f }, 100f)]
    [InlineData(new[] { 101f }, 150f)]
    public void TheRangeIsAtLeastATenthOfASecondInWholeFifties(float[] errors, float range) =>
        Assert.Equal(range, TimingRules.RangeMs(errors.Select(e => T(e, TimingMark.OnTime, "x")).ToArray()));

    [Fact]
    public void ASingleComboStandsInTheMiddleAndAnErrorBeyondTheRangeIsClamped()
    {
        var one = TimingRules.Points(new[] { T(-80, TimingMark.Late, "Play Faster") });
        // One combo has no spread to divide by, so X is 0.5. The range is the floor of 100, so Y
        // is -80 / 100.
        Assert.Equal((0.5f, -0.8f), (one[0].X, one[0].Y));
        Assert.Equal(0f, TimingRules.ErrorMs(3f, float.NaN, 12f));
        // Height above the line over fall speed: (5 - 2) / 12 is 0.25 s. In the call above, the
        // NaN height gives 0 instead of spreading.
        Assert.Equal(250f, TimingRules.ErrorMs(5f, 2f, 12f));
    }

    // A combo's error is early-positive; the mean is said the player's way, late positive.
    [Theory]
    [InlineData(new float[0], "")]
    [InlineData(new[] { -12f }, "mean +12 ms (late)")]
    [InlineData(new[] { 10f, 6f }, "mean -8 ms (early)")]
    [InlineData(new[] { float.NaN, 0.4f, -0.2f }, "mean 0 ms (on time)")]
    [InlineData(new[] { float.NaN }, "")]
    public void TheMeanOffsetIsSaidLatePositiveOverTheCombosWithAnError(float[] errors, string text) =>
        Assert.Equal(text, TimingRules.MeanOffsetText(errors.Select(e => T(e, TimingMark.OnTime, "x")).ToArray()));

    [Fact]
    public void WordsAreCountedOnTimeFirstThenMostFirst()
    {
        var combos = new[]
        {
            T(10, TimingMark.Early, "Play Slower"),
            T(0, TimingMark.Missed, "Too Far Left"),
            T(-10, TimingMark.Late, "Play Faster"),
            T(10, TimingMark.Early, "Play Slower"),
        };
        // The on-time word leads even with a count of 0. Play Faster and Too Far Left tie at 1 and
        // do not keep their input order.
        Assert.Equal(new[] { (TimingRules.OnTimeWord, 0), ("Play Slower", 2), ("Play Faster", 1), ("Too Far Left", 1) }, TimingRules.Counts(combos));
        Assert.Equal("On Time 0  ·  Play Slower 2  ·  Play Faster 1  ·  Too Far Left 1", TimingPlot.CountsText(combos));
        Assert.Equal(TimingPlot.NothingJudgedText, TimingPlot.CountsText(Array.Empty<ComboTiming>()));
    }
}
