namespace Vellacord.Platform;

/// <summary>
/// An animation on the world clock. A tween is created playing, starts at the manager's next
/// update and keeps absolute start times, so whatever the frame length the value shown is the one
/// for the current time. Inside a <see cref="Sequence"/> it is driven by the sequence instead.
/// </summary>
public abstract class Tween
{
    /// <summary>
    /// Frame lengths arrive as floats, so three frames of 0.1 s sum to a hair under 0.3 s; times this
    /// close to an edge count as on it.
    /// </summary>
    internal const double Epsilon = 1e-5;

    readonly TweenManager manager;
    Action? onComplete;
    Action? onUpdate;
    bool active = true;
    bool paused;
    bool busy;
    bool finishing;
    bool completeRequested;

    // Creation and pause time on both clocks, so SetUpdate may still switch clocks before the start.
    readonly double createdScaled;
    readonly double createdReal;
    double shiftScaled;
    double shiftReal;
    double pausedScaled;
    double pausedReal;

    private protected Tween(TweenManager manager)
    {
        this.manager = manager;
        createdScaled = manager.Clock.Time;
        createdReal = manager.Clock.RealTime;
    }

    /// <summary>What the tween animates, for <see cref="TweenManager.KillTweensOf"/>.</summary>
    public object? Target { get; private set; }

    /// <summary>False once completed or killed.</summary>
    public bool IsActive => active;

    /// <summary>True when it ran to its end (by time or by <see cref="Complete"/>), not when killed.</summary>
    public bool IsComplete { get; private set; }

    public bool IsPlaying => active && !paused && (Parent?.IsPlaying ?? true);

    public bool IsPaused => paused;

    /// <summary>Length of one loop in seconds.</summary>
    public abstract float Duration { get; }

    public float Delay { get; private set; }

    /// <summary>Number of loops; -1 repeats forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public Ease Ease { get; private set; }

    public bool IsRealTime { get; private set; }

    /// <summary>Absolute clock time at which the tween starts (after its delay and any pauses).</summary>
    public double StartTime => (IsRealTime ? createdReal + shiftReal : createdScaled + shiftScaled) + Delay;

    internal TweenManager Manager => manager;

    internal Sequence? Parent { get; set; }

    internal bool Started { get; private set; }

    /// <summary>Elapsed time (after the delay) last shown; -1 before the first showing or after a rewind.</summary>
    internal double LastElapsed { get; private set; } = -1;

    /// <summary>Length of all loops, without the delay; infinite for endless loops.</summary>
    internal double TotalDuration
    {
        get
        {
            var d = Duration;
            if (d <= 0) return 0;
            return Loops < 0 ? double.PositiveInfinity : (double)d * Loops;
        }
    }

    /// <summary>Settings that shape the timing are fixed once the tween, or its sequence, has started.</summary>
    internal bool Locked => Started || (Parent?.Locked ?? false);

    public Tween SetEase(Ease e)
    {
        Ease = e;
        return this;
    }

    public Tween SetDelay(float s)
    {
        if (WarnIfLocked(nameof(SetDelay))) return this;
        Delay = float.IsFinite(s) ? Math.Max(0, s) : 0;
        return this;
    }

    /// <summary>Loops of -1 (or any negative count) repeat forever; 0 counts as 1.</summary>
    public Tween SetLoops(int loops, LoopType t = LoopType.Restart)
    {
        if (WarnIfLocked(nameof(SetLoops))) return this;
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = t;
        return this;
    }

    /// <summary>True: runs on real time and ignores the time scale. Ignored inside a sequence.</summary>
    public Tween SetUpdate(bool realTime)
    {
        if (WarnIfLocked(nameof(SetUpdate))) return this;
        IsRealTime = realTime;
        return this;
    }

    /// <summary>Replaces any earlier completion action.</summary>
    public Tween OnComplete(Action a)
    {
        onComplete = a;
        return this;
    }

    /// <summary>Runs after every frame in which the tween set its value. Replaces any earlier one.</summary>
    public Tween OnUpdate(Action a)
    {
        onUpdate = a;
        return this;
    }

    public Tween SetTarget(object t)
    {
        Target = t;
        return this;
    }

    /// <summary>Stops where it is without the completion action, or with complete: jumps to the end and fires it.</summary>
    public void Kill(bool complete = false)
    {
        if (!active) return;
        if (complete) Complete();
        else MarkDead();
    }

