/*
 * Tests sequences: how steps are placed on a timeline, how loops replay it, and what callbacks may
 * do while it runs. The tests build on the shared tweens, clock and log and on the Fade and Step
 * helpers of the same class. Each Step is one frame, so a long step checks that everything falling
 * inside it still happens, and in the right order. Expected values follow from the position each
 * step reaches on the timeline.
 */
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

public sealed partial class TweenTests
{
    // The splash timeline: background in over 2 s, logo joined 1.6 s later over 2 s, a 2 s hold, logo out over 2 s.
    (Box Background, Box Logo, Sequence Timeline) Splash()
    {
        var bg = new Box();
        var logo = new Box();
        // The steps run at 0 to 2 s for the background, 1.6 to 3.6 s for the logo, a hold until
        // 5.6 s, and the fade out until 7.6 s. The interval starts after the delayed logo because
        // that is the latest end so far.
        var s = tweens.Sequence()
            .Append(Fade(bg, 1, 2))
            .Join(Fade(logo, 1, 2).SetDelay(1.6f))
            .AppendInterval(2)
            .Append(Fade(logo, 0, 2));
        return (bg, logo, s);
    }

    [Fact]
    public void AppendJoinWithDelayAndIntervalPlaceTheSteps()
    {
        var (bg, logo, s) = Splash();
        Assert.Equal(7.6f, s.Duration, 4);
        Step(2f);
        Assert.Equal(1, bg.V);
        // At 2 s the logo is 0.4 s into its 2 s fade, which gives 0.2.
        Assert.Equal(0.2f, logo.V, 4);
        Step(1.6f);
        Assert.Equal(1, logo.V);
        Step(2f);
        Assert.Equal(1, logo.V);
        // Reaches 6.6 s, halfway through the fade out.
        Step(1f);
        Assert.Equal(0.5f, logo.V, 4);
        Step(1f);
        Assert.Equal(0, logo.V);
        Assert.False(s.IsActive);
    }

