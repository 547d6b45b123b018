// Checks that a recording of a song sounds like the song: dotnet run tools/songcheck/songcheck.cs -- REC.wav SONG.mid
// Finds the note onsets in the recording (rises of spectral energy) and the pitch classes that start
// sounding at each, reads the combos of the song's last track (its distinct note-on ticks, in order),
// pairs onsets and combos in order and reports how many combos sound their highest key's pitch class.
// Timing is not compared: a learn-mode play stretches it. Exit 0 when the figures meet the limits,
// 1 when they do not, 2 for bad input. Options: see Usage below or tools/songcheck/README.md.
#:project ../../src/Vellacord.Engine/Vellacord.Engine.csproj
using System.Globalization;
using System.Text;

const string Usage = """
    usage: songcheck.cs RECORDING.wav SONG.mid [options]
      --top N            a pitch class counts as heard when it is among the N strongest (default 3)
      --min-gap S        onsets closer than S seconds are one combo (default: three quarters of
                         the song's closest two combos, from 0.1 to 0.5 s)
      --min-fraction F   pass when at least this share of combos sound their highest key (default 0.95)
      --count-slack N    pass with up to N combos without an onset and N onsets without a combo (default 0)
      --prefix           the recording holds only the song's beginning: compare the combos up to
                         the last one heard
      --min-combos N     with --prefix: fail when fewer than N combos were heard (default 10)
      --threshold DB     the summed rise in decibels that makes an onset (default 14)
      --list             print one line per combo
      --trace FILE       write the onset strength of every 10 ms to FILE
    """;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var files = new List<string>();
var top = 3;
double? minGap = null;
var minFraction = 0.95;
var countSlack = 0;
var prefix = false;
var minCombos = 10;
var list = false;
var threshold = 14.0;
string? trace = null;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--top": top = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--min-gap": minGap = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--min-fraction": minFraction = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--count-slack": countSlack = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--prefix": prefix = true; break;
            case "--min-combos": minCombos = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--list": list = true; break;
            case "--threshold": threshold = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--trace": trace = Next(); break;
            default:
                if (args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unknown option {args[i]}");
                files.Add(args[i]);
                break;
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine($"songcheck: {e.Message}\n{Usage}");
        return 2;
    }
}
if (files.Count != 2 || top < 1 || top > 12 || minGap <= 0)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

Recording recording;
Song song;
try
{
    recording = Wav.Read(files[0]);
    song = Midi.Read(files[1]);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or Vellacord.Platform.MidiFormatException)
{
    Console.Error.WriteLine($"songcheck: {e.Message}");
    return 2;
}

// Learn mode plays a chord's keys on successive frames, and a slow frame spreads them further; but
// two combos never come closer than in the song, since its clock only slows and frames are never short.
var combos = song.Combos;
var closest = combos.Zip(combos.Skip(1)).Select(p => p.Second.Seconds - p.First.Seconds).DefaultIfEmpty(1).Min();
var gap = minGap ?? Math.Clamp(0.75 * closest, 0.1, 0.5);
var strength = Onsets.Strength(recording);
if (trace is not null)
{
    using var w = new StreamWriter(trace);
    for (var f = 0; f < strength.Length; f++) w.WriteLine($"{Onsets.TimeOf(recording, f):F3} {strength[f]:F1}");
}
var found = Onsets.Find(recording, strength, gap, threshold);
var onsets = found.Select(o => o.At).ToList();
// A recording of the beginning may fall silent (the game quits) within a quarter second of an
// onset: what started there is cut off and can be judged neither way, so with --prefix it is left
// out, like the combos after it.
if (prefix)
{
    var end = recording.SoundEnd();
    onsets.RemoveAll(t => t + 0.25 > end);
}
var heard = onsets.AsParallel().AsOrdered().Select((t, k) => Chroma.NewSound(recording, t, k + 1 < onsets.Count ? onsets[k + 1] : double.PositiveInfinity)).ToList();
// A recording of the song's beginning is paired with a few more combos than it has onsets, so a
// missing onset shows as one; the combos after the last one heard are not expected.
var window = prefix ? Math.Min(combos.Count, onsets.Count + Math.Max(5, onsets.Count / 10)) : combos.Count;
var pairs = Align.Pair(combos.Take(window).ToList(), heard);
var compared = prefix ? (pairs.Count > 0 ? pairs[^1].combo + 1 : 0) : combos.Count;

