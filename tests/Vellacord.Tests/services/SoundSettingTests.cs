/*
 * Checks the sound switch, the links that leave the game and the storing of settings choices. The
 * sound tests tap buttons built by Button, read the preference, and look at sources made by
 * AdaptedSource, whose adapter carries the setting into the mute flag. The link tests replace the
 * static opener with one that records addresses or with a launcher that fails, then check what was
 * opened or which notice shows. The sound pool factory and the link opener are static, so Dispose
 * resets both after a test.
 */
using System.ComponentModel;
using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Services;
using Vellacord.Tests.Screens;

namespace Vellacord.Tests.Services;

[Collection("Statics")]
public sealed class SoundSettingTests : IDisposable
{
    readonly GameFixture game = new();
    readonly ScreenManager manager;
    readonly Tests.Gameplay.RecordingSoundPool sound = new();

    public SoundSettingTests()
    {
        manager = new GameObject("Screens", null, game.World).AddComponent<ScreenManager>();
        manager.Register("A", go => go.AddComponent<StandIn>());
        manager.Register("B", go => go.AddComponent<StandIn>());
        SoundPool.Factory = _ => sound;
    }

    public void Dispose()
    {
        game.Dispose();
        // Statics outlive the test: without these two lines a later one could get this recording
        // pool or a fake link opener.
        SoundPool.Factory = _ => SoundPool.Current;
        Links.Reset();
    }

    ButtonSoundSetting Button() => ButtonSoundSetting.Build(Widgets.Screen(new GameObject("Host", null, game.World)).gameObject, Widgets.Center, Vector2.Zero);

    SoundSource AdaptedSource()
    {
        var go = new GameObject("Source", null, game.World);
        // Kept inactive until both components are on, so the adapter wakes with the source already
        // beside it and the mute flag is decided by the time this returns.
        go.SetActive(false);
        var source = go.AddComponent<SoundSource>();
        go.AddComponent<SoundSettingAdapter>();
        go.SetActive(true);
        return source;
    }

    [Fact]
    public void A_fresh_install_shows_sound_on_and_leaves_sources_audible()
    {
        var button = Button();
        Assert.True(button._isOn);
        Assert.Same(button._sprOn, button._imgSettings!.Shown);
        Assert.False(button._imgSettings.strike!.activeSelf);
        Assert.False(AdaptedSource().mute);
        // Showing the default must not store it: the key is absent until a tap.
        Assert.False(Prefs.HasKey(SoundSetting.Key));
    }

    [Fact]
    public void Each_tap_flips_and_stores_the_choice()
    {
        var button = Button();
        button.GetComponent<Button>()!.onClick.Invoke();
        // The fallback of -1 tells a stored 0 from no stored value at all.
        Assert.Equal((false, 0), (button._isOn, Prefs.GetInt(SoundSetting.Key, -1)));
        Assert.Same(button._sprOff, button._imgSettings!.Shown);
        Assert.True(button._imgSettings.strike!.activeSelf);

        button.ButtonClickCallback();
        Assert.Equal((true, 1), (button._isOn, Prefs.GetInt(SoundSetting.Key, -1)));
        Assert.Same(button._sprOn, button._imgSettings.Shown);
        Assert.True(Button()._isOn);
    }

    // The song book's button and the settings screen's button: a tap on one shows on the other,
    // and the next tap on the other switches back at once.
    [Fact]
    public void Two_sound_buttons_follow_each_other()
    {
        var book = Button();
        var settings = Button();
        settings.ButtonClickCallback();
        Assert.Equal((false, false), (book._isOn, settings._isOn));
        Assert.Same(book._sprOff, book._imgSettings!.Shown);

        // If this button had kept its old state, the tap would switch sound off a second time
        // instead of on again.
        book.ButtonClickCallback();
        Assert.Equal((true, true), (book._isOn, settings._isOn));
        Assert.Equal(1, Prefs.GetInt(SoundSetting.Key, -1));

        // One hidden while the other is tapped reads the choice when shown again.
        book.gameObject.SetActive(false);
        settings.ButtonClickCallback();
        book.gameObject.SetActive(true);
        Assert.False(book._isOn);
    }

    [Fact]
    public void Switching_off_mutes_new_sources_at_once_and_old_ones_when_the_screen_changes()
    {
        // Made while sound is on, so this source stays audible until a screen change although the
        // next line switches the setting off.
        var before = AdaptedSource();
        Button().ButtonClickCallback();
        var after = AdaptedSource();
        Assert.True(after.mute);
        Assert.False(before.mute);

        before.PlayOneShot(SoundClip.Fanfare);
        after.PlayOneShot(SoundClip.Fanfare);
        Assert.Equal((1, 0), (before.PlayedCount, after.PlayedCount));
        // Only the first source's notes reach the pool, one entry for each sample of the clip; the
        // muted source adds none.
        Assert.Equal(SoundClip.Fanfare.Samples.Count, sound.Played.Count);

        manager.ShowMainScreen("A");
        game.Test.Steps(2);
        Assert.True(before.mute);
    }

