/*
 * Tests the song book screen: its sections, cells, sorting, searching and scrolling, and what a
 * tap does with a free, priced, video or owned song. Each test opens the book on a ScreensFixture,
 * acts through Tap or the book's own methods, steps some frames and then reads the row lists, the
 * cells and the fixture's store, ads and screen manager. DynamicListSongsContent holds the rows
 * shown now, while DynamicListAllSongsData keeps the full sectioned list. Saved scores and
 * purchases are set up before the book or row that shows them, and SharedData carries the chosen
 * song between screens.
 */
using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Tests.Platform;

namespace Vellacord.Tests.Screens;

/// <summary>
/// The collection keeps these tests from running beside others that use the same statics, such as
/// SharedData and SongsBook.Instance.
/// </summary>
[Collection("Statics")]
public sealed class SongsBookTests : IDisposable
{
    /// <summary>
    /// The fixture's default catalogue has eight songs in four sections, which makes twelve rows
    /// with the headers: Classic at 0 with one song, Pop at 2 with three, My Songs at 6 with two
    /// and New Songs at 9 with two. The indices and counts below rest on this layout.
    /// </summary>
    readonly ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The cells in child order, so the first one is the row at the top of the view.
    /// </summary>
    static ScrollIndexCallback1[] Cells(SongsBook book) =>
        book.contentTf!.Children.Select(c => c.GetComponent<ScrollIndexCallback1>()!).ToArray();

    static ScrollIndexCallback1 CellOf(SongsBook book, string id) =>
        Cells(book).First(c => c.GetModelSong()?.idStore == id);

    /// <summary>
    /// Stars are switched on or off as objects, so the number of active ones is the number a player
    /// sees.
    /// </summary>
    static int Active(GameObject[] stars) => stars.Count(s => s.activeSelf);

    /// <summary>
    /// Scrolls first, because a row out of view has no cell to click. The click is invoked on the
    /// button directly, without a pointer, and three frames let the next screen open. If a song has
    /// two rows, the first one is used.
    /// </summary>
    void Tap(SongsBook book, string id)
    {
        var index = book.DynamicListSongsContent.FindIndex(r => r.idStore == id);
        book.listSongs!.ScrollToIndex(index);
        CellOf(book, id).button!.onClick.Invoke();
        f.Test.Steps(3);
    }

    [Fact]
    public void The_first_showing_groups_the_catalogue_and_shows_the_first_section_from_the_top()
    {
        var book = f.OpenBook();

        Assert.Equal(new[] { "Classic", "Pop", "My Songs", "New Songs" }, book.listCategory);
        Assert.Equal(12, book.DynamicListSongsContent.Count);
        Assert.Equal("Classic", book.lastCatelogyChoose);
        var cells = Cells(book);
        Assert.Equal(0, cells[0].GetIndex());
        Assert.Equal("Classic (1)", cells[0].lblnameCategory!.text);
        Assert.True(cells[0]._lineSong!.activeSelf);
        Assert.False(cells[0]._songData!.activeSelf);
        // Only the rows in view exist.
        Assert.InRange(cells.Length, 2, 11);
        Assert.Equal(4, book.dic_categoryObject.Count);
        // The section of the row in the middle of the view is lit: Classic has one song, so that is Pop.
        Assert.True(book.dic_categoryObject["Pop"].IsActive);
        Assert.Equal("Pop", book.currCategory);
    }

    [Fact]
    public void An_imported_song_is_listed_under_my_songs_whatever_the_catalogue_holds()
    {
        var midi = new SmfBuilder().Track(t => t.Name(0, "Own Tune").On(0, 60).Off(480, 60).On(480, 62).Off(960, 62)).ToArray();
        // The import is done before the book opens, since the book groups the songs when it is
        // shown.
        var id = Vellacord.Content.MidiImport.Import(midi, "own.mid").Song!.idStore;
        // A catalogue update replaces the shipped list; the imported songs are kept apart from it.
        SharedData.listsong = SharedData.listsong!.Take(3).ToList();
        var book = f.OpenBook();

        var row = Assert.Single(book.DynamicListAllSongsData, r => r.idStore == id);
        Assert.Equal(("Own Tune", SongBookRows.MySongs), (row.namesong, row.category));
        Assert.Contains(SongBookRows.MySongs, book.listCategory);
    }

