namespace Vellacord.Platform;

/// <summary>
/// An animation on the world clock. A tween is created playing, starts at the manager's next
/// update and keeps absolute start times, so whatever the frame length the value shown is the one
/// for the current time. Inside a <see cref="Sequence"/> it is driven by the sequence instead.
/// </summary>
public abstract partial class Tween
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

    /// <summary>Kills <paramref name="t"/> when its target is <paramref name="target"/>, else those inside it that have it. Returns how many.</summary>
    internal static int KillIfOf(Tween t, object target, bool complete)
    {
        if (!Equals(t.Target, target)) return t is Sequence s ? s.KillChildrenOf(target, complete) : 0;
        t.Kill(complete);
        return 1;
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
}
