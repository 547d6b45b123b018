/*
 * Builds the side menu's objects under a root and hands them to the SideMenuCtrl it adds there,
 * which takes the clicks on the shield and the items. Build makes the badge, the shield and the
 * panel in that order, since later objects lie over earlier ones, and BuildPanel fills the panel
 * with one button per entry of Items. Opening and closing are a single sideways move of the panel,
 * run by Slide when one of the two registered triggers fires.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>The look of the side menu: a dark panel sliding in from the left edge.</summary>
public static class SideMenuLayout
{
    /// <summary>
    /// Serves as both the panel's width and the distance it slides, so the two stay matched: at x 0
    /// the panel is closed, at x 380 it is fully in view.
    /// </summary>
    public const float PanelWidth = 380;
    public const float SlideSeconds = 0.25f;

    /// <summary>The items in menu order: the screen each opens and the caption it shows.</summary>
    public static readonly (string screen, string caption)[] Items =
    {
        (ScreenNames.SongBookScreen, "Songs"),
        (ScreenNames.DailyChallengeScreen, "Daily Challenge"),
        (ScreenNames.ProgressScreen, "Progress"),
        (ScreenNames.AchievementsScreen, "Achievements"),
        (ScreenNames.InstrumentScreen, "Instruments"),
        (ScreenNames.AccountScreen, "Account"),
        (ScreenNames.SettingScreen, "Settings"),
        (ScreenNames.AppScreen, "About"),
    };

    /// <summary>
    /// The controller is added first because the click handlers below bind to it; its fields are
    /// filled as each object is made.
    /// </summary>
    public static void Build(GameObject root)
    {
        var menu = root.AddComponent<SideMenuCtrl>();
        var canvas = Widgets.Canvas(root);
        menu.m_Canvas = canvas;
        var layer = canvas.gameObject;

        // The badge sits where every screen puts its menu button, over the button's top-right edge.
        var holder = Widgets.Stretch(layer, "BadgeHolder");
        menu.badgeHolder = holder;
        var badge = Widgets.Box(holder, "Notification", Widgets.TopLeft, new Vector2(34, 34), new Vector2(72, -14), Theme.DangerDeep, Shape.Circle);
        Widgets.Text(badge.gameObject, "Count", "0", 20, Theme.Text, Widgets.Center, new Vector2(34, 30));
        // Hidden from the start, so the placeholder count of 0 does not show.
        badge.gameObject.SetActive(false);
        menu._notificationIcon = badge.gameObject;

        // Made before the panel so it lies beneath it: a click beside the panel lands here, while
        // the panel's own catching fill stops clicks between the rows from falling through.
        var shield = Widgets.Stretch(layer, "BlackShield");
        Widgets.Fill(shield, Theme.Shield, catches: true);
        shield.AddComponent<Button>().onClick.AddListener(menu.OnBlackShieldClicked);
        menu.blackShield = shield;

        var panel = new GameObject("SideMenu", layer);
        var e = panel.AddComponent<UIElement>();
        // Anchored along the whole left edge with the pivot on the panel's right side, so at x 0
        // the panel ends where the window begins. The zero in the size adds nothing to the
        // stretched height.
        e.anchorMin = new Vector2(0, 0);
        e.anchorMax = new Vector2(0, 1);
        e.pivot = new Vector2(1, 0.5f);
        e.size = new Vector2(PanelWidth, 0);
        Widgets.Fill(panel, Theme.BackgroundHigh, catches: true);
        // All of the menu lies inside its panel; closed, it lies off the window and is not drawn.
        panel.AddComponent<RectMask>();
        menu.sideMenu = panel;
        BuildPanel(panel, menu);

        var triggers = panel.AddComponent<AnimationTriggers>();
        triggers.Register(SideMenuCtrl.ShowTrigger, () => Slide(panel, PanelWidth));
        triggers.Register(SideMenuCtrl.HideTrigger, () => Slide(panel, 0));
        menu.menuAnm = triggers;
    }

    static void BuildPanel(GameObject panel, SideMenuCtrl menu)
    {
        var edge = Widgets.Node(panel, "Edge", new Vector2(1, 0.5f), new Vector2(3, 0));
        var edgeE = edge.GetComponent<UIElement>()!;
        // Spreads the single anchor point over the full height of the panel's right side; the
        // height of 0 given above then means as tall as the panel.
        edgeE.anchorMin = new Vector2(1, 0);
        edgeE.anchorMax = new Vector2(1, 1);
        Widgets.Fill(edge, Theme.AccentDeep.WithAlpha(0.6f));

        Widgets.Text(panel, "Title", "VELLACORD", 40, Theme.Accent, Widgets.TopLeft, new Vector2(320, 56), new Vector2(32, -36), TextAnchor.MiddleLeft);
        menu.statusLabel = Widgets.Text(panel, "Status", "Level 1", 22, Theme.TextMuted, Widgets.TopLeft, new Vector2(320, 30), new Vector2(32, -92), TextAnchor.MiddleLeft, wrap: true);

        const float rowHeight = 62;
        for (var i = 0; i < Items.Length; i++)
        {
            var (screen, caption) = Items[i];
            // Rows are 62 apart and 54 high, which leaves 8 between them. Row 0 starts 150 below
            // the top; row 7 starts at 150 + 7 * 62 = 584 and ends at 638, so more items would run
            // towards the video button.
            var row = Widgets.Node(panel, screen, Widgets.TopLeft, new Vector2(PanelWidth - 40, rowHeight - 8), new Vector2(20, -150 - i * rowHeight));
            Widgets.Fill(row, Theme.Surface.WithAlpha(0.7f), Shape.RoundedRectangle, 14, catches: true);
            var button = row.AddComponent<Button>();
            // The handler runs long after the loop, so it must capture a variable declared inside
            // the body; i is shared by all the rounds and would have reached Items.Length by then.
            var name = screen;
            button.onClick.AddListener(() => menu.OnItemButtonClicked(name));
            Widgets.Box(row, "Dot", Widgets.Left, new Vector2(10, 10), new Vector2(18, 0), Theme.Accent, Shape.Circle);
            Widgets.Text(row, "Caption", caption, 28, Theme.Text, Widgets.Left, new Vector2(PanelWidth - 110, rowHeight - 12), new Vector2(44, 0), TextAnchor.MiddleLeft);
        }

        // Rubies for a watched video, at the foot of the menu.
        var video = Widgets.Node(panel, "WatchVideo", Widgets.Bottom, new Vector2(PanelWidth - 40, Theme.ButtonHeightSmall), new Vector2(0, 16));
        // Kept inactive while it is put together, so the reward is already set when the component
        // becomes active.
        video.SetActive(false);
        Widgets.ColoredButton(video, "Button", $"Watch a video: +{RubiesPerVideo} rubies", Widgets.Center,
            new Vector2(PanelWidth - 40, Theme.ButtonHeightSmall), Vector2.Zero, null, SongRowLook.VideoColor, Theme.Text, Theme.FontCaption);
        video.AddComponent<Tallow.WatchVideoButton>()._rewardCoin = RubiesPerVideo;
        video.SetActive(true);
    }

    /// <summary>
    /// Feeds both the caption and the reward, so the button promises what it is set to give.
    /// </summary>
    public const int RubiesPerVideo = 5;

    // Real time, so the menu still moves while a play is paused.
    static void Slide(GameObject panel, float x)
    {
        // Ends a slide still under way, or a quick close after an open would have two moves
        // pulling at the same position. The new one starts from where the panel is, say x 200, and
        // still takes the full SlideSeconds.
        panel.transform.DOKill(panel.World);
        var to = new Vector3(x, panel.transform.localPosition.Y, panel.transform.localPosition.Z);
        panel.transform.DOLocalMove(to, SlideSeconds).SetEase(Ease.OutCubic).SetUpdate(true);
    }
}
