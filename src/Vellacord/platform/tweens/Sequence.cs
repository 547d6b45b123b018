namespace Vellacord.Platform;

/// <summary>
/// A timeline of tweens, intervals and callbacks, played as one tween. Children are placed at
/// positions (plus their own delay) and shown for the sequence's current position, in time order,
/// so a long frame still runs every step it passes in the order they come.
/// </summary>
public sealed class Sequence : Tween
{
    // Loops one update may play through one by one; beyond that whole loops are skipped.
    const int MaxLoopsPerUpdate = 100;

    sealed class Entry
    {
        public double At;
        public Tween? Tween;
        public Action? Callback;
        public int Order;
        public double Start;
        public double End;
    }

    readonly List<Entry> entries = new();
    double lastAt;
    double minLength;

    // Fixed when the sequence starts.
    Entry[] forward = Array.Empty<Entry>();
    Entry[] backward = Array.Empty<Entry>();
    double[] stops = Array.Empty<double>();
    double laidOutLength = -1;

    long cursorLoop;
    double cursor = -1;

    internal Sequence(TweenManager manager) : base(manager)
    {
    }

    public override float Duration => (float)Length;

    /// <summary>The end of the last child, kept in double so the play head reaches every end exactly.</summary>
    double Length
    {
        get
        {
            if (laidOutLength >= 0) return laidOutLength;
            var length = minLength;
            foreach (var e in entries)
            {
                if (e.Tween == null) continue;
                var t = e.Tween;
                var total = t.Loops < 0 ? t.Duration : t.TotalDuration;
                length = Math.Max(length, e.At + t.Delay + total);
            }
            return length;
        }
    }

    /// <summary>Places the tween after the current end.</summary>
    public Sequence Append(Tween t) => Add(Length, t);

    /// <summary>Places the tween at the start of the last thing added.</summary>
    public Sequence Join(Tween t) => Add(lastAt, t);

    public Sequence Insert(float atPosition, Tween t) => Add(Position(atPosition), t);

    public Sequence AppendInterval(float s)
    {
        if (WarnIfStarted(nameof(AppendInterval))) return this;
        var at = Length;
        lastAt = at;
        minLength = at + Position(s);
        return this;
    }

    /// <summary>Pushes everything added so far later by <paramref name="s"/> seconds.</summary>
    public Sequence PrependInterval(float s)
    {
        if (WarnIfStarted(nameof(PrependInterval))) return this;
        var shift = Position(s);
        var length = Length;
        foreach (var e in entries) e.At += shift;
        lastAt += shift;
        minLength = length + shift;
        return this;
    }

    public Sequence AppendCallback(Action a) => AddCallback(Length, a);

    public Sequence InsertCallback(float at, Action a) => AddCallback(Position(at), a);

    Sequence Add(double at, Tween t)
    {
        if (WarnIfStarted("Adding a tween")) return this;
        string? problem = null;
        if (t == null) problem = "no tween given";
        else if (t.Manager != Manager) problem = "the tween belongs to another manager";
        else if (t.Parent != null) problem = "the tween is already in a sequence";
        else if (t.Started || !t.IsActive) problem = "the tween has already started or ended";
        else if (IsSelfOrAncestor(t)) problem = "a sequence cannot contain itself";
        if (problem != null)
        {
            Log.Warning($"Sequence: tween not added, {problem}");
            return this;
        }
        t!.Parent = this;
        entries.Add(new Entry { At = at, Tween = t, Order = entries.Count });
        lastAt = at;
        return this;
    }

    Sequence AddCallback(double at, Action a)
    {
        if (WarnIfStarted("Adding a callback")) return this;
        entries.Add(new Entry { At = at, Callback = a, Order = entries.Count });
        lastAt = at;
        minLength = Math.Max(minLength, at);
        return this;
    }

    internal int KillChildrenOf(object target, bool complete)
    {
        var count = 0;
        foreach (var e in entries)
        {
            if (e.Tween is not { IsActive: true } t) continue;
            if (Equals(t.Target, target))
            {
                t.Kill(complete);
                count++;
            }
            else if (t is Sequence s)
            {
                count += s.KillChildrenOf(target, complete);
            }
        }
        return count;
    }

    internal override void MarkDead()
    {
        base.MarkDead();
        foreach (var e in entries) e.Tween?.MarkDead();
    }

    internal override void ResetToStart()
    {
        base.ResetToStart();
        cursorLoop = 0;
        cursor = -1;
    }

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
        forward = entries.OrderBy(e => e.Start).ThenBy(e => e.Order).ToArray();
        backward = entries.OrderByDescending(e => e.End).ThenByDescending(e => e.Order).ToArray();
        stops = entries.SelectMany(e => new[] { e.Start, e.End }).Distinct().OrderBy(x => x).ToArray();
        return true;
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

    static double Position(float s) => float.IsFinite(s) ? Math.Max(0, s) : 0;

    bool IsSelfOrAncestor(Tween t)
    {
        for (Tween? s = this; s != null; s = s.Parent)
        {
            if (s == t) return true;
        }
        return false;
    }

    bool WarnIfStarted(string what)
    {
        if (!Locked) return false;
        Log.Warning($"Sequence: {what} ignored, the sequence has already started");
        return true;
    }
}
