using System.Diagnostics;

namespace Vellacord.Platform;

/// <summary>
/// With the host's --timings: what the world's step spent its time on in the frame being made,
/// so a long frame can name it. Each component hook, screen change, delayed call and queued
/// action that took a while is kept with its time; a piece run inside another (a screen change
/// wakes its screen's components) counts in both.
/// </summary>
public sealed class StepTimings
{
    /// <summary>Set by a host that logs its frames; null otherwise, and then nothing is timed.</summary>
    public static StepTimings? Current { get; set; }

    // Shorter pieces are the ordinary cost of a step, not what made a frame long.
    static readonly long Threshold = Stopwatch.Frequency / 2000;

    readonly List<(string Label, long Ticks)> pieces = [];

    public static void Reset() => Current = null;

    /// <summary>A time stamp to hand back to <see cref="End(long, string)"/>; 0 when nothing is timed.</summary>
    public static long Begin() => Current is null ? 0 : Stopwatch.GetTimestamp();

    public static void End(long start, string label)
    {
        if (start == 0 || Current is not { } timings) return;
        var ticks = Stopwatch.GetTimestamp() - start;
        if (ticks >= Threshold) timings.pieces.Add((label, ticks));
    }

    internal static void End(long start, Component c, World.Hook hook)
    {
        if (start == 0 || Current is not { } timings) return;
        var ticks = Stopwatch.GetTimestamp() - start;
        if (ticks >= Threshold) timings.pieces.Add((c.GetType().Name + "." + hook.ToString(), ticks));
    }

    internal static void End(long start, ScreenBase screen, string what)
    {
        if (start == 0 || Current is not { } timings) return;
        var ticks = Stopwatch.GetTimestamp() - start;
        if (ticks >= Threshold) timings.pieces.Add(($"{screen.ScreenName} {what}", ticks));
    }

    /// <summary>The longest pieces of the frame, longest first, as "label 1.2 ms"; empty when none took long.</summary>
    public string Longest(int count)
    {
        // By hand: LINQ's sort would be compiled in the first long frame's log line, inside the frames it measures.
        var text = new System.Text.StringBuilder();
        var taken = new List<int>();
        for (var n = 0; n < count; n++)
        {
            var best = -1;
            for (var i = 0; i < pieces.Count; i++)
            {
                if (!taken.Contains(i) && (best < 0 || pieces[i].Ticks > pieces[best].Ticks)) best = i;
            }
            if (best < 0) break;
            taken.Add(best);
            if (text.Length > 0) text.Append(", ");
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{pieces[best].Label} {pieces[best].Ticks * 1000.0 / Stopwatch.Frequency:F1} ms");
        }
        return text.ToString();
    }

    /// <summary>Forgets the frame's pieces; the host calls it as each frame ends.</summary>
    public void NextFrame() => pieces.Clear();
}
