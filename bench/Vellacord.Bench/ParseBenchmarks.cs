using BenchmarkDotNet.Attributes;
using NAudio.Midi;
using Vellacord.Gameplay;
using Vellacord.Platform;

namespace Vellacord.Bench;

/// <summary>
/// The cost of turning a long song into notes, next to NAudio reading the same bytes on its own (the
/// baseline). Two lengths, about 50,000 and 200,000 events, show that the time grows with the file.
/// </summary>
[MemoryDiagnoser]
public class ParseBenchmarks
{
    const int Tracks = 4;

    byte[] song = [];

    [Params(2_000, 8_000)]
    public int ChordsPerTrack { get; set; }

    /// <summary>Events in the song: six per chord, a few hundred controllers, the tempo track.</summary>
    public int Events { get; private set; }

    [GlobalSetup]
    public void BuildSong()
    {
        song = LongSong(Tracks, ChordsPerTrack, notesPerChord: 3);
        Events = new MidiFileReader(song).Tracks.Sum(t => t.Events.Count);
    }

    [Benchmark(Baseline = true)]
    public MidiFile NAudioRead() => new(new MemoryStream(song, writable: false), strictChecking: false);

    [Benchmark]
    public MidiFileReader ReadOnly() => new(song);

    [Benchmark]
    public LevelData ParseNotesData()
    {
        var level = new LevelData();
        LevelParser.ParseNotesData(song, ref level);
        return level;
    }

    /// <summary>
    /// A format-1 song: a tempo track, then tracks of three-note chords on two channels with sustain
    /// pedal and pitch bend between them; every eighth chord repeats a key on the same tick.
    /// </summary>
    static byte[] LongSong(int tracks, int chordsPerTrack, int notesPerChord)
    {
        const int ticksPerQuarter = 480;
        var events = new MidiEventCollection(1, ticksPerQuarter);
        events.AddTrack();
        events[0].Add(new TempoEvent(500_000, 0));
        events[0].Add(new TempoEvent(600_000, ticksPerQuarter * 64L));
        events[0].Add(new MetaEvent(MetaEventType.EndTrack, 0, ticksPerQuarter * 64L));
        var random = new Random(7);
        for (var t = 0; t < tracks; t++)
        {
            var track = events.AddTrack();
            long tick = 0;
            for (var c = 0; c < chordsPerTrack; c++)
            {
                var channel = 1 + (c & 1);
                var root = 36 + random.Next(48);
                var length = ticksPerQuarter / 2 * (1 + random.Next(4));
                for (var n = 0; n < notesPerChord; n++)
                {
                    var key = root + 4 * n - (c % 8 == 0 && n == 1 ? 4 : 0);
                    track.Add(new NoteOnEvent(tick, channel, key, 80, length));
                    track.Add(new NoteEvent(tick + length, channel, MidiCommandCode.NoteOff, key, 0));
                }
                if (c % 16 == 0)
                {
                    track.Add(new ControlChangeEvent(tick, channel, MidiController.Sustain, 127));
                    track.Add(new PitchWheelChangeEvent(tick + 1, channel, 8192 + random.Next(-512, 512)));
                }
                tick += length;
            }
            track.Add(new MetaEvent(MetaEventType.EndTrack, 0, tick));
        }
        events.PrepareForExport();
        var output = new MemoryStream();
        MidiFile.Export(output, events);
        return output.ToArray();
    }
}
