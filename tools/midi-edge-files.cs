// Writes MIDI files shaped the way real-world files are (odd but common corners of the format), and
// with --check imports each one as "My Songs" does and compares where its notes land with NAudio's
// reading of the original:
//   dotnet run tools/midi-edge-files.cs -- OUT_DIR [--check]
// Every file is written here byte by byte; none comes from anywhere else. --check prints one line a
// file: imported (combos, first and last note in seconds, the fall speed) or refused (the reason),
// and "MISMATCH" when a note sounds at another second than in the original; exit 1 on a mismatch or
// when a file is refused that should play (or the other way round).
#:project ../src/Vellacord/Vellacord.csproj
#:package NAudio.Midi
using System.Globalization;
using System.Text;
using NAudio.Midi;
using Vellacord.Content;
using Vellacord.Gameplay;
using Vellacord.Platform;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: midi-edge-files.cs OUT_DIR [--check]");
    return 2;
}
var outDir = args[0];
var check = args.Contains("--check");
Directory.CreateDirectory(outDir);

var files = new List<(string Name, byte[] Bytes)>();
void Add(string name, byte[] bytes) => files.Add((name, bytes));

// A plain melody: a scale of eight notes, a quarter each.
static Trk Scale(Trk t, long from = 0, int channel = 0, int tpq = 480)
{
    for (var i = 0; i < 8; i++) t.On(from + i * tpq, Trk.MajorScale[i], channel: channel).Off(from + i * tpq + tpq / 2, Trk.MajorScale[i], channel: channel);
    return t;
}

Add("one-note.mid", Smf.Of(1, 480, new Trk().Name(0, "One note").On(0, 64).Off(480, 64)));
Add("format-0.mid", Smf.Of(0, 480, Scale(new Trk().Name(0, "Format 0").Tempo(0, 600_000))));
// Running status through notes, and kept across a text event and a system-exclusive message, as many sequencers write it.
Add("running-status.mid", Smf.Of(1, 96, new Trk().Name(0, "Running status")
    .Raw(0, 0x90, 60, 100).Raw(48, 60, 0).Raw(48, 62, 100)
    .Raw(60, 0xFF, 0x01, 0x03, (byte)'a', (byte)'b', (byte)'c').Raw(96, 62, 0)
    .Raw(96, 0xF0, 0x04, 0x7E, 0x7F, 0x09, 0xF7).Raw(96, 64, 100).Raw(144, 64, 0)
    .Raw(144, 0xB0, 0x40, 0x7F).Raw(150, 0x40, 0x00).Raw(192, 0x90, 65, 90).Raw(288, 0x80, 65, 0).Raw(288, 67, 0x40)
    .Raw(384, 0x90, 67, 100).Raw(384, 67, 0).Raw(384, 69, 100).Raw(432, 69, 0)));
Add("sysex-escapes.mid", Smf.Of(1, 480, Scale(new Trk().Name(0, "Sysex")
    .Raw(0, 0xF0, 0x05, 0x7E, 0x7F, 0x09, 0x01, 0xF7)
    .Raw(0, 0xF0, 0x03, 0x43, 0x10, 0x4C).Raw(10, 0xF7, 0x03, 0x00, 0x00, 0xF7)
    .Raw(0, 0xF7, 0x01, 0xFA).Raw(0, 0xF7, 0x00), 20)));
var longText = Enumerable.Repeat((byte)'x', 300).ToArray();
Add("meta-lengths.mid", Smf.Of(1, 480, Scale(new Trk().Name(0, "Meta lengths")
    .Raw(0, [0xFF, 0x01, 0x82, 0x2C, .. longText])          // 300 bytes: a two-byte length
    .Raw(0, 0xFF, 0x01, 0x00).Raw(0, 0xFF, 0x06, 0x00)     // empty text and marker
    .Raw(0, 0xFF, 0x7F, 0x03, 0x00, 0x00, 0x41)            // sequencer-specific
    .Raw(0, 0xFF, 0x21, 0x01, 0x00)                        // MIDI port
    .Raw(0, 0xFF, 0x60, 0x00))));                          // a type nobody defined
Add("format-2.mid", Smf.Of(2, 480,
    Scale(new Trk().Name(0, "Pattern A").Tempo(0, 500_000)),
    Scale(new Trk().Name(0, "Pattern B").Tempo(0, 250_000), channel: 1)));
