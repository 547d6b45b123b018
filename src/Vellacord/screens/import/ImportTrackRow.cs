/*
 * Draws one part of an imported file as a pressable row and writes presses straight back to the
 * shared ImportChoice. Build makes the row empty; Show later fills it for one part and wires its
 * button. The row keeps no chosen flag of its own: after a press it asks the choice again,
 * repaints, then calls the owner back so that totals can follow.
 */
using System.Globalization;
using System.Numerics;
using Vellacord.Content;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>One part of the file in the track choice: a check box, its name, notes, key range and a drum mark. A press flips it.</summary>
public sealed class ImportTrackRow : Component
{
    public const float Height = 58;

    public Button? button;
    public Image? background;
    public GameObject? check;
    public Label? lblName;
    public Label? lblNotes;
    public Label? lblKeys;
    public GameObject? drumMark;

    /// <summary>
    /// Index into choice.Parts, or -1 until Show has run.
    /// </summary>
    public int Part { get; private set; } = -1;

    /// <summary>Shows part <paramref name="part"/> of <paramref name="choice"/>; a press flips it and calls <paramref name="changed"/>.</summary>
    public void Show(ImportChoice choice, int part, Action changed)
    {
        Part = part;
        var p = choice.Parts[part];
        if (lblName is not null) lblName.text = p.Name;
        if (lblNotes is not null) lblNotes.text = string.Create(CultureInfo.InvariantCulture, $"{p.Notes} {(p.Notes == 1 ? "note" : "notes")}");
        if (lblKeys is not null) lblKeys.text = p.KeyRangeText;
        drumMark?.SetActive(p.IsDrums);
        ShowChosen(choice.IsChosen(part));
        if (button is null) return;
        // Show can run again on the same row for another part. Without this clearing, one press
        // would also toggle the part shown before.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() =>
        {
            choice.Toggle(part);
            // Read back from the choice, so the row shows the state the choice really holds. The
            // owner is told last, once choice and row agree.
            ShowChosen(choice.IsChosen(part));
            changed();
        });
    }

    void ShowChosen(bool on)
    {
        check?.SetActive(on);
        if (background is not null) background.color = on ? Theme.SurfaceHigh : Theme.BackgroundHigh;
        if (lblName is not null) lblName.color = on ? Theme.Text : Theme.TextMuted;
    }

    public static GameObject Build(GameObject? parent)
    {
        var go = new GameObject("TrackRow", parent!);
        var e = go.AddComponent<UIElement>();
        e.anchorMin = new Vector2(0, 1);
        e.anchorMax = new Vector2(1, 1);
        e.pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width, so the width here is only an addition to it, and 0
        // adds nothing. Height is also the list's row height in PopUpImportSong.
        e.size = new Vector2(0, Height);
        var row = go.AddComponent<ImportTrackRow>();

        var card = Widgets.Stretch(go, "Card");
        card.GetComponent<UIElement>()!.size = new Vector2(0, -Theme.SpaceXS * 2);
        row.background = Widgets.Fill(card, Theme.SurfaceHigh, Shape.RoundedRectangle, Theme.CornerSmall, catches: true);
        row.background.outlineColor = Theme.Outline;
        row.button = card.AddComponent<Button>();

        var box = Widgets.Node(card, "Box", Widgets.Left, new Vector2(32), new Vector2(Theme.SpaceM, 0));
        var boxFill = Widgets.Fill(box, Theme.Background, Shape.RoundedRectangle, 8);
        boxFill.outlineColor = Theme.Accent.WithAlpha(0.6f);
        boxFill.outlineWidth = 2;
        var check = Widgets.Stretch(box, "Check");
        Widgets.Fill(check, Theme.Accent, Shape.RoundedRectangle, 8);
        Widgets.Caption(check, "✓", 24, Theme.TextOnAccent, name: "Glyph");
        row.check = check;

        // Name, notes and keys start at 64, 510 and 670. The headings in PopUpImportSong.Build
        // repeat these offsets, so move both together.
        row.lblName = Widgets.Text(card, "Name", "", Theme.FontBody, Theme.Text, Widgets.Left, new Vector2(430, 40), new Vector2(64, 0),
            TextAnchor.MiddleLeft);
        row.lblNotes = Widgets.Text(card, "Notes", "", Theme.FontCaption, Theme.TextMuted, Widgets.Left, new Vector2(130, 36), new Vector2(510, 0),
            TextAnchor.MiddleRight);
        row.lblKeys = Widgets.Text(card, "Keys", "", Theme.FontCaption, Theme.Text, Widgets.Left, new Vector2(130, 36), new Vector2(670, 0),
            TextAnchor.MiddleCenter);
        var drums = Widgets.Node(card, "Drums", Widgets.Right, new Vector2(92, 30), new Vector2(-Theme.SpaceM, 0));
        Widgets.Fill(drums, Theme.DangerDeep, Shape.RoundedRectangle, 15);
        Widgets.Caption(drums, "Drums", Theme.FontSmall, Theme.Text);
        // Hidden until Show finds a drum part.
        drums.SetActive(false);
        row.drumMark = drums;
        return go;
    }
}
