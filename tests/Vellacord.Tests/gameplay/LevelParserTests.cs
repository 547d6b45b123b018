/*
 * Checks how LevelParser turns the bytes of a MIDI file into the notes and timing of a LevelData.
 * Songs are built with SmfBuilder, which takes events at absolute ticks, and go through Parse,
 * which insists on success; tests of a refusal or of an existing record call ParseNotesData
 * themselves. Expected times are seconds worked out from ticks in single precision, many compared
 * without tolerance, so a change in the parser's order of arithmetic can fail them. One test reads
 * a folder of public MIDI files and holds each note count against the Corpus table.
 */
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Tests.Platform;

namespace Vellacord.Tests.Gameplay;

public class LevelParserTests
{
    // 120 beats per minute at 480 ticks per quarter note.
    const float SecondsPerTick = 0.5f / 480f;

    /// <summary>
    /// Reads into a fresh record and fails the calling test unless the parser returns 0. A refused
    /// file does not reach that check, because a refusal is thrown as a MidiFormatException.
    /// </summary>
    static LevelData Parse(byte[] bytes)
    {
        var level = new LevelData();
        Assert.Equal(0, LevelParser.ParseNotesData(bytes, ref level));
        return level;
    }

    /// <summary>
    /// With no tempo event a quarter note of 480 ticks lasts 0.5 s, so tick 960 comes at 1.0 s and
    /// the 240 ticks up to the note-off last 0.25 s.
    /// </summary>
    [Fact]
    public void WithoutTempoTheSongRunsAt120BeatsPerMinute()
    {
        var level = Parse(SmfBuilder.OneTrack(t => t.On(960, 60).Off(1200, 60), division: 480));

        Assert.Equal(120f, level.beatsPerMinute);
        Assert.Equal(480f, level.deltaTickPerQuarterNote);
        var note = Assert.Single(level.notesData!);
        Assert.Equal((60, 1.0f, 0.25f), (note.nodeID, note.timeAppear, note.duration));
    }

    /// <summary>
    /// 600,000 microseconds per quarter note is 100 beats per minute and, over 96 ticks, 0.00625 s
    /// per tick. The second tempo, at tick 96, must change nothing: the first note still lasts 96 ×
    /// 0.00625 = 0.6 s, where 0.3 s would mean it had been applied. The tempos stand in the first
    /// track and the notes in the second, so timing has to carry across tracks.
    /// </summary>
    [Fact]
    public void TheFirstTempoTimesTheWholeSongInSinglePrecision()
    {
        var bytes = new SmfBuilder(division: 96)
            .Track(t => t.Tempo(0, 600_000).Tempo(96, 300_000))
            .Track(t => t.On(96, 60).Off(192, 60).On(1919, 62).Off(1920, 62))
            .ToArray();

        var level = Parse(bytes);

        Assert.Equal(100f, level.beatsPerMinute);
        Assert.Equal(96f, level.deltaTickPerQuarterNote);
        Assert.Equal([(60, 0.6f, 0.6f), (62, 11.993751f, 0.00625f)], level.notesData!.Select(n => (n.nodeID, n.timeAppear, n.duration)));
        // 0.6 / 1e6 / 96 in floats, times 1919, lands one step above the exact 11.99375.
        Assert.NotEqual((float)(600_000.0 / 1e6 / 96 * 1919), level.notesData![1].timeAppear);
    }