    [Fact]
    public void Cells_show_prices_stars_and_the_new_badge()
    {
        f.Store.GiveItem("p1");
        // Scores are found by the song's title, not its id. The six numbers are the Easy, Medium
        // and Hard scores followed by the stars of each, so this entry gives 3, 1 and 0 stars.
        GenericSaveLoad.SaveObjectToFile(new List<SongBestScore> { new() { mySong = "Pop One", bestScore = new[] { 1200, 800, 0, 3, 1, 0 } } },
            SharedData.fileLocalBestScore);
        var book = f.OpenBook();
        book.listSongs!.scrollPosition = 0;

        var owned = CellOf(book, "p1");
        Assert.Equal(("Pop One", "Alice"), (owned.lblSong!.text, owned.lblSinger!.text));
        Assert.True(owned.objStar!.activeSelf);
        Assert.False(owned.objPlay!.activeSelf);
        Assert.Equal((3, 1, 0), (Active(owned.bronze), Active(owned.silver), Active(owned.gold)));

        // A song not yet owned shows the play button with its price in place of the stars. The
        // ruby icon goes with a number only, so the video song has the text without the icon.
        var priced = CellOf(book, "p2");
        Assert.True(priced.objPlay!.activeSelf);
        Assert.False(priced.objStar!.activeSelf);
        Assert.Equal(("30", true), (priced.lblPriceItem!.text, priced.objIconSoomla!.activeSelf));
        Assert.Equal(ScrollIndexCallback1.BuyColor, priced.objPlayImage!.color);
        Assert.Equal(("Watch Video", false), (CellOf(book, "c1").lblPriceItem!.text, CellOf(book, "c1").objIconSoomla!.activeSelf));

        Assert.False(CellOf(book, "m1").newSongObj!.activeSelf);
        // The last section starts at row 9 and its cells exist only after scrolling there.
        book.listSongs.ScrollToIndex(9);
        Assert.True(CellOf(book, "n2").newSongObj!.activeSelf);
    }

    [Fact]
    public void A_row_shows_the_most_stars_of_each_mode_over_every_speed()
    {
        f.Store.GiveItem("p1");
        // Slow: 1 Easy star; fast: 3 Easy and 2 Hard stars; standard: 1 Medium star.
        GenericSaveLoad.SaveObjectToFile(new List<SongBestScore>
        {
            new()
            {
                mySong = "Pop One", bestScore = new[] { 100, 0, 0, 1, 0, 0 },
                bestScoreBySpeed = new() { ["fast"] = new[] { 900, 0, 700, 3, 0, 2 }, ["standard"] = new[] { 0, 300, 0, 0, 1, 0 } },
            },
        }, SharedData.fileLocalBestScore);
        var book = f.OpenBook();
        book.listSongs!.scrollPosition = 0;

        var cell = CellOf(book, "p1");
        // Each mode takes its own maximum over the speeds: Easy is the most of 1, 3 and 0, Medium
        // of 0, 0 and 1, Hard of 0, 2 and 0, which gives 3, 1 and 2. No single speed has that
        // result.
        Assert.Equal((3, 1, 2), (Active(cell.bronze), Active(cell.silver), Active(cell.gold)));
    }

    [Fact]
    public void A_free_song_becomes_owned_and_the_mode_selection_opens()
    {
        var book = f.OpenBook();
        Tap(book, "p1");

        Assert.True(f.Store.IsPurchased("p1"));
        Assert.Equal("p1", SharedData.Songmodel?.idStore);
        Assert.True(f.Manager.IsShowing(ScreenNames.SelectMod));
        // The row's index in the shown list is kept as well, not only the song.
        Assert.Equal(book.DynamicListSongsContent.FindIndex(r => r.idStore == "p1"), SharedData.indexSongUpdate);
    }

