/*
 * Tests the player's level, EXP and ruby displays, the password check and the account screen. Pure
 * rules are called directly with tables of inputs. The screen tests run on a ScreensFixture: they
 * put their state into the static SharedData or Backend, then open a screen through
 * SceneController or build the profile bar alone, and step frames before reading widgets. That
 * order matters, since the figures come from the saved profile. The bar's effects depend on
 * SharedData.onXpChange being set before it refreshes, and the tests follow them through
 * EffectPlayed.
 */
using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Tests.Screens;

public sealed class ProgressFiguresTests
{
    /// <summary>
    /// The threshold is a running total, not the size of one level: 300 EXP is the start of level
    /// 3, whose next threshold is 600, so the fill is 300/600 = 0.5 and not 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 100, "0/100 XP", 0f)]
    [InlineData(150, 2, 300, "150/300 XP", 0.5f)]
    [InlineData(299, 2, 300, "299/300 XP", 299 / 300f)]
    [InlineData(300, 3, 600, "300/600 XP", 0.5f)]
    [InlineData(4500, 10, 5500, "4500/5500 XP", 4500 / 5500f)]
    public void The_progress_screen_shows_the_total_against_the_next_levels_threshold(int exp, int level, int next, string text, float fill)
    {
        var p = ProgressFigures.Of(exp);
        Assert.Equal((level, next, text, "Level " + level), (p.Level, p.ExpNextLevel, p.ExpText, p.LevelText));
        Assert.Equal(fill, p.Fill, 5);
    }

    /// <summary>
    /// Equal entries are not enough: five characters give TooShort, while six pass. The comparison
    /// minds case, so "secret-pass" and "Secret-pass" are a Mismatch.
    /// </summary>
    [Theory]
    [InlineData("12345", "12345", PasswordVerdict.TooShort)]
    [InlineData("", "", PasswordVerdict.TooShort)]
    [InlineData("123456", "123456", PasswordVerdict.Accepted)]
    [InlineData("123456", "1234567", PasswordVerdict.Mismatch)]
    [InlineData("secret-pass", "Secret-pass", PasswordVerdict.Mismatch)]
    public void A_new_password_needs_six_characters_typed_the_same_twice(string password, string confirm, PasswordVerdict verdict) =>
        Assert.Equal(verdict, PasswordCheck.Check(password, confirm));
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because they
/// change statics such as SharedData and Backend.Current. A new instance, with a new fixture, is
/// made for each test case.
/// </summary>
[Collection("Statics")]
public sealed class ProfileTests : IDisposable
{
    readonly ScreensFixture f = new();

