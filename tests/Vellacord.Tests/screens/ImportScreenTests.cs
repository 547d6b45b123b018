/*
 * Drives the import of a MIDI file through the real screens: a generated song file is handed to
 * ImportDesk, its pop-up lists the tracks, and the test clicks or calls handlers and then reads
 * the song book, the data folder and MidiImport. Each test shares one ScreensFixture, and the
 * screens react over later frames, so each action is followed by a few steps before anything is
 * asserted. The book normally has to be open before an offer, since the pop-up appears only over
 * it. Generated files are remembered in a list and deleted on disposal. Removal of an imported
 * song, and the refusal to remove a shipped one, are tested from the mode screen.
 */
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Tests.Platform;

namespace Vellacord.Tests.Screens;

/// <summary>
/// The screens and the loaded data live in static members such as SongsBook.Instance and
/// SharedData, so classes of this collection must not run in parallel with one another.
/// </summary>
[Collection("Statics")]
public sealed class ImportScreenTests : IDisposable
{
    readonly ScreensFixture f = new();

    public void Dispose()
    {
        // The game world goes first, then the song files, which lie outside the data folder and
        // would otherwise stay in the temp folder.
        f.Dispose();
        foreach (var file in files) File.Delete(file);
    }

    // A titled song: a melody, a bass line, and drums on channel 10.
    string WriteSong(string name = "band.mid")
    {
        // Channels count from zero here, so channel 9 is MIDI channel 10. The first track holds
        // only a name and a tempo: its name becomes the song's title and it gets no row, which
        // leaves three tracks to choose from.
        var bytes = new SmfBuilder()
            .Track(t => t.Name(0, "Band Tune").Tempo(0, 500_000))
            .Track(t => t.Name(0, "Melody").On(0, 72).Off(480, 72).On(480, 76).Off(960, 76))
            .Track(t => t.Name(0, "Bass").On(0, 48, channel: 1).Off(960, 48, channel: 1))
            .Track(t => t.Name(0, "Kit").On(0, 36, channel: 9).Off(120, 36, channel: 9))
            .ToArray();
        // Outside the data folder, as a player's file is.
        var path = Path.Combine(Path.GetTempPath(), "vellacord-import-" + Guid.NewGuid().ToString("N")[..8] + "-" + name);
        // The path is recorded in files so that Dispose deletes it and tests can read the name
        // back; the random part keeps files of different tests apart.
        File.WriteAllBytes(path, bytes);
        files.Add(path);
        return path;
    }

    readonly List<string> files = new();

    /// <summary>
    /// Offers the file and runs three frames for the pop-up to come up. It expects the song book to
    /// be in front, because an offer made over another screen only waits.
    /// </summary>
    PopUpImportSong Offer(string path)
    {
        ImportDesk.Offer(f.World, path);
        f.Test.Steps(3);
        return f.Screen<PopUpImportSong>(ScreenNames.PopUpImportSong);
    }

    /// <summary>
    /// Sorted by Part, so that index 0 is the melody, 1 the bass and 2 the kit, whatever order the
    /// list's children have.
    /// </summary>
    ImportTrackRow[] Rows(PopUpImportSong popup) =>
        popup.list!.content.Children.Select(c => c.GetComponent<ImportTrackRow>()!).OrderBy(r => r.Part).ToArray();

    /// <summary>
    /// A real click rather than a handler call: the middle of the target's rectangle is turned from
    /// canvas units into window pixels, so the target must be laid out and reachable there.
    /// </summary>
    void Click(PopUpImportSong popup, GameObject target)
    {
        var canvas = popup.gameObject.GetComponentInChildren<Canvas>()!;
        f.Test.Click(canvas.UnitsToPixels(UILayout.RectOf(target).Center));
        f.Test.Steps(2);
    }

    /// <summary>
    /// Relative paths in sorted order, so two snapshots compare as sequences. They show files added
    /// or removed, not changed contents.
    /// </summary>
    string[] DataFiles() => Directory.EnumerateFiles(f.Game.DataDir, "*", SearchOption.AllDirectories)
        .Select(p => Path.GetRelativePath(f.Game.DataDir, p)).Order().ToArray();

