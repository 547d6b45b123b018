using System.Numerics;
using Vellacord.Achievements;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// Tells on the result which achievements the play finished, one toast after another in the
/// header's corner, so nothing covers the field while the player plays. The achievements are counted
/// when the result is left; these are the ones that count will finish.
/// </summary>
public static class ResultToasts
{
    public const string Heading = "Achievement complete";

    const float Width = 356;

    public static string Text(Achievement a) =>
        a.Name + " · claim +" + Currency.Amount(CurrencyKind.Ruby, a.RubyReward);

    /// <summary>Queues a toast for every achievement the play that just ended finishes; the texts queued.</summary>
    public static IReadOnlyList<string> Queue(Toast? toast)
    {
        var finished = Finished();
        var texts = finished.Select(Text).ToList();
        foreach (var text in texts) toast?.Enqueue(text);
        if (texts.Count > 0) Log.Info($"Achievements finished by this play: {string.Join(", ", finished.Select(a => a.Name))}");
        return texts;
    }

    /// <summary>The achievements that counting the play that just ended will finish.</summary>
    public static IReadOnlyList<Achievement> Finished() =>
        AchievementRules.FinishedBy(AchievementsControler.Instance?.achManager._achievements, SharedData.rank, SharedData.noteStreak, SharedData.numStar);

    /// <summary>The toast in the header's right corner: the trophy, a heading and the achievement's line.</summary>
    public static Toast Build(GameObject layer)
    {
        // Narrow and at the far right, so it leaves a long song title readable.
        var toast = Toast.Build(layer, Width, Widgets.TopRight, new Vector2(-12, -16));
        toast.GetComponent<UIElement>()!.size = new Vector2(Width, 64);
        var pill = toast.pill!;
        var icon = Widgets.Node(pill, "Trophy", Widgets.Left, new Vector2(86), new Vector2(12, 0));
        icon.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        TrophyPicture.Tint(TrophyPicture.Build(icon), Theme.Accent);
        Widgets.Text(pill, "Heading", Heading, Theme.FontSmall, Theme.Accent, Widgets.TopLeft, new Vector2(Width - 80, 22), new Vector2(66, -8),
            TextAnchor.MiddleLeft);
        var text = toast.label!;
        text.alignment = TextAnchor.MiddleLeft;
        text.shrinkToFit = true;
        var e = text.GetComponent<UIElement>()!;
        e.Anchor(0, 0);
        e.pivot = Vector2.Zero;
        e.size = new Vector2(Width - 80, 30);
        e.anchoredPosition = new Vector2(66, 6);
        return toast;
    }
}
