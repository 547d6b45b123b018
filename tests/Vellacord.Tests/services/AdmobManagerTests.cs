/*
 * Drives the advertising manager against a fake network to check loading, retries, showing and
 * rewards, then checks how the song book's card fills itself from native advertisements. A shared
 * fixture supplies the world, store, fake network and manager; a test makes the fake load, fail,
 * deliver or close, steps time forward, and reads back the resulting counts and states. Retries
 * and the card's delay are timed, so the length of the steps between events matters as much as
 * their order.
 */
using Tallow;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Services;
using Vellacord.Tests.Screens;

namespace Vellacord.Tests.Services;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because settings,
/// pending rubies and the scene controller are reached through statics.
/// </summary>
[Collection("Statics")]
public sealed class AdmobManagerTests : IDisposable
{
    readonly ScreensFixture f = new();

    /// <summary>
    /// One step is taken before the test body, so the manager's first request of each kind is
    /// already counted when a test begins.
    /// </summary>
    public AdmobManagerTests() => f.Test.Step();

    public void Dispose() => f.Dispose();

    FakeAds Ads => f.Ads;
    AdmobManager Manager => f.AdManager;

    [Fact]
    public void At_start_the_manager_initialises_the_network_and_asks_for_one_of_each_kind()
    {
        Assert.Equal("house~vellacord-app", Ads.AppId);
        Assert.Single(Ads.Interstitials);
        Assert.Equal(1, Ads.Interstitials[0].Loads);
        Assert.Equal(1, Ads.Video.Loads);
        Assert.Single(Ads.NativeLoaders);
    }

    [Fact]
    public void An_interstitial_failing_four_times_is_not_asked_for_again_until_one_is_shown_and_closed()
    {
        // The start made one request. Failures one to three each bring a new one 5 s later, giving
        // 2, 3 and 4; the fourth failure brings none, so the count stays at 4 in the last round.
        for (var i = 0; i < 4; i++)
        {
            Ads.Interstitial!.Fail();
            // The retry waits five seconds of real time, even with the game's clock stopped.
            f.World.Clock.TimeScale = 0;
            f.Test.Step(4.9f);
            Assert.Equal(i + 1, Ads.Interstitials.Count);
            f.Test.Step(0.2f);
        }
        Assert.Equal(4, Ads.Interstitials.Count);
        // A minute is long enough for many 5 s waits, so an unchanged count means the retry was
        // given up and is not merely late.
        f.Test.Step(60f);
        Assert.Equal(4, Ads.Interstitials.Count);
        Assert.Contains("Request Interstitial Failed: no fill", f.Test.Logged.Select(l => l.text));
        Assert.All(Ads.Interstitials.Take(3), ad => Assert.True(ad.Destroyed));

        // A request from outside, then a show and a close, start loading again.
        Manager.RequestInterstitial();
        Ads.IsInterstitialLoaded = true;
        Manager.ShowInterstitial(null);
        Ads.CloseInterstitial();
        // The outside request makes the fifth, and closing the shown one makes the sixth.
        Assert.Equal(6, Ads.Interstitials.Count);
    }

    [Fact]
    public void A_load_between_failures_resets_the_count()
    {
        Ads.Interstitial!.Fail();
        f.Test.Step(5.1f);
        Ads.Interstitial!.Fail();
        f.Test.Step(5.1f);
        Ads.Interstitial!.FinishLoad();
        Assert.Equal(0, Manager._requestInterstitialFailedCount);
        // Three more retries are allowed again.
        Manager.RequestInterstitial();
        for (var i = 0; i < 4; i++)
        {
            Ads.Interstitial!.Fail();
            f.Test.Step(5.1f);
        }
        // Two retries brought the count to 3, the request above made 4, and three of the four
        // failures that follow add one each, making 7. Without the reset by the load, the two
        // earlier failures would leave room for fewer retries.
        Assert.Equal(3 + 1 + 3, Ads.Interstitials.Count);
    }

    [Fact]
    public void Native_failures_are_retried_three_times_in_the_whole_run()
    {
        for (var i = 0; i < 5; i++)
        {
            // By the fifth round no new loader has been made, so the fourth one fails twice.
            Ads.NativeLoaders[^1].Fail();
            f.Test.Step(5.1f);
        }
        Assert.Equal(4, Ads.NativeLoaders.Count);
        // Unlike an interstitial's load, a delivered native advertisement does not restore the
        // retries: the request makes loader 5, and its failure adds no sixth.
        Ads.NativeLoaders[^1].Deliver(new HouseNativeAd(HouseAdInventory.SongAd(f.SongById("c1"))));
        Manager.RequestNativeAds();
        Ads.NativeLoaders[^1].Fail();
        f.Test.Step(30f);
        Assert.Equal(5, Ads.NativeLoaders.Count);
    }

