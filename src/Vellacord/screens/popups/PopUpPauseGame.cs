/*
 * Gives a paused play its ways on. ResumeTap comes from the base class; the other buttons go
 * through Leave, which marks the closing as handled so that OnHide restarts a stopped clock but
 * does not also set the play to Playing.
 */
using System.Numerics;
using Vellacord.Gameplay;

namespace Vellacord.Screens;

/// <summary>The pause pop-up "PopUpPauseGame": resume, restart, learn, change the mode or the song.</summary>
public sealed class PopUpPauseGame : PlayPausePopup
{
    public void LearnSongTap() => Leave(() => gameplay?.LearnThisSong());

    public void RestartTap() => Leave(() => gameplay?.RestartGame());

    public void ChangeDifficulty() => Leave(() => Navigation.ChangeSceneFromBook(ScreenNames.SelectMod));

    /// <summary>
    /// Unlike the other actions, this one closes the pop-up first, so OnHide's work on the clock
    /// belongs before the scene change.
    /// </summary>
    public void ChangeSongTap() => Leave(() => Navigation.ChangeScene(ScreenNames.SongBookScreen, false), closeFirst: true);

    public static void Build(Platform.GameObject root)
    {
        var popup = root.AddComponent<PopUpPauseGame>();
        var canvas = Widgets.Screen(root, backdrop: false);
        var panel = Widgets.PopupFrame(canvas.gameObject, "Paused", new Vector2(520, 560), out _);
        var size = new Vector2(400, Theme.ButtonHeight - 4);
        var y = -112f;
        Widgets.PrimaryButton(panel, "Resume", "Resume", Widgets.Top, size, new Vector2(0, y), popup.ResumeTap);
        (string name, string caption, Action tap)[] rest =
        {
            ("Restart", "Restart", popup.RestartTap),
            ("Learn", "Learn this song", popup.LearnSongTap),
            ("ChangeMode", "Change mode", popup.ChangeDifficulty),
            ("ChangeSong", "Change song", popup.ChangeSongTap),
        };
        foreach (var (name, caption, tap) in rest)
        {
            // Steps down by one button height plus a gap of 14, starting from Resume at -112.
            y -= size.Y + 14;
            Widgets.SecondaryButton(panel, name, caption, Widgets.Top, size, new Vector2(0, y), tap);
        }
    }
}
