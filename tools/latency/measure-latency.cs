// Measures the time from a key press to the piano being audible, in the real window:
//   dotnet run tools/latency/measure-latency.cs -- --log GAME.LOG [--keys N] [--report FILE] [--ready FILE]
// Run by tools/measure-latency.sh, which starts the PulseAudio null sink and Xvfb, and the game once
// this program has written --ready. This program records the sink's monitor, plays calibration
// clicks of known time into the sink to learn the recording's offset (before the game starts, so
// their stream joining the sink does not disturb the game's), waits for the play to show, sends key
// presses with XTEST and reads the onsets that follow them. The last line: "key to audible: median N ms, p95 N ms, max N ms, n=N".
#:property AllowUnsafeBlocks=true
using System.Diagnostics;
using System.Runtime.InteropServices;

const int Rate = 48000;
var logFile = "";
var keys = 30;
string? report = null;
string? ready = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--log": logFile = args[++i]; break;
        case "--keys": keys = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--report": report = args[++i]; break;
        case "--ready": ready = args[++i]; break;
        default: Console.Error.WriteLine($"measure-latency: unknown argument {args[i]}"); return 2;
    }
}

static double Now() => Clock.Now;

// The monitor, read in 2 ms fragments; the first sample's time is bounded by every read's time
// minus what it has read so far (reads only come late, never early), and the clicks fix the rest.
var recorder = new Recorder(Rate);
if (!recorder.Open(out var problem)) { Console.Error.WriteLine($"measure-latency: cannot record the monitor: {problem}"); return 1; }
var recordThread = new Thread(() => recorder.Run(Now)) { IsBackground = true };
recordThread.Start();

// Calibration: clicks written into a steadily fed stream; each sounds at its write time plus the
// latency the server reports for that stream just before it.
// The recording's clock and the machine's drift apart (by some 40 ms a minute here), so clicks are
// played before the keys and again after them, and the offset is taken along the line between.
var clicks = new List<double>();
if (!PlayClicks(clicks, out problem)) { Console.Error.WriteLine($"measure-latency: cannot play clicks: {problem}"); return 1; }
if (ready is not null) File.WriteAllText(ready, "");

// The game: its log says when the play shows; the first combo then falls to the line and waits.
var deadline = Now() + 90;
while (!File.Exists(logFile) || !File.ReadAllText(logFile).Contains("Showing \"vellacord\""))
{
    if (Now() > deadline) { Console.Error.WriteLine("measure-latency: the play never showed"); return 1; }
    Thread.Sleep(100);
}
Thread.Sleep(3000);

var x = new XTest();
if (!x.Open(out problem)) { Console.Error.WriteLine($"measure-latency: {problem}"); return 1; }
x.MovePointer(640, 360);
var pressed = new List<double>();
var random = new Random(16);
var laneKeys = new[] { "f", "g", "h", "j" };
for (var k = 0; k < keys; k++)
{
    var key = laneKeys[k % laneKeys.Length];
    var t = x.Key(key, true);
    pressed.Add(t);
    Thread.Sleep(60);
    x.Key(key, false);
    Thread.Sleep(900 + random.Next(400));
}
// Long enough for the last note to fall below the clicks' level.
Thread.Sleep(1500);
var clicksBefore = clicks.Count;
if (!PlayClicks(clicks, out problem)) Console.Error.WriteLine($"measure-latency: no clicks after the keys ({problem}); the offset is the first clicks' alone");
recorder.Stop();
recordThread.Join();

var samples = recorder.Mono();
var firstSample = recorder.FirstSampleTime;
double TimeOf(int index) => firstSample + (double)index / Rate;

// The recording's offset: where each click shows against when it sounded, as a straight line in time.
var found = new List<(double At, double Offset)>();
foreach (var c in clicks)
{
    var onset = Onsets.Find(samples, Rate, (int)((c - 0.05 - firstSample) * Rate), (int)((c + 0.3 - firstSample) * Rate), 0.2f);
    if (onset >= 0) found.Add((c, TimeOf(onset) - c));
}
var early = found.Where(f => f.At <= clicks[clicksBefore - 1]).ToList();
var late = found.Where(f => f.At > clicks[clicksBefore - 1]).ToList();
if (early.Count < 5) { Console.Error.WriteLine($"measure-latency: only {early.Count} of {clicksBefore} clicks found in the recording"); return 1; }
var line = OffsetLine.Through(early, late.Count >= 3 ? late : []);
Console.WriteLine(late.Count >= 3
    ? $"monitor offset {line.At(early[0].At) * 1000:F1} ms at the start, {line.At(late[^1].At) * 1000:F1} ms at the end (clicks {early.Count} + {late.Count}, spread {line.Spread * 1000:F1} ms)"
    : $"monitor offset {line.At(early[0].At) * 1000:F1} ms (clicks {early.Count}, spread {line.Spread * 1000:F1} ms; none after the keys, so no drift taken)");