static int PitchClass(int key) => key % 12;
static string KeyName(int key) => Chroma.Names[key % 12] + (key / 12 - 1);
// A combo of more pitch classes than --top may have its highest key anywhere among its own.
bool Hit(Combo c, double[] chroma) => Chroma.Strongest(chroma, Math.Max(top, c.Keys.Select(PitchClass).Distinct().Count())).Contains(PitchClass(c.Keys[^1]));

var onsetOf = new int?[compared];
foreach (var (ci, oi) in pairs) onsetOf[ci] = oi;
var hits = pairs.Count(p => Hit(combos[p.combo], heard[p.onset]));
// The same test against the next combo's onset: what a recording unrelated to the order would score.
var shiftedHits = pairs.Zip(pairs.Skip(1)).Count(p => Hit(combos[p.First.combo], heard[p.Second.onset]));
double chordShare = 0;
foreach (var (ci, oi) in pairs)
{
    var classes = combos[ci].Keys.Select(PitchClass).Distinct().ToList();
    var strongest = Chroma.Strongest(heard[oi], classes.Count + 1);
    chordShare += classes.Count(strongest.Contains) / (double)classes.Count;
}

Console.WriteLine($"recording: {files[0]}, {recording.Length / (double)recording.Rate:F1} s at {recording.Rate} Hz, peak {recording.Peak:F3}");
Console.WriteLine($"song: {files[1]}, {combos.Count} combos, {combos.Sum(c => c.Keys.Length)} keys, {combos[^1].Seconds - combos[0].Seconds:F1} s from first to last combo at its tempo");
if (song.Unclosed > 0) Console.WriteLine($"song: {song.Unclosed} note-ons have no note-off (the game drops such notes)");
Console.WriteLine($"onsets heard: {onsets.Count}" + (onsets.Count > 0 ? $", {recording.FileTime(onsets[0]):F2} s to {recording.FileTime(onsets[^1]):F2} s" : "") + $" (rises within {gap:F2} s taken as one)");
Console.WriteLine(prefix
    ? $"combos compared: the first {compared} of {combos.Count} (the recording holds the song's beginning)"
    : $"onset count {(onsets.Count == combos.Count ? "matches" : "does not match")} the combo count ({onsets.Count} onsets, {combos.Count} combos)");

var missing = Enumerable.Range(0, compared).Where(ci => onsetOf[ci] is null).ToList();
var paired = new HashSet<int>(pairs.Select(p => p.onset));
var extra = Enumerable.Range(0, onsets.Count).Where(oi => !paired.Contains(oi)).ToList();
var countOk = missing.Count <= countSlack && extra.Count <= countSlack && (!prefix || compared >= minCombos);
if (missing.Count > 0)
{
    Console.WriteLine($"combos without an onset: {missing.Count}");
    foreach (var ci in missing.Take(12)) Console.WriteLine($"  combo {ci + 1} at {combos[ci].Seconds:F2} s: {string.Join("+", combos[ci].Keys.Select(KeyName))}");
}
if (extra.Count > 0)
{
    Console.WriteLine($"onsets without a combo: {extra.Count}");
    foreach (var oi in extra.Take(12)) Console.WriteLine($"  at {recording.FileTime(onsets[oi]):F2} s, strongest {Chroma.Describe(heard[oi], top)}");
}

var fraction = compared == 0 ? 0 : hits / (double)compared;
Console.WriteLine($"highest key's pitch class among the {top} strongest heard (or as many as the combo has pitch classes): {hits} of {compared} combos ({fraction:P1})");
if (pairs.Count > 1) Console.WriteLine($"  against the next combo's onset instead (chance level): {shiftedHits} of {pairs.Count - 1} ({shiftedHits / (double)(pairs.Count - 1):P1})");
if (pairs.Count > 0) Console.WriteLine($"a combo's pitch classes among its count + 1 strongest heard, on average: {chordShare / pairs.Count:P1}");

