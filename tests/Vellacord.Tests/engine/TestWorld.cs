using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

/// <summary>
/// A world made current for one test, with strict hooks, a captured log and a scripted pointer
/// (finger 0, window pixels with y upwards). Frames run through the hosts' fixed-step loop. A test
/// that logs an error it did not declare with <see cref="ExpectError"/> fails when the world ends,
/// so an error swallowed on the way (a catch in the game, a lenient guard) still fails it.
/// </summary>
sealed class TestWorld : IDisposable
{
    public const float Frame = 1 / 60f;

    public readonly World World = new();
    public readonly FixedStepLoop Loop;
    public readonly List<(LogLevel level, string text)> Logged = new();
    readonly List<string> expected = new();

    readonly bool oneStepPerFrame;

    /// <summary>
    /// A test world. With <paramref name="oneStepPerFrame"/> (tests of what one world step does) every
    /// <see cref="Step"/> is one world step of the length given, not frames through the loop.
    /// </summary>
    public TestWorld(int width = 1280, int height = 720, bool oneStepPerFrame = false)
    {
        this.oneStepPerFrame = oneStepPerFrame;
        Loop = new FixedStepLoop(World, longestFrame: float.PositiveInfinity);
        World.ScreenSize = new Vector2(width, height);
        World.Current = World;
        Faults.Strict = true;
        Log.WriteToStandardError = false;
        Log.Sink = (level, text) => Logged.Add((level, text));
    }

    /// <summary>Errors containing <paramref name="fragment"/> are part of what this test checks.</summary>
    public void ExpectError(string fragment) => expected.Add(fragment);

    /// <summary>A normal run's policy for this test: failing pieces are logged and the frame goes on.</summary>
    public void Lenient() => Faults.Strict = false;

    /// <summary>Errors logged that no <see cref="ExpectError"/> declared.</summary>
    public IEnumerable<string> UnexpectedErrors => Errors.Where(e => !expected.Any(x => e.Contains(x, StringComparison.Ordinal)));

    public IEnumerable<string> Warnings => Logged.Where(l => l.level == LogLevel.Warning).Select(l => l.text);
    public IEnumerable<string> Errors => Logged.Where(l => l.level == LogLevel.Error).Select(l => l.text);

    public void Step(float dt = Frame, InputFrame? input = null)
    {
        if (oneStepPerFrame) World.Step(dt, input);
        else Loop.Frame(dt, input);
    }

    public void Steps(int frames, float dt = Frame)
    {
        for (var i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps until a condition holds; fails the test after a generous number of frames.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !done(); i++) Step();
        Assert.True(done(), "condition not reached in time");
    }

    public void Press(Vector2 px) => Pointer(TouchPhase.Began, px);

    public void MoveTo(Vector2 px) => Pointer(TouchPhase.Moved, px);

    public void Release(Vector2 px) => Pointer(TouchPhase.Ended, px);

    public void Click(Vector2 px)
    {
        Press(px);
        Release(px);
    }

    /// <summary>Press, move in even steps one frame apart, release at the end.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Press(from);
        for (var i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }

    public void Wheel(Vector2 px, float notches) =>
        Step(input: new InputFrame { Pointer = px, Scroll = notches });

    public void BackKey() => Step(input: new InputFrame { BackPressed = true });

    void Pointer(TouchPhase phase, Vector2 px)
    {
        var held = phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        Step(input: new InputFrame
        {
            Touches = { new Touch(0, phase, px) },
            Pointer = px,
            PointerHeld = held,
        });
    }

    public void Dispose()
    {
        try
        {
            World.Clear();
        }
        finally
        {
            World.Current = null;
            Faults.Strict = false;
            Log.Reset();
        }
        var unexpected = UnexpectedErrors.ToList();
        if (unexpected.Count > 0) UnexpectedErrorReport.Fail(unexpected);
    }
}

/// <summary>How a test world's unexpected errors fail the test.</summary>
static class UnexpectedErrorReport
{
    public static void Fail(List<string> errors)
    {
        Assert.Fail("Errors the test did not expect were logged:\n" + string.Join("\n", errors));
    }
}

/// <summary>Small builders for interface objects in tests.</summary>
static class Ui
{
    /// <summary>A screen-space layer; at 1280×720 one unit is one pixel and the centre is (640, 360).</summary>
    public static Canvas Canvas(World world, string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name, null, world);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    public static GameObject Box(GameObject parent, string name, Vector2 size, Vector2 position = default, bool catches = true)
    {
        var go = new GameObject(name, parent);
        var e = go.AddComponent<UIElement>();
        e.size = size;
        e.anchoredPosition = position;
        go.AddComponent<Image>().raycastTarget = catches;
        return go;
    }

    /// <summary>Window pixel of a point in canvas units on a 1280×720 window.</summary>
    public static Vector2 Px(float x, float y) => new(640 + x, 360 + y);
}
