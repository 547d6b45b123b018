using System.Runtime.InteropServices;
using Raylib_cs;
using Vellacord.Platform;

namespace Vellacord.Desktop;

/// <summary>
/// The game's mixer on an audio output with a short buffer. PulseAudio (or PipeWire's stand-in for
/// it) is fed 5 ms periods with 10 ms queued at first; each time the queue runs dry (a busy
/// machine) the stream opens again with one period more, up to 80 ms. Without PulseAudio,
/// raylib's device plays the same mix with its own, longer buffer. Samples are decoded on worker
/// threads into the mixer's bank.
/// </summary>
sealed class SoundDevice : IDisposable
{
    public const int SampleRate = 48000;
    public const int PeriodFrames = SampleRate / 200;
    const int FirstPeriods = 2;
    const int MostPeriods = 16;
    const int RaylibPeriods = 5;

    readonly Mixer mixer;
    readonly Thread? pulseThread;
    IntPtr pulse;
    volatile int periods = FirstPeriods;
    volatile bool stopping;
    AudioStream stream;
    bool raylibStream;

    static Mixer? callbackMixer;

    SoundDevice(Mixer mixer, IntPtr pulse)
    {
        this.mixer = mixer;
        this.pulse = pulse;
        if (pulse != IntPtr.Zero)
        {
            pulseThread = new Thread(PulseLoop) { IsBackground = true, Name = "Sound", Priority = ThreadPriority.Highest };
            pulseThread.Start();
        }
    }

    public Mixer Mixer => mixer;

    /// <summary>Where the sound goes, for the log.</summary>
    public string Output => pulse != IntPtr.Zero ? $"PulseAudio, {PeriodFrames * 1000 / SampleRate} ms periods, {periods * PeriodFrames * 1000 / SampleRate} ms queued" : "raylib's audio device";

    /// <summary>The device, or null when neither output opens.</summary>
    public static SoundDevice? Open()
    {
        // The decoders' buffers are freed in the worker threads' own heaps, which keep them; give them back.
        var mixer = new Mixer(SampleRate, new SampleBank(SampleDecoder.Decode, SampleDecoder.DecodeOgg) { Idle = () => _ = malloc_trim(0) });
        var pulse = Pulse.Open(FirstPeriods, out var problem);
        if (pulse != IntPtr.Zero) return new SoundDevice(mixer, pulse);
        Log.Info($"PulseAudio not reached ({problem}); sound goes through raylib's device");
        return OpenRaylib(mixer);
    }

    public void Dispose()
    {
        stopping = true;
        pulseThread?.Join(500);
        if (pulse != IntPtr.Zero) Pulse.Close(pulse);
        if (raylibStream)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            Raylib.CloseAudioDevice();
            callbackMixer = null;
            raylibStream = false;
        }
    }

    void PulseLoop()
    {
        RealTime.TryRaise();
        var buffer = new short[PeriodFrames * 2];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!stopping)
        {
            mixer.Render(buffer);
            // Blocks while the server's buffer is full: this is what paces the mix.
            if (!Pulse.Write(pulse, buffer, out var problem))
            {
                Log.Error($"The sound output stopped: {problem}");
                return;
            }
            // Less than a millisecond still queued: the sink is about to run dry, or has. The first
            // half second of a stream is its own filling up.
            if (clock.Elapsed.TotalSeconds < 0.5 || periods >= MostPeriods || Pulse.Latency(pulse) >= 1000) continue;
            var more = periods + 1;
            var larger = Pulse.Open(more, out problem);
            if (larger == IntPtr.Zero) continue;
            Pulse.Close(pulse);
            pulse = larger;
            periods = more;
            clock.Restart();
            Log.Info($"The sound ran dry; now {more * PeriodFrames * 1000 / SampleRate} ms are queued");
        }
    }

    static unsafe SoundDevice? OpenRaylib(Mixer mixer)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        Raylib.SetAudioStreamBufferSizeDefault(PeriodFrames * RaylibPeriods);
        var device = new SoundDevice(mixer, IntPtr.Zero);
        device.stream = Raylib.LoadAudioStream(SampleRate, 16, 2);
        callbackMixer = mixer;
        Raylib.SetAudioStreamCallback(device.stream, &RaylibCallback);
        Raylib.PlayAudioStream(device.stream);
        device.raylibStream = true;
        return device;
    }

    [DllImport("libc")]
    static extern int malloc_trim(nuint pad);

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

        public static IntPtr Open(int periods, out string problem)
        {
            problem = "";
            var sampleFormat = new SampleFormat { Format = SampleS16Le, Rate = SampleRate, Channels = 2 };
            const uint bytesPerPeriod = PeriodFrames * 4;
            var attr = new BufferAttr
            {
                MaxLength = uint.MaxValue,
                TargetLength = bytesPerPeriod * (uint)periods,
                Prebuffer = uint.MaxValue,
                MinimumRequest = bytesPerPeriod,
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
