/*
 * Checks how the song book and the mode screen show a song's facts, sort by difficulty and play
 * previews, by driving the real screens frame by frame through ScreensFixture. A test opens the
 * book, finds a row with CellOf, turns it into a pointer position with PixelsOf and keeps the
 * pointer down with Hold. What a preview sounded is compared with Combos, which reads the same
 * MIDI file through LevelParser. Sixty frames make a second. Static state such as
 * SharedData.Songmodel and SongFactsBook.Source is shared, so the class sits in the "Statics"
 * collection, whose tests run one at a time.
 */
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Tests.Screens;

/// <summary>The song book's difficulty and length, the difficulty sort, the mode screen's facts and the previews.</summary>
[Collection("Statics")]
public sealed class SongFactsAndPreviewTests : IDisposable
{
    // Shipped songs, so the facts and the MIDI files are the real ones; "lost" has neither.
    static List<SongDataModel> Catalogue() => new()
    {
        ScreensFixture.Song("maple_leaf_rag", "Maple Leaf Rag", "Scott Joplin", "My Songs"),
        ScreensFixture.Song("prelude_in_c", "Prelude in C", "Johann Sebastian Bach", "My Songs"),
        ScreensFixture.Song("lost", "Lost Song", "Nobody", "My Songs"),
        ScreensFixture.Song("twinkle_twinkle", "Twinkle, Twinkle, Little Star", "Traditional", "My Songs"),
        ScreensFixture.Song("fur_elise", "Für Elise", "Ludwig van Beethoven", "My Songs"),
    };

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts from its own
    /// fixture and catalogue.
    /// </summary>
    readonly ScreensFixture f = new(Catalogue());

    /// <summary>
    /// Puts the note player into the fixture's world before a screen opens, since the preview tests
    /// look for its samples in f.Sound.
    /// </summary>
    public SongFactsAndPreviewTests() => new GameObject("TouchSound", null, f.World).AddComponent<TouchSoundEffectManager>();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Searches only the cells that exist at the moment. A cell may have no song, hence the null
    /// check, and First throws if the wanted row has no cell.
    /// </summary>
    static ScrollIndexCallback1 CellOf(SongsBook book, string id) =>
        book.contentTf!.Children.Select(c => c.GetComponent<ScrollIndexCallback1>()!).First(c => c.GetModelSong()?.idStore == id);

    /// <summary>
    /// The rectangle is in canvas units while the pointer works in pixels. The book's own canvas
    /// does the conversion, so the book must be open.
    /// </summary>
    System.Numerics.Vector2 PixelsOf(GameObject go) => f.Screen<SongsBook>(ScreenNames.SongBookScreen).m_Canvas!.UnitsToPixels(UILayout.RectOf(go).Center);

    // The pointer stays down over the row for some frames.
    void Hold(System.Numerics.Vector2 at, int frames)
    {
        // Each frame is given the pointer's place and its held state anew; 90 frames are one and a
        // half seconds of holding.
        for (var i = 0; i < frames; i++) f.Test.Step(input: new InputFrame { Pointer = at, PointerHeld = true });
    }

    // The keys of the song's combos as the game reads its file, in order.
    static List<List<int>> Combos(string id)
    {
        // Notes with the same timeAppear form one combo, and its keys are sorted so that the order
        // in the file does not matter: 64, 60 and 67 at one time become 60, 64, 67. The last key
        // of a combo is therefore its highest.
        var level = new LevelData();
        LevelParser.ParseNotesData(Assets.ReadBytes("midis/" + id)!, ref level);
        return level.notesData!.GroupBy(n => n.timeAppear).OrderBy(g => g.Key).Select(g => g.Select(n => n.nodeID).Order().ToList()).ToList();
    }

    [Fact]
    public void A_song_row_shows_the_difficulty_and_the_length_beside_the_title_and_a_song_without_facts_shows_neither()
    {
        var book = f.OpenBook();

        var twinkle = CellOf(book, "twinkle_twinkle");
        Assert.True(twinkle.objFacts!.activeSelf);
        Assert.Equal(SongFactsBook.Of("twinkle_twinkle")!.Difficulty, twinkle.difficultyMeter!.Shown);
        Assert.Equal("0:29", twinkle.lblLength!.text);
        var rag = CellOf(book, "maple_leaf_rag");
        Assert.Equal(5, rag.difficultyMeter!.Shown);
        // Shown is only the number; counting the dots in the colour of level five proves that all
        // five are drawn.
        Assert.Equal(5, rag.difficultyMeter.dots.Count(d => d.color == DifficultyMeter.ColorOf(5)));
        Assert.Equal("2:24", rag.lblLength!.text);

        Assert.False(CellOf(book, "lost").objFacts!.activeSelf);
    }