    /// <summary>
    /// Start and Length are in ticks, listed in the order the parser must return the notes. When
    /// two neighbours in that order share key and start, the later-closed one replaces the other: a
    /// run closed at 5, 6 and 7 leaves one note of length 7. With another key's note between them
    /// both stay, and a note of length 0 is kept too.
    /// </summary>
    public static TheoryData<string, Action<SmfBuilder.TrackWriter>, (int Key, long Start, long Length)[]> NoteCases() => new()
    {
        { "on and off on one tick", t => t.On(100, 60).Off(100, 60), [(60, 100, 0)] },
        { "overlaps of one key close last in, first out", t => t.On(0, 60).On(10, 60).Off(20, 60).Off(30, 60), [(60, 10, 10), (60, 0, 30)] },
        { "a note never closed", t => t.On(0, 60).On(5, 62).Off(10, 62), [(62, 5, 5)] },
        { "one key started twice on a tick keeps the later-closed note", t => t.On(0, 60).On(0, 60).Off(10, 60).Off(20, 60), [(60, 0, 20)] },
        { "channels share one stack per key", t => t.On(0, 60, channel: 0).On(10, 60, channel: 1).Off(20, 60, channel: 0).Off(40, 60, channel: 1), [(60, 10, 10), (60, 0, 40)] },
        { "velocity 0 closes a note", t => t.On(0, 64).On(48, 64, velocity: 0), [(64, 0, 48)] },
        { "a note-off with nothing open is ignored", t => t.Off(0, 60).On(10, 60).Off(20, 60).Off(30, 60), [(60, 10, 10)] },
        { "notes come in the order of their note-offs", t => t.On(0, 60).On(10, 62).Off(20, 62).Off(30, 60), [(62, 10, 10), (60, 0, 30)] },
        { "a repeat with another note between survives", t => t.On(0, 60).On(0, 62).On(0, 60).Off(10, 60).Off(10, 62).Off(10, 60), [(60, 0, 10), (62, 0, 10), (60, 0, 10)] },
        { "a run of repeats keeps its last", t => t.On(0, 60).On(0, 60).On(0, 60).Off(5, 60).Off(6, 60).Off(7, 60), [(60, 0, 7)] },
        { "controllers and program changes are skipped", t => t.Raw(0, 0xC0, 1).On(0, 60).Raw(5, 0xB0, 64, 127).Raw(6, 0xE0, 0, 64).Off(10, 60), [(60, 0, 10)] },
    };

    [Theory]
    [MemberData(nameof(NoteCases))]
    public void PairsNoteOnsAndNoteOffsOfTheTrack(string description, Action<SmfBuilder.TrackWriter> track, (int Key, long Start, long Length)[] expected)
    {
        // No division is given here, so the builder's default must stay 480 for SecondsPerTick to
        // fit.
        var notes = Parse(SmfBuilder.OneTrack(track)).notesData!;

        var actual = notes.Select(n => (n.nodeID, n.timeAppear, n.duration)).ToArray();
        // The expected times are a single float product, seconds per tick times ticks, and are
        // compared exactly; summing times from event to event could round differently. The
        // sequence comparison checks the order as well.
        var wanted = expected.Select(e => (e.Key, SecondsPerTick * e.Start, e.Length > 0 ? SecondsPerTick * e.Length : 0f)).ToArray();
        Assert.True(wanted.SequenceEqual(actual), $"{description}: got {string.Join(" ", actual)}");
    }

    /// <summary>
    /// The high byte 0xE7 is -25 as a signed byte, which marks SMPTE timing, and 25 × 40 gives 1000
    /// ticks per second, so tick 500 is at 0.5 s. The tempo still sets the beats per minute, and
    /// its quarter note of 0.6 s then spans 600 ticks.
    /// </summary>
    [Fact]
    public void SmpteTimedSongsUseSecondsWhateverTheTempo()
    {
        // 25 frames of 40 ticks: a tick is a millisecond.
        var bytes = new SmfBuilder(division: 0xE7 << 8 | 40)
            .Track(t => t.Tempo(0, 600_000).On(500, 60).Off(750, 60))
            .ToArray();

        var level = Parse(bytes);

        Assert.Equal(100f, level.beatsPerMinute);
        Assert.Equal(600f, level.deltaTickPerQuarterNote, 3);
        var note = Assert.Single(level.notesData!);
        Assert.Equal(0.5f, note.timeAppear, 5);
        Assert.Equal(0.25f, note.duration, 5);
    }

