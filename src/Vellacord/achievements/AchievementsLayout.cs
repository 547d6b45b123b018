/*
 * Builds the achievements screen as a tree of nodes and wires it to an Achievements component,
 * which is added first so that buttons can be bound to its methods. Each tab hands back its
 * marker, which the screen keeps as processIMG or completeIMG. Enabling or disabling a marker also
 * recolours the caption beside it, through MarkerCaptionColor. The grid's element is shared by the
 * screen and the ScrollArea, so both see the same height.
 */
using System.Numerics;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Achievements;

/// <summary>The achievements screen: a header with the menu button and the two tabs over a scrolling grid.</summary>
public static class AchievementsLayout
{
    const float GridTop = 196;
    static readonly Vector2 TabSize = new(240, 56);

    public static void Build(GameObject root)
    {
        var screen = root.AddComponent<Achievements>();
        screen.achievementRow = AchievementRow.Template;
        var canvas = Widgets.Screen(root);
        screen.m_Canvas = canvas;
        var layer = canvas.gameObject;

        Widgets.HeaderBar(layer, "Achievements", out _);
        Widgets.MenuButton(layer, screen.Showmenu);
        screen.toast = Toast.Build(layer);

        var tabs = Widgets.Panel(layer, "Tabs", Widgets.Top, new Vector2(2 * TabSize.X + 12, TabSize.Y + 8), new Vector2(0, -112),
            corner: (TabSize.Y + 8) / 2).gameObject;
        // Each 240-wide tab is centred 122 from the middle, so the pair spans -242 to -2 and 2 to
        // 242, leaving a margin of 4 inside the 492-wide panel.
        screen.processIMG = Tab(tabs, "ProgressTab", "In Progress", -TabSize.X / 2 - 2, () => screen.OnCategoryBtnTap(Achievements.ProgressTab));
        screen.completeIMG = Tab(tabs, "CompletedTab", "Completed", TabSize.X / 2 + 2, () => screen.OnCategoryBtnTap(Achievements.CompletedTab));

        // Made before its nodes because its LineWidth sizes both the viewport and the table.
        var grid = new AchievementGrid { lineHeight = screen.cellSize };
        // From below the tabs to the bottom edge, whatever the window's height.
        var viewport = Widgets.Node(layer, "Viewport", Widgets.Top, Vector2.Zero, new Vector2(0, -GridTop));
        var ve = viewport.GetComponent<UIElement>()!;
        ve.anchorMin = new Vector2(0.5f, 0);
        ve.anchorMax = new Vector2(0.5f, 1);
        // With the anchors stretched from bottom to top, the negative height is taken off the
        // parent's: 196 above and 12 below, so a 720-high layer leaves 512.
        ve.size = new Vector2(grid.LineWidth + 24, -GridTop - 12);
        viewport.AddComponent<RectMask>();
        Widgets.Fill(viewport, Color.Clear, catches: true);
        var scroll = viewport.AddComponent<ScrollArea>();

        var table = Widgets.Node(viewport, "Grid", Widgets.Top, new Vector2(grid.LineWidth, 2 * screen.cellSize));
        table.AddComponent(grid);
        screen.parentAch = table;
        screen.tableGirld = table.GetComponent<UIElement>();
        scroll.content = screen.tableGirld;
        screen.scrollArea = scroll;
    }

    /// <summary>A tab button whose gold marker shows while it is the tab on display; returns the marker.</summary>
    static GameObject Tab(GameObject tabs, string name, string caption, float x, Action onTap)
    {
        var tab = Widgets.Node(tabs, name, Widgets.Center, TabSize, new Vector2(x, 0));
        // The marker is hidden on an unselected tab, so this clear fill takes the tap there.
        Widgets.Fill(tab, Color.Clear, Shape.RoundedRectangle, TabSize.Y / 2, catches: true);
        tab.AddComponent<Button>().onClick.AddListener(onTap);
        var marker = Widgets.Fill(Widgets.Stretch(tab, "Marker"), Theme.Accent, Shape.RoundedRectangle, TabSize.Y / 2).gameObject;
        Widgets.Caption(tab, caption, Theme.FontBody, Theme.Text, inset: 12);
        // Added once the caption exists, because Paint looks it up by name and does nothing when
        // it finds none.
        marker.AddComponent<MarkerCaptionColor>();
        return marker;
    }
}

/// <summary>Dark text on the gold marker of the selected tab, light text on the others.</summary>
public sealed class MarkerCaptionColor : Component
{
    protected override void OnEnable() => Paint(Theme.TextOnAccent);

    protected override void OnDisable() => Paint(Theme.Text);

    void Paint(Color color)
    {
        if (gameObject.Parent?.Find("Caption")?.GetComponent<Label>() is { } label) label.color = color;
    }
}
