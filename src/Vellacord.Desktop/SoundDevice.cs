using System.Runtime.InteropServices;
using Raylib_cs;
using Vellacord.Platform;

namespace Vellacord.Desktop;

/// <summary>
/// The game's mixer on an audio output with a short buffer. PulseAudio (or PipeWire's stand-in for
/// it) is fed 1 ms at a time with 15 ms queued at first, so a voice started by a touch is mixed
/// within a millisecond and heard a queue later; each time the queue runs dry (a busy machine) the
/// stream opens again with 5 ms more, up to 80 ms. The server keeps about half of the queue in the
/// stream's buffer: 10 ms queued left 5 ms, which the server's own late answers ran through even on
/// a quiet virtual machine (and each reopening is a gap of its own), while 20 ms added 3–5 ms to a
/// key's sound. Without PulseAudio, raylib's device plays the same mix with its own, longer buffer.
/// Samples are decoded on worker threads into the mixer's bank, each when first wanted.
/// </summary>
sealed class SoundDevice : IDisposable
{
    public const int SampleRate = 48000;
    // What one render and one write cover: a voice joins the mix at the next of these.
    const int ChunkFrames = SampleRate / 1000;
    const int FirstQueueMs = 15;
    const int QueueStepMs = 5;
    const int MostQueueMs = 80;
    const int RaylibBufferFrames = SampleRate / 40;

    // A queue this much shorter is tried again after so long without running dry, between notes.
    const double CalmSeconds = 30;

    readonly Mixer mixer;
    Thread? pulseThread;
    ManualResetEventSlim? opened;
    string pulseProblem = "";
    IntPtr pulse;
    volatile int queueMs = FirstQueueMs;
    volatile bool stopping;
    AudioStream stream;
    bool raylibStream;

    static Mixer? callbackMixer;

    SoundDevice(Mixer mixer) => this.mixer = mixer;

    public Mixer Mixer => mixer;

    /// <summary>Where the sound goes, for the log.</summary>
    public string Output => pulse != IntPtr.Zero ? $"PulseAudio, {ChunkFrames * 1000 / SampleRate} ms writes, {queueMs} ms queued" : "raylib's audio device";

    /// <summary>The device, or null when neither output opens.</summary>
    public static SoundDevice? Open() => Begin().Finish();

    /// <summary>
    /// Starts connecting to PulseAudio on the sound thread and returns at once, so the window can
    /// open meanwhile; <see cref="Finish"/> waits for the answer.
    /// </summary>
    public static SoundDevice Begin()
    {
        // Keys are decoded when first wanted (a play asks for its song's before it starts): a song
        // holds only the keys it plays. The decoders' freed buffers are given back once they are idle.
        var mixer = new Mixer(SampleRate, new SampleBank(SampleDecoder.Decode, SampleDecoder.DecodeOgg) { Idle = NativeHeap.Trim, OnDemand = true });
        var device = new SoundDevice(mixer);
        device.StartPulse();
        return device;
    }

    /// <summary>This device once PulseAudio took the stream, else with raylib's device (opened on the calling thread); null when neither opens.</summary>
    public SoundDevice? Finish()
    {
        if (PulseOpened(out var problem)) return this;
        Log.Info($"PulseAudio not reached ({problem}); sound goes through raylib's device");
        return OpenRaylib() ? this : null;
    }