    public ProfileTests()
    {
        // The rubies are looked up by the level to be reached: a player on level 2 is promised
        // entry 3, which is 20.
        GenericSaveLoad.SaveObjectToFile(new[] { 0, 5, 10, 20 }, SharedData.fileconfigRuby);
        f.Manager.Register(ScreenNames.ProgressScreen, Progess.Build);
        f.Manager.Register(ScreenNames.AccountScreen, AccountSetting.Build);
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_progress_screen_shows_level_exp_and_the_next_levels_reward()
    {
        SharedData.SaveUserProfile(new UserProfille { exp = 150 });
        SceneController.Instance!.ChangeScene(ScreenNames.ProgressScreen, true);
        f.Test.Steps(2);
        var screen = f.Screen<Progess>(ScreenNames.ProgressScreen);

        Assert.Equal(("Level 2", "150/300 XP", "+20 Rubies"), (screen._levelPlayerTxt!.text, screen._expParamaterTxt!.text, screen._rubyRewardNextLevelTxt!.text));
        Assert.Equal(0.5f, screen._expBar!.fillAmount, 5);

        screen.OnCloseBntTap();
        f.Test.Steps(2);
        Assert.True(f.Manager.IsShowing(ScreenNames.SongBookScreen));
    }

    /// <summary>
    /// Runs two frames so that the screen is up before its widgets are read. The profile, the
    /// picture file and the backend have to be set up before the call.
    /// </summary>
    AccountSetting Account()
    {
        SceneController.Instance!.ChangeScene(ScreenNames.AccountScreen, true);
        f.Test.Steps(2);
        return f.Screen<AccountSetting>(ScreenNames.AccountScreen);
    }

    [Theory]
    [InlineData("12345", "12345", PasswordCheck.TooShortMessage, false)]
    [InlineData("abcdef", "abcdef", AccountSetting.NotChangedMessage, true)]
    [InlineData("abcdefg", "abcdefh", PasswordCheck.MismatchMessage, false)]
    public void The_save_button_checks_the_two_passwords_and_never_logs_them(string password, string confirm, string message, bool accepted)
    {
        var screen = Account();
        screen.Password!.SetText(password);
        screen.ComfirmPassword!.SetText(confirm);
        screen.BntSaveChangePassword!.onClick.Invoke();

        Assert.Equal(message, screen.Message!.text);
        Assert.Equal(accepted, f.Test.Logged.Any(l => l.text == "True"));
        Assert.DoesNotContain(f.Test.Logged, l => l.text.Contains(password) || l.text.Contains(confirm));
        // A password could also leak by being saved, so the text of the files in the data folder
        // is searched too.
        Assert.DoesNotContain(Directory.GetFiles(f.Game.DataDir), file => File.ReadAllText(file).Contains(password));
    }

    [Fact]
    public void The_account_shows_the_name_and_a_stored_picture_and_keeps_the_default_for_a_bad_file()
    {
        SharedData.SaveUserProfile(new UserProfille { userName = "Mai" });
        // The first eight bytes are the PNG signature and no image follows, so the header is
        // enough for the picture's path to be set.
        FileUtilities.SaveFile(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 }, AccountSetting.AvatarFile);
        var screen = Account();
        Assert.Equal("Mai", screen.userName!.text);
        Assert.Equal(FileUtilities.GetWritablePath(AccountSetting.AvatarFile), screen.gameAvatar!.spriteFile);

        FileUtilities.SaveFile(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, AccountSetting.AvatarFile);
        // Without this the first picture's path would still be there, and the check below could
        // not tell a refused file from an accepted one.
        screen.gameAvatar.spriteFile = null;
        screen.CheckDataLocalUser();
        Assert.Null(screen.gameAvatar.spriteFile);
        Assert.Contains(f.Test.Warnings, w => w.Contains(AccountSetting.AvatarFile));
    }

    // A player signed in to the backend is that account here, whatever the local profile is called.
    [Fact]
    public void Signed_in_the_account_shows_the_accounts_name_and_after_logging_out_the_profiles()
    {
        SharedData.SaveUserProfile(new UserProfille { userName = "Mai" });
        // The file is in place before the client is given its path, so the account opens as
        // "pianist42" without a login call.
        var session = Path.Combine(f.Game.DataDir, ParseClient.SessionFileName);
        File.WriteAllText(session, """{"sessionToken":"r:t","user":{"objectId":"u1","username":"pianist42"}}""");
        // Nothing listens on port 9: the status line's check of the server fails, as it may.
        Backend.Current = new ParseClient(new ParseSettings(new Uri("http://127.0.0.1:9/parse/"), "a", "k"), f.World.Dispatcher, session);

        var screen = Account();
        Assert.Equal("pianist42", screen.userName!.text);

        // With the file and the client both gone no user is signed in, and RefreshOnline falls
        // back to the profile's name on the screen that is already open.
        File.Delete(session);
        Backend.Current = new OfflineBackend();
        screen.RefreshOnline();
        Assert.Equal("Mai", screen.userName.text);
    }

    [Fact]
    public void Without_a_picture_the_account_says_so()
    {
        Account();
        Assert.Contains(AccountSetting.NoAvatarMessage, f.Test.Logged.Select(l => l.text));
    }

    /// <summary>
    /// Builds the bar on a canvas of its own, without a song book around it. The saved profile
    /// gives its starting figures, so it has to be saved first.
    /// </summary>
    DataProfileControler Bar()
    {
        var canvas = Widgets.Screen(new GameObject("Host", null, f.World));
        return ProfileBarLayout.Build(canvas.gameObject, Widgets.Center, Vector2.Zero);
    }