    /// <summary>
    /// Two limits are tried: a long wait before the first note, and a note starting a day into the
    /// song. At 480 ticks per half second there are 960 ticks a second, so the second row starts at
    /// 601 s and the third ends with a note at 86,401 s, one second past a day. The third row also
    /// has a note at tick 0, so the wait before the first note cannot be what refuses it.
    /// </summary>
    [Theory]
    [InlineData(1, 16_777_215u, 0x0FFFFFFFL, 0x0FFFFFFFL, "hours into the song")]  // the longest delta at one tick per 16.8-second quarter note
    [InlineData(480, 500_000u, 480L * 2 * 601, 480L * 2 * 601, "first note starts 10 minutes")] // just past ten minutes of waiting
    [InlineData(480, 500_000u, 0L, 480L * 2 * 86_401, "a note starts 24 hours")]               // one note a day later
    public void NotesStartingAbsurdlyLateAreRefused(int division, uint tempo, long firstTick, long lastTick, string hint)
    {
        // The last note-off comes one tick after its note-on, so no delta exceeds 0x0FFFFFFF, the
        // largest a MIDI file can hold.
        var bytes = SmfBuilder.OneTrack(t => t.Tempo(0, tempo).On(firstTick, 62).Off(firstTick, 62).On(lastTick, 60).Off(lastTick + 1, 60), division: division);
        // The 7 is a marker that none of the tempos would give (500,000 gives 120), so finding it
        // afterwards shows that a refusal leaves the record unwritten.
        var level = new LevelData { beatsPerMinute = 7 };

        var error = Assert.Throws<MidiFormatException>(() => LevelParser.ParseNotesData(bytes, ref level));

        Assert.Contains(hint, error.Message, StringComparison.Ordinal);
        Assert.Equal(7, level.beatsPerMinute);
        Assert.Null(level.notesData);
    }

    /// <summary>
    /// The first note starts at 599 s, inside the ten minutes, and the other at two hours: only the
    /// wait before the first note is held to minutes.
    /// </summary>
    [Fact]
    public void ALongSongWhoseFirstNoteComesInTimeStillReads()
    {
        var bytes = SmfBuilder.OneTrack(t => t.On(480L * 2 * 599, 64).Off(480L * 2 * 600, 64).On(480L * 2 * 7200, 60).Off(480L * 2 * 7201, 60));

        Assert.Equal([599f, 7200f], Parse(bytes).notesData!.Select(n => n.timeAppear).Order().Select(t => MathF.Round(t)));
    }

    // 100,000 notes of one key all sounding at once, then all released: 200,000 events that a reader
    // pairing each note-on by searching ahead for its note-off takes minutes over.
    [Fact]
    public void TwoHundredThousandOverlappingNoteEventsParse()
    {
        const int notes = 100_000;
        var bytes = SmfBuilder.OneTrack(t =>
        {
            // Each note starts on its own tick, so none counts as a repeat and all 100,000 must
            // come back. The note-off at tick 100,000 closes the start at 99,999, and the last
            // one, at 199,999, closes the start at 0.
            for (var i = 0; i < notes; i++) t.On(i, 60);
            for (var i = 0; i < notes; i++) t.Off(notes + i, 60);
        });

        var parsed = Parse(bytes).notesData!;

        Assert.Equal(notes, parsed.Count);
        // Last in, first out: the first note-off closes the latest start.
        Assert.Equal(SecondsPerTick * (notes - 1), parsed[0].timeAppear);
        Assert.Equal(0f, parsed[^1].timeAppear);
    }