    /// <summary>
    /// Jumps to the end state and fires the completion action once. An endless loop stops at the end
    /// of the loop it is in.
    /// </summary>
    public void Complete()
    {
        if (!active || finishing) return;
        if (busy)
        {
            // Called from one of its own callbacks: finish once the current step is over.
            completeRequested = true;
            return;
        }
        FinishNow();
    }

    public void Pause()
    {
        if (!active || paused || WarnIfNested(nameof(Pause))) return;
        paused = true;
        pausedScaled = manager.Clock.Time;
        pausedReal = manager.Clock.RealTime;
    }

    public void Play()
    {
        if (!active || !paused || WarnIfNested(nameof(Play))) return;
        paused = false;
        shiftScaled += manager.Clock.Time - pausedScaled;
        shiftReal += manager.Clock.RealTime - pausedReal;
    }

    /// <summary>
    /// Shows the tween at <paramref name="elapsed"/> seconds after its start. Returns true when that
    /// is the end of its last loop. The caller fires the completion action.
    /// </summary>
    internal bool RenderAt(double elapsed, bool silent)
    {
        if (!active) return false;
        bool reached;
        busy = true;
        try
        {
            reached = RenderCore(elapsed, silent);
        }
        finally
        {
            busy = false;
        }
        if (completeRequested)
        {
            completeRequested = false;
            if (active) FinishNow();
            return false;
        }
        return reached && active;
    }

    bool RenderCore(double elapsed, bool silent)
    {
        if (!Started)
        {
            Started = true;
            if (!Startup() || !active) return false;
        }
        var total = TotalDuration;
        var atEnd = elapsed >= total - Epsilon;
        elapsed = atEnd ? total : Math.Max(0, elapsed);

        var d = Duration;
        long loop;
        double t;
        if (d <= 0 || atEnd)
        {
            loop = Math.Max(0, Loops - 1);
            t = 1;
        }
        else
        {
            var k = Math.Floor(elapsed / d);
            loop = (long)k;
            t = Math.Clamp((elapsed - k * d) / d, 0, 1);
        }
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        Seek(loop, Easing.Evaluate(Ease, (float)(backwards ? 1 - t : t)), silent);
        LastElapsed = elapsed;
        if (!silent && active) Invoke(onUpdate, "OnUpdate");
        return atEnd;
    }

    /// <summary>Puts a started tween back to its start state, silently; its captured start value is kept.</summary>
    internal virtual void ResetToStart()
    {
        if (LastElapsed >= 0) RenderAt(0, silent: true);
        LastElapsed = -1;
    }

    /// <summary>Called once, when the tween first starts. False when it cannot run.</summary>
    private protected abstract bool Startup();

    /// <summary>Shows the tween at eased progress <paramref name="f"/> of loop <paramref name="loop"/>.</summary>
    private protected abstract void Seek(long loop, float f, bool silent);

    /// <summary>Stops for good without firing anything.</summary>
    internal virtual void MarkDead() => active = false;

    /// <summary>Marks a tween that reached its end as done and fires its completion action.</summary>
    internal void Finish()
    {
        if (!active) return;
        IsComplete = true;
        MarkDead();
        Invoke(onComplete, "OnComplete");
    }

    internal void FireComplete() => Invoke(onComplete, "OnComplete");

    /// <summary>Clamps endless loops, which cannot sit inside a sequence.</summary>
    internal void MakeFinite()
    {
        if (Loops >= 0) return;
        Log.Warning($"Tween of {Describe()}: endless loops inside a sequence play once");
        Loops = 1;
    }

    void FinishNow()
    {
        finishing = true;
        if (Loops < 0)
        {
            var d = Duration;
            var current = d > 0 && LastElapsed > 0 ? Math.Floor(LastElapsed / d) : 0;
            Loops = (int)Math.Min(current + 1, int.MaxValue);
        }
        RenderAt(TotalDuration, silent: false);
        Finish();
    }

    private protected void Invoke(Action? a, string what)
    {
        if (a == null) return;
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Error($"Tween {what} of {Describe()} failed: {e}");
        }
    }

    private protected string Describe() => Target?.ToString() ?? GetType().Name;

    bool WarnIfLocked(string what)
    {
        if (!Locked) return false;
        Log.Warning($"Tween of {Describe()}: {what} ignored, it has already started");
        return true;
    }

    bool WarnIfNested(string what)
    {
        if (Parent == null) return false;
        Log.Warning($"Tween of {Describe()}: {what} ignored, its sequence controls it");
        return true;
    }
}