    [Fact]
    public void The_modes_are_built_hidden_while_the_book_shows_and_a_tap_shows_that_screen_with_the_song()
    {
        GenericSaveLoad.SaveObjectToFile(new List<SongBestScore>
        {
            new() { mySong = "Pop One", bestScore = new[] { 1200, 800, 0, 3, 1, 0 }, bestScoreBySpeed = new() { ["fast"] = new[] { 0, 0, 700, 0, 0, 2 } } },
        }, SharedData.fileLocalBestScore);
        var book = f.OpenBook();
        Assert.Null(f.Manager.GetLoaded(ScreenNames.SelectMod));
        // The delay is in seconds, so it is turned into frames at sixty a second, with four more
        // as a margin for building the screen.
        f.Test.Steps((int)(SongsBook.PrepareModesDelay * 60) + 4);

        var modes = Assert.IsType<SelectMod>(f.Manager.GetLoaded(ScreenNames.SelectMod));
        Assert.False(modes.IsShown || modes.ShownBefore);
        Assert.True(f.Manager.IsShowing(ScreenNames.SongBookScreen));
        // Meeting the wallet's save code writes nothing: a new wallet is written when a song is given.
        Assert.False(f.Game.Has(StoreHelper.STORE_FILE_NAME));

        Tap(book, "p1");
        // The same object shows that the tap used the screen built in advance and did not make a
        // second one.
        Assert.Same(modes, f.Manager.GetLoaded(ScreenNames.SelectMod));
        Assert.True(modes.IsShown);
        Assert.True(f.Game.Has(StoreHelper.STORE_FILE_NAME));
        Assert.Equal("Pop One", modes.nameSong!.text);
        Assert.Equal((3, 1, 0), (Active(modes.starEasy), Active(modes.starMedium), Active(modes.starHard)));
        // The mode screen shows one speed at a time, unlike a row of the book: it opens with the
        // stars of bestScore, and the fast toggle brings up those saved under "fast", here only
        // two Hard ones.
        modes.toggleGroup!.Toggles.First(t => t.gameObject.name == "fast").isOn = true;
        Assert.Equal((0, 0, 2), (Active(modes.starEasy), Active(modes.starMedium), Active(modes.starHard)));
    }

