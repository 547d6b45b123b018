using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>A short message in a pill near the bottom of a screen, gone after a few seconds.</summary>
public sealed class Toast : Component
{
    public const float Seconds = 2.5f;

    public Label? label;
    public GameObject? pill;

    public string? Shown => pill?.activeSelf == true ? label?.text : null;

    public void Show(string text, float seconds = Seconds)
    {
        if (label is not null) label.text = text;
        pill?.SetActive(true);
        CancelInvoke("hide");
        // Real time: a message must go away even while the game's clock is stopped.
        Invoke("hide", seconds, () => pill?.SetActive(false), realTime: true);
    }

    /// <summary>Builds a hidden toast at the bottom centre of a layer.</summary>
    public static Toast Build(GameObject layer, float width = 640)
    {
        var holder = Widgets.Node(layer, "Toast", Widgets.Bottom, new Vector2(width, 56), new Vector2(0, 32));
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
