using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// A short message in a pill near the bottom of a screen, gone after a few seconds. Messages
/// queued while one shows follow it one by one, each for its own few seconds.
/// </summary>
public sealed class Toast : Component
{
    public const float Seconds = 2.5f;

    /// <summary>The pause between two queued messages, so the change reads as a new message.</summary>
    public const float Gap = 0.25f;

    public Label? label;
    public GameObject? pill;

    readonly Queue<string> waiting = new();

    public string? Shown => pill?.activeSelf == true ? label?.text : null;

    /// <summary>Messages queued behind the one shown.</summary>
    public int Waiting => waiting.Count;

    /// <summary>Shows <paramref name="text"/> at once, in place of the message shown; the queue waits behind it.</summary>
    public void Show(string text, float seconds = Seconds)
    {
        CancelInvoke("next");
        if (label is not null) label.text = text;
        pill?.SetActive(true);
        if (pill is not null)
        {
            pill.transform.localScale = new Vector3(0.92f, 0.92f, 1);
            pill.transform.DOScale(new Vector3(1, 1, 1), 0.2f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        CancelInvoke("hide");
        // Real time: a message must go away even while the game's clock is stopped.
        Invoke("hide", seconds, Hide, realTime: true);
    }

    /// <summary>Shows <paramref name="text"/> after the messages shown and waiting.</summary>
    public void Enqueue(string text)
    {
        if (Shown is null && waiting.Count == 0 && !IsBetween) Show(text);
        else waiting.Enqueue(text);
    }

    bool IsBetween => World.Scheduler.IsScheduled(this, "next");

    void Hide()
    {
        pill?.SetActive(false);
        if (waiting.Count > 0) Invoke("next", Gap, () => Show(waiting.Dequeue()), realTime: true);
    }

    /// <summary>Builds a hidden toast, by default at the bottom centre of a layer.</summary>
    public static Toast Build(GameObject layer, float width = 640, Vector2? anchor = null, Vector2? position = null)
    {
        var holder = Widgets.Node(layer, "Toast", anchor ?? Widgets.Bottom, new Vector2(width, 56), position ?? new Vector2(0, 32));
        var toast = holder.AddComponent<Toast>();
        var pill = Widgets.Stretch(holder, "Pill");
        var bg = Widgets.Fill(pill, Theme.SurfaceHigh.WithAlpha(0.96f), Shape.RoundedRectangle, 28);
        bg.outlineColor = Theme.Accent.WithAlpha(0.5f);
        toast.label = Widgets.Caption(pill, "", Theme.FontCaption, Theme.Text, inset: Theme.SpaceM);
        toast.pill = pill;
        pill.SetActive(false);
        return toast;
    }
}
