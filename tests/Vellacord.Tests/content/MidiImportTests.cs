/*
 * Checks that MIDI files are turned into songs the game can play, list and remove. Most tests
 * build a small file with SmfBuilder, import it, then read the stored result back through
 * MidiImport.Read and LevelParser, so they judge the notes and tempo the game will get and not the
 * bytes written. Refused files must give a message and leave the data folder empty. Game state is
 * static, so it is reset before and after each test, and each test gets its own data folder.
 */
using Vellacord.Content;
using Vellacord.Gameplay;
using Vellacord.Tests.Gameplay;
using Vellacord.Tests.Platform;

namespace Vellacord.Tests.Content;

[Collection("Statics")]
public sealed class MidiImportTests : IDisposable
{
    readonly string dataDir;

    public MidiImportTests()
    {
        GameStatics.ResetAll();
        dataDir = PlayFixture.NewDataFolder("import");
    }

    public void Dispose()
    {
        GameStatics.ResetAll();
        Directory.Delete(dataDir, recursive: true);
    }

    // A conductor track with the title, a melody, a bass line and a drum track on channel 10.
    static byte[] Format1() => new SmfBuilder()
        .Track(t => t.Name(0, "Evening Tune").Tempo(0, 600_000))
        .Track(t => t.Name(0, "Melody").On(0, 72).Off(480, 72).On(480, 74).Off(960, 74))
        .Track(t => t.Name(0, "Bass").On(0, 48, channel: 1).Off(960, 48, channel: 1))
        .Track(t => t.Name(0, "Drums").On(0, 36, channel: 9).Off(120, 36, channel: 9).On(480, 38, channel: 9).Off(600, 38, channel: 9))
        .ToArray();

    // Everything in one track: melody on channel 1, a second voice on channel 3, drums on channel 10.
    static byte[] Format0() => new SmfBuilder(format: 0)
        .Track(t => t.Tempo(0, 500_000).On(0, 64).On(0, 40, channel: 9).Off(240, 40, channel: 9).On(240, 55, channel: 2)
            .Off(480, 64).Off(480, 55, channel: 2))
        .ToArray();

    /// <summary>
    /// Takes the store id of an import that succeeded; Read returns null for a song that has been
    /// removed.
    /// </summary>
    internal static List<NoteData> NotesOf(string idStore)
    {
        var level = new LevelData();
        LevelParser.ParseNotesData(MidiImport.Read(idStore)!, ref level);
        return level.notesData!;
    }

    [Fact]
    public void A_format_1_file_shows_its_tracks_and_plays_its_melodic_ones_merged_without_the_drums()
    {
        var result = MidiImport.Import(Format1(), "evening.mid");

        // The conductor track has no notes and so gives no part. Drums are listed but marked. Key
        // 72 is written C5, which makes middle C, key 60, C4.
        Assert.Equal(new[] { "Melody: 2 notes, keys C5–D5", "Bass: 1 notes, keys C3–C3", "Drums: 2 notes, keys C2–D2, drums" },
            result.Parts.Select(p => p.ToString()));
        var song = result.Song!;
        // The title comes from the first track's name, and the id follows the title, not the file
        // name evening.mid.
        Assert.Equal(("Evening Tune", MidiImport.Category, "imported/evening_tune"), (song.namesong, song.category, song.idStore));
        var notes = NotesOf(song.idStore!);
        // Drum keys 36 and 38 are missing, although the parts above list them.
        Assert.Equal(new[] { 48, 72, 74 }, notes.Select(n => n.nodeID).Order());
        var level = new LevelData();
        LevelParser.ParseNotesData(MidiImport.Read(song.idStore!)!, ref level);
        // 600,000 microseconds a beat gives 60,000,000 / 600,000 = 100 beats a minute.
        Assert.Equal(100u, level.beatsPerMinute);
        Assert.Equal(new[] { "imported/evening_tune" }, MidiImport.Songs().Select(s => s.idStore));
    }

    [Fact]
    public void A_format_0_file_is_split_by_channel_and_a_chosen_part_alone_is_played()
    {
        // Channels count from 0 in code and from 1 in part names, so 2 picks the voice shown as
        // channel 3. The choice limits what is played; the result still lists all three parts.
        var result = MidiImport.Import(Format0(), "two voices.mid", parts => parts.Where(p => p.Channel == 2).ToList());

        Assert.Equal(new[] { (0, 0, "Track 1 (channel 1)"), (0, 2, "Track 1 (channel 3)"), (0, 9, "Track 1 (channel 10)") },
            result.Parts.Select(p => (p.Track, p.Channel, p.Name)));
        // No track has a name: the title is the file's.
        Assert.Equal("two voices", result.Song!.namesong);
        Assert.Equal(new[] { 55 }, NotesOf(result.Song.idStore!).Select(n => n.nodeID));
    }

