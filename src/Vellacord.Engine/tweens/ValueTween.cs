namespace Vellacord.Platform;

/// <summary>Moves one value from what it is when the tween starts to a fixed end value.</summary>
internal sealed class ValueTween<T> : Tween
{
    readonly Func<T> get;
    readonly Action<T> set;
    readonly T end;
    readonly Func<T, T, float, T> lerp;
    readonly float duration;
    T start = default!;

    public ValueTween(TweenManager manager, Func<T> get, Action<T> set, T end, float duration, Func<T, T, float, T> lerp)
        : base(manager)
    {
        this.get = get;
        this.set = set;
        this.end = end;
        this.lerp = lerp;
        this.duration = float.IsFinite(duration) ? Math.Max(0, duration) : 0;
    }

    public override float Duration => duration;

    private protected override bool Startup()
    {
        try
        {
            start = get();
            return true;
        }
        catch (Exception e)
        {
            MarkDead();
            Faults.Report($"Tween of {Describe()} could not read its start value and stops", e);
            return false;
        }
    }

    private protected override void Seek(long loop, float f, bool silent)
    {
        try
        {
            set(lerp(start, end, f));
        }
        catch (Exception e)
        {
            // Most likely the animated object is gone; one message, not one per frame.
            MarkDead();
            Faults.Report($"Tween of {Describe()} could not set its value and stops", e);
        }
    }
}