// SMPTE: 25 frames of 40 ticks, so a tick is a millisecond.
Add("smpte-25.mid", Smf.Of(1, 0xE7 << 8 | 40, Scale(new Trk().Name(0, "SMPTE"), tpq: 500)));
Add("smpte-2997.mid", Smf.Of(1, 0xE3 << 8 | 80, Scale(new Trk().Name(0, "SMPTE 29.97"), tpq: 2400)));
Add("zero-tracks.mid", Smf.Of(1, 480));
Add("more-tracks-announced.mid", Smf.Build(1, 480, [Scale(new Trk().Name(0, "Announced four"))], announce: 4));
Add("track-past-end.mid", Smf.Build(1, 480, [Scale(new Trk().Name(0, "Long length"))], lengthExtra: 1000));
var cut = Smf.Of(1, 480, Scale(new Trk().Name(0, "Cut off")));
Add("cut-mid-event.mid", cut[..^5]);
Add("unknown-chunks.mid", Smf.Build(1, 480, [Scale(new Trk().Name(0, "Chunks")), new Trk().Name(0, "Empty")], chunks: [("XFIH", [1, 2, 3, 4])]));
Add("velocity0-offs.mid", Smf.Of(1, 480, new Trk().Name(0, "Velocity 0")
    .On(0, 60).On(480, 60, velocity: 0).On(480, 62).On(960, 62, velocity: 0).On(960, 64).On(1440, 64, velocity: 0)));
Add("orphan-offs.mid", Smf.Of(1, 480, Scale(new Trk().Name(0, "Orphan offs").Off(0, 40).Off(0, 41), 10).Off(5000, 90)));
Add("overlapping-key.mid", Smf.Of(1, 480, new Trk().Name(0, "Overlap")
    .On(0, 60).On(240, 60).Off(480, 60).Off(720, 60).On(960, 62).On(960, 62).Off(1200, 62).Off(1440, 62).On(1440, 64).Off(1920, 64)));
Add("drums-only.mid", Smf.Of(1, 480, new Trk().Name(0, "Drums").On(0, 36, channel: 9).Off(240, 36, channel: 9).On(480, 38, channel: 9).Off(720, 38, channel: 9)));
// Format 1 whose tempo changes live in the melody track, not the first.
Add("tempo-later-track.mid", Smf.Of(1, 480, new Trk().Name(0, "Tempo later"),
    Scale(new Trk().Name(0, "Melody").Tempo(0, 500_000).Tempo(1920, 1_000_000))));
Add("tempo-changes.mid", Smf.Of(1, 96, new Trk().Name(0, "Tempo changes").Tempo(0, 400_000).Tempo(384, 800_000).Tempo(576, 300_000),
    Scale(new Trk(), tpq: 96)));
Add("tempo-zero.mid", Smf.Of(1, 480, Scale(new Trk().Name(0, "Tempo zero").Tempo(0, 0))));
Add("tempo-fast.mid", Smf.Of(1, 480, Scale(new Trk().Name(0, "Tempo 1 us").Tempo(0, 1).Tempo(1, 500_000))));
Add("tempo-absurd-fast.mid", Smf.Of(1, 480, Scale(new Trk().Name(0, "Tempo 6000 bpm").Tempo(0, 10_000), tpq: 48_000)));
Add("tempo-absurd-slow.mid", Smf.Of(1, 480, Scale(new Trk().Name(0, "Tempo 3 bpm").Tempo(0, 0xFFFFFF), tpq: 12)));
Add("huge-delta.mid", Smf.Of(1, 480, Scale(new Trk().Name(0, "Huge delta")).On(0x0FFFFFF0, 72).Off(0x0FFFFFFF, 72)));
Add("long-rest.mid", Smf.Of(1, 480, Scale(Scale(new Trk().Name(0, "Long rest")), from: 480 * 2 * 60 * 3)));
// Karaoke: a words track of lyrics and text events, a melody and an accompaniment.
var words = new Trk().Name(0, "Words").Raw(0, Trk.Text("@KMIDI KARAOKE FILE"))
    .Raw(0, Trk.Text("@TTwinkle, Twinkle")).Raw(0, Trk.Text("@TTraditional"));
foreach (var (syllable, i) in Trk.Lyrics.Select((s, i) => (s, i)))
{
    var text = Encoding.ASCII.GetBytes(syllable);
    words.Raw(i * 480L, [0xFF, 0x05, (byte)text.Length, .. text]);
}
Add("karaoke.kar", Smf.Of(1, 480, new Trk().Name(0, "Soft Karaoke").Tempo(0, 500_000), words,
    Scale(new Trk().Name(0, "Melody"), channel: 0), Scale(new Trk().Name(0, "Bass"), channel: 1)));