    [Theory]
    [InlineData(1 / 60f)]
    [InlineData(0.7f)]
    [InlineData(30f)]
    public void ASequenceCompletesInTheFrameThatReachesItsEndWhateverTheFrameLength(float frame)
    {
        var (bg, logo, s) = Splash();
        double? completedAt = null;
        // The loop below gives up at 40 s, so a sequence that never completes fails the assertion
        // instead of hanging the run.
        s.OnComplete(() => completedAt = clock.Time);
        while (completedAt == null && clock.Time < 40) Step(frame);
        Assert.NotNull(completedAt);
        // Completion may come late by up to one frame: frames of 0.7 s reach the end with the
        // eleventh, at 7.7 s. The small margin below 7.6 allows for rounding in summed float
        // frames.
        Assert.InRange(completedAt.Value, 7.6 - 1e-4, 7.6 + frame);
        Assert.Equal(1, bg.V);
        Assert.Equal(0, logo.V);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.3f)]
    [InlineData(10f)]
    public void CallbacksAndCompletionsFireInTimeOrderEvenInOneLongFrame(float frame)
    {
        var fired = new List<string>();
        // A ends at 1 s, B runs from 1 to 2 s, and C starts at 1.5 s and ends at 1.75 s, before B
        // although it was added later. Two entries share the 1 s mark, where the completion of A
        // comes before the callback appended after it. The 10 s frame passes all of this in one
        // update and must give the same order.
        var s = tweens.Sequence()
            .Append(Fade(new Box(), 1, 1).OnComplete(() => fired.Add("A done")))
            .InsertCallback(0.5f, () => fired.Add("at 0.5"))
            .AppendCallback(() => fired.Add("at 1"))
            .Append(Fade(new Box(), 1, 1).OnComplete(() => fired.Add("B done")))
            .Join(Fade(new Box(), 1, 0.25f).SetDelay(0.5f).OnComplete(() => fired.Add("C done")));
        s.OnComplete(() => fired.Add("sequence done"));
        while (s.IsActive) Step(frame);
        Assert.Equal(new[] { "at 0.5", "A done", "at 1", "C done", "B done", "sequence done" }, fired);
    }

    [Fact]
    public void InsertAndPrependIntervalPlaceByAbsolutePosition()
    {
        var a = new Box();
        var b = new Box();
        // The prepended second shifts what is already placed: a moves to 1 to 2 s and b from 3 to
        // 4 s to 4 to 5 s, so the length becomes 5 s.
        var s = tweens.Sequence()
            .Append(Fade(a, 1, 1))
            .Insert(3, Fade(b, 1, 1))
            .PrependInterval(1);
        Assert.Equal(5, s.Duration, 4);
        Step(1.5f);
        Assert.Equal(0.5f, a.V, 4);
        Assert.Equal(0, b.V);
        // At 4.5 s in total, b is halfway.
        Step(3f);
        Assert.Equal(0.5f, b.V, 4);
    }

    [Fact]
    public void RestartLoopsRewindTheChildrenAndReplayTheCallbacks()
    {
        var a = new Box();
        var b = new Box();
        var calls = 0;
        var completions = 0;
        var s = tweens.Sequence().Append(Fade(a, 1, 1)).Append(Fade(b, 1, 1)).AppendCallback(() => calls++);
        s.SetLoops(3).OnComplete(() => completions++);
        // Half a second into the second 2 s loop: a is replaying, b is back at its start value,
        // and the callback at the loop's end has run once.
        Step(2.5f);
        Assert.Equal(0.5f, a.V, 4);
        Assert.Equal(0, b.V);
        Assert.Equal(1, calls);
        // One frame covers the remaining loops, yet each still runs its callback, while OnComplete
        // waits for the last.
        Step(10f);
        Assert.Equal((1f, 1f), (a.V, b.V));
        Assert.Equal((3, 1), (calls, completions));
    }

    [Fact]
    public void AYoyoSequencePlaysItsTimelineBackwards()
    {
        var a = new Box();
        var b = new Box();
        var calls = new List<double>();
        var s = tweens.Sequence().Append(Fade(a, 1, 1)).Append(Fade(b, 1, 1)).InsertCallback(0.5f, () => calls.Add(clock.Time));
        s.SetLoops(2, LoopType.Yoyo);
        // The second loop runs backwards from 2 s, so 2.5 s corresponds to position 1.5, where a
        // is full and b is half.
        Step(2.5f);
        Assert.Equal((1f, 0.5f), (a.V, b.V));
        Step(1f);
        Assert.Equal((0.5f, 0f), (a.V, b.V));
        Step(1f);
        Assert.Equal((0f, 0f), (a.V, b.V));
        // The first pass over 0.5 happens inside the 2.5 s frame, so the callback sees that
        // frame's clock time. On the way back the 3.5 s frame lands exactly on 0.5 without firing,
        // and the callback runs in the next frame, which moves past it.
        Assert.Equal(new[] { 2.5, 4.5 }, calls.Select(t => Math.Round(t, 3)));
    }

    [Fact]
    public void CompleteOnAnEndlessSequenceFinishesTheCurrentLoop()
    {
        var a = new Box();
        var calls = 0;
        var s = tweens.Sequence().Append(Fade(a, 1, 1)).AppendCallback(() => calls++);
        s.SetLoops(-1);
        Step(5.5f);
        Assert.Equal(5, calls);
        // Half of the sixth loop is left; completing plays it to its end, including its callback,
        // and starts no further loop.
        s.Complete();
        Assert.Equal(1, a.V);
        Assert.Equal(6, calls);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void NestedSequencesAreDrivenByTheirParent()
    {
        var a = new Box();
        var b = new Box();
        // The inner sequence lasts 1.5 s including its leading pause, so b starts at 1.5 s and the
        // outer one ends at 2.5 s.
        var inner = tweens.Sequence().AppendInterval(0.5f).Append(Fade(a, 1, 1));
        var outer = tweens.Sequence().Append(inner).Append(Fade(b, 1, 1));
        Assert.Equal(2.5f, outer.Duration, 4);
        Step(1f);
        Assert.Equal(0.5f, a.V, 4);
        Step(1f);
        Assert.Equal((1f, 0.5f), (a.V, b.V));
        // The inner timeline has run out by 2 s, but a child stays active until its parent ends.
        Assert.True(inner.IsActive);
        Step(1f);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndEverythingElseGoesOn()
    {
        var a = new Box();
        var after = false;
        tweens.Sequence()
            .AppendCallback(() => throw new InvalidOperationException("boom"))
            .Append(Fade(a, 1, 1))
            .OnComplete(() => after = true);
        var b = new Box();
        Fade(b, 1, 1).OnUpdate(() => throw new InvalidOperationException("again"));
        // Both exceptions are thrown within this single frame, which gives one logged error for
        // each.
        Step(2f);
        Assert.True(after);
        Assert.Equal((1f, 1f), (a.V, b.V));
        Assert.Equal(2, log.Count(l => l.Level == LogLevel.Error && l.Text.Contains("InvalidOperationException")));
    }

    [Fact]
    public void AFailingSetterKillsOnlyItsOwnTween()
    {
        var b = new Box();
        var broken = tweens.To(() => 0f, _ => throw new ObjectDisposedException("gone"), 1, 1);
        Fade(b, 1, 1);
        Step(0.5f);
        // The second step would log another error if the broken tween were still running.
        Step(0.5f);
        Assert.False(broken.IsActive);
        Assert.Equal(1, b.V);
        Assert.Single(log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void CallbacksMayCreateKillAndCompleteTweensDuringTheUpdate()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        // Created first, so it has already moved to 0.5 in the frame where the completion of a
        // kills it, and it keeps that value.
        var victim = Fade(c, 1, 1);
        Tween? follow = null;
        var self = Fade(b, 1, 1);
        self.OnUpdate(() => { if (b.V >= 0.5f) self.Complete(); });
        Fade(a, 1, 0.5f).OnComplete(() =>
        {
            victim.Kill();
            follow = Fade(a, 0, 1);
        });

        Step(0.5f);
        Assert.NotNull(follow);
        // The tween created during the update does not advance in that same frame, so a still has
        // its end value.
        Assert.Equal(1, a.V);
        Assert.Equal(1, b.V);
        Assert.False(self.IsActive);
        // Now follow takes its first quarter, from 1 down to 0.75.
        Step(0.25f);
        Assert.Equal(0.75f, a.V, 4);
        Assert.Equal(0.5f, c.V, 4);
    }

    [Fact]
    public void ACallbackThatKillsItsSequenceStopsTheRestOfIt()
    {
        var a = new Box();
        var completed = false;
        Sequence? s = null;
        // The lambda reads s only when the callback runs in Step, by which time the variable has
        // been assigned.
        s = tweens.Sequence().AppendCallback(() => s!.Kill()).Append(Fade(a, 1, 1));
        s.OnComplete(() => completed = true);
        Step(5f);
        // The 5 s frame covers the whole fade, but the kill at position 0 comes first, so a never
        // moves.
        Assert.Equal(0, a.V);
        Assert.False(completed);
        Assert.Equal(0, tweens.ActiveCount);
    }

    [Fact]
    public void ChangingAStartedTimelineIsRefusedWithAWarning()
    {
        var started = Fade(new Box(), 1, 1);
        var s = tweens.Sequence().Append(Fade(new Box(), 1, 1));
        Step(0.1f);
        // Both calls are refused, since the sequence has already begun, and its length stays at 1
        // s.
        s.Append(Fade(new Box(), 1, 1)).AppendInterval(3);
        // A tween that is already running cannot be adopted either; this is the third warning, and
        // the tween carries on by itself.
        tweens.Sequence().Append(started);
        Assert.Equal(1, s.Duration, 4);
        Assert.True(started.IsActive);
        Assert.Equal(3, log.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void DelayedCallsFireOnceOnTheirClock()
    {
        var scaled = 0;
        var real = 0;
        tweens.DelayedCall(1, () => scaled++);
        tweens.DelayedCall(1, () => real++, realTime: true);
        // With scaled time frozen, only the real-time call can come due.
        clock.TimeScale = 0;
        Step(2f);
        Assert.Equal((0, 1), (scaled, real));
        clock.TimeScale = 1;
        Step(1f);
        // A further second shows that neither call repeats.
        Step(1f);
        Assert.Equal((1, 1), (scaled, real));
    }
}
