/*
 * Follows a MIDI file through the import: ImportChoice.Read lists its parts or sets Problem,
 * Choose and Toggle switch parts on and off, and Import stores the song or says why not. Corpus
 * files come from FindInSource, and NAudio serves as an independent reader for the expected notes.
 * The data folder starts empty, so finding it empty later shows that nothing was written. Static
 * game state is reset before and after each test.
 */
using NAudio.Midi;
using Vellacord.Content;
using Vellacord.Tests.Gameplay;
using Vellacord.Tests.Platform;
using static Vellacord.Tests.Content.MidiImportTests;

namespace Vellacord.Tests.Content;

[Collection("Statics")]
public sealed class ImportChoiceTests : IDisposable
{
    readonly string dataDir;

    public ImportChoiceTests()
    {
        GameStatics.ResetAll();
        dataDir = PlayFixture.NewDataFolder("import-choice");
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>
    /// The parts column holds the expected text of each part, split at '|', and the last column
    /// says in the same order whether it starts chosen. Drum parts are listed but start off.
    /// </summary>
    [Theory]
    // Format 1: a melody per track, the first track named.
    [InlineData("test-multichannel-chords-1.mid", "Multi-channel chords Test 1",
        "Multi-channel chords Test 1: 8 notes, keys C4–C5|Track 2: 8 notes, keys E4–E5|Track 3: 8 notes, keys G4–G5", "on on on")]
    // Format 0: one track split by channel, the drums on channel 10 left out.
    [InlineData("test-control-00-20-bank-select.mid", "Bank Select Test",
        "Bank Select Test (channel 1): 4 notes, keys C4–C5|Bank Select Test (channel 10): 4 notes, keys C4–C5, drums", "on off")]
    [InlineData("test-sysex-gs-40-1x-15-drum-part-change.mid", "GS Drum Part Change Test",
        "GS Drum Part Change Test (channel 1): 4 notes, keys C3–C4|GS Drum Part Change Test (channel 10): 4 notes, keys C3–C4, drums", "on off")]
    // Karaoke: the song is named by its "@T" text, not by its first track's name.
    [InlineData("test-karaoke-kar.mid", "Mary Was A Little Lame", "Track 3: 29 notes, keys C4–C5", "on")]
    public void A_corpus_file_lists_its_tracks_with_notes_key_range_and_drums_and_chooses_the_melodic_ones(
        string file, string title, string parts, string chosen)
    {
        var choice = ImportChoice.Read(FindInSource(file));

        Assert.Null(choice.Problem);
        Assert.Equal(title, choice.Title);
        Assert.Equal(parts.Split('|'), choice.Parts.Select(p => p.ToString()));
        Assert.Equal(chosen, string.Join(" ", choice.Parts.Select((_, i) => choice.IsChosen(i) ? "on" : "off")));
        // Reading and choosing wrote nothing.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dataDir));
    }

    [Fact]
    public void The_chosen_tracks_give_exactly_their_notes_at_the_times_they_sound()
    {
        var path = FindInSource("test-multichannel-chords-1.mid");
        var choice = ImportChoice.Read(path);
        // The three tracks start chosen, so this switches off the middle one and leaves 8 + 8 = 16
        // notes.
        choice.Toggle(1);
        Assert.Equal("2 of 3 tracks · 16 notes", choice.Summary);

        var result = choice.Import();

        Assert.True(result.Imported, result.Problem);
        // Each track of this file has notes, so part numbers and NAudio's track numbers agree.
        var expected = NAudioNotes(path, tracks: new[] { 0, 2 });
        // Times are rounded to milliseconds and the pairs sorted, so neither float error nor the
        // order of notes struck together matters.
        var notes = NotesOf(result.Song!.idStore!).Select(n => (n.nodeID, Math.Round(n.timeAppear, 3))).Order().ToList();
        Assert.Equal(expected, notes);
    }

    // The notes of the chosen tracks as NAudio reads them, timed by the file's one tempo.
    static List<(int, double)> NAudioNotes(string path, int[] tracks)
    {
        var file = new MidiFile(path, strictChecking: false);
        // No tempo in the file: 120 beats a minute.
        var tempo = file.Events.SelectMany(t => t).OfType<TempoEvent>().SingleOrDefault()?.MicrosecondsPerQuarterNote ?? 500_000;
        // A note-on with velocity 0 means note-off in MIDI, so it is left out. Seconds are ticks
        // times seconds per beat, divided by ticks per beat: at 500,000 microseconds, one beat's
        // ticks give 0.5. SingleOrDefault throws on a second tempo event, so this helper fits only
        // files with one tempo or none.
        return tracks.SelectMany(t => file.Events[t]).OfType<NoteOnEvent>().Where(e => e.Velocity > 0)
            .Select(e => (e.NoteNumber, Math.Round(e.AbsoluteTime * (tempo / 1_000_000.0) / file.DeltaTicksPerQuarterNote, 3)))
            .Order().ToList();
    }

    /// <summary>
    /// In the first case beats last 0.5 s up to tick 192, which falls at 1.0; the next 96 ticks
    /// last a full second, so tick 288 falls at 2.0. In the second, 0xE7 is -25 as a signed byte
    /// and 0x28 is 40, so 25 * 40 = 1000 ticks make a second and tick 2500 falls at 2.5.
    /// </summary>
    [Theory]
    // 96 ticks a beat, and the tempo halves after two beats: the game's file keeps every note's second.
    [InlineData(96, new[] { 0L, 96, 192, 288 }, new[] { 0, 0.5, 1.0, 2.0 })]
    // SMPTE: 25 frames of 40 ticks, 1000 ticks a second, whatever the tempo.
    [InlineData(0xE728, new[] { 0L, 500, 1000, 2500 }, new[] { 0, 0.5, 1.0, 2.5 })]
    public void Notes_keep_their_seconds_through_the_files_resolution_and_tempo_changes(int division, long[] ticks, double[] seconds)
    {
        // The tempo events sit in a track of their own and must still time the notes of the other
        // track.
        var bytes = new SmfBuilder(division)
            .Track(t => t.Tempo(0, 500_000).Tempo(192, 1_000_000))
            .Track(t =>
            {
                foreach (var tick in ticks) t.On(tick, 60).Off(tick + 10, 60);
            })
            .ToArray();

        var result = MidiImport.Import(bytes, "tempo.mid");

        Assert.Equal(seconds, NotesOf(result.Song!.idStore!).Select(n => Math.Round(n.timeAppear, 3)));
    }

    [Theory]
    [InlineData("test-illegal-message-f4.mid", "is not a MIDI file the game can read")]
    [InlineData("test-not-a-midi-file.mid", "is not a MIDI file the game can read")]
    [InlineData("test-empty-file.mid", "is not a MIDI file the game can read")]
    [InlineData("test-empty.mid", "has no notes to play")]
    [InlineData("test-all-gm-percussion.mid", "has no melodic notes to play")]
    [InlineData("no-such-file.mid", "could not be read")]
    public void A_broken_or_empty_file_says_why_cannot_be_chosen_into_and_writes_nothing(string file, string message)
    {
        // The missing file is looked for in the empty data folder, where it cannot exist; the
        // others are corpus files.
        var path = file == "no-such-file.mid" ? Path.Combine(dataDir, file) : FindInSource(file);
        var choice = ImportChoice.Read(path);

        Assert.Contains(message, choice.Problem);
        Assert.False(choice.CanImport);
        // Switching on whatever parts were listed must not lift the refusal: Import still fails
        // with the same reason.
        for (var i = 0; i < choice.Parts.Count; i++) choice.Choose(i, true);
        var result = choice.Import();
        Assert.False(result.Imported);
        Assert.Contains(message, result.Problem);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dataDir));
    }

    [Fact]
    public void A_file_larger_than_the_game_keeps_is_refused_unread()
    {
        var path = Path.Combine(dataDir, "huge.mid");
        // One byte over the limit. Only the length is set, so no content has to be written.
        using (var stream = File.Create(path)) stream.SetLength(Vellacord.Data.FileUtilities.MaxFileBytes + 1);

        var choice = ImportChoice.Read(path);

        Assert.Contains("more than the 8 MB a song may", choice.Problem);
        // The test's own file lies in the data folder, so it is the one entry allowed there.
        Assert.Equal(new[] { "huge.mid" }, Directory.EnumerateFileSystemEntries(dataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void With_every_track_switched_off_nothing_can_be_imported()
    {
        var choice = ImportChoice.Read(FindInSource("test-2-tracks-type-1.mid"));
        for (var i = 0; i < choice.Parts.Count; i++) choice.Choose(i, false);

        Assert.False(choice.CanImport);
        // Import is called although CanImport is false, and has to answer with a failed result
        // instead of throwing.
        Assert.False(choice.Import().Imported);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dataDir));
    }

    /// <summary>
    /// The ids climb out of the folder, have nothing after the prefix, use a capital letter, or
    /// lack the prefix.
    /// </summary>
    [Theory]
    [InlineData("imported/../../escape")]
    [InlineData("imported/")]
    [InlineData("imported/Upper")]
    [InlineData("twinkle_twinkle")]
    public void Only_ids_the_import_makes_are_listed_read_or_removed(string id)
    {
        // The id is put into the stored list first, so Songs comes back empty because it filters
        // the entry, not because the list is empty.
        GenericSaveLoadList(id);

        Assert.False(MidiImport.IsImported(id));
        Assert.Empty(MidiImport.Songs());
        Assert.Null(MidiImport.Read(id));
        Assert.False(MidiImport.Remove(id));
    }

    /// <summary>
    /// Writes a list of one song directly to the import's list file, past Import and the ids it
    /// would make.
    /// </summary>
    static void GenericSaveLoadList(string id) =>
        Vellacord.Data.GenericSaveLoad.SaveObjectToFile(new List<SongDataModel> { new() { idStore = id, namesong = "Edited" } }, MidiImport.ListFile);
}
