using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Tests.Screens;

[Collection("Statics")]
public sealed class SelectModTests : IDisposable
{
    readonly ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The song is put in SharedData before the change because the screen takes it from there when
    /// it is shown. The id must exist in the catalogue, as the lookup throws on an unknown one.
    /// </summary>
    SelectMod Open(string songId = "p1")
    {
        SharedData.Songmodel = f.SongById(songId);
        SceneController.Instance!.ChangeScene(ScreenNames.SelectMod, true);
        f.Test.Steps(2);
        return f.Screen<SelectMod>(ScreenNames.SelectMod);
    }

    static int Active(GameObject[] stars) => stars.Count(s => s.activeSelf);

    /// <summary>
    /// Toggles are found by object name, which is also what the screen turns into a game speed;
    /// renaming one changes both.
    /// </summary>
    static Toggle Speed(SelectMod screen, string name) => screen.toggleGroup!.Toggles.First(t => t.gameObject.name == name);

    [Fact]
    public void The_stars_won_in_each_mode_show_and_a_song_never_played_shows_none()
    {
        // Stars come from the last three of the six numbers, in the order easy, medium, hard: 3, 1
        // and 0 here. The file has to be written before the screen opens.
        GenericSaveLoad.SaveObjectToFile(new List<SongBestScore> { new() { mySong = "Pop One", bestScore = new[] { 1200, 800, 0, 3, 1, 0 } } },
            SharedData.fileLocalBestScore);
        var screen = Open("p1");
        Assert.Equal("Pop One", screen.nameSong!.text);
        Assert.Equal((3, 1, 0), (Active(screen.starEasy), Active(screen.starMedium), Active(screen.starHard)));

        // Leaving and adding the screen again shows the same instance, so stars left over from
        // "Pop One" would be seen here. "Pop Two" has no record and must clear them.
        f.Manager.ShowMainScreen(ScreenNames.ProgressScreen);
        f.Test.Steps(2);
        SharedData.Songmodel = f.SongById("p2");
        f.Manager.AddScreen(ScreenNames.SelectMod);
        f.Test.Steps(2);
        Assert.Equal((0, 0, 0), (Active(screen.starEasy), Active(screen.starMedium), Active(screen.starHard)));
    }

    [Fact]
    public void The_stars_shown_are_those_of_the_chosen_speed()
    {
        // The plain record serves the slow speed, which is on at opening, and gives 1, 0, 0. The
        // "fast" entry gives 3, 0, 2. Standard has no entry and shows none, without falling back
        // to the plain record.
        GenericSaveLoad.SaveObjectToFile(new List<SongBestScore>
        {
            new() { mySong = "Pop One", bestScore = new[] { 100, 0, 0, 1, 0, 0 }, bestScoreBySpeed = new() { ["fast"] = new[] { 900, 0, 700, 3, 0, 2 } } },
        }, SharedData.fileLocalBestScore);
        var screen = Open("p1");
        Assert.Equal((1, 0, 0), (Active(screen.starEasy), Active(screen.starMedium), Active(screen.starHard)));

        Speed(screen, "fast").isOn = true;
        Assert.Equal((3, 0, 2), (Active(screen.starEasy), Active(screen.starMedium), Active(screen.starHard)));
        Speed(screen, "standard").isOn = true;
        Assert.Equal((0, 0, 0), (Active(screen.starEasy), Active(screen.starMedium), Active(screen.starHard)));
    }

    [Theory]
    [InlineData("Easy", Rank.Easy, "slow", GameSpeed.slow)]
    [InlineData("Medium", Rank.Medium, "standard", GameSpeed.standard)]
    [InlineData("Hard", Rank.Hard, "fast", GameSpeed.fast)]
    public void A_mode_hands_over_the_rank_and_speed_and_opens_the_song_loading(string mode, Rank rank, string speed, GameSpeed expected)
    {
        var screen = Open();
        Speed(screen, speed).isOn = true;
        screen.SelectModBtnTap(mode);
        f.Test.Steps(2);

        Assert.Equal((rank, expected), (SharedData.rank, SharedData.gameSpeed));
        Assert.Contains(ScreenNames.LoadingSong, f.Opened);
        Assert.Contains(f.Manager.Popups, p => p.ScreenName == ScreenNames.LoadingSong);
    }

    [Fact]
    public void Showing_the_screen_again_switches_the_first_speed_back_on()
    {
        // The same screen instance is shown twice, so the "fast" choice would survive if showing
        // it did not reset the group to "slow".
        var screen = Open();
        Speed(screen, "fast").isOn = true;
        screen.SongBooksBtn();
        f.Test.Steps(2);
        SceneController.Instance!.ChangeScene(ScreenNames.SelectMod, true);
        f.Test.Steps(2);

        Assert.True(Speed(screen, "slow").isOn);
        Assert.False(Speed(screen, "fast").isOn);
    }

