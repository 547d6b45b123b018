using System.Collections.Concurrent;

namespace Vellacord.Platform;

/// <summary>
/// Hands work from other threads (downloads, the backend client) to the main thread: anything may
/// <see cref="Enqueue"/>, and the world calls <see cref="RunPending"/> once per frame.
/// </summary>
public sealed class MainThreadDispatcher
{
    readonly ConcurrentQueue<Action> queue = new();

    public int PendingCount => queue.Count;

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>
    /// Runs the actions queued before this call, in order. Work they queue waits for the next call,
    /// so a handler that re-queues itself cannot stall the frame. A failing action is logged and
    /// the rest still run. Returns how many ran.
    /// </summary>
    public int RunPending()
    {
        var count = queue.Count;
        var ran = 0;
        while (ran < count && queue.TryDequeue(out var action))
        {
            ran++;
            var timed = StepTimings.Begin();
            try
            {
                action();
            }
            catch (Exception e)
            {
                Faults.Report("A queued main-thread action failed", e);
            }
            StepTimings.End(timed, "a queued action");
        }
        return ran;
    }
}