    [Fact]
    public void The_corpus_files_with_several_tracks_import_and_a_second_import_gets_its_own_file()
    {
        foreach (var name in new[] { "test-2-tracks-type-0.mid", "test-2-tracks-type-1.mid" })
        {
            var result = MidiImport.ImportFile(FindInSource(name));
            Assert.True(result.Imported, result.Problem);
            Assert.NotEmpty(NotesOf(result.Song!.idStore!));
        }
        var again = MidiImport.Import(Format1(), "evening.mid");
        var twice = MidiImport.Import(Format1(), "evening.mid");
        Assert.NotEqual(again.Song!.idStore, twice.Song!.idStore);
        // Two corpus files plus the same tune twice: importing equal bytes again adds a song and
        // doesn't overwrite the first.
        Assert.Equal(4, MidiImport.Songs().Count);
    }

    // Best scores and stars are kept by title: a second song of a title already in the book takes a number.
    [Fact]
    public void A_title_already_in_the_book_gets_a_number_so_the_songs_keep_their_own_best_scores()
    {
        Vellacord.Data.SharedData.listsong = new() { new() { idStore = "twinkle", namesong = "Twinkle" } };
        var tune = new SmfBuilder().Track(t => t.Name(0, "Twinkle").On(0, 60).Off(480, 60)).ToArray();

        // Select is lazy: the four imports run when the assertion below goes through titles. Going
        // through it a second time would import them all again.
        var titles = new[] { tune, Format1(), Format1(), Format1() }.Select((bytes, i) => MidiImport.Import(bytes, $"file{i}.mid").Song!.namesong);

        Assert.Equal(new[] { "Twinkle (2)", "Evening Tune", "Evening Tune (2)", "Evening Tune (3)" }, titles);
        // Index 2 is "Evening Tune (2)", as songs are listed in import order. The next import
        // takes the freed number 2 and not 4, so the lowest free number is used.
        Assert.True(MidiImport.Remove(MidiImport.Songs()[2].idStore!));
        Assert.Equal("Evening Tune (2)", MidiImport.Import(Format1(), "again.mid").Song!.namesong);
    }

