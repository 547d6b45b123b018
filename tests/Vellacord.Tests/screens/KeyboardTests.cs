/*
 * Feeds keyboard input to the real screens one frame at a time and checks where it ends up: in the
 * search field, on a focused row, or nowhere during a play. The helper Key builds a single frame's
 * input, and the tests follow it with empty steps when a screen needs time to react. The outcome
 * is read from the world's Events, which hold the focused field and the navigation, and from the
 * screens themselves.
 */
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Tests.Gameplay;

namespace Vellacord.Tests.Screens;

/// <summary>The keyboard on the real screens: the song book's search and rows, a running play.</summary>
[Collection("Statics")]
public sealed class KeyboardTests
{
    /// <summary>
    /// Runs exactly one frame with this input. Nothing is held over, so two calls are two separate
    /// presses.
    /// </summary>
    static void Key(Tests.Platform.TestWorld w, NavKeys keys = NavKeys.None, bool tab = false, bool enter = false, string typed = "") =>
        w.Step(input: new InputFrame { Navigation = keys, TabPressed = tab, EnterPressed = enter, TypedText = typed });

    [Fact]
    public void TypingOnTheSongBookSearchesAndEnterOnARowOpensItAsATapWould()
    {
        using var f = new ScreensFixture();
        var book = f.OpenBook();
        Assert.True(f.World.Events.TypingWanted);

        // The text arrives in two pieces on separate frames and must be joined in order to "pop
        // o", though no field was clicked first.
        Key(f.Test, typed: "p");
        Key(f.Test, typed: "op o");
        f.Test.Steps(2);
        Assert.Equal("pop o", book.inputField!.text);
        Assert.Same(book.inputField, f.World.Events.Focused);
        Assert.Contains(book.DynamicListSongsContent, s => s.idStore == "p1");

        // Tab leaves the search; the keys walk to the song's row, and Enter on it is its tap.
        Key(f.Test, tab: true);
        Assert.Null(f.World.Events.Focused);
        var nav = f.World.Events.Navigation;
        // How many stops lie before the row depends on the layout, so Tab is pressed until the
        // focus is inside the row of p1. The limit of 20 keeps a missing row from looping forever;
        // the assertion after the loop then fails.
        for (var i = 0; i < 20 && nav.Current?.gameObject.GetComponentInParent<ScrollIndexCallback1>()?.GetModelSong()?.idStore != "p1"; i++)
        {
            Key(f.Test, tab: true);
        }
        Assert.Equal("p1", nav.Current!.gameObject.GetComponentInParent<ScrollIndexCallback1>()!.GetModelSong()!.idStore);
        Key(f.Test, enter: true);
        f.Test.Steps(3);
        Assert.Equal("p1", SharedData.Songmodel?.idStore);
        Assert.True(f.Manager.IsShowing(ScreenNames.SelectMod));
    }

    [Fact]
    public void InARunningPlayTheFocusKeysReachNoButtonAndTheLaneKeysStillPlay()
    {
        using var play = new PlayFixture(Songs.Singles(60));
        play.UntilPlayable();
        var w = play.Test;
        // Tab, an arrow, Enter and Space each get a frame of their own. None may focus a button,
        // open the pause pop-up or ask for typing.
        Key(w, tab: true);
        Key(w, NavKeys.Up);
        Key(w, enter: true);
        Key(w, NavKeys.Space);
        w.Steps(3);
        Assert.Null(w.World.Events.Navigation.Current);
        Assert.DoesNotContain("PopUpPauseGame", play.Shown);
        Assert.False(w.World.Events.TypingWanted);

        // A touch after those keys still registers, with comboTap at exactly 1.
        play.UntilResting();
        play.TouchAt(0);
        Assert.Equal(1, play.Game.comboTap);
    }
}