    /// <summary>
    /// Notes of earlier tracks are dropped even when the last track has none, as with the one that
    /// holds only a name. A file without tracks gives an empty list, not null.
    /// </summary>
    [Fact]
    public void OnlyTheLastTrackMakesTheLevel()
    {
        var twoTracks = new SmfBuilder()
            .Track(t => t.On(0, 60).Off(10, 60))
            .Track(t => t.On(0, 72).Off(10, 72))
            .ToArray();
        var emptyLast = new SmfBuilder()
            .Track(t => t.On(0, 60).Off(10, 60))
            .Track(t => t.Name(0, "lyrics"))
            .ToArray();

        Assert.Equal([72], Parse(twoTracks).notesData!.Select(n => n.nodeID));
        Assert.Empty(Parse(emptyLast).notesData!);
        Assert.Empty(Parse(new SmfBuilder().ToArray()).notesData!);
    }

    /// <summary>
    /// Each parse makes a new list instead of refilling the old one, so a caller still holding the
    /// first list keeps its note 60.
    /// </summary>
    [Fact]
    public void ParsingAgainReplacesTheNotesAndLeavesTheRestOfTheRecord()
    {
        var level = new LevelData { levelName = "level", songName = "song", delay = 2.5f };
        LevelParser.ParseNotesData(SmfBuilder.OneTrack(t => t.On(0, 60).Off(10, 60)), ref level);
        var first = level.notesData;

        LevelParser.ParseNotesData(SmfBuilder.OneTrack(t => t.On(0, 62).Off(10, 62)), ref level);

        Assert.NotSame(first, level.notesData);
        Assert.Equal(60, Assert.Single(first!).nodeID);
        Assert.Equal(62, Assert.Single(level.notesData!).nodeID);
        Assert.Equal(("level", "song", 2.5f), (level.levelName, level.songName, level.delay));

        // A null record is allowed: the parser makes one and hands it back through the ref
        // parameter.
        LevelData missing = null!;
        LevelParser.ParseNotesData(SmfBuilder.OneTrack(t => t.On(0, 62).Off(10, 62)), ref missing);
        Assert.Single(missing.notesData!);
    }

    [Fact]
    public void ARefusedFileRaisesTheReadersErrorAndLeavesTheRecordAlone()
    {
        var level = Parse(SmfBuilder.OneTrack(t => t.Tempo(0, 600_000).On(0, 60).Off(10, 60)));
        var notes = level.notesData;
        // Keeps a second reference to the record, because through ref the parser could swap in
        // another object.
        var same = level;

        Assert.Throws<MidiFormatException>(() => LevelParser.ParseNotesData("not a midi file"u8.ToArray(), ref level));

        Assert.Same(same, level);
        Assert.Same(notes, level.notesData);
        Assert.Equal((100f, 480f), (level.beatsPerMinute, level.deltaTickPerQuarterNote));
    }

    /// <summary>
    /// The match is exact and case-sensitive: H gives Advanced and E gives Easy. Lower case, a
    /// longer word, an empty name and null end up as Normal, the same as N, so the result does not
    /// tell an unknown name from a normal one.
    /// </summary>
    [Theory]
    [InlineData("H", Difficulty.Advanced)]
    [InlineData("E", Difficulty.Easy)]
    [InlineData("N", Difficulty.Normal)]
    [InlineData("h", Difficulty.Normal)]
    [InlineData("Hard", Difficulty.Normal)]
    [InlineData("", Difficulty.Normal)]
    [InlineData(null, Difficulty.Normal)]
    public void TrackNamesGiveADifficulty(string? trackName, Difficulty difficulty)
    {
        Assert.Equal(difficulty, LevelParser.GetDifficultyFromTrackName(trackName));
    }

