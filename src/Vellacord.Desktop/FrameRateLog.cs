using System.Diagnostics;

namespace Vellacord.Desktop;

/// <summary>
/// With --timings: once a second, the frames drawn in it, the longest of them, and where an
/// average frame went (the game's step, building the draw calls, raylib presenting them, which on
/// a software renderer is the rasterising).
/// </summary>
sealed class FrameRateLog
{
    public enum Part
    {
        Step,
        Draw,
        Present,
    }

    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly double[] spent = new double[3];
    double windowStart;
    double last;
    double mark;
    double longest;
    int frames;

    /// <summary>The part of the frame that ends now began at the previous mark (or the frame's start).</summary>
    public void Mark(Part part)
    {
        var now = clock.Elapsed.TotalSeconds;
        spent[(int)part] += now - mark;
        mark = now;
    }

    public void Frame()
    {
        var now = clock.Elapsed.TotalSeconds;
        if (last > 0) longest = Math.Max(longest, now - last);
        last = now;
        mark = now;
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
}