Report.Stretch(combos, onsets, pairs);
if (found.Count > 0)
{
    var widest = found.MaxBy(o => o.Spread);
    Console.WriteLine($"widest spread of the rises taken as one onset (a combo's keys come a frame apart): {widest.Spread * 1000:F0} ms at {recording.FileTime(widest.At):F2} s");
}
Report.Silence(recording, onsets);
Report.Damage(recording);

if (list)
{
    Console.WriteLine("combo  song s  heard s  keys                   strongest heard");
    for (var ci = 0; ci < compared; ci++)
    {
        var keys = string.Join("+", combos[ci].Keys.Select(KeyName));
        var at = onsetOf[ci] is { } oi ? $"{recording.FileTime(onsets[oi]),7:F2}" : "      –";
        var what = onsetOf[ci] is { } o ? Chroma.Describe(heard[o], top) + (Hit(combos[ci], heard[o]) ? "" : "   <- highest key not heard") : "no onset";
        Console.WriteLine($"{ci + 1,5} {combos[ci].Seconds,7:F2} {at}  {keys,-22} {what}");
    }
}

var pass = countOk && fraction >= minFraction;
Console.WriteLine(pass ? "songcheck: the recording sounds like the song" : "songcheck: the recording does NOT sound like the song");
return pass ? 0 : 1;

/// <summary>
/// A recording, each channel kept apart (a stereo piano mixed to one channel loses partials where
/// its two microphones are out of phase), with its dropouts cut out; times stay those of the file.
/// </summary>
sealed record Recording(float[][] Channels, int Rate, double Peak, int Clipped, List<(double At, double Length)> Dropouts, List<(int At, int Removed)> Cuts)
{
    public int Length => Channels[0].Length;

    /// <summary>Seconds to the last sample of any channel above -60 dBFS.</summary>
    public double SoundEnd()
    {
        var last = 0;
        foreach (var channel in Channels)
        {
            for (var i = channel.Length - 1; i > last; i--)
            {
                if (MathF.Abs(channel[i]) <= 1e-3f) continue;
                last = i;
                break;
            }
        }
        return last / (double)Rate;
    }

    /// <summary>Where a moment of the kept sound lies in the recorded file, in seconds.</summary>
    public double FileTime(double t)
    {
        var at = t * Rate;
        var removed = 0;
        foreach (var cut in Cuts)
        {
            if (cut.At > at) break;
            removed = cut.Removed;
        }
        return (at + removed) / Rate;
    }
}

sealed record Combo(long Tick, double Seconds, int[] Keys);

sealed record Song(List<Combo> Combos, int Unclosed);

