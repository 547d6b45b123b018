namespace Vellacord.Platform;

/// <summary>
/// The one clock of a world. The host advances it by the real length of each frame; the game reads
/// scaled time (stopped when <see cref="TimeScale"/> is 0) or real time.
/// </summary>
public sealed class Clock
{
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled length of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the world started, unaffected by the time scale.</summary>
    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    public void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        Time += DeltaTime;
        RealTime += realDelta;
        FrameCount++;
    }

    public double Now(bool realTime) => realTime ? RealTime : Time;
}
