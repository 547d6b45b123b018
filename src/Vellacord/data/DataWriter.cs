using Vellacord.Platform;

namespace Vellacord.Data;

/// <summary>
/// Data-file writes taken off the window's thread, so a screen that saves as it shows (the
/// result's EXP and rubies, its best score, the achievements counted on leaving it) draws its
/// frame without waiting for the disk. A change is handed over whole, as the files of one batch,
/// and one worker writes the changes in the order they came, each as before: a file flushed
/// beside its old one and moved into place, several through the batch's journal, so a kill at
/// any moment leaves every file whole. Until written, a file reads as it was handed over.
/// A change that fails is told on the window's thread at its next step. It and every change
/// handed over after it until then reach the disk not at all, since they were made from what
/// failed; a write on the window's thread meanwhile fails as well.
/// </summary>
public static class DataWriter
{
    sealed class Change(Dictionary<string, byte[]> files, Action<Exception>? failed, MainThreadDispatcher dispatcher)
    {
        public readonly Dictionary<string, byte[]> Files = files;
        public readonly Action<Exception>? Failed = failed;
        public readonly MainThreadDispatcher Dispatcher = dispatcher;
        public Exception? Error;
    }

    static readonly object gate = new();
    static readonly Queue<Change> waiting = new();
    static readonly Dictionary<string, (byte[] Bytes, Change Change)> handedOver = new(StringComparer.Ordinal);
    static readonly List<Change> failures = [];
    static Change? writing;
    static Thread? worker;
    static bool exitHooked;

    /// <summary>
    /// Whether changes handed over are written by the worker. Off, they are written at once on the
    /// caller's thread (the tests, the tools); the window turns it on with <see cref="Start"/>.
    /// </summary>
    public static bool Background { get; private set; }

    /// <summary>Changes handed over and not yet written or told as failed.</summary>
    public static int Waiting
    {
        get
        {
            lock (gate) return waiting.Count + (writing is null ? 0 : 1);
        }
    }

    /// <summary>Writes from now on go to the worker. What is waiting is written before the process ends.</summary>
    public static void Start()
    {
        lock (gate)
        {
            Background = true;
            // Started now, not by the first change handed over: starting a thread waits for it.
            StartWorker();
            if (!exitHooked)
            {
                exitHooked = true;
                // A quit the window's loop does not see (a terminating signal) still writes what waits.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush(TimeSpan.FromSeconds(2));
            }
        }
    }

    /// <summary>Writes what waits, then writes at once again and forgets failures not yet told (tests, a fresh run).</summary>
    public static void Reset()
    {
        Flush(TimeSpan.FromSeconds(10));
        lock (gate)
        {
            Background = false;
            failures.Clear();
        }
    }

    /// <summary>
    /// Hands a batch's files over to be written; <paramref name="failed"/> is called on the window's
    /// thread if they could not be. Written at once, and told at once, when the writes are not in the
    /// background or no world runs to tell a failure on.
    /// </summary>
    internal static void Write(Dictionary<string, byte[]> files, Action<Exception>? failed)
    {
        if (files.Count == 0) return;
        var dispatcher = World.Current?.Dispatcher;
        if (!Background || dispatcher is null)
        {
            WriteNow(files, failed);
            return;
        }
        var change = new Change(files, failed, dispatcher);
        lock (gate)
        {
            if (failures.Count > 0)
            {
                // Made after a change that failed and has not been told: it may hold what failed.
                change.Error = new IOException("an earlier save failed and was not told yet");
                failures.Add(change);
                return;
            }
            foreach (var (path, bytes) in files) handedOver[path] = (bytes, change);
            waiting.Enqueue(change);
            StartWorker();
            Monitor.PulseAll(gate);
        }
    }

    static void StartWorker()
    {
        if (worker is not null) return;
        worker = new Thread(Work) { IsBackground = true, Name = "Data writer", Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    static void WriteNow(Dictionary<string, byte[]> files, Action<Exception>? failed)
    {
        BeforeWriting();
        try
        {
            DataBatch.Commit(files, tell: true);
        }
        catch (Exception e) when (failed is not null && e is IOException or UnauthorizedAccessException)
        {
            failed(e);
        }
    }

    /// <summary>The bytes handed over for <paramref name="path"/> and not yet written; null when none wait.</summary>
    internal static byte[]? HandedOver(string path)
    {
        lock (gate) return handedOver.TryGetValue(path, out var entry) ? entry.Bytes : null;
    }

    /// <summary>
    /// Before a write on the caller's thread: waits for the changes handed over, so the files take
    /// the writes in the order they were made; throws when one of them failed and has not been
    /// told, as the write may hold what failed.
    /// </summary>
    internal static void BeforeWriting()
    {
        Flush(Timeout.InfiniteTimeSpan);
        lock (gate)
        {
            if (failures.Count > 0) throw new IOException("An earlier save failed and was not told yet; nothing more is written until it is");
        }
    }

    /// <summary>Waits until every change handed over is written or failed; false when <paramref name="limit"/> ran out first.</summary>
    public static bool Flush(TimeSpan limit)
    {
        var until = limit == Timeout.InfiniteTimeSpan ? DateTime.MaxValue : DateTime.UtcNow + limit;
        lock (gate)
        {
            while (waiting.Count > 0 || writing is not null)
            {
                var left = until == DateTime.MaxValue ? Timeout.InfiniteTimeSpan : until - DateTime.UtcNow;
                if (left != Timeout.InfiniteTimeSpan && left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    /// <summary>At quit, on the window's thread: writes what waits and tells what failed; false when <paramref name="limit"/> ran out.</summary>
    public static bool Finish(TimeSpan limit)
    {
        var written = Flush(limit);
        TellFailures();
        return written;
    }

    static void Work()
    {
        while (true)
        {
            Change change;
            lock (gate)
            {
                while (waiting.Count == 0) Monitor.Wait(gate);
                change = waiting.Dequeue();
                writing = change;
            }
            Exception? error = null;
            try
            {
                DataBatch.Commit(change.Files, tell: false);
            }
            catch (Exception e)
            {
                // Any failure, not only the disk's: the worker must live on for the next change.
                error = e;
            }
            lock (gate)
            {
                Forget(change);
                if (error is not null)
                {
                    change.Error = error;
                    var first = failures.Count == 0;
                    failures.Add(change);
                    while (waiting.Count > 0)
                    {
                        var later = waiting.Dequeue();
                        Forget(later);
                        later.Error = new IOException($"an earlier save failed ({error.Message})");
                        failures.Add(later);
                    }
                    if (first) change.Dispatcher.Enqueue(TellFailures);
                }
                writing = null;
                Monitor.PulseAll(gate);
            }
        }
    }

    // The files of a change written or dropped read from the disk again (unless a later change holds them).
    static void Forget(Change change)
    {
        foreach (var path in change.Files.Keys)
        {
            if (handedOver.TryGetValue(path, out var entry) && entry.Change == change) handedOver.Remove(path);
        }
    }

    // On the window's thread: each failed change is logged and its own handler puts back what it can.
    static void TellFailures()
    {
        List<Change> told;
        lock (gate)
        {
            told = [.. failures];
            failures.Clear();
        }
        foreach (var change in told)
        {
            var names = string.Join(", ", change.Files.Keys.Select(p => $"\"{Path.GetFileName(p)}\""));
            Log.Error($"Could not write {names}: {change.Error?.Message}");
            try
            {
                change.Failed?.Invoke(change.Error!);
            }
            catch (Exception e)
            {
                Faults.Report("Telling a failed save failed", e);
            }
        }
    }
}
