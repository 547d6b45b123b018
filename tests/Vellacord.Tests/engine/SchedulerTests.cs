/*
 * Tests delayed calls: how Invoke, InvokeRepeating and the ways of cancelling behave against the
 * world clock. Tests queue actions that leave a trace when they run, advance time with
 * w.Step(seconds), and check what ran and in what order. Calls run inside a step, once the clock
 * has reached their due time.
 */
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public sealed class SchedulerTests : IDisposable
{
    // These look at what one world step does: one test frame is one step.
    readonly TestWorld w = new(oneStepPerFrame: true);
    readonly List<string> log = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void NamedCallsWaitWhileTimeIsStoppedButRealTimeOnesRun()
    {
        var c = new GameObject("a").AddComponent<Plain>();
        var ran = new List<string>();
        c.Invoke("scaled", 0.5f, () => ran.Add("scaled"));
        c.Invoke("real", 0.5f, () => ran.Add("real"), realTime: true);
        // Stopping the clock after queueing holds the scaled call at its full half second, while
        // the real-time one counts on.
        w.World.Clock.TimeScale = 0;

        w.Steps(60);
        Assert.Equal(new[] { "real" }, ran);
        Assert.True(c.IsInvoking("scaled"));
        Assert.False(c.IsInvoking("real"));

        w.World.Clock.TimeScale = 1;
        w.Step(0.25f);
        Assert.Equal(new[] { "real" }, ran);
        // The two quarter-second steps add up to the full delay, so nothing was counted while time
        // stood still.
        w.Step(0.25f);
        Assert.Equal(new[] { "real", "scaled" }, ran);
    }

    [Fact]
    public void CancellingByNameByOwnerOrHandleStopsOnlyThoseCalls()
    {
        var a = new GameObject("a").AddComponent<Plain>();
        var b = new GameObject("b").AddComponent<Plain>();
        var ran = new List<string>();
        a.Invoke("x", 0.1f, () => ran.Add("a.x"));
        a.Invoke("y", 0.1f, () => ran.Add("a.y"));
        b.Invoke("x", 0.1f, () => ran.Add("b.x"));
        var handle = b.Invoke("z", 0.1f, () => ran.Add("b.z"));
        var c = new GameObject("c").AddComponent<Plain>();
        c.Invoke("x", 0.1f, () => ran.Add("c.x"));
        c.Invoke("y", 0.1f, () => ran.Add("c.y"));

        // Names belong to their owner: b.x survives the cancelling of a.x. The handle stops b.z
        // alone, and CancelInvoke without a name drops both of c's calls.
        a.CancelInvoke("x");
        handle.Cancel();
        c.CancelInvoke();
        Assert.False(a.IsInvoking("x"));
        Assert.True(a.IsInvoking("y"));

        w.Step(0.2f);
        Assert.Equal(new[] { "a.y", "b.x" }, ran);
    }

    [Fact]
    public void ALongFrameRunsEveryCallThatFellDueInDueOrder()
    {
        var c = new GameObject("a").AddComponent<Plain>();
        var ran = new List<string>();
        c.Invoke("late", 0.3f, () => ran.Add("0.3"));
        c.Invoke("early", 0.1f, () => ran.Add("0.1"));
        c.Invoke("middle", 0.2f, () => ran.Add("0.2"));
        c.Invoke("later", 2f, () => ran.Add("2"));
        // Calls due at the same moment keep the order they were asked for.
        for (var i = 0; i < 40; i++)
        {
            // The loop variable is shared by the lambdas, which run after the loop; without this
            // copy each would write same40.
            var n = i;
            c.Invoke($"same{n}", 0.25f, () => ran.Add($"same{n}"));
        }

        w.Step(1f);
        var expected = new List<string> { "0.1", "0.2" };
        expected.AddRange(Enumerable.Range(0, 40).Select(i => $"same{i}"));
        expected.Add("0.3");
        Assert.Equal(expected, ran);
        Assert.True(c.IsInvoking("later"));
    }

    [Fact]
    public void ACallFallsDueOnTheFrameThatReachesItsTime()
    {
        var c = new GameObject("a").AddComponent<Plain>();
        // -1 means not run yet; the second step of this world is frame 2.
        var ranAt = -1L;
        c.Invoke("x", 0.5f, () => ranAt = w.World.Clock.FrameCount);
        w.Step(0.25f);
        Assert.Equal(-1, ranAt);
        w.Step(0.25f);
        Assert.Equal(2, ranAt);
    }

    [Fact]
    public void MethodsInvokedByNameRepeatAndUnknownNamesAreLogged()
    {
        w.ExpectError("NoSuchMethod cannot be invoked");
        var rec = (Recorder)new GameObject("a").AddComponent(new Recorder(log, "a"));
        rec.InvokeRepeating(nameof(Recorder.Ping), 0.05f, 0.2f);
        rec.Invoke("NoSuchMethod", 0.1f);
        // The bad name is reported by Invoke itself, before any step.
        Assert.Contains(w.Errors, e => e.Contains("NoSuchMethod"));

        log.Clear();
        for (var i = 0; i < 10; i++) w.Step(0.1f);
        // Due at 0.05, 0.25, 0.45, 0.65 and 0.85.
        Assert.Equal(5, log.Count(l => l == "a.Ping"));
        // One second has passed; without the cancelling, the next second would add calls at 1.05,
        // 1.25, 1.45, 1.65 and 1.85.
        rec.CancelInvoke(nameof(Recorder.Ping));
        w.Steps(10, 0.1f);
        Assert.Equal(5, log.Count(l => l == "a.Ping"));
    }

    [Fact]
    public void AFailingCallIsLoggedAndTheOthersStillRun()
    {
        w.ExpectError("Delayed call bad failed");
        var c = new GameObject("a").AddComponent<Plain>();
        var ran = new List<string>();
        // Due before good and in the same step, so its exception is thrown while good is still
        // waiting.
        c.Invoke("bad", 0.1f, () => throw new InvalidOperationException("nope"));
        c.Invoke("good", 0.2f, () => ran.Add("good"));
        w.Lenient();
        w.Step(0.5f);
        Assert.Equal(new[] { "good" }, ran);
        Assert.Contains(w.Errors, e => e.Contains("bad") && e.Contains("nope"));
    }
}