/// <summary>WAV files as parec, sox and most tools write them.</summary>
static class Wav
{
    public static Recording Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || Text(bytes, 0) != "RIFF" || Text(bytes, 8) != "WAVE") throw new InvalidDataException($"{path} is not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        for (var at = 12; at + 8 <= bytes.Length;)
        {
            var id = Text(bytes, at);
            long size = BitConverter.ToUInt32(bytes, at + 4);
            var body = at + 8;
            if (id == "fmt " && size >= 16 && body + 16 <= bytes.Length)
            {
                format = BitConverter.ToUInt16(bytes, body);
                channels = BitConverter.ToUInt16(bytes, body + 2);
                rate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToUInt16(bytes, body + 14);
                // WAVE_FORMAT_EXTENSIBLE names the real format in the first bytes of its sub-format.
                if (format == 0xFFFE && size >= 26 && body + 26 <= bytes.Length) format = BitConverter.ToUInt16(bytes, body + 24);
            }
            else if (id == "data")
            {
                // A recording stopped by a signal may leave the size unwritten: the data runs to the end.
                if (size == 0 || size == uint.MaxValue || body + size > bytes.Length) size = bytes.Length - body;
                if (channels == 0) throw new InvalidDataException($"{path}: the data comes before the format");
                return new Decoder(format, channels, rate, bits, path).Decode(bytes.AsSpan(body, (int)size));
            }
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException($"{path} has no sound data");
    }

    static string Text(byte[] b, int at) => at + 4 <= b.Length ? Encoding.ASCII.GetString(b, at, 4) : "";

    sealed record Decoder(int Format, int Channels, int Rate, int Bits, string Path)
    {
        public Recording Decode(ReadOnlySpan<byte> data)
        {
            var width = Bits / 8;
            var known = (Format == 1 && Bits is 8 or 16 or 24 or 32) || (Format == 3 && Bits is 32 or 64);
            if (!known || Channels < 1 || Rate < 8000) throw new InvalidDataException($"{Path}: unsupported WAV (format {Format}, {Bits} bits, {Channels} channels, {Rate} Hz)");
            var frames = data.Length / (width * Channels);
            var channels = new float[Channels][];
            for (var c = 0; c < Channels; c++) channels[c] = new float[frames];
            double peak = 0;
            var clipped = 0;
            for (var f = 0; f < frames; f++)
            {
                for (var c = 0; c < Channels; c++)
                {
                    var v = Sample(data.Slice((f * Channels + c) * width, width));
                    peak = Math.Max(peak, Math.Abs(v));
                    if (Math.Abs(v) >= 0.999) clipped++;
                    channels[c][f] = (float)v;
                }
            }
            return Splice(channels, peak, clipped);
        }

        /// <summary>
        /// Cuts out the dropouts: every channel at exactly zero for 2 to 200 ms right after sound,
        /// which real sound never does and an output that ran dry does. The cut is cross-faded over
        /// 5 ms, since a bare splice clicks and a click rises like a note.
        /// </summary>
        Recording Splice(float[][] channels, double peak, int clipped)
        {
            var frames = channels[0].Length;
            bool Silent(int f)
            {
                foreach (var c in channels)
                    if (c[f] != 0) return false;
                return true;
            }
            double LoudestBefore(int f, int span)
            {
                double m = 0;
                for (var i = Math.Max(0, f - span); i < f; i++)
                    foreach (var c in channels) m = Math.Max(m, Math.Abs(c[i]));
                return m;
            }
            var (shortest, longest, fade) = (Rate / 500, Rate / 5, Rate / 200);
            var kept = channels.Select(_ => new List<float>(frames)).ToArray();
            var dropouts = new List<(double, double)>();
            var cuts = new List<(int, int)>();
            var removed = 0;
            for (var i = 0; i < frames;)
            {
                var run = i;
                while (run < frames && Silent(run)) run++;
                var length = run - i;
                if (length >= shortest && length <= longest && run + fade < frames && kept[0].Count >= fade && LoudestBefore(i, shortest) >= 0.002)
                {
                    dropouts.Add((i / (double)Rate, length / (double)Rate));
                    for (var c = 0; c < channels.Length; c++)
                    {
                        for (var k = 0; k < fade; k++)
                        {
                            var w = 0.5 - 0.5 * Math.Cos(Math.PI * (k + 0.5) / fade);
                            var at = kept[c].Count - fade + k;
                            kept[c][at] = (float)(kept[c][at] * (1 - w) + channels[c][run + k] * w);
                        }
                    }
                    removed += length + fade;
                    cuts.Add((kept[0].Count, removed));
                    i = run + fade;
                    continue;
                }
                for (var end = Math.Max(run, i + 1); i < end; i++)
                    for (var c = 0; c < channels.Length; c++) kept[c].Add(channels[c][i]);
            }
            return new Recording(kept.Select(k => k.ToArray()).ToArray(), Rate, peak, clipped, dropouts, cuts);
        }

        double Sample(ReadOnlySpan<byte> s) => (Format, Bits) switch
        {
            (1, 8) => (s[0] - 128) / 128.0,
            (1, 16) => BitConverter.ToInt16(s) / 32768.0,
            (1, 24) => ((s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8) / 8388608.0,
            (1, 32) => BitConverter.ToInt32(s) / 2147483648.0,
            (3, 32) => BitConverter.ToSingle(s),
            _ => BitConverter.ToDouble(s),
        };
    }
}

/// <summary>The combos of a Standard MIDI File as the game forms them: the last track's note-ons grouped by tick.</summary>
static class Midi
{
    public static Song Read(string path)
    {
        // The game's own reader, so the check reads a song exactly as a play does.
        var reader = new Vellacord.Platform.MidiFileReader(File.ReadAllBytes(path));
        if (reader.Tracks.Count == 0) throw new InvalidDataException($"{path} has no track");

        // The game keeps the first tempo of the file, wherever it is.
        var tempo = reader.TempoEvents.Count > 0 ? reader.TempoEvents[0].MicrosecondsPerQuarterNote : 500_000.0;
        double Seconds(long tick) => reader.TicksPerSecond > 0
            ? tick / reader.TicksPerSecond
            : tick * tempo / 1e6 / reader.Division;

        var keysByTick = new SortedDictionary<long, SortedSet<int>>();
        var open = new Dictionary<int, int>();
        foreach (var e in reader.Tracks[^1].Events)
        {
            if (e.Kind == Vellacord.Platform.MidiEventKind.NoteOn)
            {
                if (!keysByTick.TryGetValue(e.AbsoluteTicks, out var keys)) keysByTick[e.AbsoluteTicks] = keys = new SortedSet<int>();
                keys.Add(e.Key);
                open[e.Key] = open.GetValueOrDefault(e.Key) + 1;
            }
            else if (e.Kind == Vellacord.Platform.MidiEventKind.NoteOff && open.GetValueOrDefault(e.Key) > 0) open[e.Key]--;
        }
        var combos = keysByTick.Select(kv => new Combo(kv.Key, Seconds(kv.Key), kv.Value.ToArray())).ToList();
        if (combos.Count == 0) throw new InvalidDataException($"{path}: its last track has no notes");
        return new Song(combos, open.Values.Sum());
    }
}

static class Fft
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, double[]> windows = new();

    /// <summary>
    /// Magnitudes of a Hann-windowed stretch of the recording, zero-padded to <paramref name="size"/>,
    /// added over the channels; scaled so that a full-scale sine in one channel reads about 1.
    /// </summary>
    public static double[] Magnitudes(Recording r, int start, int length, int size)
    {
        var mag = new double[size / 2];
        length = Math.Min(length, size);
        var window = windows.GetOrAdd(length, n => Enumerable.Range(0, n).Select(i => 0.5 * (1 - Math.Cos(2 * Math.PI * i / Math.Max(1, n - 1)))).ToArray());
        var scale = 4.0 / Math.Max(1, length);
        var re = new double[size];
        var im = new double[size];
        foreach (var x in r.Channels)
        {
            Array.Clear(re);
            Array.Clear(im);
            var from = Math.Max(0, -start);
            var to = Math.Min(length, x.Length - start);
            for (var i = from; i < to; i++) re[i] = x[start + i] * window[i];
            Vellacord.Platform.Fft.Transform(re, im);
            for (var k = 0; k < mag.Length; k++) mag[k] += Math.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
        }
        return mag;
    }
}