    [Fact]
    public void The_bar_shows_level_progress_and_rubies_and_refreshes_on_a_ruby_change_without_animating()
    {
        SharedData.SaveUserProfile(new UserProfille { exp = 150 });
        var bar = Bar();
        var effects = new List<string>();
        bar.EffectPlayed += effects.Add;

        Assert.Equal(("Level 2", "50"), (bar._levelPlayerTxt!.text, bar._currentRubyPlayerTxt!.text));
        // The bar reads as the progress screen's 150/300 XP.
        Assert.Equal(0.5f, bar._expBar!.fillAmount, 3);
        Assert.Equal(0.5f, bar._progressEXPTf!.transform.localScale.X, 3);

        // No UpdateUI call follows, so the bar hears of the change by itself: 50 + 7 = 57.
        f.Store.GiveRuby(7);
        Assert.Equal("57", bar._currentRubyPlayerTxt.text);
        f.Test.Steps(120);
        Assert.Empty(effects);
    }

    [Fact]
    public void A_song_book_built_after_a_level_up_plays_its_level_effect_inside_the_bar()
    {
        SharedData.SaveUserProfile(new UserProfille { exp = 145 });
        SharedData.onXpChange = true;
        SceneController.Instance!.ChangeScene(ScreenNames.SongBookScreen, true);
        f.Test.Steps(2);
        var bar = f.World.FindObjectOfType<DataProfileControler>(includeInactive: true)!;
        var effects = new List<string>();
        // Subscribing after two frames still catches both effects, so the first one is played
        // later than that.
        bar.EffectPlayed += effects.Add;

        f.Test.Steps(300);
        Assert.Equal(new[] { "level", "exp" }, effects);
        Assert.Equal(145 / 300f, bar._expBar!.fillAmount, 3);
        // The word pops over the level block, within the bar's own height.
        var word = UILayout.RectOf(bar._leverUpEffectObj!);
        var whole = UILayout.RectOf(bar.gameObject);
        Assert.InRange(word.Min.Y, whole.Min.Y, whole.Max.Y);
        Assert.InRange(word.Max.Y, whole.Min.Y, whole.Max.Y);
    }

    [Fact]
    public void An_exp_change_animates_the_bar_once()
    {
        SharedData.SaveUserProfile(new UserProfille { exp = 150 });
        var bar = Bar();
        var effects = new List<string>();
        bar.EffectPlayed += effects.Add;
        // 150 and 250 both lie in level 2, below 300, so only the "exp" effect is due. The bar is
        // built before this save, to have 150 as the value it starts from.
        SharedData.SaveUserProfile(new UserProfille { exp = 250 });
        SharedData.onXpChange = true;
        bar.UpdateUI();

        // UpdateUI takes the flag down within the call, before a frame runs, so one change
        // animates once.
        Assert.False(SharedData.onXpChange);
        f.Test.Steps(70);
        Assert.Equal(new[] { "exp" }, effects);
        Assert.Equal(bar._percentLevel, bar._expBar!.fillAmount, 3);
        Assert.True(bar._ChangeEXPEffectObj!.activeSelf);
        Assert.Equal(DataProfileControler.ChangeXpTrigger, bar.changeXpAnimator!.LastTrigger);
    }

    [Fact]
    public void Two_levels_gained_play_one_level_up_effect_and_then_the_bar_fills_to_the_new_progress()
    {
        SharedData.SaveUserProfile(new UserProfille { exp = 150 });
        var bar = Bar();
        var effects = new List<string>();
        bar.EffectPlayed += effects.Add;
        // 700 is past the 600 that ends level 3, so two levels are gained. The label jumps
        // straight to level 4, while the bar first fills to 1 with a single "level" effect and
        // then runs to the new share with "exp".
        SharedData.SaveUserProfile(new UserProfille { exp = 700 });
        SharedData.onXpChange = true;
        bar.UpdateUI();
        Assert.Equal("Level 4", bar._levelPlayerTxt!.text);

        f.Test.Steps(125);
        Assert.Equal(new[] { "level" }, effects);
        Assert.Equal(1f, bar._expBar!.fillAmount, 3);
        f.Test.Steps(150);
        Assert.Equal(new[] { "level", "exp" }, effects);
        Assert.Equal(bar._percentLevel, bar._progressEXPTf!.transform.localScale.X, 3);
        Assert.Equal(bar._percentLevel, bar._expBar.fillAmount, 3);
        Assert.Equal(2, bar.au!.PlayedCount);
    }
}
