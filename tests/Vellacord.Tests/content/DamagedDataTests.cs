using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Tests.Screens;

namespace Vellacord.Tests.Content;

/// <summary>Each data file damaged before a start, then the screens a player goes through: all of them work.</summary>
[Collection("Statics")]
public sealed class DamagedDataTests : IDisposable
{
    readonly GameFixture game = new();
    readonly global::Vellacord.Gameplay.Vellacord root;

    public DamagedDataTests()
    {
        root = global::Vellacord.Gameplay.Vellacord.Create(game.World, ScreenNames.SplashScreen);
        ScreenRegistry.RegisterAll(root);
        Prefs.SetInt(StartupNavigation.TutorialPreference, 1);
    }

    public void Dispose() => game.Dispose();

    // A scored Easy play of the song, shown on the result and counted to its end.
    Result ScoredResult(SongDataModel song)
    {
        SharedData.Songmodel = song;
        SharedData.rank = Rank.Easy;
        SharedData.score = 30;
        SharedData.Notessize = 20;
        SceneController.Instance!.ChangeScene(ScreenNames.Result, true);
        RunUntil(ScreenNames.Result);
        var result = (Result)root.TopScreen!;
        game.Test.StepUntil(() => result.CountFinished, 200);
        return result;
    }

    void RunUntil(string screen) =>
        game.Test.StepUntil(() => root.TopScreen?.ScreenName == screen && root.TopScreen.IsShown, maxFrames: 60 * 20);

    // Not JSON at all, and JSON of the wrong shape (a number where a record or a list goes).
    public static TheoryData<string, string> Files()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { "user_profile", "data_song_local_bestscore", "storemodel" })
        {
            data.Add(file, "{\"damaged");
            data.Add(file, "12");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_damaged_file_is_kept_aside_said_once_and_the_book_the_result_and_the_modes_work(string file, string damaged)
    {
        game.Write(file, damaged);
        RunUntil(ScreenNames.SongBookScreen);

        var book = SongsBook.Instance!;
        Assert.NotEmpty(book.DynamicListSongsContent);
        var told = new List<string?> { book.toast!.Shown };
        // Long enough for the notice to go, so a second telling would show.
        game.Test.Steps(60 * 8);

        // A scored play's result: verdict, EXP, and the best score stored.
        var song = SharedData.listsong!.First(s => s.priceruby == 0);
        var result = ScoredResult(song);
        Assert.NotEqual("", result.messg!.text);
        Assert.True(SharedData.GetUserProfile().Exp > 0);
        game.Test.Steps(70);
        Assert.Equal(30, SharedData.GetBestScoreInCurrentMod(song.namesong).bestScore[0]);

        // Back in the book the notice is not told again; a song opens the modes.
        result.NewSongTap();
        RunUntil(ScreenNames.SongBookScreen);
        told.Add(book.toast.Shown);

        // Read by the start (the profile, the wallet, the achievements) or by the result (the best scores).
        Assert.Equal(damaged, game.Read(file + DamagedData.Suffix));
        Assert.Single(game.Test.Warnings, w => w.StartsWith($"\"{file}\" did not read", StringComparison.Ordinal));
        Assert.Single(told, t => t?.Contains(file + DamagedData.Suffix, StringComparison.Ordinal) == true);
        Assert.Null(DamagedData.TakeNotice());
        book.PlayGame(song);
        RunUntil(ScreenNames.SelectMod);
        Assert.DoesNotContain(game.Test.Errors, e => e.Contains("failed", StringComparison.OrdinalIgnoreCase));
    }

    // Written at once, or beside the window's thread as the window writes them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disk_that_takes_no_more_writes_still_shows_the_result_and_pays_no_rubies_without_their_EXP(bool background)
    {
        if (background) DataWriter.Start();
        game.Write("user_profile", """{"exp":90}""");
        RunUntil(ScreenNames.SongBookScreen);
        var store = StoreHelper.Instance!;
        var rubies = store.GetRubyBalance();
        var before = game.Snapshot();
        // As a full disk does: no temporary file can be made beside any data file.
        foreach (var name in before.Keys.Concat(["data_song_local_bestscore", "storemodel", "user_profile"]).Distinct())
        {
            Directory.CreateDirectory(game.PathOf(name + ".tmp"));
            Directory.CreateDirectory(game.PathOf(name + DataBatch.NewSuffix + ".tmp"));
        }
        game.Test.ExpectError("Could not write");
        game.Test.ExpectError("could not be saved");

        var result = ScoredResult(SharedData.listsong!.First(s => s.priceruby == 0));
        game.Test.Steps(70);
        DataWriter.Flush(TimeSpan.FromSeconds(10));
        game.Test.Steps(2);

        Assert.Equal(rubies, store.GetRubyBalance());
        Assert.Equal(90, SharedData.GetUserProfile().Exp);
        Assert.Equal(before, game.Snapshot());
        Assert.Contains(game.Test.Errors, e => e.StartsWith("The play's EXP and rubies could not be saved", StringComparison.Ordinal));
        Assert.Contains(game.Test.Errors, e => e.StartsWith("The best score could not be saved", StringComparison.Ordinal));
        Assert.False(result.newBestBanner!.activeSelf);

        // Leaving counts the play's achievements into the profile (a frame after the book shows);
        // that save fails too, and the book shows.
        result.NewSongTap();
        RunUntil(ScreenNames.SongBookScreen);
        game.Test.Steps(2);
        DataWriter.Flush(TimeSpan.FromSeconds(10));
        game.Test.Steps(2);
        Assert.Equal(before, game.Snapshot());
        Assert.Contains(game.Test.Errors, e => e.StartsWith("The achievements could not be saved into the profile", StringComparison.Ordinal));
    }
}
