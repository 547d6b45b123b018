/*
 * Checks what one failing callback does to the rest of a frame under the two fault policies.
 * Arrange sets up a failing piece beside two working ones, Play runs a few steps, and the same
 * table of pieces feeds a lenient and a strict test. In a lenient run the error is logged and the
 * neighbours still run; in a strict run it is logged and then thrown out of the step as a
 * StrictFailureException.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

/// <summary>Throws from the hook it is told to.</summary>
sealed class Thrower : Component
{
    /// <summary>
    /// Static because Thrower is created by type, with no chance to pass an argument, and may
    /// already run its hooks while being added. Dispose sets it back to null so that no later test
    /// inherits a throwing hook.
    /// </summary>
    public static string? failIn;

    void Maybe(string hook)
    {
        if (failIn == hook) throw new InvalidOperationException($"{hook} broke");
    }

    protected internal override void Awake() => Maybe("Awake");
    protected internal override void OnEnable() => Maybe("OnEnable");
    protected internal override void Start() => Maybe("Start");
    protected internal override void Update() => Maybe("Update");
    protected internal override void OnDisable() => Maybe("OnDisable");
    protected internal override void OnDestroy() => Maybe("OnDestroy");
}

/// <summary>A box whose click throws.</summary>
sealed class BadClick : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEvent e) => throw new InvalidOperationException("click broke");
}

[Collection("Statics")]
public sealed class FaultPolicyTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose()
    {
        Thrower.failIn = null;
        w.Dispose();
    }

    /// <summary>
    /// Each row pairs a piece for Arrange with a fragment of the message it must log. In the hook
    /// rows the first word is the hook's name itself, which Arrange cuts out.
    /// </summary>
    public static TheoryData<string, string> Pieces => new()
    {
        { "delayed call", "Delayed call late failed" },
        { "tween callback", "Tween OnComplete of" },
        { "queued action", "A queued main-thread action failed" },
        { "pointer handler", "Pointer handler failed" },
        { "Update hook", "Thrower.Update on 'broken' failed" },
        { "Start hook", "Thrower.Start on 'broken' failed" },
    };

    // Sets up one failing piece and one that works beside it; returns what the working one ran.
    List<string> Arrange(string piece)
    {
        var ran = new List<string>();
        var host = new GameObject("host").AddComponent<Plain>();
        var canvas = Ui.Canvas(w.World);
        switch (piece)
        {
            case "delayed call":
                host.Invoke("late", 0.01f, () => throw new InvalidOperationException("late broke"));
                break;
            case "tween callback":
                // The setter does nothing, as only reaching the end after 0.01 s matters.
                w.World.Tweens.To(() => 0f, _ => { }, 1f, 0.01f).OnComplete(() => throw new InvalidOperationException("tween broke"));
                break;
            case "queued action":
                w.World.Dispatcher.Enqueue(() => throw new InvalidOperationException("action broke"));
                break;
            case "pointer handler":
                Ui.Box(canvas.gameObject, "button", new Vector2(100, 100)).AddComponent<BadClick>();
                break;
            default:
                // "Update hook" becomes "Update", which Thrower compares with the name of each
                // hook it runs.
                Thrower.failIn = piece.Split(' ')[0];
                new GameObject("broken").AddComponent<Thrower>();
                break;
        }
        // Due after the failing call at 0.01 s, and the action below is queued behind the failing
        // one. Both working pieces thus come after the failure of their own kind.
        host.Invoke("fine", 0.02f, () => ran.Add("fine"));
        w.World.Dispatcher.Enqueue(() => ran.Add("queued"));
        return ran;
    }

    void Play(string piece)
    {
        if (piece == "pointer handler") w.Click(Ui.Px(0, 0));
        w.Steps(6);
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void InANormalRunAFailingPieceIsLoggedAndCostsOnlyItself(string piece, string logged)
    {
        w.Lenient();
        w.ExpectError(logged);
        var ran = Arrange(piece);
        Play(piece);
        Assert.Contains(w.Errors, e => e.Contains(logged, StringComparison.Ordinal));
        Assert.Equal(new[] { "queued", "fine" }, ran);
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void InAStrictRunAFailingPieceEndsTheRun(string piece, string logged)
    {
        w.ExpectError(logged);
        Arrange(piece);
        var e = Assert.Throws<StrictFailureException>(() => Play(piece));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        // Throwing does not replace logging: the error is still written, and exactly once.
        Assert.Single(w.Errors, x => x.Contains(logged, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    public void AHookThatThrowsWhileAnObjectIsBuiltCostsThatComponentNotTheBuild(string hook)
    {
        w.Lenient();
        w.ExpectError($"Thrower.{hook} on 'broken' failed");
        Thrower.failIn = hook;
        var screen = new GameObject("screen");
        // Built under an inactive screen, the components wake only in SetActive(true) below. The
        // throw then happens in the middle of waking a whole tree, with "after" still to come.
        screen.SetActive(false);
        new GameObject("broken", screen).AddComponent<Thrower>();
        var after = (Recorder)new GameObject("after", screen).AddComponent(new Recorder(new List<string>(), "after"));
        screen.SetActive(true);
        Assert.True(after.isActiveAndEnabled);
        w.Step();
        Assert.Single(w.Errors);

        Faults.Strict = true;
        // The component whose Awake or OnEnable failed still gets OnDisable when its screen
        // closes, and in a strict run a throw from there comes out of SetActive directly, without
        // a step.
        Thrower.failIn = "OnDisable";
        w.ExpectError("Thrower.OnDisable on 'broken' failed");
        Assert.Throws<StrictFailureException>(() => screen.SetActive(false));
    }

    [Fact]
    public void AnErrorATestDidNotDeclareFailsIt()
    {
        using var other = new TestWorld();
        // A declaration matches as a part of the message, so "declared" covers "a declared error".
        other.ExpectError("declared");
        Log.Error("a declared error");
        Assert.Empty(other.UnexpectedErrors);
        Log.Error("something else");
        Assert.Equal(new[] { "something else" }, other.UnexpectedErrors);
        // Declared late on purpose, so that the error no longer counts as unexpected when the
        // inner world is disposed at the end of the test.
        other.ExpectError("something else");
    }
}
