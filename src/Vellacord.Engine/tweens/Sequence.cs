namespace Vellacord.Platform;

/// <summary>
/// A timeline of tweens, intervals and callbacks, played as one tween. Children are placed at
/// positions (plus their own delay) and shown for the sequence's current position, in time order,
/// so a long frame still runs every step it passes in the order they come.
/// </summary>
public sealed partial class Sequence : Tween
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
            if (e.Tween is { IsActive: true } t) count += KillIfOf(t, target, complete);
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
