using System.Diagnostics;
using Vellacord.Platform;

namespace Vellacord.Desktop;

/// <summary>
/// With --timings: once a second, the frames drawn in it, the longest of them, and where an
/// average frame went (the game's step, building the draw calls, raylib presenting them, which on
/// a software renderer is the rasterising). A frame longer than a 60 Hz frame is logged on its
/// own, with where it went and the screen change it follows, so a stutter can be traced to it.
/// </summary>
sealed class FrameRateLog
{
    public enum Part
    {
        Step,
        Draw,
        Present,

        // Saving a screenshot (PNG encoding) is no part of a frame a player sees.
        Screenshot,

        // Nor is a timed run's wait for the samples a play needs, which a real run does not make.
        SampleWait,
    }

    // A paced frame lasts 16.7 ms and its wait ends a little late now and then: only a frame
    // that overran by more than that is one the player can see.
    const double LongFrame = 1.0 / 60 + 0.0008;

    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly double[] spent = new double[5];
    readonly double[] thisFrame = new double[5];
    double windowStart;
    double last;
    double mark;
    double longest;
    int frames;
    string? screen;
    int framesSinceChange;
    bool firstScreenDrawn;
    TimeSpan jitAtStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
    long methodsAtStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
    TimeSpan gcPausedAtStart = GC.GetTotalPauseDuration();
    int collectionsAtStart = GC.CollectionCount(0);

    /// <summary>The part of the frame that ends now began at the previous mark (or the frame's start).</summary>
    public void Mark(Part part)
    {
        var now = clock.Elapsed.TotalSeconds;
        thisFrame[(int)part] += now - mark;
        mark = now;
    }

    /// <summary>A screen became the current one in the frame being made.</summary>
    public void ScreenShown(string name)
    {
        screen = name;
        framesSinceChange = 0;
    }

    public void Frame()
    {
        var now = clock.Elapsed.TotalSeconds;
        // The first frame counts from the loop's start.
        var length = now - last;
        longest = Math.Max(longest, length);
        if (length > LongFrame) LogLongFrame(length);
        // When the player first sees the game: the end of the frame that drew the first screen.
        if (screen is not null && !firstScreenDrawn)
        {
            firstScreenDrawn = true;
            // What the runtime compiled until then, on every thread: the start's share of the JIT.
            Platform.Log.Info($"First screen drawn: \"{screen}\" ({System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled, "
                + $"{System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms)");
        }
        for (var i = 0; i < spent.Length; i++) spent[i] += thisFrame[i];
        Array.Clear(thisFrame);
        jitAtStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
        methodsAtStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        gcPausedAtStart = GC.GetTotalPauseDuration();
        collectionsAtStart = GC.CollectionCount(0);
        StepTimings.Current?.NextFrame();
        framesSinceChange++;
        // The log's own time (--timings only) is no part of the next frame.
        last = mark = clock.Elapsed.TotalSeconds;
        frames++;
        if (now - windowStart < 1) return;
        double Ms(Part p) => spent[(int)p] / frames * 1000;
        Platform.Log.Info($"Frame rate {frames / (now - windowStart):F1} fps, longest frame {longest * 1000:F1} ms, "
            + $"step {Ms(Part.Step):F1} ms, draw {Ms(Part.Draw):F1} ms, present {Ms(Part.Present):F1} ms, managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1e6:F0} MB");
        windowStart = now;
        frames = 0;
        longest = 0;
        Array.Clear(spent);
    }

    // A collection stops the window's thread with the rest; gen0 counts every generation's.
    string Collections()
    {
        var count = GC.CollectionCount(0) - collectionsAtStart;
        return count == 0 ? "" : $", {count} garbage collections pausing {(GC.GetTotalPauseDuration() - gcPausedAtStart).TotalMilliseconds:F1} ms";
    }

    static string StepWent() => StepTimings.Current?.Longest(6) is { Length: > 0 } longest ? $"; the step's longest: {longest}" : "";

    void LogLongFrame(double length)
    {
        double Ms(Part p) => thisFrame[(int)p] * 1000;
        var where = screen is null ? "before any screen" : $"frame {framesSinceChange} of \"{screen}\"";
        // Compiling methods met for the first time is part of the step and the draw.
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitAtStart;
        var methods = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - methodsAtStart;
        Platform.Log.Info($"Long frame {length * 1000:F1} ms ({where}): step {Ms(Part.Step):F1} ms, "
            + $"draw {Ms(Part.Draw):F1} ms, present {Ms(Part.Present):F1} ms{(thisFrame[(int)Part.Screenshot] > 0 ? $", saving a screenshot {Ms(Part.Screenshot):F1} ms" : "")}{(Ms(Part.SampleWait) >= 0.1 ? $", waiting for the samples {Ms(Part.SampleWait):F1} ms" : "")}; of these, compiling {methods} methods {jit.TotalMilliseconds:F1} ms{Collections()}{StepWent()}");
    }
}
