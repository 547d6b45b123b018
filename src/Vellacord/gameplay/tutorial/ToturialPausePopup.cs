using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Gameplay;

/// <summary>
/// The tutorial's pause pop-up, opened by Escape over a lesson stopped where it was: resume it, or
/// leave the tutorial as the skip corner does. Closed by any other way (Escape again), it resumes.
/// </summary>
public sealed class ToturialPausePopup : ScreenBase
{
    public Label? lblLesson;

    Toturial? toturial;

    protected override void OnShow()
    {
        toturial = ToturialScreen.Instance?.toturial;
        if (toturial is null) Log.Warning($"{ScreenName}: no tutorial to pause");
        if (lblLesson is not null && toturial is not null)
        {
            lblLesson.text = $"Lesson {toturial.indexNote} of {ToturialRules.LessonCount}";
        }
    }

    // However it closes, the lesson never stays stopped.
    protected override void OnHide() => toturial?.Resume();

    public void ResumeTap() => Manager?.Close();

    /// <summary>Leaves as the skip corner does: marked done, to the song book (or back to the settings after a replay).</summary>
    public void LeaveTap()
    {
        Manager?.Close();
        toturial?.ChangeScene();
    }

    public static void Build(GameObject root)
    {
        var popup = root.AddComponent<ToturialPausePopup>();
        var canvas = Widgets.Screen(root, backdrop: false);
        var panel = Widgets.PopupFrame(canvas.gameObject, "Paused", new Vector2(520, 360), out _);
        popup.lblLesson = Widgets.Text(panel, "Lesson", "", Theme.FontBody, Theme.TextMuted, Widgets.Top, new Vector2(440, 40), new Vector2(0, -116));
        var size = new Vector2(400, Theme.ButtonHeight - 4);
        Widgets.PrimaryButton(panel, "Resume", "Resume", Widgets.Top, size, new Vector2(0, -190), popup.ResumeTap);
        Widgets.SecondaryButton(panel, "Leave", "Leave tutorial", Widgets.Top, size, new Vector2(0, -190 - size.Y - 14), popup.LeaveTap);
    }
}