var latencies = new List<double>();
var lines = new List<string>();
foreach (var t in pressed)
{
    var offset = line.At(t);
    var from = (int)((t + offset - firstSample) * Rate);
    var onset = Onsets.Find(samples, Rate, from, from + Rate / 4, 0);
    if (onset < 0)
    {
        lines.Add($"key at {t:F3} s: no onset within 250 ms");
        continue;
    }
    var ms = (TimeOf(onset) - offset - t) * 1000;
    latencies.Add(ms);
    lines.Add($"key at {t:F3} s: audible after {ms:F1} ms");
}
foreach (var l in lines) Console.WriteLine(l);
// The game's own frame rate over the run (it logs one with --timings each second): a late frame delays the touch.
var rates = File.ReadAllLines(logFile).Where(l => l.Contains("Frame rate ", StringComparison.Ordinal))
    .Select(l => double.Parse(l.Split("Frame rate ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).Order().ToList();
if (rates.Count > 0) Console.WriteLine($"game frame rate: median {rates[rates.Count / 2]:F1} fps, lowest {rates[0]:F1} fps");
foreach (var l in File.ReadAllLines(logFile).Where(l => l.Contains("Sound through", StringComparison.Ordinal) || l.Contains("ran dry", StringComparison.Ordinal) || l.Contains("kept up", StringComparison.Ordinal))) Console.WriteLine(l);
if (report is not null) File.WriteAllLines(report, lines);
if (latencies.Count == 0) { Console.WriteLine("key to audible: no onset found after any key, n=0"); return 1; }
latencies.Sort();
double Quantile(double q) => latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(q * latencies.Count) - 1)];
var median = latencies.Count % 2 == 1 ? latencies[latencies.Count / 2] : (latencies[latencies.Count / 2 - 1] + latencies[latencies.Count / 2]) / 2;
Console.WriteLine($"key to audible: median {median:F0} ms, p95 {Quantile(0.95):F0} ms, max {latencies[^1]:F0} ms, n={latencies.Count}");
return 0;

// Plays 10 clicks of known time into the sink, between stretches of silence.
static bool PlayClicks(List<double> clicks, out string problem)
{
    using var player = new ClickPlayer(Rate);
    if (!player.Open(out problem)) return false;
    player.Feed(0.5);
    for (var c = 0; c < 10; c++)
    {
        clicks.Add(player.Click());
        player.Feed(0.25);
    }
    player.Feed(0.3);
    return true;
}

/// <summary>The recording's offset along time: the median of each group of clicks, joined by a line.</summary>
sealed class OffsetLine(double t0, double o0, double slope, double spread)
{
    public double Spread => spread;

    public double At(double t) => o0 + slope * (t - t0);

    public static OffsetLine Through(List<(double At, double Offset)> first, List<(double At, double Offset)> last)
    {
        static (double At, double Offset) Middle(List<(double At, double Offset)> g)
        {
            var offsets = g.Select(f => f.Offset).Order().ToList();
            return (g.Average(f => f.At), offsets[offsets.Count / 2]);
        }
        var a = Middle(first);
        var slope = 0.0;
        if (last.Count > 0)
        {
            var b = Middle(last);
            slope = (b.Offset - a.Offset) / (b.At - a.At);
        }
        // How far single clicks lie from the line: the calibration's own uncertainty.
        var spread = first.Concat(last).Max(f => Math.Abs(f.Offset - (a.Offset + slope * (f.At - a.At))));
        return new OffsetLine(a.At, a.Offset, slope, spread * 2);
    }
}

static class Clock
{
    public static double Now => (double)Stopwatch.GetTimestamp() / Stopwatch.Frequency;
}

static class Onsets
{
    /// <summary>
    /// The first sample in [from, to) where a new sound starts: the 1 ms level rises above twice the
    /// loudest 1 ms level of the 30 ms before (what still rings) plus a floor of -50 dBFS, or above
    /// <paramref name="absolute"/> when given. -1 when none.
    /// </summary>
    public static int Find(float[] x, int rate, int from, int to, float absolute)
    {
        var w = rate / 1000;
        from = Math.Max(from, 31 * w);
        to = Math.Min(to, x.Length - w);
        for (var i = from; i < to; i += w / 4)
        {
            var level = Peak(x, i, w);
            var ringing = 0f;
            for (var j = i - 30 * w; j < i - w; j += w) ringing = MathF.Max(ringing, Peak(x, j, w));
            var threshold = absolute > 0 ? absolute : 2 * ringing + 0.003f;
            if (level <= threshold) continue;
            // The first sample of that millisecond over the threshold is the onset.
            for (var k = i; k < i + w; k++)
            {
                if (MathF.Abs(x[k]) > threshold) return k;
            }
            return i;
        }
        return -1;
    }

    static float Peak(float[] x, int at, int n)
    {
        var p = 0f;
        for (var k = at; k < at + n && k < x.Length; k++) p = MathF.Max(p, MathF.Abs(x[k]));
        return p;
    }
}

static class Pulse
{
    public const string Library = "libpulse-simple.so.0";

    [StructLayout(LayoutKind.Sequential)]
    public struct SampleFormat
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        public uint MaxLength, TargetLength, Prebuffer, MinimumRequest, FragmentSize;
    }

    [DllImport(Library, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    public static extern IntPtr pa_simple_new(string? server, string name, int direction, string? device, string streamName,
        ref SampleFormat sampleFormat, IntPtr map, ref BufferAttr attr, out int error);

    [DllImport(Library)]
    public static extern unsafe int pa_simple_write(IntPtr s, void* data, nuint bytes, out int error);

    [DllImport(Library)]
    public static extern unsafe int pa_simple_read(IntPtr s, void* data, nuint bytes, out int error);

    [DllImport(Library)]
    public static extern ulong pa_simple_get_latency(IntPtr s, out int error);

    [DllImport(Library)]
    public static extern int pa_simple_drain(IntPtr s, out int error);

    [DllImport(Library)]
    public static extern void pa_simple_free(IntPtr s);
}

sealed class Recorder(int rate)
{
    IntPtr s;
    readonly List<short[]> blocks = new();
    volatile bool stopping;
    const int Frames = 96;

    public double FirstSampleTime { get; private set; } = double.MaxValue;

    public bool Open(out string problem)
    {
        var sampleFormat = new Pulse.SampleFormat { Format = 3, Rate = (uint)rate, Channels = 1 };
        var attr = new Pulse.BufferAttr { MaxLength = uint.MaxValue, TargetLength = uint.MaxValue, Prebuffer = uint.MaxValue, MinimumRequest = uint.MaxValue, FragmentSize = Frames * 2 };
        var device = Environment.GetEnvironmentVariable("PULSE_SINK") is { Length: > 0 } sink ? sink + ".monitor" : null;
        s = Pulse.pa_simple_new(null, "measure-latency", 2, device, "monitor", ref sampleFormat, IntPtr.Zero, ref attr, out var error);
        problem = $"pulse error {error}";
        return s != IntPtr.Zero;
    }

    public unsafe void Run(Func<double> now)
    {
        long frames = 0;
        while (!stopping)
        {
            var block = new short[Frames];
            fixed (short* p = block)
            {
                if (Pulse.pa_simple_read(s, p, Frames * 2, out _) < 0) return;
            }
            frames += Frames;
            FirstSampleTime = Math.Min(FirstSampleTime, now() - (double)frames / rate);
            lock (blocks) blocks.Add(block);
        }
    }

    public void Stop() => stopping = true;

    public float[] Mono()
    {
        lock (blocks) return blocks.SelectMany(b => b).Select(v => v / 32768f).ToArray();
    }
}

sealed class ClickPlayer(int rate) : IDisposable
{
    IntPtr s;
    const int Frames = 120;

    public bool Open(out string problem)
    {
        var sampleFormat = new Pulse.SampleFormat { Format = 3, Rate = (uint)rate, Channels = 1 };
        var attr = new Pulse.BufferAttr { MaxLength = uint.MaxValue, TargetLength = Frames * 2 * 4, Prebuffer = uint.MaxValue, MinimumRequest = Frames * 2, FragmentSize = uint.MaxValue };
        s = Pulse.pa_simple_new(null, "measure-latency", 1, null, "clicks", ref sampleFormat, IntPtr.Zero, ref attr, out var error);
        problem = $"pulse error {error}";
        return s != IntPtr.Zero;
    }

    /// <summary>Keeps the stream fed with silence for a while.</summary>
    public void Feed(double seconds)
    {
        var silence = new short[Frames];
        for (var n = 0; n < seconds * rate / Frames; n++) Write(silence);
    }

    /// <summary>Writes a click; returns the time it sounds at the sink.</summary>
    public double Click()
    {
        var click = new short[Frames];
        for (var i = 0; i < 48; i++) click[i] = (short)(i % 8 < 4 ? 20000 : -20000);
        var latency = Pulse.pa_simple_get_latency(s, out _) / 1e6;
        var at = Clock.Now;
        Write(click);
        return at + latency;
    }

    unsafe void Write(short[] block)
    {
        fixed (short* p = block) _ = Pulse.pa_simple_write(s, p, (nuint)(block.Length * 2), out _);
    }

    public void Dispose()
    {
        if (s != IntPtr.Zero) Pulse.pa_simple_free(s);
        s = IntPtr.Zero;
    }
}

sealed class XTest
{
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] static extern ulong XStringToKeysym(string name);
    [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(IntPtr d, ulong keysym);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr d);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr d, bool discard);
    [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, bool down, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, ulong delay);

    IntPtr display;

    public bool Open(out string problem)
    {
        display = XOpenDisplay(null);
        problem = display == IntPtr.Zero ? "cannot open the X display" : "";
        return display != IntPtr.Zero;
    }

    public void MovePointer(int x, int y)
    {
        _ = XTestFakeMotionEvent(display, 0, x, y, 0);
        _ = XSync(display, false);
    }

    /// <summary>Sends a key event and waits until the server has it; the time it was sent.</summary>
    public double Key(string name, bool down)
    {
        var code = XKeysymToKeycode(display, XStringToKeysym(name));
        var t = Clock.Now;
        _ = XTestFakeKeyEvent(display, code, down, 0);
        _ = XSync(display, false);
        return t;
    }
}
