using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// Runs the tweens of one world. The world calls <see cref="Update"/> once a frame after the clock
/// advanced; every tween then shows the value for the current absolute time.
/// </summary>
public sealed class TweenManager
{
    readonly List<Tween> running = new();
    // Created since the last update began; they join at the next one.
    readonly List<Tween> fresh = new();
    // Kills can run callbacks that kill again, so each depth of kills has its own list.
    readonly List<List<Tween>> killLists = new();
    int killDepth;
    bool updating;

    public TweenManager(Clock clock) => Clock = clock;

    public Clock Clock { get; }

    /// <summary>Tweens not inside a sequence that are still playing, paused or waiting to start.</summary>
    public int ActiveCount => Count(running) + Count(fresh);

    public Tween To(Func<float> get, Action<float> set, float end, float duration) =>
        Add(new ValueTween<float>(this, get, set, end, duration, static (a, b, t) => a + (b - a) * t));

    public Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        Add(new ValueTween<Vector3>(this, get, set, end, duration, Vector3.Lerp));

    public Tween To(Func<Color> get, Action<Color> set, Color end, float duration) =>
        Add(new ValueTween<Color>(this, get, set, end, duration, Color.Lerp));

    public Sequence Sequence() => Add(new Sequence(this));

    /// <summary>Calls <paramref name="action"/> once, <paramref name="delay"/> seconds from now.</summary>
    public Tween DelayedCall(float delay, Action action, bool realTime = false)
    {
        var s = Sequence().InsertCallback(delay, action);
        s.SetUpdate(realTime);
        return s;
    }

    public void Update()
    {
        running.AddRange(fresh);
        fresh.Clear();
        updating = true;
        try
        {
            // Indexed loop: tweens created by callbacks go to fresh, never into this list.
            for (var i = 0; i < running.Count; i++)
            {
                var t = running[i];
                if (t.Parent != null || !t.IsActive || t.IsPaused) continue;
                Step(t);
            }
        }
        finally
        {
            updating = false;
            running.RemoveAll(t => !t.IsActive || t.Parent != null);
        }
    }

    /// <summary>Kills the tweens whose target is <paramref name="target"/>, also those inside sequences. Returns how many.</summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        if (running.Count == 0 && fresh.Count == 0) return 0;
        if (killDepth == killLists.Count) killLists.Add(new List<Tween>());
        var snapshot = killLists[killDepth++];
        snapshot.AddRange(running);
        snapshot.AddRange(fresh);
        var count = 0;
        try
        {
            foreach (var t in snapshot)
            {
                if (t.IsActive && t.Parent == null) count += Tween.KillIfOf(t, target, complete);
            }
        }
        finally
        {
            snapshot.Clear();
            killDepth--;
        }
        return count;
    }

    /// <summary>Kills every tween without completing it.</summary>
    public void KillAll()
    {
        foreach (var t in running) t.MarkDead();
        foreach (var t in fresh) t.MarkDead();
        fresh.Clear();
        if (!updating) running.Clear();
    }

    void Step(Tween t)
    {
        var elapsed = Clock.Now(t.IsRealTime) - t.StartTime;
        if (elapsed < -Tween.Epsilon) return;
        try
        {
            if (t.RenderAt(elapsed, silent: false)) t.Finish();
        }
        catch (Exception e)
        {
            // The tween's own guards should have caught it; never let one tween stop the others.
            t.MarkDead();
            Faults.Report($"Tween of {t.Target?.ToString() ?? t.GetType().Name} failed and was killed", e);
        }
    }

    static int Count(List<Tween> list)
    {
        var n = 0;
        foreach (var t in list)
        {
            if (t.IsActive && t.Parent == null) n++;
        }
        return n;
    }

    T Add<T>(T t) where T : Tween
    {
        fresh.Add(t);
        return t;
    }
}