    public void Dispose()
    {
        stopping = true;
        pulseThread?.Join(500);
        if (pulse != IntPtr.Zero) Pulse.Close(pulse);
        pulse = IntPtr.Zero;
        if (raylibStream)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
            callbackMixer = null;
            raylibStream = false;
        }
    }

    // The stream is opened on the sound thread once that runs ahead of the drawing: the client
    // library's own thread, which answers the server's requests for more, is started there and
    // inherits its priority, so a busy machine delays neither.
    void StartPulse()
    {
        var ready = opened = new ManualResetEventSlim();
        pulseThread = new Thread(() =>
        {
            RealTime.TryRaise();
            pulse = Pulse.Open(queueMs, out pulseProblem);
            ready.Set();
            if (pulse != IntPtr.Zero) PulseLoop();
        })
        { IsBackground = true, Name = "Sound", Priority = ThreadPriority.Highest };
        pulseThread.Start();
    }

    bool PulseOpened(out string problem)
    {
        opened?.Wait();
        opened?.Dispose();
        opened = null;
        problem = pulseProblem;
        if (pulse != IntPtr.Zero) return true;
        pulseThread?.Join();
        pulseThread = null;
        return false;
    }

    void PulseLoop()
    {
        var buffer = new short[ChunkFrames * 2];
        var sinceOpen = System.Diagnostics.Stopwatch.StartNew();
        var watch = new LoopWatch();
        while (!stopping)
        {
            watch.Mixing();
            mixer.Render(buffer);
            watch.Waiting();
            // Blocks while the server's buffer is full: this is what paces the mix, and each render
            // waits there for at most a chunk before it is queued.
            if (!Pulse.Write(pulse, buffer, out var problem))
            {
                Log.Error($"The sound output stopped: {problem}");
                return;
            }
            watch.Checking();
            // The first half second of a stream is its own filling up.
            if (sinceOpen.Elapsed.TotalSeconds < 0.5) continue;
            // Hardly more than the chunk just written still queued: the sink is about to run dry, or
            // has. Running dry in silence is not heard (start-up work, a screen being built), so
            // only a note cut short asks for a longer queue.
            if (queueMs < MostQueueMs && Pulse.Latency(pulse) < 2000 && mixer.Sounding)
            {
                var seen = watch.Describe();
                var reopening = System.Diagnostics.Stopwatch.StartNew();
                if (Reopen(queueMs + QueueStepMs)) Log.Info($"The sound ran dry; now {queueMs} ms are queued, reopened in {reopening.Elapsed.TotalMilliseconds:F1} ms ({seen})");
                sinceOpen.Restart();
            }
            // A spell of load is over: a shorter queue again, reopened while nothing sounds, so no note is cut.
            else if (queueMs > FirstQueueMs && sinceOpen.Elapsed.TotalSeconds > CalmSeconds && !mixer.Sounding)
            {
                if (Reopen(queueMs - QueueStepMs)) Log.Info($"The sound kept up; now {queueMs} ms are queued");
                sinceOpen.Restart();
            }
        }
    }

    /// <summary>
    /// What held the sound loop up over the last second, for the log when the sound runs dry: a
    /// long wait in the write is the server answering late, a long mix or check is this process (a
    /// pause of the runtime shows as its own figure).
    /// </summary>
    sealed class LoopWatch
    {
        readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
        double since, mark, longestMix, longestWait, longestCheck;
        TimeSpan pausedBefore = GC.GetTotalPauseDuration();
        Phase phase;

        enum Phase { Mixing, Waiting, Checking }

        public void Mixing() => Enter(Phase.Mixing);

        public void Waiting() => Enter(Phase.Waiting);

        public void Checking() => Enter(Phase.Checking);

        void Enter(Phase next)
        {
            var now = clock.Elapsed.TotalMilliseconds;
            var spent = now - mark;
            switch (phase)
            {
                case Phase.Mixing: longestMix = Math.Max(longestMix, spent); break;
                case Phase.Waiting: longestWait = Math.Max(longestWait, spent); break;
                default: longestCheck = Math.Max(longestCheck, spent); break;
            }
            mark = now;
            phase = next;
            if (now - since < 1000) return;
            since = now;
            longestMix = longestWait = longestCheck = 0;
            pausedBefore = GC.GetTotalPauseDuration();
        }

        public string Describe() =>
            $"the last second's longest wait for the server {longestWait:F1} ms, mix {longestMix:F1} ms, check {longestCheck:F1} ms; " +
            $"the runtime paused {(GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds:F1} ms";
    }

    bool Reopen(int ms)
    {
        var other = Pulse.Open(ms, out _);
        if (other == IntPtr.Zero) return false;
        Pulse.Close(pulse);
        pulse = other;
        queueMs = ms;
        return true;
    }

    unsafe bool OpenRaylib()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return false;
        Raylib.SetAudioStreamBufferSizeDefault(RaylibBufferFrames);
        stream = Raylib.LoadAudioStream(SampleRate, 16, 2);
        callbackMixer = mixer;
        Raylib.SetAudioStreamCallback(stream, &RaylibCallback);
        Raylib.PlayAudioStream(stream);
        raylibStream = true;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static unsafe void RaylibCallback(void* data, uint frames)
    {
        var output = new Span<short>(data, (int)frames * 2);
        if (callbackMixer is { } m) m.Render(output);
        else output.Clear();
    }

    /// <summary>
    /// Asks the kernel to run the calling thread ahead of the busy drawing threads: a round-robin
    /// real-time slot if allowed (as root, or with a real-time limit), else a better nice value.
    /// Either may be refused; the sound then has its buffer only.
    /// </summary>
    static class RealTime
    {
        const int SchedRoundRobin = 2;

        [StructLayout(LayoutKind.Sequential)]
        struct SchedParam
        {
            public int Priority;
        }

        [DllImport("libc", SetLastError = true)]
        static extern int sched_setscheduler(int pid, int policy, ref SchedParam param);

        [DllImport("libc", SetLastError = true)]
        static extern int setpriority(int which, int who, int prio);

        [DllImport("libc")]
        static extern int gettid();

        public static void TryRaise()
        {
            try
            {
                var param = new SchedParam { Priority = 10 };
                if (sched_setscheduler(0, SchedRoundRobin, ref param) == 0) return;
                _ = setpriority(0, gettid(), -10);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
    }

    /// <summary>PulseAudio's simple API: one blocking playback stream.</summary>
    static class Pulse
    {
        const string Library = "libpulse-simple.so.0";
        const int StreamPlayback = 1;
        const int SampleS16Le = 3;

        [StructLayout(LayoutKind.Sequential)]
        struct SampleFormat
        {
            public int Format;
            public uint Rate;
            public byte Channels;
        }

        [StructLayout(LayoutKind.Sequential)]
        struct BufferAttr
        {
            public uint MaxLength;
            public uint TargetLength;
            public uint Prebuffer;
            public uint MinimumRequest;
            public uint FragmentSize;
        }

        [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        static extern IntPtr pa_simple_new(string? server, string name,
            int direction, string? device, string streamName,
            ref SampleFormat sampleFormat, IntPtr channelMap, ref BufferAttr attr, out int error);

        [DllImport(Library)]
        static extern unsafe int pa_simple_write(IntPtr s, void* data, nuint bytes, out int error);

        [DllImport(Library)]
        static extern void pa_simple_free(IntPtr s);

        [DllImport(Library)]
        static extern ulong pa_simple_get_latency(IntPtr s, out int error);

        [DllImport("libpulse.so.0")]
        static extern IntPtr pa_strerror(int error);

        /// <summary>A stream whose whole latency, the sink's buffer included, is about <paramref name="queueMs"/>.</summary>
        public static IntPtr Open(int queueMs, out string problem)
        {
            problem = "";
            var sampleFormat = new SampleFormat { Format = SampleS16Le, Rate = SampleRate, Channels = 2 };
            const uint bytesPerChunk = ChunkFrames * 4;
            var attr = new BufferAttr
            {
                MaxLength = uint.MaxValue,
                TargetLength = bytesPerChunk * (uint)queueMs,
                Prebuffer = uint.MaxValue,
                // The server asks for more as soon as a chunk's room is free, not a whole period.
                MinimumRequest = bytesPerChunk,
                FragmentSize = uint.MaxValue,
            };
            try
            {
                var s = pa_simple_new(null, "Vellacord", StreamPlayback, null, "Piano", ref sampleFormat, IntPtr.Zero, ref attr, out var error);
                if (s == IntPtr.Zero) problem = Describe(error);
                return s;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                problem = "libpulse-simple is not installed";
                return IntPtr.Zero;
            }
        }

        public static unsafe bool Write(IntPtr s, short[] buffer, out string problem)
        {
            fixed (short* data = buffer)
            {
                if (pa_simple_write(s, data, (nuint)(buffer.Length * sizeof(short)), out var error) >= 0)
                {
                    problem = "";
                    return true;
                }
                problem = Describe(error);
                return false;
            }
        }

        public static void Close(IntPtr s) => pa_simple_free(s);

        /// <summary>Microseconds until what was written last is heard; the largest value when unknown.</summary>
        public static ulong Latency(IntPtr s) => pa_simple_get_latency(s, out _);

        static string Describe(int error)
        {
            try
            {
                return Marshal.PtrToStringUTF8(pa_strerror(error)) ?? $"error {error}";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return $"error {error}";
            }
        }
    }
}

/// <summary>Sound files decoded by raylib into the mixer's format; safe on any thread (no window, no device).</summary>
static class SampleDecoder
{
    /// <summary>Any file raylib reads (OGG, WAV, FLAC, MP3) as 16-bit stereo at the mixer's rate.</summary>
    public static PcmSample? Decode(string file) => ToPcm(Raylib.LoadWave(file));

    public static PcmSample? DecodeOgg(ReadOnlyMemory<byte> encoded) => ToPcm(Raylib.LoadWaveFromMemory(".ogg", encoded.ToArray()));

    static unsafe PcmSample? ToPcm(Wave wave)
    {
        if (!Raylib.IsWaveValid(wave)) return null;
        try
        {
            if (wave.SampleRate != SoundDevice.SampleRate || wave.SampleSize != 16 || wave.Channels != 2) Raylib.WaveFormat(ref wave, SoundDevice.SampleRate, 16, 2);
            // raylib counts frames here (one sample per channel each), whatever the field is called.
            var data = new short[(int)wave.SampleCount * 2];
            new ReadOnlySpan<short>(wave.Data, data.Length).CopyTo(data);
            return new PcmSample(data);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
