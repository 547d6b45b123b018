/*
 * Tests single tweens: values, easing, delays, pausing, loops, completion and killing. Each test
 * gets its own Clock and TweenManager, creates tweens mostly through Fade, moves time by hand with
 * Step, and then compares the values held in a Box. No real time passes, so the results depend
 * only on the steps given. The constructor redirects the shared log into a list and Dispose resets
 * it, which keeps one test's messages out of the next.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

// Tweens write warnings and errors to the shared log, so they run with the other tests of statics.
[Collection("Statics")]
public sealed partial class TweenTests : IDisposable
{
    readonly Clock clock = new();
    readonly TweenManager tweens;
    readonly List<(LogLevel Level, string Text)> log = new();

    public TweenTests()
    {
        tweens = new TweenManager(clock);
        Log.WriteToStandardError = false;
        Log.Sink = (level, text) => log.Add((level, text));
    }

    public void Dispose() => Log.Reset();

    /// <summary>
    /// A class rather than a struct, so that the getter, the setter and the test see the same V,
    /// and the instance can serve as a tween's target.
    /// </summary>
    sealed class Box
    {
        public float V;
    }

    void Step(float seconds)
    {
        // The clock must move first, as Update works from the time it shows.
        clock.Advance(seconds);
        tweens.Update();
    }

    /// <summary>
    /// Setting the box as target is what lets KillTweensOf find the tween; the accessors alone do
    /// not tie it to the box.
    /// </summary>
    Tween Fade(Box b, float end, float duration) => tweens.To(() => b.V, v => b.V = v, end, duration).SetTarget(b);

    [Fact]
    public void AValueMovesWithTimeAndALongFrameLandsOnTheEndAndCompletesThatFrame()
    {
        var b = new Box { V = 2 };
        var completions = 0;
        var t = Fade(b, 6, 2).OnComplete(() => completions++);

        Step(0.5f);
        // A quarter of the way from 2 to 6 is 3.
        Assert.Equal(3, b.V, 4);
        Assert.True(t.IsPlaying);

        // Overshoots by 3.5 s, yet the value must be exactly the end value, not beyond it.
        Step(5f);
        Assert.Equal(6, b.V);
        Assert.Equal(1, completions);
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);

        Step(1f);
        Assert.Equal(1, completions);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void FloatFramesThatSumToTheDurationComplete()
    {
        var b = new Box();
        var done = false;
        Fade(b, 1, 0.3f).OnComplete(() => done = true);
        // Summed exactly, three times 0.1f is about 0.3000000045, a little less than 0.3f at about
        // 0.3000000119. Completion therefore has to tolerate rounding, or it would slip to a
        // fourth frame.
        for (var i = 0; i < 3; i++) Step(0.1f);
        Assert.True(done);
        Assert.Equal(1, b.V);
    }

    [Fact]
    public void TheStartValueIsReadWhenTheDelayEndsNotWhenCreated()
    {
        var b = new Box { V = 0 };
        Fade(b, 20, 1).SetDelay(1);
        Step(0.5f);
        Assert.Equal(0, b.V);
        b.V = 10;
        // At 1.5 s the tween is halfway from 10, the value when the delay ended, to 20. A start
        // value captured at creation would give 10 here instead of 15.
        Step(1f);
        Assert.Equal(15, b.V, 4);
    }

    [Fact]
    public void VectorsAndColoursInterpolateAndEasesShapeTheProgress()
    {
        var p = Vector3.Zero;
        var c = Color.Black;
        var e = 0f;
        tweens.To(() => p, v => p = v, new Vector3(2, 4, -8), 1);
        // The alpha goes from 1 down to 0 while the colour channels go up, so each of the four is
        // 0.5 halfway.
        tweens.To(() => c, v => c = v, Color.White.WithAlpha(0), 1);
        tweens.To(() => e, v => e = v, 1, 1).SetEase(Ease.InQuad);
        Step(0.5f);
        Assert.Equal(new Vector3(1, 2, -4), p);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), c);
        Assert.Equal(0.25f, e, 4);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutBack, 1.0877f)]
    public void EveryEaseRunsFromZeroToOne(Ease ease, float atHalf)
    {
        Assert.Equal(0, Easing.Evaluate(ease, 0), 4);
        // OutBack passes 1 on the way, with about 1.0877 at half time, but still has to end on 1.
        Assert.Equal(1, Easing.Evaluate(ease, 1), 4);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 3);
    }

    [Fact]
    public void ScaledTweensStopAtTimeScaleZeroAndRealTimeOnesGoOn()
    {
        var scaled = new Box();
        var real = new Box();
        Fade(scaled, 1, 1);
        // Passing true puts this tween on unscaled time.
        Fade(real, 1, 1).SetUpdate(true);
        clock.TimeScale = 0;
        Step(0.5f);
        Assert.Equal(0, scaled.V);
        Assert.Equal(0.5f, real.V, 4);
        clock.TimeScale = 1;
        // The scaled tween starts from zero progress here, as the frozen half second does not
        // count for it.
        Step(0.25f);
        Assert.Equal(0.25f, scaled.V, 4);
    }

    [Fact]
    public void PauseHoldsTheValueAndPlayResumesWhereItWas()
    {
        var b = new Box();
        var t = Fade(b, 1, 1);
        Step(0.25f);
        t.Pause();
        // Time spent paused is not made up after Play, so the next quarter second leads to 0.5.
        Step(5f);
        Assert.Equal(0.25f, b.V, 4);
        Assert.False(t.IsPlaying);
        t.Play();
        Step(0.25f);
        Assert.Equal(0.5f, b.V, 4);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 0.25f)]
    [InlineData(LoopType.Restart, 2.75f, 0.75f)]
    [InlineData(LoopType.Yoyo, 1.25f, 0.75f)]
    [InlineData(LoopType.Yoyo, 2.25f, 0.25f)]
    public void LoopsRestartOrSwingBack(LoopType type, float at, float expected)
    {
        var b = new Box();
        Fade(b, 1, 1).SetLoops(3, type);
        // A single step crosses the loop boundaries. At 1.25 s a yoyo is a quarter into its
        // backward loop, hence 0.75; at 2.25 s it runs forwards again, hence 0.25.
        Step(at);
        Assert.Equal(expected, b.V, 4);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 1f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 1f)]
    public void FiniteLoopsCompleteOnceAtTheEndOfTheLastLoop(LoopType type, int loops, float end)
    {
        var b = new Box();
        var completions = 0;
        Fade(b, 1, 1).SetLoops(loops, type).OnComplete(() => completions++);
        // Stops half a second before the end of the last loop, after earlier loops have ended, to
        // show that those do not count as completion.
        Step(loops - 0.5f);
        Assert.Equal(0, completions);
        Step(0.5f);
        // A yoyo with an even number of loops finishes back at its start value, and one with an
        // odd number at its end value.
        Assert.Equal(end, b.V);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(LoopType.Restart, 1f)]
    [InlineData(LoopType.Yoyo, 0f)]
    public void CompleteOnAnEndlessLoopStopsAtTheEndOfTheCurrentLoop(LoopType type, float end)
    {
        var b = new Box();
        var completions = 0;
        var t = Fade(b, 1, 1).SetLoops(-1, type).OnComplete(() => completions++);
        Step(1001.4f); // loop 1001: backwards for a yoyo
        Assert.True(t.IsActive);
        t.Complete();
        // The second call must have no effect, so the completion is counted once.
        t.Complete();
        Assert.Equal(end, b.V);
        Assert.Equal(1, completions);
        Step(0.3f);
        Assert.Equal(end, b.V);
    }

    [Fact]
    public void KillStopsSilentlyAndKillWithCompleteJumpsToTheEnd()
    {
        var a = new Box();
        var b = new Box();
        var fired = new List<string>();
        var ta = Fade(a, 1, 1).OnComplete(() => fired.Add("a"));
        // Still waiting out its delay when it is killed, so this also covers completing a tween
        // that has not started to move.
        var tb = Fade(b, 1, 1).SetDelay(5).OnComplete(() => fired.Add("b"));
        Step(0.5f);
        // A plain kill leaves the value where it is, fires no completion and does not mark the
        // tween as complete.
        ta.Kill();
        tb.Kill(complete: true);
        Step(1f);
        Assert.Equal(0.5f, a.V, 4);
        Assert.Equal(1, b.V);
        Assert.Equal(new[] { "b" }, fired);
        Assert.False(ta.IsComplete);
        Assert.True(tb.IsComplete);
    }

    [Fact]
    public void KillTweensOfMatchesTargetsAlsoInsideSequences()
    {
        var a = new Box();
        var sibling = new Box();
        var partOfA = new Box();
        var other = new Box();
        Fade(a, 1, 1);
        Fade(other, 1, 1);
        // Writes to partOfA but has a as its target, so it shows that matching goes by target and
        // not by the object changed.
        var inner = tweens.To(() => partOfA.V, v => partOfA.V = v, 5, 1).SetTarget(a);
        var s = tweens.Sequence().Append(Fade(sibling, 2, 1)).Join(inner);
        Step(0.5f);

        // Counts the separate fade of a and the child inside the sequence.
        Assert.Equal(2, tweens.KillTweensOf(a));
        Step(0.25f);
        Assert.Equal(0.5f, a.V, 4);
        Assert.Equal(2.5f, partOfA.V, 4);
        // The sibling keeps its place in the sequence and reaches three quarters of 2.
        Assert.Equal(1.5f, sibling.V, 4);
        Assert.Equal(0.75f, other.V, 4);
        Assert.False(inner.IsActive);
        Assert.True(s.IsActive);
        // Tweens that were already killed are not counted again.
        Assert.Equal(0, tweens.KillTweensOf(a));
        Assert.Equal(1, tweens.KillTweensOf(other, complete: true));
        Assert.Equal(1, other.V);
    }

    [Fact]
    public void AKilledSequenceKillsItsChildren()
    {
        var b = new Box();
        var child = Fade(b, 1, 1);
        var s = tweens.Sequence().Append(child);
        Step(0.5f);
        s.Kill();
        // Gives the child time to move if it had outlived its sequence; it must stay at 0.5.
        Step(1f);
        Assert.False(child.IsActive);
        Assert.Equal(0.5f, b.V, 4);
        Assert.Equal(0, tweens.ActiveCount);
    }
}