    [Fact]
    public void Closing_an_interstitial_starts_the_next_load_before_the_callers_callback()
    {
        Ads.IsInterstitialLoaded = true;
        int? loadsWhenCalledBack = null;
        Manager.ShowInterstitial(() => loadsWhenCalledBack = Ads.Interstitials.Count);
        Assert.True(Manager.IsShowing);
        Ads.CloseInterstitial();

        // Two at callback time means the closed advertisement's replacement had already been
        // created.
        Assert.Equal(2, loadsWhenCalledBack);
        Assert.Equal(1, Ads.Interstitial!.Loads);
        Assert.False(Manager.IsShowing);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 7)]
    public void A_video_reports_whether_it_was_watched_and_the_button_then_adds_its_rubies_once(bool watched, int rubies)
    {
        var before = f.Store.GetRubyBalance();
        var button = VideoButton(7);
        // Null keeps the video open, so the second tap comes while the first is still being
        // watched and must not show it again.
        Ads.VideoOutcome = null;
        button.OnTap();
        button.OnTap();
        Assert.Equal(1, Ads.Video.Shows);
        Assert.True(button._isWatching);

        var loadsBefore = Ads.Video.Loads;
        Ads.EndVideo(watched);
        Assert.Equal(loadsBefore + 1, Ads.Video.Loads);
        Assert.False(button._isWatching);
        Assert.Equal(before + rubies, f.Store.GetRubyBalance());
    }

    [Fact]
    public void A_video_watched_while_the_wallet_is_closed_keeps_its_rubies_for_the_start_that_opens_it()
    {
        f.Store.isInit = false;
        var before = f.Store.storeData!.rubyBalance;
        var button = VideoButton(7);
        button.OnTap();
        Ads.EndVideo(true);
        Assert.Equal(7, StoreHelper.PendingRubies());
        Assert.Contains(f.Test.Warnings, w => w.Contains("7 rubies are kept", StringComparison.Ordinal));

        // While the store was marked closed the reward was held as pending; initialising pays the
        // 7 into the balance and clears the pending amount to 0.
        f.Store.InitializeStoreData();
        Assert.Equal(before + 7, f.Store.GetRubyBalance());
        Assert.Equal(0, StoreHelper.PendingRubies());
    }

    [Fact]
    public void Asked_for_a_video_while_none_is_loaded_the_player_is_told_and_the_caller_hears_false_at_once()
    {
        Ads.IsVideoLoaded = false;
        var button = VideoButton(5);
        var before = f.Store.GetRubyBalance();
        button.OnTap();

        Assert.Empty(Ads.Shown);
        Assert.False(button._isWatching);
        Assert.Equal(AdmobManager.NoVideoMessage, Manager.Notice);
        Assert.Equal(before, f.Store.GetRubyBalance());
        f.Test.Step(Vellacord.Screens.Toast.Seconds + 0.1f);
        Assert.Null(Manager.Notice);
    }

    [Fact]
    public void An_interstitial_that_cannot_show_calls_back_at_once()
    {
        // No interstitial has finished loading yet, so the first call has nothing to show.
        var calls = 0;
        Manager.ShowInterstitial(() => calls++);
        Assert.Equal(1, calls);

        // Turned off in the settings: it is neither offered nor shown.
        Ads.IsInterstitialLoaded = true;
        InterstitialSetting.Store(false);
        Assert.False(Manager.IsInterstitialLoaded);
        Manager.ShowInterstitial(() => calls++);
        Assert.Equal(2, calls);
        Assert.Empty(Ads.Shown);
        Assert.True(Manager.IsVideoLoaded);
    }

    [Fact]
    public void Nothing_covers_a_play_in_progress()
    {
        Ads.IsInterstitialLoaded = true;
        var play = f.PausedPlay();
        play.gameObject.SetActive(true);
        play.currentState = GameState.Playing;
        var rewarded = (bool?)null;
        Manager.ShowInterstitial(null);
        Manager.ShowVideo(r => rewarded = r);
        Assert.Empty(Ads.Shown);
        // Fails on null as well as on true, so it also proves the callback ran.
        Assert.False(rewarded);

        // The pause interstitial: the play is paused first.
        play.currentState = GameState.Paused;
        Manager.ShowInterstitial(null);
        Assert.Equal(new[] { "interstitial" }, Ads.Shown);
    }

    WatchVideoButton VideoButton(int rubies)
    {
        var go = new GameObject("WatchVideo", null, f.World);
        new GameObject("Button", go).AddComponent<Button>();
        var button = go.AddComponent<WatchVideoButton>();
        button._rewardCoin = rubies;
        return button;
    }
}

