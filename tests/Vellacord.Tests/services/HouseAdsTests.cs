/*
 * Runs the game's own advertisements end to end: a house network and its overlay replace the
 * fixture's fake one, and the manager loads and shows through them. The showing tests open the
 * song book, call Loaded to pass the load time, start a show, then step the clock and inspect the
 * overlay, store, toast or played keys. The others cover loads that fail and the list of what can
 * be advertised.
 */
using Tallow;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Services;
using Vellacord.Tests.Screens;

namespace Vellacord.Tests.Services;

[Collection("Statics")]
public sealed class HouseAdsTests : IDisposable
{
    readonly ScreensFixture f;
    readonly HouseAdsOverlay overlay;
    readonly HouseAds ads;

    public HouseAdsTests()
    {
        f = new ScreensFixture(ShippedSongs());
        overlay = HouseAdsOverlay.Create(f.World);
        ads = new HouseAds(f.World, overlay);
        // Set in the constructor, ahead of the tests' own steps, so that the manager's requests go
        // to the house network and not to the fixture's fake.
        Advertising.Network = ads;
        // Gives the overlay first claim on the back key; without it the key would go to the screen
        // underneath while an advertisement is up.
        f.Manager.BackKeyTaken = overlay.TakeBackKey;
        new GameObject("Sound", null, f.World).AddComponent<TouchSoundEffectManager>();
    }

    public void Dispose() => f.Dispose();

    AdmobManager Manager => f.AdManager;

    // Songs with shipped files, so the video can preview them; one is unlocked by a video.
    static List<Vellacord.Content.SongDataModel> ShippedSongs() => new()
    {
        ScreensFixture.Song("twinkle_twinkle", "Twinkle", "Trad.", "My Songs"),
        ScreensFixture.Song("old_macdonald", "Old MacDonald Had a Farm", "Trad.", "Children", -1),
        ScreensFixture.Song("london_bridge", "London Bridge", "Trad.", "Children", 10),
    };

    void Loaded()
    {
        // The first step lets the requests go out; the load time is counted after it, with 0.1 s
        // to spare.
        f.Test.Step();
        f.Test.Step(HouseAds.DefaultLoadSeconds + 0.1f);
        Assert.True(Manager.IsInterstitialLoaded);
        Assert.True(Manager.IsVideoLoaded);
        // The song book's card may have taken the native one already, in a step after it loaded.
        Assert.True(Manager.IsNativeLoaded || f.World.FindObjectOfType<ImplNativeAdsItem>() is { transform.localScale.X: 1 });
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_countdown_and_the_back_key_goes_no_further()
    {
        f.OpenBook();
        Loaded();
        var closed = 0;
        Manager.ShowInterstitial(() => closed++);
        Assert.True(overlay.IsShowing);
        Assert.NotNull(overlay.Current);

        f.Test.BackKey();
        // The early back key did nothing, and half a second before the end there is still no close
        // button. The 0.6 s below goes 0.1 s past the countdown.
        f.Test.Step(HouseAdsOverlay.InterstitialSeconds - 0.5f);
        Assert.True(overlay.IsShowing);
        Assert.False(overlay.closeButton!.gameObject.activeSelf);
        Assert.Equal(0, closed);

        f.Test.Step(0.6f);
        Assert.True(overlay.closeButton!.gameObject.activeSelf);
        f.Test.BackKey();
        f.Test.Steps(2);
        Assert.False(overlay.IsShowing);
        Assert.Equal(1, closed);
        // The back key closed the advertisement, not the screen under it.
        Assert.True(f.Manager.IsShowing(ScreenNames.SongBookScreen));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_video_previews_the_tapped_locked_song_and_unlocks_it_only_when_watched_to_the_end(bool watched)
    {
        var book = f.OpenBook();
        Loaded();
        var index = book.DynamicListSongsContent.FindIndex(r => r.idStore == "old_macdonald");
        book.listSongs!.ScrollToIndex(index);
        f.Test.Step();
        book.PlayGame(f.SongById("old_macdonald"));
        Assert.True(overlay.IsVideo);
        Assert.Equal("Old MacDonald Had a Farm", overlay.Current!.Headline);

        f.Test.Step(5f);
        f.Test.Step();
        Assert.NotEmpty(overlay.preview!.Sounded);
        // Sounded holds groups of keys, so their counts are summed; the pool must have played just
        // as many.
        Assert.Equal(overlay.preview.Sounded.Sum(k => k.Count), f.Sound.PlayedKeys.Count);
        if (!watched)
        {
            // Closing early ends the video without a reward: the song stays locked and the book's
            // toast says why.
            overlay.closeButton!.onClick.Invoke();
            Assert.False(overlay.IsShowing);
            Assert.False(f.Store.IsPurchased("old_macdonald"));
            Assert.Equal(SongsBook.VideoNotWatched, book.toast!.Shown);
            return;
        }
        // Frames of 1/60 s until the video has run its time: the reward shows, then lingers.
        f.Test.StepUntil(() => overlay.statusLabel?.text == HouseAdsOverlay.RewardEarnedText, 60 * (int)HouseAdsOverlay.VideoSeconds);
        // No tap is needed here: the overlay closes itself after the linger, and the song is then
        // unlocked and the next screen shown.
        f.Test.Step(HouseAdsOverlay.RewardedLinger + 0.1f);
        f.Test.Steps(3);
        Assert.False(overlay.IsShowing);
        Assert.True(f.Store.IsPurchased("old_macdonald"));
        Assert.True(f.Manager.IsShowing(ScreenNames.SelectMod));
    }

    [Fact]
    public void With_sound_off_the_video_plays_silently()
    {
        SoundSetting.Store(false);
        f.OpenBook();
        Loaded();
        Manager.ShowVideo(_ => { });
        f.Test.Step(6f);
        f.Test.Step();

        // The preview still runs through its keys; only the sound pool stays untouched.
        Assert.NotEmpty(overlay.preview!.Sounded);
        Assert.Empty(f.Sound.PlayedKeys);
    }

    [Fact]
    public void Loads_set_to_fail_are_retried_three_times_and_then_given_up()
    {
        ads.FailLoads = true;
        f.Test.Step();
        // 240 steps of 0.25 s make 60 s, enough to use up the retries: one first load and three
        // more give 4 failures of each kind.
        f.Test.Steps(240, 0.25f);

        Assert.Equal(4, f.Test.Logged.Count(l => l.text == "Request Interstitial Failed: " + HouseAds.FailReason));
        Assert.Equal(4, f.Test.Logged.Count(l => l.text == "Request Video Failed: " + HouseAds.FailReason));
        Assert.False(Manager.IsVideoLoaded);
        var answer = (bool?)null;
        Manager.ShowVideo(r => answer = r);
        Assert.False(answer);
        Assert.Equal(AdmobManager.NoVideoMessage, Manager.Notice);
    }

    [Fact]
    public void The_inventory_holds_the_unowned_songs_video_songs_first_the_challenge_and_the_instruments()
    {
        f.Store.GiveItem("london_bridge");
        f.Store.GiveItem("twinkle_twinkle");
        var items = new HouseAdInventory().Items();

        // With two of the three songs owned, only old_macdonald is left to advertise, so there is
        // one item of each kind.
        Assert.Equal(new[] { HouseAdInventory.SongKind, HouseAdInventory.ChallengeKind, HouseAdInventory.InstrumentsKind },
            items.Select(i => i.Kind));
        Assert.Equal("old_macdonald", items[0].Song!.idStore);
        Assert.All(items, i => Assert.False(string.IsNullOrEmpty(i.Body)));
    }
}
