namespace Vellacord.Platform;

/// <summary>A delayed call; cancel it through its handle or by its owner and name.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(double due, Action action, bool realTime, object? owner, string? name, float repeatEvery, long order)
    {
        Due = due;
        Order = order;
        Action = action;
        RealTime = realTime;
        Owner = owner;
        Name = name;
        RepeatEvery = repeatEvery;
    }

    public double Due { get; internal set; }
    public bool RealTime { get; }
    public object? Owner { get; }
    public string? Name { get; }
    public float RepeatEvery { get; }
    public bool Cancelled { get; private set; }
    internal Action Action { get; }

    /// <summary>When it was scheduled, counted: breaks ties between calls due at the same moment.</summary>
    internal long Order { get; }

    public void Cancel() => Cancelled = true;
}

/// <summary>
/// Delayed calls on absolute times of the world clock, so a long frame runs every call that fell
/// due within it, in due order, that same frame.
/// </summary>
public sealed class Scheduler
{
    readonly Clock clock;
    readonly List<ScheduledCall> calls = new();
    readonly List<ScheduledCall> due = new();
    long scheduled;

    public Scheduler(Clock clock) => this.clock = clock;

    public int Count
    {
        get
        {
            var n = 0;
            foreach (var c in calls)
            {
                if (!c.Cancelled) n++;
            }
            return n;
        }
    }

    public ScheduledCall Schedule(double delay, Action action, bool realTime = false, object? owner = null, string? name = null, float repeatEvery = 0)
    {
        var call = new ScheduledCall(clock.Now(realTime) + Math.Max(0, delay), action, realTime, owner, name, repeatEvery, scheduled++);
        calls.Add(call);
        return call;
    }

    public void Cancel(object owner, string name)
    {
        foreach (var c in calls)
        {
            if (c.Owner == owner && c.Name == name) c.Cancel();
        }
    }

    public void CancelAll(object owner)
    {
        foreach (var c in calls)
        {
            if (c.Owner == owner) c.Cancel();
        }
    }

    public bool IsScheduled(object owner, string name) => calls.Any(c => !c.Cancelled && c.Owner == owner && c.Name == name);

    /// <summary>Runs the calls that are due now. Calls scheduled while running wait for a later frame.</summary>
    public void RunDue()
    {
        calls.RemoveAll(c => c.Cancelled);
        due.Clear();
        foreach (var c in calls)
        {
            if (c.Due <= clock.Now(c.RealTime)) due.Add(c);
        }
        if (due.Count == 0) return;
        // Calls due at the same moment run in the order they were scheduled.
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var c in due)
        {
            if (c.Cancelled) continue;
            if (c.RepeatEvery > 0) c.Due += c.RepeatEvery;
            else c.Cancel();
            var timed = StepTimings.Begin();
            try
            {
                c.Action();
            }
            catch (Exception e)
            {
                Faults.Report($"Delayed call {c.Name ?? "(unnamed)"} failed", e);
            }
            StepTimings.End(timed, c.Name ?? "a delayed call");
        }
        calls.RemoveAll(c => c.Cancelled);
    }

    public void Clear() => calls.Clear();
}
