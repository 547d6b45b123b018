/*
 * Checks how FixedStepLoop turns frames of any length into world steps of 1/120 s, and how it
 * hands out input and draw positions between them. Each test feeds frame times to a loop over a
 * fresh TestWorld and compares the number of steps. InputWatcher shows which step saw which
 * touches, back press and text, and Walker provides a steady motion to draw between steps.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

/// <summary>Records the input of every step it sees.</summary>
sealed class InputWatcher : Component
{
    public readonly List<string> seen = new();

    /// <summary>
    /// Adds one entry per step even when there is no input, so the length of the list is also the
    /// number of steps seen.
    /// </summary>
    protected internal override void Update()
    {
        var parts = Input.touchesList.Select(t => $"{t.fingerId}{t.phase}").ToList();
        if (Input.BackPressed) parts.Add("back");
        if (Input.TypedText.Length > 0) parts.Add(Input.TypedText);
        seen.Add(string.Join(" ", parts));
    }
}

/// <summary>Moves its object one unit to the right every step.</summary>
sealed class Walker : Component
{
    protected internal override void Update() => transform.localPosition += Vector3.UnitX;
}

[Collection("Statics")]
public sealed class FixedStepLoopTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// The expected steps are the seconds played times 120: 60 frames at 20 a second are 3 s, hence
    /// 360. At 144 and 1000 frames a second a frame is shorter than a step, so rounding errors
    /// would pile up here.
    /// </summary>
    [Theory]
    [InlineData(20, 60, 360)]
    [InlineData(30, 90, 360)]
    [InlineData(60, 600, 1200)]
    [InlineData(144, 1440, 1200)]
    [InlineData(1000, 500, 60)]
    public void FramesOfAnyRateAddUpToTheSameStepsWithoutDrift(int fps, int frames, long steps)
    {
        var loop = new FixedStepLoop(w.World);
        for (var i = 0; i < frames; i++) loop.Frame(1f / fps);
        Assert.Equal(steps, loop.Steps);
        Assert.Equal(steps, w.World.Clock.FrameCount);
        Assert.Equal(steps / 120.0, w.World.Clock.Time, 4);
    }

    [Fact]
    public void AStallCountsAsTheLongestFrameAndABadLengthAsNone()
    {
        var loop = new FixedStepLoop(w.World);
        // Twelve steps are 0.1 s, the longest a frame may count, so a 5 s stall does not set off
        // 600 steps. NaN and negative lengths add nothing.
        Assert.Equal(12, loop.Frame(5f));
        Assert.Equal(0, loop.Frame(float.NaN));
        Assert.Equal(0, loop.Frame(-1f));
    }

    [Fact]
    public void ALongFrameGivesItsInputToTheFirstStepAndHoldsTheFingersDownAfter()
    {
        var watcher = new GameObject("watch").AddComponent<InputWatcher>();
        var loop = new FixedStepLoop(w.World);
        var down = new InputFrame { Touches = { new Touch(3, TouchPhase.Began, new Vector2(10, 10)) }, BackPressed = true, TypedText = "a" };

        // A frame of 1/20 s holds six steps. Repeating Began, the back press or the text in each
        // would turn one press into six, so the later steps see only a resting finger.
        Assert.Equal(6, loop.Frame(1f / 20, down));
        Assert.Equal(new[] { "3Began back a", "3Stationary", "3Stationary", "3Stationary", "3Stationary", "3Stationary" }, watcher.seen);

        watcher.seen.Clear();
        loop.Frame(1f / 20, new InputFrame { Touches = { new Touch(3, TouchPhase.Ended, new Vector2(10, 10)) } });
        Assert.Equal(new[] { "3Ended", "", "", "", "", "" }, watcher.seen);
    }

    [Fact]
    public void APressInAFrameWithoutAStepRunsTheStepAtOnceAndLaterFramesMakeTheTimeUp()
    {
        var watcher = new GameObject("watch").AddComponent<InputWatcher>();
        var loop = new FixedStepLoop(w.World);
        var at = new Vector2(5, 5);
        // A resting finger is no reason to hurry: a quarter of a step has passed and nothing runs.
        // The new finger in the next frame forces a step at half a step's time, leaving the loop
        // half a step in debt.
        Assert.Equal(0, loop.Frame(1f / 480, new InputFrame { Touches = { new Touch(1, TouchPhase.Stationary, at) } }));
        Assert.Equal(1, loop.Frame(1f / 480, new InputFrame { Touches = { new Touch(1, TouchPhase.Stationary, at), new Touch(2, TouchPhase.Began, at) } }));
        Assert.Equal(new[] { "1Stationary 2Began" }, watcher.seen);
        // Six more frames of 1/480 s: the early step is made up, and only then a step falls due.
        var steps = Enumerable.Range(0, 6).Select(_ => loop.Frame(1f / 480)).ToList();
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 1 }, steps);
        Assert.Equal(2, w.World.Clock.FrameCount);
    }

    [Fact]
    public void FramesShorterThanAStepWaitForTheNextAndATapShorterThanAStepStillBeginsAndEnds()
    {
        var watcher = new GameObject("watch").AddComponent<InputWatcher>();
        var loop = new FixedStepLoop(w.World);
        var at = new Vector2(5, 5);
        // 480 frames a second: four frames to a step.
        var frames = new[]
        {
            new InputFrame { Touches = { new Touch(1, TouchPhase.Began, at) } },
            new InputFrame { Touches = { new Touch(1, TouchPhase.Ended, at) } },
            new InputFrame { TypedText = "x" },
            new InputFrame { TypedText = "y", BackPressed = true },
            InputFrame.Empty,
            InputFrame.Empty,
            InputFrame.Empty,
            InputFrame.Empty,
        };
        foreach (var f in frames) loop.Frame(1f / 480, f);

        // Began forces a step after a quarter of its time, leaving a debt of three quarters. Seven
        // more quarters are needed for the next step, which falls on the eighth frame and gets
        // everything gathered meanwhile, with the typed text joined in order.
        Assert.Equal(new[] { "1Began", "1Ended back xy" }, watcher.seen);
    }

    [Fact]
    public void DrawingPutsAMovingObjectBetweenItsLastTwoStepsAndANewOneWhereItIs()
    {
        var walker = new GameObject("walker").AddComponent<Walker>();
        var loop = new FixedStepLoop(w.World);
        // Two steps run and half a step is left over, so the walker is drawn halfway between 1 and
        // 2.
        loop.Frame(loop.Step * 2.5f);
        Assert.Equal(2f, walker.transform.localPosition.X);
        Assert.Equal(1.5f, walker.transform.drawPosition.X, 3);

        var shown = new GameObject("shown");
        shown.SetActive(false);
        // This place is left behind while the object is hidden. Once shown it must appear at 7 at
        // once, not somewhere on the way from -50.
        shown.transform.localPosition = new Vector3(-50, 0, 0);
        loop.Frame(loop.Step);
        shown.SetActive(true);
        shown.transform.localPosition = new Vector3(7, 0, 0);
        Assert.Equal(7f, shown.transform.drawPosition.X);

        // Without a loop (one step of the world), things are drawn where they are.
        w.World.Step(0.1f);
        Assert.Equal(walker.transform.localPosition.X, walker.transform.drawPosition.X);
    }
}