/// <summary>
/// Where notes start: rises of energy in bands of a third of an octave, in decibels, summed over
/// the bands. A new key rises in its own bands even while louder ones ring elsewhere.
/// </summary>
static class Onsets
{
    public const double Hop = 0.01;
    const int Frame = 2048;
    const int Lag = 3;
    const int Memory = 6;
    const double FloorDb = 60;
    // Only bands within this of the hop's loudest count: a new key sounds near the top.
    const double NearDb = 30;

    /// <summary>The onset strength of every hop: the summed rise over the last <see cref="Lag"/> hops.</summary>
    public static double[] Strength(Recording r)
    {
        var hop = (int)(r.Rate * Hop);
        var frames = Math.Max(0, (r.Length - Frame) / hop);
        var edges = new List<int>();
        for (var hz = 80.0; hz < 5000; hz *= Math.Pow(2, 1 / 3.0))
        {
            var bin = (int)Math.Round(hz * Frame / r.Rate);
            if (edges.Count == 0 || bin > edges[^1]) edges.Add(bin);
        }
        var bands = edges.Count - 1;
        var level = new double[frames, bands];
        Parallel.For(0, frames, f =>
        {
            var mag = Fft.Magnitudes(r, f * hop, Frame, Frame);
            for (var b = 0; b < bands; b++)
            {
                double energy = 0;
                for (var k = edges[b]; k < edges[b + 1]; k++) energy += mag[k] * mag[k];
                level[f, b] = 10 * Math.Log10(energy + 1e-20);
            }
        });
        var loudest = double.NegativeInfinity;
        foreach (var l in level) loudest = Math.Max(loudest, l);
        // Levels far below the loudest are left out: the decay of a quiet partial wobbles.
        var floor = loudest - FloorDb;
        var strength = new double[frames];
        // Before the first hop the recording counts as silent, so a sound at its very start rises too.
        for (var f = 0; f < frames; f++)
        {
            double rise = 0;
            var frameLoudest = double.NegativeInfinity;
            for (var b = 0; b < bands; b++) frameLoudest = Math.Max(frameLoudest, level[f, b]);
            var near = Math.Max(floor, frameLoudest - NearDb);
            for (var b = 0; b < bands; b++)
            {
                if (level[f, b] < near) continue;
                // Against the loudest of the hops before, so the wobble of two keys beating is no rise.
                var before = near;
                for (var g = Math.Max(0, f - Lag - Memory); g <= f - Lag; g++) before = Math.Max(before, level[g, b]);
                rise += Math.Max(0, level[f, b] - before);
            }
            strength[f] = rise;
        }
        return strength;
    }