    [Fact]
    public void With_an_interstitial_loaded_the_song_loads_only_after_it_is_closed()
    {
        var screen = Open();
        // The advert is marked as loaded before the tap, because the tap decides whether the song
        // waits for it.
        f.Ads.IsInterstitialLoaded = true;
        screen.SelectModBtnTap("Hard");
        f.Test.Steps(2);

        Assert.Equal(new[] { "interstitial" }, f.Ads.Shown);
        Assert.DoesNotContain(ScreenNames.LoadingSong, f.Opened);

        f.Ads.CloseInterstitial();
        f.Test.Steps(2);
        Assert.Contains(ScreenNames.LoadingSong, f.Opened);
        Assert.Equal(Rank.Hard, SharedData.rank);
    }

    [Fact]
    public void The_song_book_is_told_to_refresh_the_chosen_row_with_a_copy_of_the_song()
    {
        f.OpenBook();
        Open("p2");

        Assert.True(SharedData.updateContent);
        // The copy is a separate object that lacks the category: the catalogue's "p2" has "Pop",
        // the copy has null.
        Assert.NotSame(f.SongById("p2"), SharedData.songForUpdateContent);
        Assert.Equal(("p2", null), (SharedData.songForUpdateContent!.idStore, SharedData.songForUpdateContent.category));
    }

    [Fact]
    public void Without_my_songs_the_song_book_is_destroyed_a_second_later_and_not_told_to_refresh()
    {
        // Both fixtures set the same statics, so the first is disposed before the second is built.
        // Its Dispose runs again when the test ends and must therefore remain repeatable.
        f.Dispose();
        using var g = new ScreensFixture(ScreensFixture.Catalogue().Where(s => s.category != "My Songs"));
        g.OpenBook();
        SharedData.Songmodel = g.SongById("p1");
        SceneController.Instance!.ChangeScene(ScreenNames.SelectMod, true);
        g.Test.Steps(2);

        Assert.False(SharedData.updateContent);
        Assert.NotNull(g.Manager.GetLoaded(ScreenNames.SongBookScreen));
        // The book is still loaded after two steps and gone after 61 more, which brackets the
        // delay; a different step length would need a different count.
        g.Test.Steps(61);
        Assert.Null(g.Manager.GetLoaded(ScreenNames.SongBookScreen));
    }

    [Fact]
    public void A_speed_toggle_named_otherwise_keeps_the_old_speed_but_the_mode_is_chosen()
    {
        f.Test.ExpectError("The speed toggle \"turbo\" names no game speed");
        var screen = Open();
        // Standard is neither the first toggle's speed nor that of the renamed one, so finding it
        // afterwards shows that the value was left alone.
        SharedData.gameSpeed = GameSpeed.standard;
        Speed(screen, "fast").gameObject.name = "turbo";
        screen.toggleGroup!.Toggles.First(t => t.gameObject.name == "turbo").isOn = true;
        screen.SelectMode("Medium");
        f.Test.Steps(2);

        Assert.Equal((Rank.Medium, GameSpeed.standard), (SharedData.rank, SharedData.gameSpeed));
        Assert.Contains(ScreenNames.LoadingSong, f.Opened);
        Assert.Contains(f.Test.Errors, e => e.Contains("turbo"));
    }

    [Fact]
    public void The_star_component_reads_its_songs_record_into_its_own_rows()
    {
        GenericSaveLoad.SaveObjectToFile(new List<SongBestScore> { new() { mySong = "Pop One", bestScore = new[] { 1, 1, 1, 2, 0, 3 } } },
            SharedData.fileLocalBestScore);
        var go = new GameObject("Row", null, f.World);
        // The row stays inactive while it is built, so the component starts when its label, song
        // name and star objects are in place.
        go.SetActive(false);
        // Four parts come first, which makes "Stars" the child at index 4. The test assigns no
        // star arrays; the component has to find them itself.
        for (var k = 0; k < 4; k++) _ = new GameObject("Part" + k, go);
        var rows = new GameObject("Stars", go);
        for (var r = 0; r < 3; r++)
        {
            var row = new GameObject("Mode" + r, rows);
            for (var s = 0; s < 3; s++) _ = new GameObject("Star" + s, row);
        }
        var stars = go.AddComponent<CreateStarForListSong>();
        stars.nameSong = go.Children[0].AddComponent<Label>();
        stars.nameSong.text = "Pop One";
        go.SetActive(true);

        Assert.Equal((2, 0, 3), (Active(stars.starEasy), Active(stars.starMedium), Active(stars.starHard)));
        Assert.Same(rows.Children[2].Children[1], stars.starHard[1]);
    }
}
