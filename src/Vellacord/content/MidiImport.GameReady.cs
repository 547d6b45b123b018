using System.Text;
using Vellacord.Platform;

namespace Vellacord.Content;

// The chosen parts merged into the file the game plays.
public static partial class MidiImport
{
    // Ticks a quarter note of a file written here; SMPTE-timed files are brought onto it.
    const int Division = 480;

    /// <summary>
    /// A file the game plays: format 1, the title and one tempo in track 1, the chosen parts' notes
    /// merged in track 2 on channel 1. The game times a song by one tempo and its own tick resolution,
    /// so every note is placed at the second it sounds in the original (through all its tempo changes,
    /// at its resolution or SMPTE rate) and written in ticks of that one tempo, which only sets how fast
    /// the notes fall. The merge is what a player hears, not the file's bytes: notes a hand played
    /// together start together, a note doubled by two parts is one note, and every note can sound.
    /// </summary>
    public static byte[] GameReady(MidiFileReader reader, IEnumerable<ImportPart> chosen, string title)
    {
        var picked = chosen.Select(p => (p.Track, p.Channel)).ToHashSet();
        var (sounded, tempos) = Sounded(reader, picked);
        var merged = Merged(sounded);
        var tempo = merged.Count == 0 ? MidiFileReader.DefaultMicrosecondsPerQuarterNote : TempoMap.Steadiest(tempos, merged[0].Start, merged[^1].Start);
        long Ticks(double seconds) => (long)Math.Round(seconds * 1_000_000.0 / tempo * Division);

        var events = new List<(long Tick, int Order, int Key, int Velocity)>();
        foreach (var note in merged)
        {
            var (on, off) = (Ticks(note.Start), Ticks(note.End));
            // At one tick a note that ends goes first, so a key struck again is not ended at once; one that
            // starts and ends there goes last, so it is still a note.
            events.Add((on, 1, note.Key, note.Velocity));
            events.Add((Math.Max(on, off), off > on ? 0 : 2, note.Key, 0));
        }
        events.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));

        var conductor = new List<byte>();
        var name = Encoding.UTF8.GetBytes(title);
        Delta(conductor, 0);
        conductor.AddRange(new byte[] { 0xFF, 0x03 });
        Delta(conductor, name.Length);
        conductor.AddRange(name);
        Delta(conductor, 0);
        conductor.AddRange(new byte[] { 0xFF, 0x51, 0x03, (byte)(tempo >> 16), (byte)(tempo >> 8), (byte)tempo });
        EndOfTrack(conductor);

        var melody = new List<byte>();
        var last = 0L;
        foreach (var (tick, order, key, velocity) in events)
        {
            Delta(melody, tick - last);
            last = tick;
            melody.AddRange(order == 1 ? new byte[] { 0x90, (byte)key, (byte)Math.Clamp(velocity, 1, 127) } : new byte[] { 0x80, (byte)key, 0x40 });
        }
        EndOfTrack(melody);

        var file = new List<byte>();
        file.AddRange("MThd"u8.ToArray());
        file.AddRange(new byte[] { 0, 0, 0, 6, 0, 1, 0, 2, Division >> 8, Division & 0xFF });
        foreach (var track in new[] { conductor, melody })
        {
            file.AddRange("MTrk"u8.ToArray());
            file.AddRange(new[] { (byte)(track.Count >> 24), (byte)(track.Count >> 16), (byte)(track.Count >> 8), (byte)track.Count });
            file.AddRange(track);
        }
        return file.ToArray();
    }

    /// <summary>Notes closer to a chord's first note than this were played as that chord: a hand never strikes a chord's keys at once.</summary>
    public const double ChordSeconds = 0.025;

    /// <summary>The piano's keys: a note beyond them is moved by octaves onto it, so it sounds.</summary>
    public const int LowestKey = 21, HighestKey = 108;

    /// <summary>
    /// The notes of the picked parts in seconds, each part's note-offs closing its own notes (latest
    /// start first, as the game's parser pairs them), and a note still open at its track's end closed
    /// there. Format 2 tracks are songs of their own: each keeps its tempo and follows the one before.
    /// </summary>
    static (List<SoundedNote> Notes, List<(double Seconds, uint Tempo)> Tempos) Sounded(MidiFileReader reader, HashSet<(int Track, int Channel)> picked)
    {
        var notes = new List<SoundedNote>();
        var sequence = reader.Format == 2;
        var shared = new TempoMap(reader, null);
        var tempos = sequence ? new List<(double, uint)>() : shared.Changes(0);
        var from = 0.0;
        for (var t = 0; t < reader.Tracks.Count; t++)
        {
            if (!picked.Any(p => p.Track == t)) continue;
            var events = reader.Tracks[t].Events;
            var clock = sequence ? new TempoMap(reader, t) : shared;
            var offset = sequence ? from : 0.0;
            if (sequence) tempos.AddRange(clock.Changes(offset));
            var open = new Dictionary<(int Channel, int Key), Stack<(long Tick, int Velocity)>>();
            foreach (var e in events)
            {
                if (e.Kind is not (MidiEventKind.NoteOn or MidiEventKind.NoteOff) || !picked.Contains((t, e.Channel))) continue;
                if (e.Kind == MidiEventKind.NoteOn)
                {
                    if (!open.TryGetValue((e.Channel, e.Key), out var starts)) open[(e.Channel, e.Key)] = starts = new Stack<(long, int)>();
                    starts.Push((e.AbsoluteTicks, e.Data2));
                }
                else if (open.TryGetValue((e.Channel, e.Key), out var starts) && starts.TryPop(out var start))
                {
                    notes.Add(new SoundedNote(offset + clock.Seconds(start.Tick), offset + clock.Seconds(e.AbsoluteTicks), e.Key, start.Velocity));
                }
            }
            var end = events.Count > 0 ? events[^1].AbsoluteTicks : 0;
            foreach (var ((_, key), starts) in open)
            {
                foreach (var (tick, velocity) in starts) notes.Add(new SoundedNote(offset + clock.Seconds(tick), offset + clock.Seconds(end), key, velocity));
            }
            from = offset + clock.Seconds(end);
        }
        return (notes, tempos);
    }

    /// <summary>One note a player hears: seconds from the start of the song, its key and velocity.</summary>
    readonly record struct SoundedNote(double Start, double End, int Key, int Velocity);

    /// <summary>
    /// The notes in time order with every key on the piano, the notes of a played-in chord moved onto
    /// its first note's start, and of several notes of one key starting together only the longest.
    /// </summary>
    static List<SoundedNote> Merged(List<SoundedNote> notes)
    {
        var onPiano = notes.Select(n => n with { Key = OnPiano(n.Key) }).OrderBy(n => n.Start).ThenBy(n => n.Key).ToList();
        var chordStart = double.NegativeInfinity;
        for (var i = 0; i < onPiano.Count; i++)
        {
            var n = onPiano[i];
            if (n.Start - chordStart >= ChordSeconds) chordStart = n.Start;
            else onPiano[i] = n with { Start = chordStart, End = Math.Max(n.End, chordStart) };
        }
        return onPiano.GroupBy(n => (n.Start, n.Key)).Select(g => g.MaxBy(n => n.End)).OrderBy(n => n.Start).ThenBy(n => n.Key).ToList();
    }

    static int OnPiano(int key)
    {
        while (key < LowestKey) key += 12;
        while (key > HighestKey) key -= 12;
        return key;
    }

    /// <summary>Seconds from the start of a file (or of one track of a format 2 file) at each of its ticks, through its tempo changes.</summary>
    sealed class TempoMap
    {
        // The slowest and fastest tempo a song is written at: beyond them notes crawl on top of each other or fly past unseen.
        const double SlowestBeatsPerMinute = 50, FastestBeatsPerMinute = 200;

        readonly List<(long Tick, double Seconds, uint Tempo)> segments = new();
        readonly double ticksPerSecond;
        readonly int division;

        public TempoMap(MidiFileReader reader, int? track)
        {
            ticksPerSecond = reader.TicksPerSecond;
            division = Math.Max(1, reader.Division);
            // Until the first tempo change a file plays at 120 beats a minute.
            segments.Add((0, 0, MidiFileReader.DefaultMicrosecondsPerQuarterNote));
            foreach (var change in reader.TempoEvents.Where(t => track is null || t.Track == track).OrderBy(t => t.AbsoluteTicks))
            {
                segments.Add((change.AbsoluteTicks, Seconds(change.AbsoluteTicks), change.MicrosecondsPerQuarterNote));
            }
        }

        public double Seconds(long ticks)
        {
            if (ticksPerSecond > 0) return ticks / ticksPerSecond;
            // The last change at or before the tick; the first segment starts at 0.
            int low = 0, high = segments.Count - 1;
            while (low < high)
            {
                var mid = (low + high + 1) / 2;
                if (segments[mid].Tick <= ticks) low = mid;
                else high = mid - 1;
            }
            var (tick, seconds, tempo) = segments[low];
            return seconds + (ticks - tick) * (tempo / 1_000_000.0) / division;
        }

        /// <summary>Each tempo and the second it starts at, <paramref name="offset"/> seconds on.</summary>
        public List<(double Seconds, uint Tempo)> Changes(double offset) => segments.Select(s => (s.Seconds + offset, s.Tempo)).ToList();

        /// <summary>
        /// Of the tempos (each lasting until the next), the one that half the time between the two
        /// seconds is slower and half faster than (the one at the first note when all notes start
        /// together), kept within what can be played: a held fermata or a rushed bar does not set the speed.
        /// </summary>
        public static uint Steadiest(List<(double Seconds, uint Tempo)> segments, double from, double to)
        {
            var lasting = new List<(uint Tempo, double Seconds)>();
            var tempo = segments[0].Tempo;
            for (var i = 0; i < segments.Count; i++)
            {
                var next = i + 1 < segments.Count ? segments[i + 1].Seconds : double.PositiveInfinity;
                // A tempo changed again at once never sounds.
                if (next <= segments[i].Seconds) continue;
                if (segments[i].Seconds <= from) tempo = segments[i].Tempo;
                var span = Math.Min(next, to) - Math.Max(segments[i].Seconds, from);
                if (span > 0) lasting.Add((segments[i].Tempo, span));
            }
            var total = lasting.Sum(l => l.Seconds);
            var run = 0.0;
            foreach (var (value, seconds) in lasting.OrderBy(l => l.Tempo))
            {
                run += seconds;
                if (run < total / 2) continue;
                tempo = value;
                break;
            }
            var beats = Math.Clamp(60_000_000.0 / tempo, SlowestBeatsPerMinute, FastestBeatsPerMinute);
            return (uint)Math.Round(60_000_000.0 / beats);
        }
    }

    static void Delta(List<byte> track, long value)
    {
        var stack = new Stack<byte>();
        stack.Push((byte)(value & 0x7F));
        while ((value >>= 7) > 0) stack.Push((byte)((value & 0x7F) | 0x80));
        track.AddRange(stack);
    }

    static void EndOfTrack(List<byte> track)
    {
        Delta(track, 0);
        track.AddRange(new byte[] { 0xFF, 0x2F, 0x00 });
    }
}