    /// <summary>The time a hop's strength stands for: its window takes in the attack near its end.</summary>
    public static double TimeOf(Recording r, int f) => f == 0 ? 0 : ((int)(r.Rate * Hop) * f + 0.75 * Frame) / r.Rate;

    /// <summary>The onsets, each with the time its last rise came after it (a chord's keys, frame by frame).</summary>
    public static List<(double At, double Spread)> Find(Recording r, double[] strength, double minGap, double threshold)
    {
        var onsets = new List<(double At, double Spread)>();
        for (var f = 0; f + 1 < strength.Length; f++)
        {
            if (strength[f] < threshold || (f > 0 && strength[f] < strength[f - 1]) || strength[f] < strength[f + 1]) continue;
            var t = TimeOf(r, f);
            if (onsets.Count > 0 && t - onsets[^1].At < minGap) onsets[^1] = (onsets[^1].At, t - onsets[^1].At);
            else onsets.Add((t, 0));
        }
        return onsets;
    }
}

/// <summary>The pitch classes that begin to sound at an onset: what the spectrum after it has beyond the spectrum before.</summary>
static class Chroma
{
    public static readonly string[] Names = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
    const int Size = 16384;

    public static double[] NewSound(Recording r, double onset, double next)
    {
        // Up to a quarter second after the onset, stopping short of the next one; the same length before.
        var length = Math.Clamp(Math.Min(0.25, next - onset - 0.01), 0.06, 0.25);
        var n = (int)(length * r.Rate);
        var start = (int)(onset * r.Rate);
        var after = Fft.Magnitudes(r, start, n, Size);
        var before = Fft.Magnitudes(r, start - n - (int)(0.005 * r.Rate), n, Size);
        return Keys(after, before, r.Rate);
    }

    const int Harmonics = 8;
    const double Cents = 35;

