/*
 * Shows three ways on from a song the game is playing by itself. Build makes the panel and hands
 * each button a method of the popup component it has just added. The two taps declared here both
 * go through the inherited Leave, passing what to do next as a callback, while resuming is the
 * base class's ResumeTap. OnShow decides at each opening whether watching on is still offered.
 */
using System.Numerics;
using Vellacord.Gameplay;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>The learn-mode pop-up "PopUpLearnSongs": go on watching, play the song yourself, or choose another.</summary>
public sealed class PopupLearnSong : PlayPausePopup
{
    public GameObject? resumeBtn;

    protected override void OnShow()
    {
        base.OnShow();
        // With no gameplay the comparison is null against Finished, which counts as different, so
        // the button stays visible.
        resumeBtn?.SetActive(gameplay?.currentState != GameState.Finished);
    }

    // The pop-up closes too: it would otherwise stay open over the song book.
    public void ChooseSongTap() => Leave(() => Navigation.ChangeScene(ScreenNames.SongBookScreen, false), closeFirst: true);

    public void PlayNowTap() => Leave(() => gameplay?.RestartGame());

    public static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopupLearnSong>();
        var canvas = Widgets.Screen(root, backdrop: false);
        var panel = Widgets.PopupFrame(canvas.gameObject, "Learn mode", new Vector2(560, 470), out _);
        Widgets.Text(panel, "Hint", "The game is playing this song for you. Watch the notes, then try it yourself.",
            Theme.FontCaption, Theme.TextMuted, Widgets.Top, new Vector2(480, 64), new Vector2(0, -100), wrap: true);
        var size = new Vector2(420, Theme.ButtonHeight - 4);
        // Kept as a GameObject because OnShow switches the whole button on or off, not just its
        // label.
        popup.resumeBtn = Widgets.SecondaryButton(panel, "Resume", "Keep watching", Widgets.Top, size, new Vector2(0, -186), popup.ResumeTap).gameObject;
        Widgets.PrimaryButton(panel, "PlayNow", "Play it myself", Widgets.Top, size, new Vector2(0, -264), popup.PlayNowTap);
        Widgets.SecondaryButton(panel, "ChooseSong", "Choose another song", Widgets.Top, size, new Vector2(0, -342), popup.ChooseSongTap);
    }
}
