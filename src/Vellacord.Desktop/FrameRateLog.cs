using System.Diagnostics;

namespace Vellacord.Desktop;

/// <summary>With --timings: once a second, the frames drawn in it and the longest of them.</summary>
sealed class FrameRateLog
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    double windowStart;
    double last;
    double longest;
    int frames;

    public void Frame()
    {
        var now = clock.Elapsed.TotalSeconds;
        if (frames > 0 || last > 0) longest = Math.Max(longest, now - last);
        last = now;
        frames++;
        if (now - windowStart < 1) return;
        Platform.Log.Info($"Frame rate {frames / (now - windowStart):F1} fps, longest frame {longest * 1000:F1} ms, managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1e6:F0} MB");
        windowStart = now;
        frames = 0;
        longest = 0;
    }
}