var many = new List<Trk> { new Trk().Name(0, "Many tracks").Tempo(0, 500_000) };
for (var i = 0; i < 120; i++) many.Add(new Trk().Name(0, $"T{i}").On(i * 120L, 40 + i % 48, channel: i % 16 == 9 ? 0 : i % 16).Off(i * 120L + 60, 40 + i % 48, channel: i % 16 == 9 ? 0 : i % 16));
Add("many-tracks.mid", Smf.Of(1, 480, many.ToArray()));
// The same melody doubled by two instruments, as most arrangements do.
Add("unison.mid", Smf.Of(1, 480, new Trk().Name(0, "Unison"), Scale(new Trk().Name(0, "Flute")), Scale(new Trk().Name(0, "Violin"), channel: 1)));
// Chords played in by hand: their notes a few milliseconds apart.
var human = new Trk().Name(0, "Played in");
foreach (var (at, keys) in new[] { (0L, new[] { 60, 64, 67 }), (480L, new[] { 62, 65, 69 }), (960L, new[] { 64, 67, 71 }) })
{
    for (var k = 0; k < keys.Length; k++) human.On(at + k * 7, keys[k]);
    for (var k = 0; k < keys.Length; k++) human.Off(at + 400 + k, keys[k]);
}
Add("played-in-chords.mid", Smf.Of(1, 480, human));
var smf = Smf.Of(1, 480, Scale(new Trk().Name(0, "Inside RIFF")));
var riff = new List<byte>();
riff.AddRange("RIFF"u8.ToArray());
riff.AddRange(BitConverter.GetBytes(4 + 8 + smf.Length));
riff.AddRange("RMIDdata"u8.ToArray());
riff.AddRange(BitConverter.GetBytes(smf.Length));
riff.AddRange(smf);
Add("riff.rmi", riff.ToArray());

foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(outDir, name), bytes);
Console.WriteLine($"{files.Count} files in {outDir}");
if (!check) return 0;

// Files that have nothing to play (or nothing within a day): refused with the reason. Every other one plays.
var Refused = new HashSet<string> { "zero-tracks.mid", "drums-only.mid", "huge-delta.mid" };
// Where NAudio's reading is not the one to compare with.
var NAudioReadsOtherwise = new Dictionary<string, string>
{
    ["sysex-escapes.mid"] = "NAudio reads an F7 escape on to the next F7",
    ["format-2.mid"] = "NAudio plays format 2 tracks together, on one tempo map",
};
Log.WriteToStandardError = false;
DataFolder.Path = Directory.CreateTempSubdirectory("vellacord-midi-check-").FullName;
var failed = false;
foreach (var (name, bytes) in files)
{
    var result = MidiImport.Import(bytes, name);
    if (!result.Imported)
    {
        var meant = Refused.Contains(name);
        Console.WriteLine($"{name,-28} refused: {result.Problem}{(meant ? "" : "  UNEXPECTED: it should play")}");
        failed |= !meant;
        continue;
    }
    if (Refused.Contains(name))
    {
        Console.WriteLine($"{name,-28} imported  UNEXPECTED: it should be refused");
        failed = true;
        continue;
    }
    var level = new LevelData();
    LevelParser.ParseNotesData(MidiImport.Read(result.Song!.idStore!)!, ref level);
    var ours = level.notesData!.Select(n => (double)n.timeAppear).Distinct().Order().ToList();
    var line = string.Create(CultureInfo.InvariantCulture,
        $"{name,-28} imported \"{result.Song.namesong}\": {level.notesData!.Count} notes, {ours.Count} start times, {ours[0]:0.###}–{ours[^1]:0.###} s, {level.beatsPerMinute} bpm");
    var expected = NAudioStarts(bytes, result.Parts.Where(p => !p.IsDrums).Select(p => (p.Track, p.Channel)).ToHashSet());
    if (NAudioReadsOtherwise.TryGetValue(name, out var why)) line += $" (not compared: {why})";
    else if (expected is null) line += " (NAudio cannot read it)";
    else if (expected.Count != ours.Count || expected.Zip(ours).Any(p => Math.Abs(p.First - p.Second) > 0.002))
    {
        line += $"  MISMATCH: NAudio {expected.Count} start times {string.Join(" ", expected.Take(6).Select(s => s.ToString("0.###", CultureInfo.InvariantCulture)))}";
        failed = true;
    }
    Console.WriteLine(line);
}
return failed ? 1 : 0;

