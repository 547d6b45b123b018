namespace Vellacord.Platform;

/// <summary>A decoded sound: 16-bit stereo frames at the mixer's rate, left sample first.</summary>
public sealed class PcmSample
{
    public PcmSample(short[] interleaved)
    {
        if (interleaved.Length % 2 != 0) throw new ArgumentException("Stereo data needs an even number of samples", nameof(interleaved));
        Data = interleaved;
    }

    public short[] Data { get; }

    public int Frames => Data.Length / 2;
}

/// <summary>One entry of the bank: its sound once decoded, or nothing when decoding failed.</summary>
public sealed class SampleSlot
{
    volatile PcmSample? pcm;
    volatile bool done;

    internal SampleSlot(string name) => Name = name;

    // How to decode it, kept while it waits to be asked for; set when its decoding has started.
    internal Func<PcmSample?>? Work;
    internal bool Started;

    public string Name { get; }

    /// <summary>The decoded sound; null until decoded, and for good when decoding failed.</summary>
    public PcmSample? Pcm => pcm;

    /// <summary>Decoding has finished, well or not; a play of the slot may start.</summary>
    public bool Done => done;

    /// <summary>Its samples were let go; a load of its name decodes them again.</summary>
    public bool Released { get; private set; }

    internal void Finish(PcmSample? result)
    {
        pcm = result;
        done = true;
    }

    internal void Release()
    {
        pcm = null;
        done = true;
        Released = true;
    }

    internal void Restart()
    {
        Released = false;
        done = false;
        Started = false;
    }
}

/// <summary>
/// Every sound loaded so far, each decoded once and shared by all pools. Decoding runs on a few
/// worker threads, so a load returns at once; <see cref="IsReady"/> tells when a sound can sound.
/// </summary>
public sealed class SampleBank
{
    readonly Func<string, PcmSample?> decode;
    readonly Func<ReadOnlyMemory<byte>, PcmSample?> decodeMemory;
    readonly bool background;
    readonly List<SampleSlot> slots = new();
    readonly Dictionary<string, int> idsByFile = new(StringComparer.Ordinal);
    readonly List<Task> pending = new();
    readonly Queue<SampleSlot> queued = new();
    readonly object gate = new();
    readonly System.Diagnostics.Stopwatch busy = new();
    int decoding;
    int workers;

    /// <param name="decode">Reads a file into PCM at the mixer's rate, or null when it cannot; called off the main thread.</param>
    /// <param name="decodeMemory">The same for an encoded file's bytes in memory.</param>
    /// <param name="background">False decodes on the caller's thread (tests, tools).</param>
    public SampleBank(Func<string, PcmSample?> decode, Func<ReadOnlyMemory<byte>, PcmSample?>? decodeMemory = null, bool background = true)
    {
        this.decode = decode;
        this.decodeMemory = decodeMemory ?? (_ => null);
        this.background = background;
    }

    /// <summary>
    /// Set, a sound added is decoded only once it is asked for (<see cref="Want"/>, a readiness
    /// check or a play), so only the keys in use take memory.
    /// </summary>
    public bool OnDemand { get; init; }

    /// <summary>
    /// How many sounds decode at once. Each decoder holds a file's worth of buffers and, on glibc,
    /// a thread's heap of its own: a few keep the memory down and still use the spare cores.
    /// </summary>
    public int Workers { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Called on a worker thread each time the last decoding under way has finished.</summary>
    public Action? Idle { get; set; }

    /// <summary>The id of a file's sound (1 and up), starting its decoding when new.</summary>
    public int Add(string file) => Add(file, Path.GetFileName(file), () => decode(file));

    /// <summary>
    /// The id of an encoded file held in memory under a name (a downloaded set's sample); names live
    /// apart from file paths, and a second add of a name answers with the first one's id.
    /// </summary>
    public int Add(string name, ReadOnlyMemory<byte> encoded) => Add("memory:" + name, name, () => decodeMemory(encoded));

    int Add(string key, string name, Func<PcmSample?> work)
    {
        SampleSlot slot;
        int id;
        lock (gate)
        {
            if (idsByFile.TryGetValue(key, out var known))
            {
                slot = slots[known - 1];
                if (!slot.Released) return known;
                slot.Restart();
                id = known;
            }
            else
            {
                slot = new SampleSlot(name);
                slots.Add(slot);
                id = slots.Count;
                idsByFile[key] = id;
            }
            slot.Work = work;
            if (OnDemand && background) return id;
            StartLocked(slot);
        }
        if (!background) Decode(slot);
        return id;
    }

    /// <summary>Starts decoding a sound added on demand, if it has not begun; a play or a readiness check does this too.</summary>
    public void Want(int id)
    {
        lock (gate)
        {
            if (id > 0 && id <= slots.Count && slots[id - 1] is { Started: false, Done: false } slot) StartLocked(slot);
        }
    }

    void StartLocked(SampleSlot slot)
    {
        slot.Started = true;
        if (decoding++ == 0) busy.Restart();
        if (!background) return;
        queued.Enqueue(slot);
        if (workers >= Math.Max(1, Workers)) return;
        workers++;
        pending.Add(Task.Run(DecodeQueued));
    }

    // A worker takes the sounds waiting, in the order they were asked for, until none is left.
    void DecodeQueued()
    {
        while (true)
        {
            SampleSlot slot;
            lock (gate)
            {
                if (!queued.TryDequeue(out slot!))
                {
                    workers--;
                    return;
                }
            }
            Decode(slot);
        }
    }

    public SampleSlot? Get(int id)
    {
        lock (gate) return id > 0 && id <= slots.Count ? slots[id - 1] : null;
    }

    public bool IsReady(int id)
    {
        Want(id);
        return Get(id)?.Done ?? true;
    }

    /// <summary>Lets a sound's samples go (the garbage collector takes them once no voice holds them).</summary>
    public void Release(int id)
    {
        lock (gate)
        {
            if (id > 0 && id <= slots.Count && slots[id - 1].Done) slots[id - 1].Release();
        }
    }

    /// <summary>Waits until every decoding started so far has finished; false when the time ran out.</summary>
    public bool WaitAll(TimeSpan timeout)
    {
        Task[] tasks;
        lock (gate)
        {
            pending.RemoveAll(t => t.IsCompleted);
            if (pending.Count == 0) return true;
            tasks = pending.ToArray();
        }
        return Task.WaitAll(tasks, timeout);
    }

    /// <summary>Bytes held by the decoded sounds.</summary>
    public long Bytes
    {
        get
        {
            lock (gate) return slots.Sum(s => (long)(s.Pcm?.Data.Length ?? 0) * sizeof(short));
        }
    }

    void Decode(SampleSlot slot)
    {
        PcmSample? result = null;
        var file = slot.Name;
        try
        {
            result = slot.Work?.Invoke();
            if (result is null) Log.Warning($"Sound \"{file}\" could not be decoded");
        }
        catch (Exception e)
        {
            Log.Warning($"Sound \"{file}\" could not be decoded: {e.Message}");
        }
        slot.Finish(result);
        int count;
        lock (gate)
        {
            if (--decoding > 0) return;
            busy.Stop();
            count = slots.Count(s => s.Pcm is not null);
        }
        Log.Info($"Sounds decoded: {count} of {slots.Count} in {busy.Elapsed.TotalMilliseconds:F0} ms, {Bytes / 1e6:F1} MB of 16-bit PCM");
        Idle?.Invoke();
    }
}
