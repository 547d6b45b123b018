/*
 * Checks the popup that reads the chosen song's MIDI file and then opens the play screen. Each
 * test starts with the real screens registered and the mode selection showing; Open sets
 * SharedData.Songmodel, shows the popup and steps frames until loading has ended one way or the
 * other. A good song ends in SharedData.midiSong with the play screen on top, while a bad one
 * leaves the mode selection there and a message in the popup. Several tests follow which play
 * screen object is used, because one that has been played on must not be reused.
 */
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Tests.Screens;

namespace Vellacord.Tests.Content;

[Collection("Statics")]
public sealed class LoadingSongTests : IDisposable
{
    readonly GameFixture game = new();
    readonly global::Vellacord.Gameplay.Vellacord root;

    public LoadingSongTests()
    {
        root = global::Vellacord.Gameplay.Vellacord.Create(game.World);
        ScreenRegistry.RegisterAll(root);
        SceneController.Instance!.ChangeScene(ScreenNames.SelectMod, false);
        game.Test.Steps(2);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Songmodel is set before the popup is shown because loading starts from it; null stands for
    /// no chosen song. The popup can still be fetched after a successful load, so its texts and
    /// progress can be checked then too.
    /// </summary>
    LoadingSong Open(string? idStore)
    {
        SharedData.Songmodel = idStore is null ? null : new SongDataModel { idStore = idStore, namesong = "Title " + idStore, singer = "Someone" };
        root.ShowPopup(ScreenNames.LoadingSong);
        game.Test.Steps(3);
        return (LoadingSong)root.GetLoaded(ScreenNames.LoadingSong)!;
    }

    /// <summary>
    /// Points Assets.Root at a folder inside the test's data folder that holds just this one song,
    /// which lets a test ship damaged bytes under a name of its choice.
    /// </summary>
    void ShipOnly(string name, byte[] bytes)
    {
        var assets = Path.Combine(game.DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "midis"));
        File.WriteAllBytes(Path.Combine(assets, "midis", name + ".mid"), bytes);
        Assets.Root = assets;
    }

    [Fact]
    public void A_shipped_song_is_read_and_the_play_opens_on_a_fresh_play_screen()
    {
        // These two stand for the screens left over from an earlier play; loading must destroy
        // both before the new play opens.
        root.AddScreen(ScreenNames.Vellacord);
        root.AddScreen(ScreenNames.Result);
        game.Test.Steps(3);
        var oldPlay = root.GetLoaded(ScreenNames.Vellacord)!;
        var oldResult = root.GetLoaded(ScreenNames.Result)!;

        var loading = Open("twinkle_twinkle");

        Assert.Equal(Assets.ReadBytes("midis/twinkle_twinkle"), SharedData.midiSong);
        Assert.True(oldPlay.IsDestroyed && oldResult.IsDestroyed);
        Assert.Null(root.GetLoaded(ScreenNames.Result));
        Assert.Equal(ScreenNames.Vellacord, root.TopScreen!.ScreenName);
        Assert.NotSame(oldPlay, root.TopScreen);
        Assert.Equal(1, loading.progressImage!.fillAmount);
        Assert.Equal(("Title twinkle_twinkle", "Someone", ""), (loading.nameSong!.text, loading.singer!.text, loading.mesgg!.text));
        Assert.Equal(new[] { ScreenNames.SelectMod, ScreenNames.Vellacord }, SceneController.Instance!.currentScene);
    }

    [Fact]
    public void Without_a_current_song_it_says_data_error()
    {
        var loading = Open(null);
        Assert.Equal(LoadingSong.DataError, loading.mesgg!.text);
        Assert.Null(SharedData.midiSong);
        Assert.Equal(ScreenNames.SelectMod, root.TopScreen!.ScreenName);
    }

    [Fact]
    public void A_missing_song_is_logged_and_offers_the_way_back()
    {
        game.Test.ExpectError("Can't find the song no_such_song");
        var loading = Open("no_such_song");

        Assert.Contains("Can't find the song no_such_song", game.Test.Errors);
        Assert.NotEqual("", loading.mesgg!.text);
        Assert.True(loading.backBtn!.activeSelf);
        Assert.False(loading.retryBtn!.activeSelf);
        Assert.Equal(0, loading.progressImage!.fillAmount);
        Assert.Equal(ScreenNames.SelectMod, root.TopScreen!.ScreenName);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    [InlineData(new byte[] { 0x4D, 0x54, 0x68, 0x64, 0, 0, 0, 6, 0, 0, 0, 1, 0, 96 })]
    public void A_damaged_midi_file_is_refused_on_screen(byte[] bytes)
    {
        game.Test.ExpectError("The song broken cannot be played");
        ShipOnly("broken", bytes);

        var loading = Open("broken");

        Assert.Contains("damaged", loading.mesgg!.text);
        Assert.True(loading.backBtn!.activeSelf);
        Assert.Null(SharedData.midiSong);
        // A play screen prepared in advance may exist here, as long as it has never been shown.
        Assert.False(root.GetLoaded(ScreenNames.Vellacord) is { ShownBefore: true } || root.IsShowing(ScreenNames.Vellacord));
    }

    [Fact]
    public void The_runs_first_play_screen_is_built_while_the_modes_show_and_is_the_one_the_play_opens_on()
    {
        Assert.Null(root.GetLoaded(ScreenNames.Vellacord));
        // Turns the delay from seconds into frames at 60 a second. The cast drops any fraction,
        // and the two extra frames make up for it and let the screen be built.
        game.Test.Steps((int)(SelectMod.PrepareDelay * 60) + 2);
        var prepared = root.GetLoaded(ScreenNames.Vellacord)!;
        Assert.False(prepared.IsShown || prepared.ShownBefore);

        Open("twinkle_twinkle");

        Assert.Same(prepared, root.TopScreen);
        Assert.True(prepared.IsShown);
        // Played once, it is built anew for the next play.
        root.AddScreen(ScreenNames.SelectMod);
        game.Test.Steps(3);
        // Going back to the modes doesn't replace the played screen; that happens when the next
        // song loads.
        Assert.Same(prepared, root.GetLoaded(ScreenNames.Vellacord));
        Open("twinkle_twinkle");
        Assert.True(prepared.IsDestroyed);
        Assert.NotSame(prepared, root.TopScreen);
    }

    [Fact]
    public void Back_returns_to_the_song_book_and_anything_else_tries_again()
    {
        game.Test.ExpectError("Can't find the song no_such_song");
        var loading = Open("no_such_song");
        loading.ChangeScreenWhileLostConnect("retry");
        // One error comes from Open and one from the retry. No frame is stepped in between, so the
        // second attempt has already failed when the call returns.
        Assert.Equal(2, game.Test.Errors.Count(e => e == "Can't find the song no_such_song"));

        loading.ChangeScreenWhileLostConnect(LoadingSong.BackAction);
        game.Test.Steps(3);

        // The whole stack is compared, so the mode selection must be gone too, not just covered by
        // the song book.
        Assert.Equal(new[] { ScreenNames.SongBookScreen }, root.Stack.Select(s => s.ScreenName));
        Assert.Empty(root.Popups);
    }

    [Fact]
    public void Loading_the_same_song_twice_rebuilds_the_play_screen()
    {
        Open("twinkle_twinkle");
        var first = root.GetLoaded(ScreenNames.Vellacord)!;
        // Songmodel is unchanged since Open, so this loads the same song again, this time as a
        // main screen and not as a popup.
        root.ShowMainScreen(ScreenNames.LoadingSong);
        game.Test.Steps(3);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, root.GetLoaded(ScreenNames.Vellacord));
    }
}