    // What each public test file must give: the number of notes of its last track, or null for a file
    // that must be refused. Illegal system messages, a truncated track and non-MIDI input are refused;
    // everything else is a valid file (a stray byte after the last chunk and unknown chunks included).
    static readonly Dictionary<string, int?> Corpus = new()
    {
        ["test-2-tracks-type-0.mid"] = 8,
        ["test-2-tracks-type-1.mid"] = 8,
        ["test-2-tracks-type-2.mid"] = 8,
        ["test-all-gm-percussion.mid"] = 183,
        ["test-all-gm-sounds.mid"] = 512,
        ["test-all-gm2-sounds.mid"] = 1060,
        ["test-all-gs-sounds.mid"] = 5044,
        ["test-all-microsoft-gs-wavetable-synth-sounds.mid"] = 904,
        ["test-all-xg-sounds.mid"] = 4560,
        ["test-c-major-scale.mid"] = 8,
        ["test-control-00-20-bank-select.mid"] = 8,
        ["test-control-40-damper.mid"] = 8,
        ["test-control-41-portamento.mid"] = 8,
        ["test-control-54-portamento-control.mid"] = 1,
        ["test-control-7c-omni-mode-off.mid"] = 0,
        ["test-control-7d-omni-mode-on.mid"] = 0,
        ["test-control-7e-mono-mode-on.mid"] = 0,
        ["test-control-7f-poly-mode-on.mid"] = 0,
        ["test-corrupt-file-extra-byte.mid"] = 8,
        // It asks for a C major scale: the last byte is missing, and the notes before it play.
        ["test-corrupt-file-missing-byte.mid"] = 8,
        ["test-empty-file.mid"] = null,
        ["test-empty.mid"] = 0,
        ["test-gm2-doggy-78-00-38-4c.mid"] = 3,
        ["test-gm2-doggy-79-01-7b.mid"] = 3,
        ["test-gs-doggy-01-00-7b.mid"] = 3,
        ["test-illegal-message-all.mid"] = null,
        ["test-illegal-message-f1-xx.mid"] = null,
        ["test-illegal-message-f2-xx-xx.mid"] = null,
        ["test-illegal-message-f3-xx.mid"] = null,
        ["test-illegal-message-f4.mid"] = null,
        ["test-illegal-message-f5.mid"] = null,
        ["test-illegal-message-f6.mid"] = null,
        ["test-illegal-message-f8.mid"] = null,
        ["test-illegal-message-f9.mid"] = null,
        ["test-illegal-message-fa.mid"] = null,
        ["test-illegal-message-fb.mid"] = null,
        ["test-illegal-message-fc.mid"] = null,
        ["test-illegal-message-fd.mid"] = null,
        ["test-illegal-message-fe.mid"] = null,
        ["test-karaoke-kar.mid"] = 29,
        ["test-multichannel-chords-0.mid"] = 24,
        ["test-multichannel-chords-1.mid"] = 8,
        ["test-multichannel-chords-2.mid"] = 8,
        ["test-multichannel-chords-3.mid"] = 8,
        ["test-non-midi-track.mid"] = 8,
        ["test-not-a-midi-file.mid"] = null,
        ["test-note-on-velocity.mid"] = 9,
        ["test-rpn-00-00-pitch-bend-range.mid"] = 5,
        ["test-rpn-00-01-fine-tuning.mid"] = 25,
        ["test-rpn-00-02-coarse-tuning.mid"] = 8,
        ["test-rpn-00-05-modulation-depth-range.mid"] = 5,
        ["test-running-status-metaevent.mid"] = 8,
        ["test-running-status-sysex.mid"] = 8,
        ["test-silence-all-notes-off.mid"] = 0,
        ["test-silence-end-of-track.mid"] = 0,
        ["test-silence-text-metaevent.mid"] = 0,
        ["test-smpte-offset.mid"] = 8,
        ["test-sysex-7e-06-01-id-request.mid"] = 0,
        ["test-sysex-7e-09-01-gm1-enable.mid"] = 0,
        ["test-sysex-7e-09-02-gm-disable.mid"] = 0,
        ["test-sysex-7e-09-03-gm2-enable.mid"] = 0,
        ["test-sysex-7f-04-03-master-fine-tuning.mid"] = 5,
        ["test-sysex-7f-04-04-master-coarse-tuning.mid"] = 8,
        ["test-sysex-7x-08-0x-scale-tuning.mid"] = 65,
        ["test-sysex-gs-40-1x-15-drum-part-change.mid"] = 8,
        ["test-sysex-gs-40-1x-4x-scale-tuning.mid"] = 3,
        ["test-track-length.mid"] = 1,
        ["test-vlq-2-byte.mid"] = 8,
        ["test-vlq-3-byte.mid"] = 8,
        ["test-vlq-4-byte.mid"] = 8,
        ["test-xg-doggy-40-00-30.mid"] = 3,
        ["test-xg-doggy-7e-00-00-54.mid"] = 3,
    };