    /// <summary>
    /// The keys that begin to sound, found one at a time: the key whose harmonics hold the most new
    /// sound is taken and its harmonics are taken out of the spectrum, as far as a smooth row of
    /// harmonics explains them, so another key sharing one of them keeps what is left.
    /// </summary>
    static double[] Keys(double[] after, double[] before, int rate)
    {
        var rise = new double[after.Length];
        for (var k = 0; k < rise.Length; k++) rise[k] = Math.Max(0, after[k] - before[k]);
        double BinOf(double hz) => hz * Size / rate;
        (int from, int to) Around(double hz) => ((int)Math.Floor(BinOf(hz * Math.Pow(2, -Cents / 1200))), (int)Math.Ceiling(BinOf(hz * Math.Pow(2, Cents / 1200))));
        double[] Partials(int key)
        {
            var f0 = 440 * Math.Pow(2, (key - 69) / 12.0);
            var a = new double[Harmonics];
            for (var h = 1; h <= Harmonics; h++)
            {
                var (from, to) = Around(f0 * h);
                if (to >= rise.Length - 1) break;
                for (var k = Math.Max(1, from); k <= to; k++) a[h - 1] = Math.Max(a[h - 1], rise[k]);
            }
            return a;
        }
        var chroma = new double[12];
        double first = 0;
        for (var pick = 0; pick < 8; pick++)
        {
            var (best, bestKey) = (0.0, -1);
            for (var key = 24; key <= 100; key++)
            {
                var a = Partials(key);
                double s = 0;
                for (var h = 0; h < Harmonics; h++) s += a[h] / Math.Sqrt(h + 1);
                if (s > best) (best, bestKey) = (s, key);
            }
            if (bestKey < 0 || best < 0.1 * first) break;
            if (pick == 0) first = best;
            chroma[bestKey % 12] += best;
            var partials = Partials(bestKey);
            var f0 = 440 * Math.Pow(2, (bestKey - 69) / 12.0);
            for (var h = 0; h < Harmonics; h++)
            {
                if (partials[h] <= 0) continue;
                // A partial far above its neighbours is another key's as well.
                var neighbours = h == 0 ? partials[0] : h + 1 < Harmonics ? (partials[h - 1] + partials[h + 1]) / 2 : partials[h - 1];
                var keep = 1 - Math.Min(partials[h], neighbours) / partials[h];
                var (from, to) = Around(f0 * (h + 1));
                for (var k = Math.Max(1, from); k <= Math.Min(to, rise.Length - 1); k++) rise[k] *= keep;
            }
        }
        return chroma;
    }

    public static int[] Strongest(double[] chroma, int count) =>
        Enumerable.Range(0, 12).Where(pc => chroma[pc] > 0).OrderByDescending(pc => chroma[pc]).Take(count).ToArray();

    public static string Describe(double[] chroma, int count)
    {
        var max = chroma.Max();
        return max <= 0 ? "nothing new" : string.Join(" ", Strongest(chroma, count).Select(pc => $"{Names[pc]}({chroma[pc] / max:F2})"));
    }

    /// <summary>How well a combo's pitch classes fit what was heard, 0 to 1 (cosine; the highest key counts double).</summary>
    public static double Fit(Combo c, double[] chroma)
    {
        var want = new double[12];
        foreach (var key in c.Keys) want[key % 12] = 1;
        want[c.Keys[^1] % 12] = 2;
        double dot = 0, a = 0, b = 0;
        for (var pc = 0; pc < 12; pc++)
        {
            dot += want[pc] * chroma[pc];
            a += want[pc] * want[pc];
            b += chroma[pc] * chroma[pc];
        }
        return a <= 0 || b <= 0 ? 0 : dot / Math.Sqrt(a * b);
    }
}

/// <summary>
/// Pairs combos with onsets in order: as many pairs as possible, and among those the best fit of
/// pitch classes, so a missing or extra onset is skipped where the sound fits least.
/// </summary>
static class Align
{
    public static List<(int combo, int onset)> Pair(List<Combo> combos, List<double[]> heard)
    {
        var (n, m) = (combos.Count, heard.Count);
        if (n == 0 || m == 0) return new();
        // Banded when the counts are close, so a long song stays quick.
        var band = Math.Abs(n - m) + 50;
        const double PairWorth = 1e6;
        var score = new double[n + 1, m + 1];
        var move = new byte[n + 1, m + 1];
        for (var i = 0; i <= n; i++)
        {
            for (var j = 0; j <= m; j++)
            {
                if (i == 0 && j == 0) continue;
                var best = double.NegativeInfinity;
                byte how = 0;
                if (i > 0 && score[i - 1, j] > best) (best, how) = (score[i - 1, j], 1);
                if (j > 0 && score[i, j - 1] > best) (best, how) = (score[i, j - 1], 2);
                if (i > 0 && j > 0 && Math.Abs((i - 1) * (double)m / n - (j - 1)) <= band)
                {
                    var paired = score[i - 1, j - 1] + PairWorth + Chroma.Fit(combos[i - 1], heard[j - 1]);
                    if (paired > best) (best, how) = (paired, 3);
                }
                (score[i, j], move[i, j]) = (best, how);
            }
        }
        var pairs = new List<(int, int)>();
        for (int i = n, j = m; i > 0 || j > 0;)
        {
            switch (move[i, j])
            {
                case 3: pairs.Add((i - 1, j - 1)); i--; j--; break;
                case 1: i--; break;
                default: j--; break;
            }
        }
        pairs.Reverse();
        return pairs;
    }
}