    [Fact]
    public void A_dropped_file_shows_its_tracks_and_imports_the_chosen_ones_into_the_book_at_once()
    {
        var book = f.OpenBook();
        // Counted before the import, so that the book's own count can later be checked to have
        // grown by exactly one.
        var before = book.dic_categoryNumberContent[SongBookRows.MySongs];
        var popup = Offer(WriteSong());

        Assert.True(popup.IsShown);
        Assert.Equal(("Band Tune", "from " + Path.GetFileName(files[0])), (popup.lblTitle!.text, popup.lblFile!.text));
        var rows = Rows(popup);
        // Each tuple is name, note count, key range, drum mark and tick. Key 60 is C4 in this
        // naming, so 72 to 76 reads C5–E5 and 48 reads C3. The drum track starts unticked.
        Assert.Equal(new[] { ("Melody", "2 notes", "C5–E5", false, true), ("Bass", "1 note", "C3–C3", false, true), ("Kit", "1 note", "C2–C2", true, false) },
            rows.Select(r => (r.lblName!.text, r.lblNotes!.text, r.lblKeys!.text, r.drumMark!.activeSelf, r.check!.activeSelf)));
        // Two melody notes and one bass note make 3; the unticked kit counts among the tracks but
        // not among the notes.
        Assert.Equal("2 of 3 tracks · 3 notes", popup.lblSummary!.text);

        // The bass off, by a click on its row.
        Click(popup, rows[1].button!.gameObject);
        Assert.False(rows[1].check!.activeSelf);
        Assert.Equal("1 of 3 tracks · 2 notes", popup.lblSummary.text);
        Click(popup, popup.importButton!.gameObject);

        Assert.False(popup.IsShown);
        var song = popup.Result!.Song!;
        // Only the melody's keys are in the stored song, so the unticked bass was really left out
        // of the import and not just hidden.
        Assert.Equal(new[] { 72, 76 }, Content.MidiImportTests.NotesOf(song.idStore!).Select(n => n.nodeID));
        // The book knows the song without being built again: first in My Songs, in view, and told.
        Assert.Same(book, SongsBook.Instance);
        Assert.Equal(before + 1, book.dic_categoryNumberContent[SongBookRows.MySongs]);
        // The position in the displayed list, which also holds category rows; the next line
        // expects it directly below the My Songs header.
        var row = book.DynamicListSongsContent.FindIndex(r => r.idStore == song.idStore);
        Assert.Equal(book.dic_categoryPosIndex[SongBookRows.MySongs] + 1, row);
        // A row object exists for that index, so the list has scrolled to where the new song can
        // be seen.
        Assert.NotNull(book.listSongs!.GetRow(row));
        Assert.Contains(book.firstListSongs, s => s.idStore == song.idStore);
        Assert.Equal(SongsBook.ImportedText("Band Tune"), book.toast!.Shown);
    }

    /// <summary>
    /// A file offered while the mode screen is in front must not interrupt it; the desk holds it
    /// until the book returns.
    /// </summary>
    [Fact]
    public void The_choice_waits_for_the_song_book_to_be_in_front()
    {
        f.OpenBook();
        SharedData.Songmodel = f.SongById("p1");
        SceneController.Instance!.ChangeScene(ScreenNames.SelectMod, true);
        f.Test.Steps(2);
        ImportDesk.Offer(f.World, WriteSong());
        f.Test.Steps(3);
        Assert.Null(f.Manager.TopPopup);

        // Going back to the book is what releases the offer. No second call to Offer is made.
        f.Screen<SelectMod>(ScreenNames.SelectMod).SongBooksBtn();
        f.Test.Steps(4);
        Assert.IsType<PopUpImportSong>(f.Manager.TopPopup);
        // The queue is empty once the pop-up is up, so the same file is not offered again.
        Assert.Equal(0, ImportDesk.Instance!.Waiting);
    }

    /// <summary>
    /// Both ways out of the pop-up are taken in one run, each with its own file, and the data
    /// folder, the import list and the book's rows are compared with their state before.
    /// </summary>
    [Fact]
    public void Cancel_and_the_back_key_write_nothing()
    {
        var book = f.OpenBook();
        var rows = book.DynamicListAllSongsData.Count;
        var before = DataFiles();

        var popup = Offer(WriteSong());
        Click(popup, popup.cancelCaption!.gameObject);
        Assert.False(popup.IsShown);
        Offer(WriteSong("again.mid"));
        f.Test.BackKey();
        f.Test.Steps(2);

        Assert.Null(f.Manager.TopPopup);
        Assert.Equal(before, DataFiles());
        Assert.Empty(MidiImport.Songs());
        Assert.Equal(rows, book.DynamicListAllSongsData.Count);
    }

