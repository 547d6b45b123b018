namespace Vellacord.Platform;

// How a tween shows itself at a time and how it ends; the settings and controls are in Tween.cs.
public abstract partial class Tween
{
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
            Faults.Report($"Tween {what} of {Describe()} failed", e);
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