static class Report
{
    /// <summary>How much longer the heard combos took than the song's own timing, and where the longest waits are.</summary>
    public static void Stretch(List<Combo> combos, List<double> onsets, List<(int combo, int onset)> pairs)
    {
        if (pairs.Count < 2) return;
        var (a, b) = (pairs[0], pairs[^1]);
        var songSpan = combos[b.combo].Seconds - combos[a.combo].Seconds;
        var heardSpan = onsets[b.onset] - onsets[a.onset];
        if (songSpan > 0) Console.WriteLine($"timing: {heardSpan:F1} s heard for {songSpan:F1} s of song, {heardSpan / songSpan:F2} times as long");
        var gaps = pairs.Zip(pairs.Skip(1))
            .Select(p => (p.First.combo, heard: onsets[p.Second.onset] - onsets[p.First.onset], song: combos[p.Second.combo].Seconds - combos[p.First.combo].Seconds))
            .ToList();
        var longest = gaps.MaxBy(g => g.heard);
        Console.WriteLine($"longest wait between two heard combos: {longest.heard:F2} s after combo {longest.combo + 1} ({longest.song:F2} s in the song)");
    }

    /// <summary>Stretches below -60 dBFS between the first and the last onset.</summary>
    public static void Silence(Recording r, List<double> onsets)
    {
        if (onsets.Count < 2) return;
        var block = r.Rate / 20;
        var from = (int)(onsets[0] * r.Rate);
        var to = (int)Math.Min(r.Length, onsets[^1] * r.Rate);
        var stretches = new List<(double at, double length)>();
        var quietSince = -1;
        for (var at = from; at + block <= to; at += block)
        {
            double sum = 0;
            foreach (var c in r.Channels)
                for (var i = at; i < at + block; i++) sum += c[i] * c[i];
            var quiet = Math.Sqrt(sum / (block * r.Channels.Length)) < 1e-3;
            if (quiet && quietSince < 0) quietSince = at;
            if ((!quiet || at + 2 * block > to) && quietSince >= 0)
            {
                var length = (at - quietSince) / (double)r.Rate;
                if (length >= 0.5) stretches.Add((quietSince / (double)r.Rate, length));
                quietSince = -1;
            }
        }
        Console.WriteLine(stretches.Count == 0
            ? "silent stretches (below -60 dBFS for 0.5 s or more) between the first and last onset: none"
            : $"silent stretches (below -60 dBFS for 0.5 s or more) between the first and last onset: {stretches.Count}, " +
              string.Join(", ", stretches.Take(8).Select(s => $"{s.length:F1} s at {r.FileTime(s.at):F1} s")));
    }

    public static void Damage(Recording r)
    {
        Console.WriteLine($"samples at full scale (clipped), over all channels: {r.Clipped}");
        Console.WriteLine(r.Dropouts.Count == 0
            ? "dropouts (2 ms or more of exact silence inside the sound): none"
            : $"dropouts (2 ms or more of exact silence inside the sound, left out of the analysis): {r.Dropouts.Count}, " +
              string.Join(", ", r.Dropouts.Take(8).Select(d => $"{d.Length * 1000:F1} ms at {d.At:F2} s")) + (r.Dropouts.Count > 8 ? ", ..." : ""));
    }
}