    [Fact]
    public void Sorting_by_difficulty_goes_from_the_easiest_song_to_the_hardest_with_songs_without_facts_last()
    {
        var book = f.OpenBook();
        book.SortSongsData(SongsBook.SortByDifficulty);

        // The catalogue starts with the hardest song and has "lost" in the middle, so its own
        // order cannot pass. The sorted list holds the five songs alone, without header rows.
        Assert.Equal(new[] { "twinkle_twinkle", "fur_elise", "prelude_in_c", "maple_leaf_rag", "lost" }, book.DynamicListSongsContent.Select(s => s.idStore));
        Assert.True(book.themeActiveSortDifficulty!.activeSelf);
        Assert.False(book.themeActiveSortName!.activeSelf);
        Assert.False(book.themeActiveSortArtist!.activeSelf);

        // The other sorts are what they were.
        book.SortSongsData(SongsBook.SortByArtist);
        Assert.False(book.themeActiveSortDifficulty.activeSelf);
        Assert.Equal("Johann Sebastian Bach", book.DynamicListSongsContent[0].singer);
    }

    [Fact]
    public void Holding_a_row_plays_the_songs_first_combos_until_it_is_let_go_and_opens_nothing()
    {
        var book = f.OpenBook();
        var at = PixelsOf(CellOf(book, "twinkle_twinkle").gameObject);

        f.Test.Press(at);
        Hold(at, 20);
        // Twenty frames are too short to start a preview and 110 are enough; the test does not pin
        // the exact delay between them.
        Assert.False(book.preview!.IsPlaying);
        Hold(at, 90);
        Assert.True(book.preview.IsPlaying);
        Assert.Equal("twinkle_twinkle", book.preview.SongId);
        var expected = Combos("twinkle_twinkle");
        // The lower bound of two keeps the next comparison from passing on an empty list.
        Assert.InRange(book.preview.Sounded.Count, 2, expected.Count);
        Assert.Equal(expected.Take(book.preview.Sounded.Count), book.preview.Sounded);
        // The keys went to the note player with the current instrument's samples.
        Assert.Contains(TouchSoundEffectManager.BuiltInSample(expected[0][^1]), f.Sound.Played);

        // The release comes at the place of the press, so it would count as a tap on the row if
        // the preview had not used up the press.
        f.Test.Release(at);
        f.Test.Steps(3);
        Assert.False(book.preview.IsPlaying);
        Assert.False(f.Manager.IsShowing(ScreenNames.SelectMod));

        // A plain tap still opens the song.
        f.Test.Click(at);
        f.Test.Steps(3);
        Assert.True(f.Manager.IsShowing(ScreenNames.SelectMod));
    }

    [Fact]
    public void A_preview_asks_for_all_its_keys_at_once_and_starts_when_its_first_combo_can_sound()
    {
        var book = f.OpenBook();
        var at = PixelsOf(CellOf(book, "twinkle_twinkle").gameObject);
        var expected = Combos("twinkle_twinkle");
        var first = TouchSoundEffectManager.BuiltInSample(expected[0][^1]);
        var decoded = false;
        // Sound ids count from one, hence the minus one into Loaded. Only the sample of the first
        // combo's highest key is held back, and the lambda captures the variable, so setting it to
        // true later makes that sample ready.
        f.Sound.Ready = id => decoded || f.Sound.Loaded[id - 1] != first;

        f.Test.Press(at);
        Hold(at, 150);
        // Begun, but its clock stands: a first combo played now would be heard late.
        Assert.True(book.preview!.IsPlaying);
        Assert.Empty(book.preview.Sounded);
        // Copied before anything has sounded. The last assertion can then show that each key
        // played was asked for in advance and not at its turn.
        var asked = f.Sound.Prepared.ToHashSet();

        decoded = true;
        Hold(at, 90);
        Assert.InRange(book.preview.Sounded.Count, 2, expected.Count);
        Assert.Equal(expected.Take(book.preview.Sounded.Count), book.preview.Sounded);
        Assert.All(book.preview.Sounded.SelectMany(keys => keys), key => Assert.Contains(TouchSoundEffectManager.BuiltInSample(key), asked));
    }

    [Fact]
    public void A_preview_plays_only_the_first_seconds_and_stops_when_another_screen_opens()
    {
        var book = f.OpenBook();
        var at = PixelsOf(CellOf(book, "prelude_in_c").gameObject);

        f.Test.Press(at);
        // Thirty frames allow for the delay before the preview starts and thirty more carry it
        // past its end, with the pointer still down.
        Hold(at, 30 + (int)(PreviewPlayer.Seconds * 60) + 30);
        Assert.False(book.preview!.IsPlaying);
        var combos = Combos("prelude_in_c");
        var level = new LevelData();
        LevelParser.ParseNotesData(Assets.ReadBytes("midis/prelude_in_c")!, ref level);
        // Counts the combos that start less than Seconds after the first note. Distinct matches
        // the grouping by time in Combos, and a combo exactly at the limit is not expected.
        var within = level.notesData!.Select(n => n.timeAppear).Distinct().Count(t => t - level.notesData!.Min(n => n.timeAppear) < PreviewPlayer.Seconds);
        Assert.Equal(combos.Take(within), book.preview.Sounded);
        f.Test.Release(at);
        f.Test.Steps(2);

        f.Test.Press(at);
        Hold(at, 40);
        Assert.True(book.preview.IsPlaying);
        // The pointer stays down while the pop-up opens, so it is the new screen that stops the
        // preview and not a release.
        f.Manager.ShowPopup(ScreenNames.PopUpBuy, f.SongById("prelude_in_c"));
        Hold(at, 3);
        Assert.False(book.preview.IsPlaying);
    }

