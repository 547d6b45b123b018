using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Achievements;

/// <summary>
/// One cell of the achievements grid: its own button (the details), child 0 the icon with the
/// progress cover as its child 0, child 1 the name, child 2 the claim button (hidden in the
/// template), child 3 the count so far (hidden while the claim button shows).
/// </summary>
public static class AchievementRow
{
    public static readonly Vector2 Size = new(196, 145);
    public const float IconSize = 86;

    static readonly Color CoverColor = Theme.Surface.WithAlpha(0.86f);
    static readonly Color PictureCoverColor = new(0, 0, 0, 0.55f);

    public static readonly Prefab Template = new("AchievementRow", Build);

    public static GameObject Build(GameObject? parent)
    {
        var row = new GameObject("AchievementRow", parent);
        row.SetActive(false);
        var e = row.AddComponent<UIElement>();
        e.Anchor(0, 1);
        e.pivot = new Vector2(0, 1);
        e.size = Size;
        Widgets.Fill(row, Theme.Surface, Shape.RoundedRectangle, Theme.Corner, catches: true).outlineColor = Theme.Outline;
        row.AddComponent<Button>();

        var icon = Widgets.Node(row, "Icon", Widgets.Top, new Vector2(IconSize, IconSize), new Vector2(0, -8));
        Widgets.Fill(icon, Theme.Positive, Shape.Circle);
        var cover = Widgets.Fill(Widgets.Stretch(icon, "Cover"), CoverColor, Shape.Circle);
        cover.fillMethod = FillMethod.Radial360;
        // The cover is the part still missing; the earned part shows from the top, clockwise.
        cover.fillClockwise = false;
        TrophyPicture.Build(icon);

        Widgets.Text(row, "Name", "", Theme.FontCaption, Theme.Text, Widgets.Top, new Vector2(Size.X - 16, 24), new Vector2(0, -96));

        // A waiting reward's claim takes the place of the count, on the cell's bottom line.
        var claim = Widgets.PrimaryButton(row, "Claim", "Claim", Widgets.Top, new Vector2(140, 24), new Vector2(0, -119), null, Theme.FontSmall);
        // The reward is paid in rubies: their mark stands on the button.
        Currency.Icon(claim.gameObject, "Gem", CurrencyKind.Ruby, Widgets.Left, new Vector2(16, 0), 12);
        var caption = claim.gameObject.Find("Caption")!.GetComponent<UIElement>()!;
        caption.anchoredPosition = new Vector2(8, 0);
        claim.gameObject.SetActive(false);

        Widgets.Text(row, "Progress", "", Theme.FontSmall, Theme.TextMuted, Widgets.Top, new Vector2(Size.X - 16, 18), new Vector2(0, -122));
        return row;
    }

    public static Image Icon(GameObject row) => row.Children[0].GetComponent<Image>()!;

    public static Image Cover(GameObject row) => row.Children[0].Children[0].GetComponent<Image>()!;

    public static Label NameLabel(GameObject row) => row.Children[1].GetComponent<Label>()!;

    public static GameObject? ClaimButton(GameObject row) => row.Children.Count > 2 ? row.Children[2] : null;

    public static Label? ClaimCaption(GameObject row) => ClaimButton(row)?.GetComponentInChildren<Label>(includeInactive: true);

    public static Label? ProgressLabel(GameObject row) => row.Children.Count > 3 ? row.Children[3].GetComponent<Label>() : null;

    /// <summary>
    /// The icon file named after the achievement when there is one, else the game's own trophy,
    /// coloured by whether the goal is reached.
    /// </summary>
    public static void ShowIcon(GameObject row, Achievement ach) => PaintIcon(Icon(row), Cover(row), ach);

    /// <summary>An icon image (with its trophy, and the cover when it has one) for an achievement.</summary>
    public static void PaintIcon(Image icon, Image? cover, Achievement ach)
    {
        // Anything but a picture in the icon's file is no icon: the trophy shows instead.
        var bytes = AchievementsHelper.LoadIconAchievements(ach.Name);
        var path = AchievementsHelper.IsPicture(bytes) ? AchievementsHelper.IconPath(ach.Name) : null;
        var finished = AchievementRules.IsFinished(ach);
        icon.spriteFile = path;
        icon.sprite = null;
        icon.color = path is not null ? Color.White : finished ? Theme.Accent : Theme.Positive;
        if (cover is not null) cover.color = path is not null ? PictureCoverColor : CoverColor;
        var trophy = TrophyPicture.Of(icon.gameObject);
        trophy?.SetActive(path is null);
        if (trophy is not null) TrophyPicture.Tint(trophy, finished ? Theme.TextOnAccent : Theme.Text);
    }
}