    // Files whose text says "You must hear a C-Major scale": one note of C5 to C6 every half second.
    static readonly string[] CMajorScales =
    [
        "test-c-major-scale.mid", "test-corrupt-file-extra-byte.mid", "test-corrupt-file-missing-byte.mid", "test-non-midi-track.mid",
        "test-running-status-metaevent.mid", "test-running-status-sysex.mid", "test-smpte-offset.mid",
        "test-vlq-2-byte.mid", "test-vlq-3-byte.mid", "test-vlq-4-byte.mid",
    ];

    /// <summary>
    /// Mismatches are collected so that one run lists all the wrong files. Only MidiFormatException
    /// counts as a refusal; another exception ends the test at once.
    /// </summary>
    [Fact]
    public void EveryPublicTestFileGivesNotesOrOurError()
    {
        var folder = CorpusFolder();
        var files = Directory.GetFiles(folder, "*.mid").Select(Path.GetFileName).Order().ToArray();
        // Table and folder must hold the same names, so a file added to one without the other
        // fails here.
        Assert.Equal(Corpus.Keys.Order(), files);

        var wrong = new List<string>();
        foreach (var (file, expected) in Corpus)
        {
            var bytes = File.ReadAllBytes(Path.Combine(folder, file));
            var level = new LevelData();
            try
            {
                LevelParser.ParseNotesData(bytes, ref level);
                // When expected is null this comparison is true for any count, so a file that was
                // read but should have been refused is reported here.
                if (level.notesData!.Count != expected)
                {
                    wrong.Add($"{file}: {level.notesData.Count} notes, expected {expected?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "refusal"}");
                }
            }
            catch (MidiFormatException e)
            {
                if (expected != null)
                {
                    wrong.Add($"{file}: refused ({e.Message}), expected {expected} notes");
                }
            }
        }
        Assert.True(wrong.Count == 0, string.Join(Environment.NewLine, wrong));

        foreach (var file in CMajorScales)
        {
            var level = Parse(File.ReadAllBytes(Path.Combine(folder, file)));
            Assert.Equal([60, 62, 64, 65, 67, 69, 71, 72], level.notesData!.Select(n => n.nodeID));
            Assert.Equal(Enumerable.Range(0, 8).Select(i => i * 0.5f), level.notesData!.Select(n => n.timeAppear));
        }
    }

    /// <summary>The corpus is copied into the test project: tests/Vellacord.Tests/corpus/midi-test-files.</summary>
    static string CorpusFolder()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the folder the tests run in until the solution file appears, so the depth of
        // the build output does not matter. Parent is null at the root, which ends the loop.
        while (directory != null && !File.Exists(Path.Combine(directory.FullName, "Vellacord.slnx")))
        {
            directory = directory.Parent;
        }
        Assert.True(directory != null, $"No folder holding Vellacord.slnx above {AppContext.BaseDirectory}");
        var folder = Path.Combine(directory!.FullName, "tests", "Vellacord.Tests", "corpus", "midi-test-files");
        Assert.True(Directory.Exists(folder), $"The MIDI test corpus is missing: expected it at {folder}");
        return folder;
    }
}
