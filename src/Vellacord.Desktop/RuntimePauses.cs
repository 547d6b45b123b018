using System.Diagnostics.Tracing;
using Vellacord.Platform;

namespace Vellacord.Desktop;

/// <summary>
/// Logs each time the runtime held every managed thread for a few milliseconds or more (a garbage
/// collection, or other work such as installing recompiled code): the sound thread is held with
/// them, and a pause longer than its queue is heard as a dropout. With --runtime-pauses only: the
/// runtime's event buffers cost a few MB.
/// </summary>
sealed class RuntimePauses : EventListener
{
    const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    // The runtime's GC keyword carries the suspension events of every kind of pause.
    const EventKeywords GcKeyword = (EventKeywords)0x1;
    const double LoggedMs = 2;
    const int SuspendForGc = 1;
    const int SuspendForGcPrep = 6;

    static RuntimePauses? current;
    static readonly DateTime ProcessStart = System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime();

    DateTime suspendedAt;
    int reason = -1;

    RuntimePauses()
    {
    }

    public static void Start() => current ??= new RuntimePauses();

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == RuntimeSource) EnableEvents(eventSource, EventLevel.Informational, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        var name = eventData.EventName ?? "";
        if (name.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal))
        {
            suspendedAt = eventData.TimeStamp.ToUniversalTime();
            reason = eventData.Payload is [var r, ..] ? Convert.ToInt32(r, System.Globalization.CultureInfo.InvariantCulture) : -1;
        }
        else if (name.StartsWith("GCRestartEEEnd", StringComparison.Ordinal) && reason >= 0)
        {
            var ms = (eventData.TimeStamp.ToUniversalTime() - suspendedAt).TotalMilliseconds;
            if (ms >= LoggedMs)
            {
                var why = reason is SuspendForGc or SuspendForGcPrep ? "a garbage collection" : "work other than a collection";
                Log.Info($"The runtime held every thread {ms:F1} ms from {(suspendedAt - ProcessStart).TotalSeconds:F3} s, for {why}");
            }
            reason = -1;
        }
    }
}