    /// <summary>
    /// Walks up from the test binaries until a parent folder holds the corpus file, so it works
    /// from any build output folder inside the source tree. At the drive's root Parent is null and
    /// the loop ends in the exception.
    /// </summary>
    internal static string FindInSource(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Vellacord.Tests", "corpus", "midi-test-files", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException(name);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "is not a MIDI file the game can read")]
    [InlineData(new byte[0], "is not a MIDI file the game can read")]
    public void A_broken_file_is_refused_with_a_message_and_nothing_is_written(byte[] bytes, string message)
    {
        var result = MidiImport.Import(bytes, "broken.mid");
        Assert.False(result.Imported);
        Assert.Contains(message, result.Problem);
        // Counts folders as well as files, so a refused import may not even leave an empty folder
        // behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dataDir));
    }

    [Fact]
    public void A_file_of_drums_only_or_missing_is_refused_and_nothing_is_written()
    {
        var drums = new SmfBuilder().Track(t => t.On(0, 36, channel: 9).Off(120, 36, channel: 9)).ToArray();
        Assert.Contains("no melodic notes", MidiImport.Import(drums, "drums.mid").Problem);
        Assert.Contains("could not be read", MidiImport.ImportFile(Path.Combine(dataDir, "nothing-here.mid")).Problem);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dataDir));
    }

    [Fact]
    public void An_imported_song_can_be_removed_with_its_file()
    {
        var id = MidiImport.Import(Format1(), "evening.mid").Song!.idStore!;
        Assert.True(MidiImport.Remove(id));
        Assert.Empty(MidiImport.Songs());
        Assert.Null(MidiImport.Read(id));
        // Removing a song that is already gone returns false and doesn't throw.
        Assert.False(MidiImport.Remove(id));
    }

    /// <summary>
    /// Each row holds a description, the file, the expected notes as key@seconds in order of time
    /// and then key, and the expected beats a minute.
    /// </summary>
    public static TheoryData<string, byte[], string, uint> FilesAsPlayersHearThem() => new()
    {
        // 480 ticks a beat at 120 beats a minute: a tick is 1/960 s.
        { "a note that starts and ends on one tick", new SmfBuilder().Track(t => t.On(0, 60).Off(0, 60).On(480, 62).Off(960, 62)).ToArray(), "60@0 62@0.5", 120 },
        { "a note never ended, and one ended by another channel's note-off", new SmfBuilder().Track(t => t.On(0, 60).On(480, 62).Off(600, 62, channel: 1).On(960, 64).Off(1200, 64)).ToArray(), "60@0 62@0.5 64@1", 120 },
        { "a melody doubled by a second track, its notes shorter", new SmfBuilder().Track(t => t.On(0, 60).Off(480, 60).On(480, 62).Off(960, 62))
            .Track(t => t.On(0, 60, channel: 1).Off(100, 60, channel: 1).On(480, 62, channel: 1).Off(500, 62, channel: 1)).ToArray(), "60@0 62@0.5", 120 },
        { "a chord played in by hand, then a grace note 30 ms before its note", new SmfBuilder().Track(t => t.On(0, 60).On(7, 64).On(21, 67).Off(400, 60).Off(400, 64).Off(400, 67)
            .On(931, 70).Off(950, 70).On(960, 72).Off(1400, 72)).ToArray(), "60@0 64@0 67@0 70@0.97 72@1", 120 },
        { "keys beyond the piano", new SmfBuilder().Track(t => t.On(0, 10).Off(100, 10).On(480, 120).Off(600, 120)).ToArray(), "22@0 108@0.5", 120 },
        { "format 2: each track a song of its own tempo, one after the other", new SmfBuilder(format: 2).Track(t => t.Tempo(0, 500_000).On(0, 60).Off(480, 60))
            .Track(t => t.Tempo(0, 1_000_000).On(0, 62).Off(480, 62).On(480, 64).Off(960, 64)).ToArray(), "60@0 62@0.5 64@1.5", 60 },
        { "a stray first tempo of 1 microsecond", new SmfBuilder().Track(t => t.Tempo(0, 1).Tempo(1, 600_000).On(1, 60).Off(480, 60).On(961, 62).Off(1400, 62)).ToArray(), "60@0 62@1.2", 100 },
        { "a tempo too fast to see the notes", new SmfBuilder().Track(t => t.Tempo(0, 10_000).On(0, 60).Off(4800, 60).On(48_000, 62).Off(50_000, 62)).ToArray(), "60@0 62@1", 200 },
        // Rubato around 120 beats a minute, each a beat long, and a fermata held at 30 for two seconds.
        { "a played-in tempo with a fermata", new SmfBuilder().Track(t => t.Tempo(0, 508_475).On(0, 60).Off(100, 60).Tempo(480, 500_000).Tempo(960, 491_803)
            .Tempo(1440, 30 * 66_667).Tempo(1920, 504_202).Tempo(2400, 495_868).On(2880, 62).Off(3000, 62)).ToArray(), "60@0 62@4.5", 117 },
        { "a tempo too slow to tell the notes apart", new SmfBuilder().Track(t => t.Tempo(0, 16_000_000).On(0, 60).Off(10, 60).On(30, 62).Off(40, 62)).ToArray(), "60@0 62@1", 50 },
    };

    // The file written for the game keeps what a player hears of the original: its notes, where they sound,
    // at a tempo that can be played (the tempo only sets how fast the notes fall).
    [Theory]
    [MemberData(nameof(FilesAsPlayersHearThem))]
    public void An_import_keeps_every_note_a_player_hears_at_its_second(string description, byte[] bytes, string notes, uint beatsPerMinute)
    {
        var result = MidiImport.Import(bytes, "heard.mid");

        Assert.True(result.Imported, result.Problem);
        var level = new LevelData();
        LevelParser.ParseNotesData(MidiImport.Read(result.Song!.idStore!)!, ref level);
        // Sorting by key within a moment gives chords a fixed order, and the invariant culture
        // keeps the decimal point, as in 0.5, on every machine.
        var heard = level.notesData!.OrderBy(n => n.timeAppear).ThenBy(n => n.nodeID)
            .Select(n => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{n.nodeID}@{Math.Round(n.timeAppear, 3)}"));
        Assert.True(notes == string.Join(" ", heard), $"{description}: {string.Join(" ", heard)}");
        Assert.Equal(beatsPerMinute, level.beatsPerMinute);
    }
}