    [Fact]
    public void A_source_without_an_adapter_ignores_the_setting()
    {
        // Off is stored before the source is made and a screen change follows, so both moments at
        // which an adapter would mute it are covered.
        Prefs.SetInt(SoundSetting.Key, 0);
        var go = new GameObject("Plain", null, game.World);
        var plain = go.AddComponent<SoundSource>();
        manager.ShowMainScreen("B");
        game.Test.Steps(2);
        Assert.False(plain.mute);
    }

    sealed class RecordingOpener : ILinkOpener
    {
        public readonly List<string> Opened = new();
        public bool Open(string url, Action? gaveUp = null)
        {
            Opened.Add(url);
            // True means the link was taken on, and gaveUp is never called, so no failure is
            // reported through this opener.
            return true;
        }
    }

    // A link button as the screens build it: the address set before the object wakes.
    GameObject CreditsLinkButton()
    {
        var go = new GameObject("Link", null, game.World);
        go.SetActive(false);
        go.AddComponent<Button>();
        go.AddComponent<ButtonOpenLink>()._url = "https://example.org/credits";
        go.SetActive(true);
        return go;
    }

    [Fact]
    public void The_link_button_opens_its_address_and_the_store_opens_the_games_web_page()
    {
        var opener = new RecordingOpener();
        Links.Opener = opener;
        var go = CreditsLinkButton();

        go.GetComponent<Button>()!.onClick.Invoke();
        TallowUtils.GoToStore();

        Assert.Equal(new[] { "https://example.org/credits", TallowUtils.DefaultPage }, opener.Opened);
    }

    // The rate buttons once opened a store page of an application id that has no listing.
    [Theory]
    [InlineData(null, TallowUtils.DefaultPage)]
    [InlineData("https://example.org/vellacord", "https://example.org/vellacord")]
    [InlineData("file:///etc/passwd", TallowUtils.DefaultPage)]
    [InlineData("not a link", TallowUtils.DefaultPage)]
    public void The_rate_link_opens_the_games_own_page_or_the_one_set(string? setting, string opened)
    {
        var opener = new RecordingOpener();
        Links.Opener = opener;
        // The variable belongs to the whole process, so its value is kept here and put back in
        // finally, even when the call throws.
        var before = Environment.GetEnvironmentVariable(TallowUtils.PageSetting);
        Environment.SetEnvironmentVariable(TallowUtils.PageSetting, setting);
        try
        {
            // Unset, a file address and plain text all lead to the default page; the https address
            // is used as given.
            TallowUtils.GoToStore();
        }
        finally
        {
            Environment.SetEnvironmentVariable(TallowUtils.PageSetting, before);
        }
        Assert.Equal(new[] { opened }, opener.Opened);
        Assert.DoesNotContain("play.google.com", opened, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_button_without_an_address_opens_nothing()
    {
        var opener = new RecordingOpener();
        Links.Opener = opener;
        var go = new GameObject("Link", null, game.World);
        go.AddComponent<Button>();
        go.AddComponent<ButtonOpenLink>().ButtonClickCallback();
        Assert.Empty(opener.Opened);
        Assert.Contains(game.Test.Warnings, w => w.Contains("no address"));
    }

    // No browser on the machine: the launcher is missing, or it starts and gives up a moment later.
    [Fact]
    public void A_link_that_cannot_open_says_so_on_screen_at_once_or_when_the_launcher_gives_up()
    {
        var notices = Notices.Create(game.World);
        game.Test.ExpectError("Could not open link");
        // The launcher throws as soon as it is called, so the notice must show without a frame
        // being stepped.
        Links.Opener = new DesktopLinkOpener(_ => throw new Win32Exception(2, "No such file or directory"));

        TallowUtils.GoToStore();
        Assert.Equal(OutsideLinks.CannotOpen(TallowUtils.DefaultPage), notices.Shown);

        // Lets the first notice run out, so that the one at the end can only come from the second
        // launcher.
        game.Test.Steps(400);
        Assert.Null(notices.Shown);
        Action? gaveUp = null;
        // Reports success and keeps the callback, as a launcher does that starts and fails later.
        Links.Opener = new DesktopLinkOpener((_, later) =>
        {
            gaveUp = later;
            return true;
        });
        var go = CreditsLinkButton();
        go.GetComponent<Button>()!.onClick.Invoke();
        Assert.Null(notices.Shown);

        // The launcher's verdict comes from another thread; the notice shows on the next frame.
        var watcher = new Thread(() => gaveUp!());
        watcher.Start();
        // Joining makes sure the verdict is in before the single step that has to show it.
        watcher.Join();
        game.Test.Steps(1);

        Assert.Equal(OutsideLinks.CannotOpen("https://example.org/credits"), notices.Shown);
    }

    /// <summary>
    /// The first text picks the setting to change, where anything but "sound off" means
    /// interstitials; the second is what the preferences file must then contain.
    /// </summary>
    public static TheoryData<string, string> Choices() => new()
    {
        { "sound off", "\"Sound\":0" },
        { "full-screen ads off", "\"Interstitials\":0" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_settings_choice_is_on_disk_at_once_so_a_killed_run_keeps_it(string choice, string stored)
    {
        if (choice == "sound off") SoundSetting.Store(false);
        else InterstitialSetting.Store(false);

        // The file is read without ending the run or saving by hand, so Store itself must have led
        // to the write.
        Assert.Contains(stored, game.Read(Prefs.FileName), StringComparison.Ordinal);
    }
}