// Distinct note start seconds by NAudio's reading, through its tempo changes (one tempo map for the file).
static List<double>? NAudioStarts(byte[] bytes, HashSet<(int Track, int Channel)> parts)
{
    MidiFile file;
    try
    {
        file = new MidiFile(new MemoryStream(bytes), strictChecking: false);
    }
    catch (Exception)
    {
        return null;
    }
    var tempos = file.Events.SelectMany(t => t.OfType<TempoEvent>()).Where(e => e.MicrosecondsPerQuarterNote > 0).Select(e => (e.AbsoluteTime, (double)e.MicrosecondsPerQuarterNote)).OrderBy(e => e.AbsoluteTime).ToList();
    var division = bytes.Length > 13 && bytes[0] == 'M' ? bytes[12] << 8 | bytes[13] : 0;
    double Seconds(long tick)
    {
        // SMPTE: frames a second (29 standing for 29.97) times ticks a frame.
        if ((division & 0x8000) != 0)
        {
            var frames = -(sbyte)(division >> 8);
            return tick / ((frames == 29 ? 30_000 / 1001.0 : frames) * (division & 0xFF));
        }
        double seconds = 0, tempo = 500_000;
        long at = 0;
        foreach (var (time, value) in tempos)
        {
            if (time > tick) break;
            seconds += (time - at) * tempo / 1e6 / file.DeltaTicksPerQuarterNote;
            (at, tempo) = (time, value);
        }
        return seconds + (tick - at) * tempo / 1e6 / file.DeltaTicksPerQuarterNote;
    }
    return Enumerable.Range(0, file.Tracks)
        .SelectMany(t => file.Events[t].OfType<NoteOnEvent>().Where(e => e.Velocity > 0 && parts.Contains((t, e.Channel - 1))).Select(e => Seconds(e.AbsoluteTime)))
        .Select(s => Math.Round(s, 4)).Distinct().Order().Aggregate(new List<double>(), (chords, s) =>
        {
            // Starts within the import's chord window of a chord's first note are that chord.
            if (chords.Count == 0 || s - chords[^1] >= MidiImport.ChordSeconds - 1e-9) chords.Add(s);
            return chords;
        });
}

sealed class Trk
{
    public static readonly int[] MajorScale = [60, 62, 64, 65, 67, 69, 71, 72];
    public static readonly string[] Lyrics = ["/Twin", "kle ", "twin", "kle ", "\\lit", "tle ", "star"];

    readonly List<(long Tick, byte[] Bytes)> events = new();

    public Trk On(long tick, int key, int velocity = 100, int channel = 0) => Raw(tick, (byte)(0x90 | channel), (byte)key, (byte)velocity);

    public Trk Off(long tick, int key, int channel = 0) => Raw(tick, (byte)(0x80 | channel), (byte)key, 64);

    public Trk Tempo(long tick, uint us) => Raw(tick, 0xFF, 0x51, 0x03, (byte)(us >> 16), (byte)(us >> 8), (byte)us);

    /// <summary>A text meta event.</summary>
    public static byte[] Text(string text) => [0xFF, 0x01, (byte)text.Length, .. Encoding.ASCII.GetBytes(text)];

    public Trk Name(long tick, string name)
    {
        var text = Encoding.ASCII.GetBytes(name);
        return Raw(tick, [0xFF, 0x03, (byte)text.Length, .. text]);
    }

    /// <summary>An event at <paramref name="tick"/>, counted from the start of the track; events of one tick keep their order.</summary>
    public Trk Raw(long tick, params byte[] e)
    {
        events.Add((tick, e));
        return this;
    }

    public byte[] Body()
    {
        var bytes = new List<byte>();
        var last = 0L;
        foreach (var (tick, e) in events.OrderBy(e => e.Tick))
        {
            var delta = tick - last;
            last = tick;
            var groups = new Stack<byte>();
            groups.Push((byte)(delta & 0x7F));
            while ((delta >>= 7) > 0) groups.Push((byte)(0x80 | (delta & 0x7F)));
            bytes.AddRange(groups);
            bytes.AddRange(e);
        }
        return [.. bytes, 0x00, 0xFF, 0x2F, 0x00];
    }
}

static class Smf
{
    public static byte[] Of(int format, int division, params Trk[] tracks) => Build(format, division, tracks);

    public static byte[] Build(int format, int division, Trk[] tracks, int? announce = null, int lengthExtra = 0, (string, byte[])[]? chunks = null)
    {
        var o = new List<byte>();
        o.AddRange("MThd"u8.ToArray());
        o.AddRange(U32(6));
        o.AddRange([(byte)(format >> 8), (byte)format]);
        var count = announce ?? tracks.Length;
        o.AddRange([(byte)(count >> 8), (byte)count]);
        o.AddRange([(byte)(division >> 8), (byte)division]);
        for (var i = 0; i < tracks.Length; i++)
        {
            if (i == 1)
            {
                foreach (var (type, body) in chunks ?? [])
                {
                    o.AddRange(Encoding.ASCII.GetBytes(type));
                    o.AddRange(U32(body.Length));
                    o.AddRange(body);
                }
            }
            var track = tracks[i].Body();
            o.AddRange("MTrk"u8.ToArray());
            o.AddRange(U32(track.Length + (i == tracks.Length - 1 ? lengthExtra : 0)));
            o.AddRange(track);
        }
        return o.ToArray();
    }

    static byte[] U32(long v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
}
