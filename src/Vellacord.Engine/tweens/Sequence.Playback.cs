namespace Vellacord.Platform;

// Playing the laid-out timeline; building it is in Sequence.cs.
public sealed partial class Sequence
{
    private protected override bool Startup()
    {
        foreach (var e in entries)
        {
            if (e.Tween == null)
            {
                e.Start = e.End = e.At;
                continue;
            }
            e.Tween.MakeFinite();
            e.Start = e.At + e.Tween.Delay;
            e.End = e.Start + e.Tween.TotalDuration;
        }
        laidOutLength = Length;
        // Sorted by hand, not with LINQ: a sequence has a few children, and LINQ's generic code over
        // doubles would be compiled when the first sequence starts (the splash's first frame).
        forward = [.. entries];
        Sort(forward, static (a, b) => a.Start != b.Start ? a.Start.CompareTo(b.Start) : a.Order.CompareTo(b.Order));
        backward = [.. entries];
        Sort(backward, static (a, b) => a.End != b.End ? b.End.CompareTo(a.End) : b.Order.CompareTo(a.Order));
        stops = Stops(entries);
        return true;
    }

    static void Sort(Entry[] items, Func<Entry, Entry, int> compare)
    {
        for (var i = 1; i < items.Length; i++)
        {
            var item = items[i];
            var j = i - 1;
            for (; j >= 0 && compare(items[j], item) > 0; j--) items[j + 1] = items[j];
            items[j + 1] = item;
        }
    }

    // Every child's start and end, in order, each time once.
    static double[] Stops(List<Entry> entries)
    {
        var times = new double[entries.Count * 2];
        var count = 0;
        foreach (var e in entries)
        {
            Add(e.Start);
            Add(e.End);
        }
        var stops = new double[count];
        Array.Copy(times, stops, count);
        return stops;

        void Add(double time)
        {
            var j = count - 1;
            for (; j >= 0 && times[j].CompareTo(time) > 0; j--) { }
            if (j >= 0 && times[j].Equals(time)) return;
            Array.Copy(times, j + 1, times, j + 2, count - j - 1);
            times[j + 1] = time;
            count++;
        }
    }

    private protected override void Seek(long loop, float f, bool silent)
    {
        var d = Length;
        var target = Math.Clamp(f, 0f, 1f) * d;
        while (cursorLoop < loop && IsActive)
        {
            SweepTo(LoopEdge(cursorLoop, end: true), silent);
            var gap = loop - cursorLoop;
            if (gap > MaxLoopsPerUpdate) cursorLoop += (gap - 1) / 2 * 2;
            cursorLoop++;
            if (LoopType == LoopType.Restart) RewindChildren();
        }
        while (cursorLoop > loop && IsActive)
        {
            // Only when a sequence inside a yoyo plays backwards: step back a loop at a time.
            SweepTo(LoopEdge(cursorLoop, end: false), silent);
            var gap = cursorLoop - loop;
            if (gap > MaxLoopsPerUpdate) cursorLoop -= (gap - 1) / 2 * 2;
            cursorLoop--;
            if (LoopType == LoopType.Restart)
            {
                RewindChildren();
                SweepTo(d, silent: true);
            }
        }
        if (IsActive) SweepTo(target, silent);
    }

    double LoopEdge(long loop, bool end)
    {
        var odd = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        return odd == end ? 0 : Length;
    }

    void RewindChildren()
    {
        for (var i = forward.Length - 1; i >= 0; i--)
        {
            if (forward[i].Tween is { IsActive: true } t) t.ResetToStart();
        }
        cursor = -1;
    }

    /// <summary>Moves the play head, stopping at every child's start and end on the way.</summary>
    void SweepTo(double p, bool silent)
    {
        if (p > cursor)
        {
            foreach (var s in stops)
            {
                if (s <= cursor) continue;
                if (s >= p || !IsActive) break;
                StepForward(s, silent);
            }
            if (IsActive) StepForward(p, silent);
        }
        else if (p < cursor)
        {
            for (var i = stops.Length - 1; i >= 0; i--)
            {
                var s = stops[i];
                if (s >= cursor) continue;
                if (s <= p || !IsActive) break;
                StepBackward(s, silent);
            }
            if (IsActive) StepBackward(p, silent);
        }
    }

    void StepForward(double p, bool silent)
    {
        var from = cursor;
        cursor = p;
        foreach (var e in forward)
        {
            if (!IsActive) return;
            if (e.Callback != null)
            {
                if (!silent && from < CallbackAt(e) && CallbackAt(e) <= p) Invoke(e.Callback, "callback");
                continue;
            }
            var t = e.Tween!;
            if (!t.IsActive || e.Start > p) continue;
            var elapsed = ElapsedIn(e, p);
            var before = t.LastElapsed;
            if (elapsed == before) continue;
            if (t.RenderAt(elapsed, silent) && before < t.TotalDuration && !silent) t.FireComplete();
        }
    }

    void StepBackward(double p, bool silent)
    {
        var from = cursor;
        cursor = p;
        foreach (var e in backward)
        {
            if (!IsActive) return;
            if (e.Callback != null)
            {
                if (!silent && p <= CallbackAt(e) && CallbackAt(e) < from) Invoke(e.Callback, "callback");
                continue;
            }
            var t = e.Tween!;
            if (!t.IsActive || t.LastElapsed < 0) continue;
            var elapsed = ElapsedIn(e, p);
            if (elapsed != t.LastElapsed) t.RenderAt(elapsed, silent);
        }
    }

    // Compared with the stored end, so the child lands on its end however the sums round.
    static double ElapsedIn(Entry e, double p) =>
        p >= e.End - Epsilon ? e.Tween!.TotalDuration : p <= e.Start ? 0 : p - e.Start;

    // A hair early, as the play head may stop just short of it; the same point both ways so it fires once.
    static double CallbackAt(Entry e) => Math.Max(0, e.At - Epsilon);
}
