using Vellacord.Platform;

namespace Vellacord.Data;

public static class PianoUtils
{
    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    static readonly long EarliestSecond = (DateTime.MinValue.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;
    static readonly long LatestSecond = (DateTime.MaxValue.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>
    /// A server time stamp in milliseconds since 1970-01-01 UTC as a UTC date and time, whole seconds only
    /// (the milliseconds are cut toward zero, so -1500 is 23:59:59 on the day before).
    /// </summary>
    public static DateTime UnixTimeToDateTime(long javaTimeStamp)
    {
        var seconds = javaTimeStamp / 1000;
        if (seconds < EarliestSecond || seconds > LatestSecond)
        {
            // Beyond the years 1 to 9999 it cannot be a real time; the nearest representable one will do.
            Log.Warning($"Time stamp {javaTimeStamp} is out of the calendar's range");
            return DateTime.SpecifyKind(seconds < 0 ? DateTime.MinValue : DateTime.MaxValue, DateTimeKind.Utc);
        }
        return Epoch.AddTicks(seconds * TimeSpan.TicksPerSecond);
    }
}