    /// <summary>
    /// The first case is a file of only six bytes. Null stands for a readable file whose single
    /// track is drums, built in the test because an attribute argument cannot hold it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x4D, 0x54, 0x68, 0x64, 0, 0 }, "is not a MIDI file the game can read")]
    [InlineData(null, "has no melodic notes to play")]
    public void A_file_that_cannot_be_imported_says_why_on_screen_and_changes_nothing(byte[]? bytes, string message)
    {
        var book = f.OpenBook();
        var before = DataFiles();
        var path = WriteSong("bad.mid");
        // Overwrites the good song at the same path, so the file is still in the list that Dispose
        // clears.
        File.WriteAllBytes(path, bytes ?? new SmfBuilder().Track(t => t.On(0, 36, channel: 9).Off(120, 36, channel: 9)).ToArray());
        f.Test.ExpectError(message);

        var popup = Offer(path);

        Assert.True(popup.lblProblem!.gameObject.activeSelf);
        Assert.Contains(message, popup.lblProblem.text);
        Assert.False(popup.importButton!.gameObject.activeSelf);
        Assert.False(popup.tracks!.activeSelf);
        Assert.Equal(PopUpImportSong.CloseText, popup.cancelCaption!.text);
        // The import button is hidden, so the handler is called directly: even then it must write
        // nothing.
        popup.ImportTap();
        popup.CancelTap();
        f.Test.Steps(2);
        Assert.Equal(before, DataFiles());
        Assert.DoesNotContain(book.DynamicListAllSongsData, r => MidiImport.IsImported(r.idStore));
    }

    [Fact]
    public void An_imported_song_is_removed_from_its_mode_screen_after_a_question_and_its_scores_stay()
    {
        // Imported without the pop-up and before the book is opened, so the book finds the song
        // when it loads.
        var id = MidiImport.ImportFile(WriteSong()).Song!.idStore!;
        // The score is filed under the song's title, not its id. The 2 in slot 3 is the value
        // looked for after the removal.
        GenericSaveLoad.SaveObjectToFile(new List<SongBestScore> { new() { mySong = "Band Tune", bestScore = new[] { 500, 0, 0, 2, 0, 0 } } },
            SharedData.fileLocalBestScore);
        var book = f.OpenBook();
        SharedData.Songmodel = book.songsData.First(s => s.idStore == id);
        SceneController.Instance!.ChangeScene(ScreenNames.SelectMod, true);
        f.Test.Steps(2);
        var mode = f.Screen<SelectMod>(ScreenNames.SelectMod);
        Assert.True(mode.removeButton!.activeSelf);

        mode.RemoveSongBtn();
        f.Test.Steps(2);
        var ask = Assert.IsType<PopUpRemoveSong>(f.Manager.TopPopup);
        Assert.Equal(PopUpRemoveSong.Question("Band Tune"), ask.lblQuestion!.text);
        // Cancel keeps it.
        ask.CancelTap();
        f.Test.Steps(2);
        Assert.Single(MidiImport.Songs());

        // The question is asked again, and the reference from the first time is used to answer it,
        // so this relies on the pop-up object being reused.
        mode.RemoveSongBtn();
        f.Test.Steps(2);
        ask.RemoveTap();
        f.Test.Steps(4);

        Assert.Empty(MidiImport.Songs());
        // The stored copy is named after the song's id; the file the player picked is a different
        // one.
        Assert.False(File.Exists(f.Game.PathOf(id + ".mid")));
        Assert.DoesNotContain(book.DynamicListAllSongsData, r => r.idStore == id);
        Assert.DoesNotContain(book.firstListSongs, r => r.idStore == id);
        Assert.True(book.IsShown);
        // The back key on the book no longer leads to the removed song's mode screen.
        Assert.DoesNotContain(f.Manager.Stack, s => s.ScreenName == ScreenNames.SelectMod);
        Assert.DoesNotContain(book.DynamicListSongsContent, r => r.idStore == id);
        // The score outlives the song: slot 3 still holds the 2 saved at the start.
        Assert.Equal(2, SharedData.GetBestScoreInCurrentMod("Band Tune").bestScore[3]);
    }

    /// <summary>
    /// Two barriers are checked: the mode screen's handler opens no question for a shipped song,
    /// and the pop-up itself refuses when it is shown by other means.
    /// </summary>
    [Fact]
    public void A_shipped_song_has_no_remove_button_and_cannot_be_removed()
    {
        f.OpenBook();
        SharedData.Songmodel = f.SongById("m1");
        SceneController.Instance!.ChangeScene(ScreenNames.SelectMod, true);
        f.Test.Steps(2);
        var mode = f.Screen<SelectMod>(ScreenNames.SelectMod);
        Assert.False(mode.removeButton!.activeSelf);
        mode.RemoveSongBtn();
        f.Test.Steps(2);
        Assert.Null(f.Manager.TopPopup);

        // Goes round the mode screen and shows the question directly, then calls its remove
        // handler although the button is hidden.
        f.Manager.ShowPopup(ScreenNames.PopUpRemoveSong, f.SongById("m1"));
        f.Test.Steps(2);
        var ask = Assert.IsType<PopUpRemoveSong>(f.Manager.TopPopup);
        Assert.False(ask.removeButton!.gameObject.activeSelf);
        ask.RemoveTap();
        f.Test.Steps(2);
        Assert.Contains(SongsBook.Instance!.DynamicListAllSongsData, r => r.idStore == "m1");
    }
}
