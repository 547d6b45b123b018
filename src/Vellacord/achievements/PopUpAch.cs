/*
 * Shows one achievement in a popup whose widgets Build creates empty and stores in the component's
 * fields. The text arrives later: OnData takes the achievement handed to the screen and calls
 * InitUI, which copies it into the labels and the icon. InitUI skips widgets that are not set, and
 * can be called again to repaint after the achievement changes.
 */
using System.Globalization;
using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Achievements;

/// <summary>The details of one achievement: its name, what it asks for, how far the player is and its reward.</summary>
public sealed class PopUpAch : ScreenBase
{
    public Achievement? ach;
    public Label? lbNameAch;
    public Label? lbDescription;
    public Label? lbProgessAch;
    public Label? lbRubyReward;
    public Canvas? m_Canvas;
    public Image? icon;

    protected override void OnFirstShow() => ScreenCamera.Give(m_Canvas);

    protected override void OnData(object? data)
    {
        // Data of another type becomes null; InitUI then returns at once and the labels keep their
        // former text.
        ach = data as Achievement;
        InitUI();
    }

    public void InitUI()
    {
        if (ach is null) return;
        if (lbNameAch is not null) lbNameAch.text = ach.Name ?? "";
        if (lbDescription is not null) lbDescription.text = ach.Description ?? "";
        if (lbProgessAch is not null) lbProgessAch.text = ProgressText(ach);
        if (lbRubyReward is not null) lbRubyReward.text = RewardText(ach.RubyReward);
        // The painter belongs to AchievementRow, so a change to it shows here too.
        if (icon is not null) AchievementRow.PaintIcon(icon, null, ach);
    }

    public void OnCancel() => Manager?.Close();

    /// <summary>The reward, named as it is paid: in rubies.</summary>
    public static string RewardText(int rubies) => Currency.Reward(CurrencyKind.Ruby, rubies) + "!";

    /// <summary>The count so far and the target, as in "3/10".</summary>
    public static string ProgressText(Achievement a) =>
        a.CollectedRequirementsCount.ToString(CultureInfo.InvariantCulture) + "/" + a.NumberOfRequirements.ToString(CultureInfo.InvariantCulture);

    public static void Build(GameObject root)
    {
        var popup = root.AddComponent<PopUpAch>();
        var canvas = Widgets.Screen(root, backdrop: false);
        popup.m_Canvas = canvas;
        var layer = canvas.gameObject;
        // The frame's title label goes straight into lbNameAch; the empty title is replaced by
        // InitUI.
        var panel = Widgets.PopupFrame(layer, "", new Vector2(600, 400), out popup.lbNameAch);

        var icon = Widgets.Node(panel, "Icon", Widgets.Top, new Vector2(AchievementRow.IconSize, AchievementRow.IconSize), new Vector2(0, -100));
        popup.icon = Widgets.Fill(icon, Theme.Accent, Shape.Circle);
        TrophyPicture.Build(icon);

        popup.lbDescription = Widgets.Text(panel, "Description", "", Theme.FontBody, Theme.Text, Widgets.Top, new Vector2(520, 64),
            new Vector2(0, -196), wrap: true);
        popup.lbProgessAch = Widgets.Text(panel, "Progress", "", Theme.FontHeading, Theme.Positive, Widgets.Top, new Vector2(240, 44), new Vector2(-130, -266));
        popup.lbRubyReward = Widgets.Text(panel, "Reward", "", Theme.FontHeading, Theme.Accent, Widgets.Top, new Vector2(200, 44), new Vector2(150, -266),
            TextAnchor.MiddleLeft);
        // The reward label is 200 wide around x = 150 and left-aligned, so its text starts at x =
        // 50; the 22-wide gem around x = 28 ends at 39, just before it.
        Currency.Icon(panel, "Gem", CurrencyKind.Ruby, Widgets.Top, new Vector2(28, -278), 22);
        Widgets.PrimaryButton(panel, "CloseButton", "Close", Widgets.Bottom, new Vector2(220, Theme.ButtonHeightSmall), new Vector2(0, 24), popup.OnCancel);
    }
}
