/*
 * Checks the queue that carries work from other threads to the one calling RunPending: its order,
 * its handling of failures, and that nothing is lost or run twice under load.
 */
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public sealed class DispatcherTests : IDisposable
{
    readonly MainThreadDispatcher dispatcher = new();

    public void Dispose() => Log.Reset();

    [Fact]
    public void RunsWhatWasQueuedBeforeTheCallInOrder()
    {
        var ran = new List<string>();
        dispatcher.Enqueue(() => ran.Add("a"));
        dispatcher.Enqueue(() =>
        {
            ran.Add("b");
            // Queued during a run, so it waits for the next call. Otherwise an action that queues
            // itself again would keep RunPending from returning.
            dispatcher.Enqueue(() => ran.Add("queued while running"));
        });
        dispatcher.Enqueue(() => ran.Add("c"));

        Assert.Equal(3, dispatcher.RunPending());
        Assert.Equal(new[] { "a", "b", "c" }, ran);
        Assert.Equal(1, dispatcher.PendingCount);

        Assert.Equal(1, dispatcher.RunPending());
        Assert.Equal("queued while running", ran[^1]);
        Assert.Equal(0, dispatcher.RunPending());
    }

    [Fact]
    public void AFailingActionIsLoggedAndTheRestStillRun()
    {
        var errors = new List<string>();
        Log.WriteToStandardError = false;
        Log.Sink = (level, message) => { if (level == LogLevel.Error) errors.Add(message); };
        var ran = 0;
        dispatcher.Enqueue(() => ran++);
        dispatcher.Enqueue(() => throw new InvalidOperationException("broken handler"));
        dispatcher.Enqueue(() => ran++);

        // The count includes the action that threw.
        Assert.Equal(3, dispatcher.RunPending());

        Assert.Equal(2, ran);
        Assert.Single(errors);
        Assert.Contains("broken handler", errors[0]);
    }

    [Fact]
    public void WorkQueuedFromManyThreadsRunsOnceEachOnTheCallingThread()
    {
        const int threads = 8, each = 2000;
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new int[threads * each];
        var offThread = 0;
        // Holds the producers until all eight are ready, so that their additions overlap.
        var start = new Barrier(threads);

        var producers = Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
        {
            start.SignalAndWait();
            for (var i = 0; i < each; i++)
            {
                // Copied for each pass, because the lambda would otherwise share the loop's
                // changing i.
                var slot = t * each + i;
                dispatcher.Enqueue(() =>
                {
                    // Needs no lock as long as the actions run only on the draining thread, which
                    // offThread checks.
                    seen[slot]++;
                    if (Environment.CurrentManagedThreadId != mainThread) offThread++;
                });
            }
        }, TaskCreationOptions.LongRunning)).ToArray();

        // Drain while the producers are still adding.
        var total = 0;
        while (!Task.WhenAll(producers).IsCompleted) total += dispatcher.RunPending();
        // Picks up what was added after the loop's last drain but before the producers were seen
        // to be finished; without it the total could fall short of 16000.
        total += dispatcher.RunPending();

        Assert.Equal(threads * each, total);
        Assert.All(seen, count => Assert.Equal(1, count));
        Assert.Equal(0, offThread);
    }
}