    [Fact]
    public void A_second_tap_while_the_first_is_handled_opens_nothing_more()
    {
        var book = f.OpenBook();
        f.Ads.IsVideoLoaded = true;
        // With no outcome the video neither completes nor fails, so the first tap stays in
        // progress. The flash flag remains set and PlayGame must ignore the free song, which would
        // otherwise open the mode screen.
        f.Ads.VideoOutcome = null;
        Tap(book, "c1");
        book.PlayGame(f.SongById("p1"));
        f.Test.Steps(3);

        Assert.Equal(new[] { "video" }, f.Ads.Shown);
        Assert.False(f.Manager.IsShowing(ScreenNames.SelectMod));
        Assert.True(book.flash);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_song_unlocks_only_when_the_video_was_watched(bool watched)
    {
        var book = f.OpenBook();
        f.Ads.IsVideoLoaded = true;
        f.Ads.VideoOutcome = watched;
        Tap(book, "c1");

        Assert.Equal(watched, f.Store.IsPurchased("c1"));
        Assert.Equal(watched, f.Manager.IsShowing(ScreenNames.SelectMod));
        // The flag has to be cleared in both cases, or the book would take no more taps after a
        // video that was broken off.
        Assert.False(book.flash);
        Assert.Equal(watched ? null : SongsBook.VideoNotWatched, book.toast!.Shown);
    }

    [Fact]
    public void Without_a_loaded_video_a_video_song_says_so_at_once_and_the_book_takes_taps_again()
    {
        var book = f.OpenBook();
        f.Ads.IsVideoLoaded = false;
        Tap(book, "c1");

        Assert.Empty(f.Ads.Shown);
        Assert.False(f.Store.IsPurchased("c1"));
        Assert.True(f.Manager.IsShowing(ScreenNames.SongBookScreen));
        Assert.False(book.flash);
        Assert.Equal(SongsBook.NoVideoReady, book.toast!.Shown);

        // Once one has loaded, the same tap plays it and unlocks the song.
        f.Ads.Video.FinishLoad();
        Tap(book, "c1");
        Assert.True(f.Store.IsPurchased("c1"));
    }

    [Fact]
    public void A_priced_song_opens_the_buy_pop_up_with_the_song_and_an_owned_one_goes_straight_on()
    {
        var book = f.OpenBook();
        Tap(book, "p2");

        Assert.True(f.Manager.IsShowing(ScreenNames.PopUpBuy));
        // The pop-up must hold the very song object of the catalogue, not an equal copy.
        Assert.Same(f.SongById("p2"), f.Screen<PopUpBuyItem>(ScreenNames.PopUpBuy).item);
        Assert.False(book.flash);
        Assert.False(f.Manager.IsShowing(ScreenNames.SelectMod));

        // The pop-up is closed first so that the next tap starts from the book again.
        f.Manager.Close();
        f.Store.GiveItem("p3");
        Tap(book, "p3");
        Assert.True(f.Manager.IsShowing(ScreenNames.SelectMod));
        Assert.Equal(50, f.Store.GetRubyBalance());
    }

    [Fact]
    public void Sorting_by_artist_then_all_songs_keeps_the_order_and_a_category_brings_back_the_sections()
    {
        var book = f.OpenBook();
        book.SortSongsData("artist");

        Assert.True(book._onSortOrSearchMode);
        Assert.True(book.themeActiveSortArtist!.activeSelf);
        Assert.False(book.themeActiveSortName!.activeSelf);
        var byArtist = new[] { "p1", "m1", "p2", "c1", "p3", "m2", "n2", "n1" };
        // A sorted list is flat: eight songs without their four headers. With no sections on show,
        // no category button may be lit.
        Assert.Equal(byArtist, book.DynamicListSongsContent.Select(r => r.idStore));
        Assert.All(book.dic_categoryObject.Values, b => Assert.False(b.IsActive));

        // All Songs puts one header above the eight songs and keeps the artist order, though the
        // sort button goes dark. Only choosing a real category restores the twelve sectioned rows,
        // with that category's header at the top.
        book.ShowListSongWithCategory(SongBookRows.AllSongs);
        Assert.True(SongBookRows.IsHeader(book.DynamicListSongsContent[0]));
        Assert.Equal(byArtist, book.DynamicListSongsContent.Skip(1).Select(r => r.idStore));
        Assert.False(book.themeActiveSortArtist.activeSelf);
        Assert.Equal("All Songs (8)", Cells(book)[0].lblnameCategory!.text);

        book.ShowListSongWithCategory("My Songs");
        Assert.Equal(12, book.DynamicListSongsContent.Count);
        Assert.Equal(6, Cells(book)[0].GetIndex());
        Assert.Equal("My Songs (2)", Cells(book)[0].lblnameCategory!.text);
        Assert.False(book._onSortOrSearchMode);
    }

    [Fact]
    public void Sorting_by_title_orders_the_flat_list_by_name()
    {
        var book = f.OpenBook();
        book.SortSongsData("songs");

        Assert.True(book.themeActiveSortName!.activeSelf);
        // Titles are compared as whole strings, so "Pop Three" comes before "Pop Two".
        Assert.Equal(new[] { "Classic One", "Hà Nội", "Mine One", "Mine Two", "New Two", "Pop One", "Pop Three", "Pop Two" },
            book.DynamicListSongsContent.Select(r => r.namesong));
    }

    [Fact]
    public void A_search_with_an_emoji_or_half_of_one_finds_nothing_and_goes_on()
    {
        var book = f.OpenBook();
        const string emoji = "\U0001F600";
        // The emoji takes two UTF-16 units, so its first unit alone is a lone surrogate and no
        // valid text. A filter that throws on such input would fail here; the right answer is an
        // empty list.
        foreach (var typed in new[] { emoji, "ha" + emoji[0] })
        {
            book.inputField!.SetText(typed);
            f.Test.Steps(2);
            Assert.Empty(book.DynamicListSongsContent);
        }
        book.ClearSearch();
        Assert.Equal(12, book.DynamicListSongsContent.Count);
    }

    [Fact]
    public void Typing_in_the_search_field_filters_and_clearing_it_brings_back_the_sections()
    {
        var book = f.OpenBook();
        // The typed text has no accents and still finds "Hà Nội". The list is filtered inside
        // SetText, so no frame is stepped before the assertions.
        book.inputField!.SetText("ha noi");

        Assert.Equal(SongsBook.SearchMode, book.lastCatelogyChoose);
        Assert.Equal(new[] { "n1" }, book.DynamicListSongsContent.Select(r => r.idStore));
        Assert.False(book.emptyNotice!.activeSelf);

        // A search with the accent typed finds no row, and the empty list brings up the notice.
        book.inputField.SetText("hà");
        Assert.Empty(book.DynamicListSongsContent);
        Assert.True(book.emptyNotice.activeSelf);

        book.ClearSearch();
        Assert.Equal("", book.inputField.text);
        Assert.Equal(12, book.DynamicListSongsContent.Count);
        Assert.Equal("Classic", book.lastCatelogyChoose);
    }

    [Theory]
    [InlineData("search", "m2")]
    [InlineData("sort", "p1")]
    public void Coming_back_from_the_mode_screen_keeps_the_search_or_sort_with_the_opened_song_in_view(string view, string id)
    {
        var book = f.OpenBook();
        if (view == "search") book.inputField!.SetText("mine");
        else book.SortSongsData("songs");
        // Copied to a list now, because the query would otherwise run again after the return and
        // compare the book with itself.
        var shown = book.DynamicListSongsContent.Select(r => r.idStore).ToList();
        Tap(book, id);
        SceneController.Instance!.ChangeScene(ScreenNames.SongBookScreen, true);
        f.Test.Steps(3);

        // Opening "p1" also adds it to My Songs, as a later test shows, so equality here proves
        // that the sorted view gains no second row for it.
        Assert.Equal(shown, book.DynamicListSongsContent.Select(r => r.idStore));
        Assert.Contains(id, Cells(book).Select(c => c.GetModelSong()?.idStore));
    }

    [Fact]
    public void The_wheel_and_a_drag_scroll_the_list_and_the_section_in_the_middle_is_lit()
    {
        var book = f.OpenBook();
        var list = book.listSongs!;
        var over = list.gameObject;
        var centre = UILayout.RectOf(over).Center;
        // The wheel and the drag take pixels, so the centre of the list is converted from canvas
        // units.
        var px = Ui.Px(centre.X, centre.Y);

        f.Test.Wheel(px, -3);
        Assert.Equal(3 * RecyclingList.WheelStep, list.scrollPosition, 1);
        f.Test.Drag(px, px + new Vector2(0, 200), 8);
        // The drag adds to the wheel's scroll. Only a lower bound of 150 is asked of the 200
        // pixels, so the exact distance is left open.
        Assert.True(list.scrollPosition > 3 * RecyclingList.WheelStep + 150, $"dragged to {list.scrollPosition}");

        list.ScrollToIndex(9);
        // The lit section is checked after a frame has run on the new scroll position.
        f.Test.Step();
        Assert.Equal("New Songs", book.currCategory);
        Assert.True(book.dic_categoryObject["New Songs"].IsActive);
        Assert.Equal(1, book.dic_categoryObject.Values.Count(b => b.IsActive));
    }

    [Fact]
    public void A_category_button_jumps_to_its_section()
    {
        var book = f.OpenBook();
        book.dic_categoryObject["New Songs"].GetComponent<Button>()!.onClick.Invoke();

        Assert.Equal("New Songs", book.lastCatelogyChoose);
        Assert.Contains(9, book.listSongs!.VisibleIndices);
        Assert.Equal(9, book.DynamicListSongsContent.FindIndex(r => SongBookRows.IsHeader(r) && r.category == "New Songs"));
    }

    [Fact]
    public void A_song_played_from_another_section_joins_my_songs_once()
    {
        var book = f.OpenBook();
        Tap(book, "p1");
        f.Test.Steps(2);
        SceneController.Instance!.ChangeScene(ScreenNames.SongBookScreen, true);
        f.Test.Steps(3);

        // The twelve rows become thirteen. The played song goes in right below the My Songs header
        // at 6, so it lands at 7, the section counts three songs and the New Songs header moves
        // from 9 to 10.
        Assert.Equal(13, book.DynamicListAllSongsData.Count);
        Assert.Equal("p1", book.DynamicListAllSongsData[7].idStore);
        Assert.Equal("My Songs", book.DynamicListAllSongsData[7].category);
        Assert.Equal(10, book.dic_categoryPosIndex["New Songs"]);
        Assert.Equal(3, book.dic_categoryNumberContent["My Songs"]);
        Assert.False(book.flash);
        Assert.False(SharedData.updateContent);
        // The opened row is back at the top.
        Assert.Equal("p1", Cells(book)[0].GetModelSong()?.idStore);
        Assert.True(Cells(book)[0].objStar!.activeSelf);

        // Plays the new row in My Songs itself; a song already in that section must not be added
        // again.
        book.PlayGame(book.DynamicListAllSongsData[7]);
        f.Test.Steps(2);
        SceneController.Instance.ChangeScene(ScreenNames.SongBookScreen, true);
        f.Test.Steps(3);
        Assert.Equal(13, book.DynamicListAllSongsData.Count);
    }

    [Fact]
    public void The_book_is_one_per_run_and_clears_learn_mode_when_shown()
    {
        var book = f.OpenBook();
        SharedData.learnSong = true;
        f.Manager.ShowMainScreen(ScreenNames.SelectMod);
        f.Test.Steps(2);
        // Showing the book a second time has to reuse the instance and rebuild nothing twice: four
        // categories, not eight.
        f.Manager.AddScreen(ScreenNames.SongBookScreen);
        f.Test.Steps(2);

        Assert.False(SharedData.learnSong);
        Assert.Same(book, SongsBook.Instance);
        Assert.Equal(4, book.listCategory.Count);
    }

    [Fact]
    public void Lighting_a_category_out_of_view_brings_its_button_into_the_bar()
    {
        // This test needs its own catalogue, so the class fixture is taken down before the second
        // one is made and the two never share the statics. Dispose runs on it again after the
        // test, so the fixture has to bear a second call.
        f.Dispose();
        using var g = new ScreensFixture(Enumerable.Range(0, 10).Select(i => ScreensFixture.Song("s" + i, "Song " + i, "X", "Cat " + i)));
        var book = g.OpenBook();
        bool InView(string category)
        {
            // A button counts as visible when its centre lies between the two limit objects, with
            // one unit of tolerance. Larger y is higher up.
            var y = UILayout.RectOf(book.dic_categoryObject[category].gameObject).Center.Y;
            return y >= UILayout.RectOf(book.scrollLimBot!).Center.Y - 1 && y <= UILayout.RectOf(book.scrollLimTop!).Center.Y + 1;
        }
        Assert.False(InView("Cat 8"));

        book.ChangeBackgroundCategoryBtn("Cat 8");
        // The bar gets 65 frames, a little over a second, to bring the button into view. Going to
        // "Cat 8" and back to "Cat 1" tests both directions.
        g.Test.Steps(65);
        Assert.True(InView("Cat 8"));
        Assert.False(InView("Cat 1"));

        book.ChangeBackgroundCategoryBtn("Cat 1");
        g.Test.Steps(65);
        Assert.True(InView("Cat 1"));
        Assert.True(book.dic_categoryObject["Cat 1"].IsActive);
        Assert.False(book.dic_categoryObject["Cat 8"].IsActive);
    }
}