    [Fact]
    public void A_press_that_moves_scrolls_the_list_and_starts_no_preview()
    {
        var book = f.OpenBook();
        var at = PixelsOf(CellOf(book, "prelude_in_c").gameObject);

        f.Test.Press(at);
        f.Test.MoveTo(at + new System.Numerics.Vector2(0, 40));
        // A still press starts a preview within 40 frames, as the test above shows, so after 60 it
        // is the move that has prevented it.
        Hold(at + new System.Numerics.Vector2(0, 40), 60);
        Assert.False(book.preview!.IsPlaying);
        f.Test.Release(at);
    }

    [Fact]
    public void The_mode_screen_shows_every_fact_and_its_preview_button_plays_until_pressed_again_or_the_screen_changes()
    {
        f.OpenBook();
        // The song is handed to the mode screen through this static, so it must be set before the
        // scene changes.
        SharedData.Songmodel = f.SongById("fur_elise");
        SceneController.Instance!.ChangeScene(ScreenNames.SelectMod, true);
        f.Test.Steps(3);
        var mode = f.Screen<SelectMod>(ScreenNames.SelectMod);
        var fact = SongFactsBook.Of("fur_elise")!;

        Assert.True(mode.objFacts!.activeSelf);
        Assert.Equal(fact.Difficulty, mode.difficultyMeter!.Shown);
        Assert.Equal($"Difficulty {fact.Difficulty} of 5  ·  {fact.LengthText}  ·  {fact.Combos} combos  ·  tempo {fact.Tempo}  ·  keys {fact.KeyRangeText}  ·  {fact.ChordText} chords",
            mode.lblFacts!.text);
        Assert.Equal(SelectMod.PreviewText, mode.lblPreview!.text);

        // The same button starts and stops: the first press plays and changes the label, the
        // second ends it and restores the label. The third preview is left running to show that
        // leaving the screen ends it.
        mode.PreviewBtn();
        f.Test.Steps(30);
        Assert.True(mode.preview!.IsPlaying);
        Assert.Equal(SelectMod.StopPreviewText, mode.lblPreview.text);
        Assert.Equal(Combos("fur_elise").Take(mode.preview.Sounded.Count), mode.preview.Sounded);
        mode.PreviewBtn();
        f.Test.Steps(1);
        Assert.False(mode.preview.IsPlaying);
        Assert.Equal(SelectMod.PreviewText, mode.lblPreview.text);

        mode.PreviewBtn();
        f.Test.Steps(5);
        mode.SongBooksBtn();
        f.Test.Steps(3);
        Assert.False(mode.preview.IsPlaying);

        // A song the facts do not know shows none.
        SharedData.Songmodel = f.SongById("lost");
        SceneController.Instance!.ChangeScene(ScreenNames.SelectMod, true);
        f.Test.Steps(3);
        Assert.False(mode.objFacts.activeSelf);
    }

    /// <summary>
    /// The texts cover no file, text that is not JSON, a wrong shape, a difficulty out of range and
    /// a word in place of a number. The last two describe song "a", the one asked for below, so a
    /// broken entry must not be kept in part.
    /// </summary>
    [Theory]
    [InlineData(null, "missing")]
    [InlineData("not json", "cannot be read")]
    [InlineData("{\"songs\": {}}", "cannot be read")]
    [InlineData("{\"songs\": [{\"idstore\": \"a\", \"combos\": 1, \"seconds\": 1, \"tempo\": 60, \"lowkey\": 60, \"highkey\": 60, \"chordshare\": 0, \"difficulty\": 9}]}", "difficulty 9")]
    [InlineData("{\"songs\": [{\"idstore\": \"a\", \"combos\": \"many\", \"seconds\": 1, \"tempo\": 60, \"lowkey\": 60, \"highkey\": 60, \"chordshare\": 0, \"difficulty\": 1}]}", "\"combos\" is not a number")]
    public void A_missing_or_broken_facts_file_is_logged_and_leaves_songs_without_facts(string? text, string message)
    {
        // The source and the expected error are both set before Of is called, because the file is
        // read and the problem logged by the time Of and All have answered.
        SongFactsBook.Source = () => text;
        f.Test.ExpectError("The song facts \"data/songfacts.json\"");

        Assert.Null(SongFactsBook.Of("a"));
        Assert.Empty(SongFactsBook.All);
        Assert.Contains(f.Test.Errors, e => e.Contains(message, StringComparison.Ordinal));

        // The book must still open, and even a shipped song then shows no facts.
        var book = f.OpenBook();
        Assert.False(CellOf(book, "twinkle_twinkle").objFacts!.activeSelf);
    }
}
