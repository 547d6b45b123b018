/*
 * Tests the pause, learn and buy pop-ups over a play screen, by calling their button handlers and
 * reading the screen stack, the play's state, the clock and the store. The constructor chooses a
 * song and shows the play screen first, because the pop-ups act on what is beneath them. Two small
 * helpers show a pop-up and run two frames before returning it. After a handler, more frames are
 * run so that the screen change is complete before it is checked.
 */
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Tests.Screens;

[Collection("Statics")]
public sealed class PopupTests : IDisposable
{
    readonly ScreensFixture f = new();

    public PopupTests()
    {
        // The song is chosen before the play screen is shown, so the screen never comes up without
        // one.
        SharedData.Songmodel = f.SongById("p1");
        f.Manager.ShowMainScreen(ScreenNames.Vellacord);
        f.Test.Steps(2);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Shows any pop-up by name with no argument, the learn pop-up included. It does not pause the
    /// play: the tests get a paused one from PausedPlay first.
    /// </summary>
    T Pause<T>(string name) where T : ScreenBase
    {
        f.Manager.ShowPopup(name);
        f.Test.Steps(2);
        return f.Screen<T>(name);
    }

    /// <summary>
    /// The bottom of the stack, or null when it is empty. It differs from TopScreen when one screen
    /// stands over another.
    /// </summary>
    string? Main => f.Manager.Stack.Count > 0 ? f.Manager.Stack[0].ScreenName : null;

    [Fact]
    public void Resume_continues_the_play_and_restarts_a_clock_the_exit_button_stopped()
    {
        var play = f.PausedPlay();
        var popup = Pause<PopUpPauseGame>(ScreenNames.PopUpPauseGame);
        // Stops the clock by hand after the pop-up is up. Resuming must set it back to 1, or the
        // play would be in its Playing state with time standing still.
        f.World.Clock.TimeScale = 0;
        Assert.Same(play, popup.gameplay);

        popup.ResumeTap();
        f.Test.Steps(2);

        Assert.Equal(GameState.Playing, play.currentState);
        Assert.Equal(1, f.World.Clock.TimeScale);
        Assert.False(f.Manager.IsShowing(ScreenNames.PopUpPauseGame));
    }

    /// <summary>
    /// The back key must do all that the resume button does, the stopped clock included.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_pause_pop_up_and_the_play_goes_on()
    {
        var play = f.PausedPlay();
        Pause<PopUpPauseGame>(ScreenNames.PopUpPauseGame);
        f.World.Clock.TimeScale = 0;

        f.Test.BackKey();
        f.Test.Steps(2);

        Assert.False(f.Manager.IsShowing(ScreenNames.PopUpPauseGame));
        Assert.Equal(GameState.Playing, play.currentState);
        Assert.Equal(1, f.World.Clock.TimeScale);
    }

    /// <summary>
    /// Each row gives the button, the screen it leads to and the learn flag expected afterwards;
    /// the flag is checked only for learn and restart.
    /// </summary>
    [Theory]
    [InlineData("learn", ScreenNames.LoadingSong, true)]
    [InlineData("restart", ScreenNames.LoadingSong, false)]
    [InlineData("mode", ScreenNames.SelectMod, false)]
    [InlineData("song", ScreenNames.SongBookScreen, false)]
    public void The_pause_buttons_leave_the_play_for_their_screen(string button, string screen, bool learn)
    {
        var play = f.PausedPlay();
        var popup = Pause<PopUpPauseGame>(ScreenNames.PopUpPauseGame);
        f.World.Clock.TimeScale = 0;
        // Starts the flag at the opposite value, so that it can only be right if the handler sets
        // it. For restart it begins true and must end false.
        SharedData.learnSong = !learn;
        Action tap = button switch
        {
            "learn" => popup.LearnSongTap,
            "restart" => popup.RestartTap,
            "mode" => popup.ChangeDifficulty,
            _ => popup.ChangeSongTap,
        };
        tap();
        f.Test.Steps(4);

        Assert.Equal(screen, f.Manager.TopScreen!.ScreenName);
        // The mode screen stands over the book, so back from it leads there and not to the left play.
        Assert.Equal(button == "mode" ? ScreenNames.SongBookScreen : screen, Main);
        Assert.DoesNotContain(f.Manager.Popups, p => p.IsShown);
        // The play that was left stays paused, while the clock runs again for the screen that
        // follows.
        Assert.Equal(GameState.Paused, play.currentState);
        Assert.Equal(1, f.World.Clock.TimeScale);
        if (button is "learn" or "restart") Assert.Equal(learn, SharedData.learnSong);
    }

    [Fact]
    public void The_learn_pop_up_offers_no_resume_after_the_song_ended_and_choosing_a_song_closes_it()
    {
        var play = f.PausedPlay();
        // The state is set to Finished before the pop-up is shown, since the pop-up decides on its
        // resume button from it.
        play.currentState = GameState.Finished;
        var popup = Pause<PopupLearnSong>(ScreenNames.PopUpLearnSongs);
        Assert.False(popup.resumeBtn!.activeSelf);

        popup.ChooseSongTap();
        f.Test.Steps(4);
        Assert.Equal(ScreenNames.SongBookScreen, Main);
        Assert.False(f.Manager.IsShowing(ScreenNames.PopUpLearnSongs));
        // Leaving must not put an ended play back into another state.
        Assert.Equal(GameState.Finished, play.currentState);
    }

    [Fact]
    public void Playing_now_from_the_learn_pop_up_restarts_the_song_for_a_normal_play()
    {
        f.PausedPlay();
        // Set beforehand, so the later check shows that playing now turns the learn mode off.
        SharedData.learnSong = true;
        var popup = Pause<PopupLearnSong>(ScreenNames.PopUpLearnSongs);
        Assert.True(popup.resumeBtn!.activeSelf);

        popup.PlayNowTap();
        f.Test.Steps(4);
        Assert.False(SharedData.learnSong);
        Assert.Equal(ScreenNames.LoadingSong, Main);
    }

    /// <summary>
    /// Shows the buy pop-up for the song with this id. A balance that should affect what it offers
    /// must be set before this call.
    /// </summary>
    PopUpBuyItem Buy(string id)
    {
        f.Manager.ShowPopup(ScreenNames.PopUpBuy, f.SongById(id));
        f.Test.Steps(2);
        return f.Screen<PopUpBuyItem>(ScreenNames.PopUpBuy);
    }

    /// <summary>
    /// The price is 30: 20 is too little, 30 is just enough and 50 is more than enough. The middle
    /// row guards the boundary, where an exact balance must still buy.
    /// </summary>
    [Theory]
    [InlineData(20, false)]
    [InlineData(30, true)]
    [InlineData(50, true)]
    public void The_buy_pop_up_asks_its_question_and_offers_rubies_only_when_they_are_enough(int rubies, bool offered)
    {
        f.Store.SetRubyBalance(rubies);
        var popup = Buy("p2");

        Assert.Equal("Pop Two", popup.lbNameItem!.text);
        Assert.Equal("Do you want to buy this song with 30 coins?", popup.Command!.text);
        Assert.Equal(offered, popup.rubyBtn!.activeSelf);
        // The button and the plain price label take turns: with too few rubies the price is still
        // shown, but not as something to press.
        Assert.Equal(!offered, popup.lbRubyPrice!.gameObject.activeSelf);
    }

    [Fact]
    public void Buying_with_rubies_spends_the_price_owns_the_song_and_opens_the_mode_selection()
    {
        var popup = Buy("p2");
        popup.BuyItemWithRuby();
        f.Test.Steps(3);

        // The fixture's 50 rubies less the price of 30.
        Assert.Equal(20, f.Store.GetRubyBalance());
        Assert.True(f.Store.IsPurchased("p2"));
        Assert.True(f.Manager.IsShowing(ScreenNames.SelectMod));
        Assert.False(f.Manager.IsShowing(ScreenNames.PopUpBuy));
    }

    [Fact]
    public void A_refused_purchase_says_why_on_the_pop_up_and_changes_nothing()
    {
        // Ten coins against a price of 30, while the 50 rubies stay enough for the second attempt.
        f.Store.SetCoinBalance(10);
        var popup = Buy("p2");
        popup.BuyItemWithCoin();
        f.Test.Steps(3);

        Assert.False(f.Store.IsPurchased("p2"));
        // Neither balance moves on a refusal: no coins are taken, and rubies are not used in their
        // place.
        Assert.Equal((10, 50), (f.Store.GetCoinBalance(), f.Store.GetRubyBalance()));
        Assert.Contains(StoreHelper.InsufficientFunds, f.Test.Warnings);
        Assert.False(f.Manager.IsShowing(ScreenNames.SelectMod));
        Assert.True(f.Manager.IsShowing(ScreenNames.PopUpBuy));
        Assert.True(popup.lbRefused!.gameObject.activeInHierarchy);
        Assert.Equal("Not enough coins: 30 needed, you have 10", popup.lbRefused.text);

        // Paying the other way still works from the same pop-up.
        popup.BuyItemWithRuby();
        // The earlier refusal leaves nothing behind that blocks this purchase; success then closes
        // the pop-up that the refusal had kept open.
        f.Test.Steps(3);
        Assert.True(f.Store.IsPurchased("p2"));
        Assert.False(f.Manager.IsShowing(ScreenNames.PopUpBuy));
    }

    /// <summary>
    /// Cancelling must close the pop-up and leave the song unowned, even though the balance would
    /// cover it.
    /// </summary>
    [Fact]
    public void Cancel_closes_the_buy_pop_up_without_buying()
    {
        var popup = Buy("p2");
        popup.CancelBuy();
        f.Test.Steps(2);

        Assert.False(f.Manager.IsShowing(ScreenNames.PopUpBuy));
        Assert.False(f.Store.IsPurchased("p2"));
    }
}