[Collection("Statics")]
public sealed class NativeAdTests : IDisposable
{
    readonly ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    static HouseNativeAd Ad(SongDataModel song) => new(HouseAdInventory.SongAd(song));

    [Fact]
    public void The_song_books_card_fills_itself_on_the_first_frame_a_second_after_it_was_made_with_an_advertisement_there()
    {
        var book = f.OpenBook();
        var card = book.gameObject.GetComponentInChildren<ImplNativeAdsItem>(true)!;
        var list = book.listSongs!.GetComponent<UIElement>()!;
        var listHeight = UILayout.RectOf(list.gameObject).Size.Y;
        Assert.Equal(0, card.transform.localScale.X);

        // Delivered early, the advertisement waits for the card's first second.
        f.Ads.NativeLoaders[^1].Deliver(Ad(f.SongById("c1")));
        // Stops at 0.95 s, short of the full second, to show the card still empty with its
        // advertisement ready; the next wait allows 10 frames to cross it.
        f.Test.StepUntil(() => f.World.Clock.RealTime - card._loadTime >= 0.95, 120);
        Assert.False(card._loaded);
        f.Test.StepUntil(() => card._loaded, 10);
        Assert.True(f.World.Clock.RealTime - card._loadTime >= ImplNativeAdsItem.WaitSeconds);

        Assert.Equal(1, card.transform.localScale.X);
        Assert.Equal("Classic One", card._txtHeadline!.text);
        Assert.Equal("Unlock", card._txtAction!.text);
        Assert.Equal("♪", card._imgIcon!.Shown!.Glyph);
        // The filled card takes its room from the list, which shrinks by the card's height plus
        // one spacing.
        Assert.Equal(listHeight - NativeAdCard.Height - Theme.SpaceS, UILayout.RectOf(list.gameObject).Size.Y, 0.01f);
        // Handed over: the next card gets a fresh one.
        Assert.False(f.AdManager.IsNativeLoaded);
        Assert.Equal(2, f.Ads.NativeLoaders.Count);

        // Its button does what a tap on the song does: a video song asks for its video.
        f.Ads.VideoOutcome = true;
        // With this outcome the fake video ends within Show, so the purchase is done when Invoke
        // returns.
        card._objButton!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(f.Store.IsPurchased("c1"));
    }

    [Fact]
    public void A_card_made_before_any_advertisement_waits_and_fills_in_the_frame_one_arrives()
    {
        var book = f.OpenBook();
        var card = book.gameObject.GetComponentInChildren<ImplNativeAdsItem>(true)!;
        f.Test.Step(3f);
        Assert.False(card._loaded);
        f.Ads.NativeLoaders[^1].Deliver(Ad(f.SongById("p2")));
        f.Test.Step();
        Assert.True(card._loaded);
        Assert.Equal("Get it", card._txtAction!.text);
    }

    [Fact]
    public void Shown_again_the_book_takes_the_next_advertisement_and_keeps_the_old_one_meanwhile()
    {
        var book = f.OpenBook();
        var card = book.gameObject.GetComponentInChildren<ImplNativeAdsItem>(true)!;
        f.Ads.NativeLoaders[^1].Deliver(Ad(f.SongById("c1")));
        f.Test.Step(1.1f);
        f.Test.Step();
        // This loader was created when the card took the first advertisement. The second one
        // waits, unused, until the book is shown again.
        f.Ads.NativeLoaders[^1].Deliver(Ad(f.SongById("p2")));

        SceneController.Instance!.ChangeScene(ScreenNames.SelectMod, false);
        f.Test.Steps(3);
        SceneController.Instance!.ChangeScene(ScreenNames.SongBookScreen, false);
        // Three frames are far less than the card's second, so the old headline must still stand;
        // after 1.1 s more it is replaced.
        f.Test.Steps(3);
        Assert.Equal("Classic One", card._txtHeadline!.text);
        f.Test.Step(1.1f);
        f.Test.Step();
        Assert.Equal("Pop Two", card._txtHeadline!.text);
    }
}
