/*
 * Presses Escape on a simulated screen stack and checks which screen is on top afterwards and
 * whether the song book still reacts. Each test opens the book, leaves it through one of the
 * helpers, sends the key and steps a few frames, since assertions are made only once the change
 * has had time to run. The screen manager's stack and SceneController's current scene are separate
 * records that have to agree. The controllers are reached through static instances, which is why
 * the class belongs to the "Statics" collection, whose tests do not run in parallel with one
 * another.
 */
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Tests.Screens;

/// <summary>Escape at the moments a player presses it: over a screen opened from the book, over the open menu.</summary>
[Collection("Statics")]
public sealed class BackKeyTests : IDisposable
{
    readonly ScreensFixture f = new();

    /// <summary>
    /// The screens are registered before the menu layer is loaded, because loading asks for the
    /// main menu by its registered name.
    /// </summary>
    public BackKeyTests()
    {
        f.Manager.Register(ScreenNames.MainMenu, SideMenuLayout.Build);
        f.Manager.Register(ScreenNames.SettingScreen, SettingScreenCtrl.Build);
        f.Manager.LoadMenuLayer(ScreenNames.MainMenu);
    }

    public void Dispose() => f.Dispose();

    SongsBook Book()
    {
        var book = f.OpenBook();
        f.Test.Steps(2);
        return book;
    }

    void TapSong(SongsBook book, string id)
    {
        book.PlayGame(f.SongById(id));
        f.Test.Steps(3);
    }

    /// <summary>
    /// Invokes the button's click handler directly, so neither the pointer nor the button's
    /// position on screen plays a part.
    /// </summary>
    void MenuItem(string name)
    {
        SideMenuCtrl.Instance!.ShowMenu();
        SideMenuCtrl.Instance.sideMenu!.Find(name)!.GetComponent<Button>()!.onClick.Invoke();
        f.Test.Steps(3);
    }

    public static TheoryData<string> Ways => new() { "song", "xp", "menu item" };

    // Each way off the book, then Escape, then the same way again: the screen opens again and
    // the book still takes taps afterwards.
    [Theory]
    [MemberData(nameof(Ways))]
    public void A_screen_left_with_escape_opens_again(string way)
    {
        var book = Book();
        // Pairs the action that leaves the book with the screen it should lead to. "menu item"
        // falls to the default branch, so a new entry in Ways needs its own case here or it
        // silently repeats that one.
        var (open, screen) = way switch
        {
            "song" => ((Action)(() => TapSong(book, "p1")), ScreenNames.SelectMod),
            "xp" => (() =>
            {
                book.BntXPTap();
                f.Test.Steps(3);
            }, ScreenNames.ProgressScreen),
            _ => (() => MenuItem(ScreenNames.SettingScreen), ScreenNames.SettingScreen),
        };

        // The second round shows that closing with Escape left nothing behind that blocks the same
        // way from opening again.
        for (var round = 0; round < 2; round++)
        {
            open();
            Assert.Equal(screen, f.Manager.TopScreen!.ScreenName);
            f.Test.BackKey();
            f.Test.Steps(2);
            Assert.Equal(ScreenNames.SongBookScreen, f.Manager.TopScreen!.ScreenName);
            Assert.Equal(ScreenNames.SongBookScreen, SceneController.Instance!.Current);
        }
        TapSong(book, "p1");
        Assert.Equal(ScreenNames.SelectMod, f.Manager.TopScreen!.ScreenName);
    }

    // "← Songs" opens the book alone; Escape on the book must not lead back to the screen left.
    [Fact]
    public void Escape_on_the_book_does_not_go_back_to_a_screen_left_for_it()
    {
        var book = Book();
        TapSong(book, "p1");
        f.Screen<SelectMod>(ScreenNames.SelectMod).SongBooksBtn();
        f.Test.Steps(2);
        Assert.Equal(ScreenNames.SongBookScreen, f.Manager.TopScreen!.ScreenName);

        f.Test.BackKey();
        f.Test.Steps(2);

        // Comparing the whole stack, not just its top, proves that no left screen is still lying
        // underneath the book.
        Assert.Equal(new[] { ScreenNames.SongBookScreen }, f.Manager.Stack.Select(s => s.ScreenName));
        Assert.False(f.Manager.IsShowing(ScreenNames.SelectMod));
        TapSong(book, "p1");
        Assert.Equal(ScreenNames.SelectMod, f.Manager.TopScreen!.ScreenName);
    }

    [Fact]
    public void Escape_with_the_menu_open_closes_only_the_menu()
    {
        var book = Book();
        TapSong(book, "p1");
        SideMenuCtrl.Instance!.ShowMenu();

        f.Test.BackKey();
        f.Test.Steps(2);

        Assert.False(SideMenuCtrl.Instance.IsOpen);
        // The stack lists the bottom screen first. SelectMod is still on it, so the first Escape
        // was used up by the menu, and the second one closes SelectMod.
        Assert.Equal(new[] { ScreenNames.SongBookScreen, ScreenNames.SelectMod }, f.Manager.Stack.Select(s => s.ScreenName));
        f.Test.BackKey();
        f.Test.Steps(2);
        Assert.Equal(ScreenNames.SongBookScreen, f.Manager.TopScreen!.ScreenName);
    }

    [Fact]
    public void A_refused_change_leaves_the_book_taking_taps()
    {
        var book = Book();
        // Marking SelectMod as already loading makes the tap's request for that screen get
        // refused. The book must then stay on top with flash back at false.
        SceneController.Instance!.SaveSceneInLoad(ScreenNames.SelectMod);

        TapSong(book, "p1");

        Assert.False(book.flash);
        Assert.Equal(ScreenNames.SongBookScreen, f.Manager.TopScreen!.ScreenName);
    }
}
