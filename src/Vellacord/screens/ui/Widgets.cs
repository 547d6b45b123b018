using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// Builders for the pieces screens are laid out from, all in the look of <see cref="Theme"/>:
/// layers, rectangles, text, panels, buttons, a header bar and the menu button, price tags, star rows
/// and pop-up frames.
/// Positions are interface units relative to an anchor of the parent (y up).
/// </summary>
public static class Widgets
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    const float ButtonCorner = 28;
    const float MenuButtonSize = 72;

    /// <summary>Where a header's first button goes when the menu button stands before it.</summary>
    public const float AfterMenuButton = Theme.SpaceL * 2 + MenuButtonSize;

    /// <summary>A screen-space display layer under the screen's root, filling the window.</summary>
    public static Canvas Canvas(GameObject root, string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = new GameObject(name, root).AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A screen's display layer with the stage colour behind everything on it.</summary>
    public static Canvas Screen(GameObject root, string name = "Canvas", bool backdrop = true, int sortingOrder = 0)
    {
        var canvas = Canvas(root, name, sortingOrder);
        if (backdrop) Fill(Stretch(canvas.gameObject, "Backdrop"), Theme.Background, catches: true);
        return canvas;
    }

    /// <summary>
    /// A page without a header bar: a layer with the stage colour, a title across the top and the
    /// menu button at the top left. Returns the layer.
    /// </summary>
    public static Canvas Page(GameObject root, string title, Action? onMenu = null)
    {
        var canvas = Canvas(root);
        var layer = canvas.gameObject;
        Fill(Stretch(layer, "Background"), Theme.Background);
        Text(layer, "Title", title, 52, Theme.Text, Top, new Vector2(900, 80), new Vector2(0, -40));
        MenuButton(layer, onMenu, top: Theme.SpaceL);
        return canvas;
    }

    /// <summary>An empty rectangle at <paramref name="anchor"/> of its parent; the pivot defaults to the anchor.</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        var e = go.AddComponent<UIElement>();
        e.anchorMin = e.anchorMax = anchor;
        e.pivot = pivot ?? anchor;
        e.size = size;
        e.anchoredPosition = position;
        return go;
    }

    /// <summary>A rectangle filling its parent, less <paramref name="inset"/> on every side.</summary>
    public static GameObject Stretch(GameObject parent, string name, float inset = 0)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIElement>().Stretch(inset);
        return go;
    }

    /// <summary>A rectangle spanning its parent's width (less the insets) at a height from the top.</summary>
    public static GameObject Band(GameObject parent, string name, float top, float height, float insetLeft = 0, float insetRight = 0)
    {
        var go = new GameObject(name, parent);
        var e = go.AddComponent<UIElement>();
        e.anchorMin = new Vector2(0, 1);
        e.anchorMax = new Vector2(1, 1);
        e.pivot = new Vector2(0, 1);
        e.size = new Vector2(-(insetLeft + insetRight), height);
        e.anchoredPosition = new Vector2(insetLeft, -top);
        return go;
    }

    public static Image Fill(GameObject go, Color color, Shape shape = Shape.Rectangle, float cornerRadius = 0, bool catches = false)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.shape = shape;
        image.cornerRadius = cornerRadius;
        image.raycastTarget = catches;
        return image;
    }

    /// <summary>A plain filled shape that lets taps through: a card, a bar, a dot.</summary>
    public static Image Box(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color,
        Shape shape = Shape.RoundedRectangle, float cornerRadius = Theme.Corner, Vector2? pivot = null) =>
        Fill(Node(parent, name, anchor, size, position, pivot), color, shape, cornerRadius);

    /// <summary>A raised rounded panel with a faint outline.</summary>
    public static Image Panel(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default,
        Color? color = null, Vector2? pivot = null, float corner = Theme.Corner)
    {
        var image = Fill(Node(parent, name, anchor, size, position, pivot), color ?? Theme.Surface, Shape.RoundedRectangle, corner, catches: true);
        image.outlineColor = Theme.Outline;
        image.outlineWidth = 2;
        return image;
    }

    public static Label Text(GameObject parent, string name, string text, float fontSize, Color color,
        Vector2 anchor, Vector2 size, Vector2 position = default, TextAnchor alignment = TextAnchor.MiddleCenter,
        Vector2? pivot = null, bool wrap = false)
    {
        var label = AddLabel(Node(parent, name, anchor, size, position, pivot), text, fontSize, color, alignment, wrap);
        label.shrinkToFit = true;
        return label;
    }

    /// <summary>Text filling its parent, less <paramref name="inset"/> at the left and right.</summary>
    public static Label Caption(GameObject parent, string text, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, float inset = 0, string name = "Caption")
    {
        var go = Stretch(parent, name);
        go.GetComponent<UIElement>()!.size = new Vector2(-2 * inset, 0);
        return AddLabel(go, text, fontSize, color, alignment, wrap: false);
    }

    // Small type may shrink to three quarters of the smallest size before it stops fitting.
    static Label AddLabel(GameObject go, string text, float fontSize, Color color, TextAnchor alignment, bool wrap)
    {
        var label = go.AddComponent<Label>();
        label.text = text;
        label.fontSize = fontSize;
        label.minFontSize = MathF.Min(fontSize, Theme.FontSmall * 0.75f);
        label.color = color;
        label.alignment = alignment;
        label.wrap = wrap;
        return label;
    }

    /// <summary>
    /// The main action of a screen: a gold pill with dark text. The keyboard's focus starts on it
    /// unless <paramref name="startsFocus"/> is cleared (a gold button that is not the screen's own action).
    /// </summary>
    public static Button PrimaryButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position,
        Action? onClick, float fontSize = Theme.FontBody, float corner = ButtonCorner, bool startsFocus = true)
    {
        var button = MakeButton(parent, name, caption, anchor, size, position, onClick, Theme.Accent, Theme.TextOnAccent, fontSize, null, corner);
        if (startsFocus) button.gameObject.AddComponent<FirstFocus>();
        return button;
    }

    /// <summary>A lesser action: a raised dark pill with light text and an outline.</summary>
    public static Button SecondaryButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position,
        Action? onClick, float fontSize = Theme.FontBody) =>
        MakeButton(parent, name, caption, anchor, size, position, onClick, Theme.SurfaceHigh, Theme.Text, fontSize, new Color(1, 1, 1, 0.18f), ButtonCorner);

    /// <summary>A button of any colours; used where a screen needs a coloured action (a price, a mode).</summary>
    public static Button ColoredButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position,
        Action? onClick, Color background, Color text, float fontSize = Theme.FontBody, float corner = ButtonCorner) =>
        MakeButton(parent, name, caption, anchor, size, position, onClick, background, text, fontSize, null, corner);

    /// <summary>A round button with a symbol (menu, close, sound).</summary>
    public static Button IconButton(GameObject parent, string name, string glyph, Vector2 anchor, Vector2 position, Action? onClick,
        float diameter = 64, Color? background = null, Color? glyphColor = null)
    {
        var go = Node(parent, name, anchor, new Vector2(diameter), position);
        var image = Fill(go, background ?? Theme.SurfaceHigh, Shape.Circle, catches: true);
        image.outlineColor = new Color(1, 1, 1, 0.18f);
        var button = go.AddComponent<Button>();
        if (onClick is not null) button.onClick.AddListener(onClick);
        Caption(go, glyph, diameter * 0.5f, glyphColor ?? Theme.Text, name: "Glyph");
        return button;
    }

    /// <summary>The strip across the top of a screen with its title; returns the bar for buttons to go on.</summary>
    public static GameObject HeaderBar(GameObject parent, string title, out Label titleLabel)
    {
        var bar = Band(parent, "HeaderBar", 0, Theme.HeaderHeight);
        Fill(bar, Theme.Surface, catches: true);
        var line = Band(bar, "Rule", Theme.HeaderHeight - 2, 2);
        Fill(line, Theme.Accent.WithAlpha(0.35f));
        titleLabel = Text(bar, "Title", title, Theme.FontTitle, Theme.Text, Center, new Vector2(520, 64));
        return bar;
    }

    /// <summary>
    /// The round button at the top left of a screen's layer that opens the side menu: centred in the
    /// header bar, or <paramref name="top"/> below the top edge on a screen without one.
    /// </summary>
    public static Button MenuButton(GameObject layer, Action? onClick = null, float top = (Theme.HeaderHeight - MenuButtonSize) / 2)
    {
        var go = Node(layer, "MenuButton", TopLeft, new Vector2(MenuButtonSize), new Vector2(Theme.SpaceL, -top));
        Fill(go, Theme.Surface, Shape.Circle, catches: true);
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(onClick ?? (() => SideMenuCtrl.Instance?.ShowMenu()));
        go.AddComponent<MenuButtonMark>();
        for (var i = -1; i <= 1; i++)
        {
            Box(go, $"Bar{i + 1}", Center, new Vector2(32, 4), new Vector2(0, i * 10), Theme.Text, Shape.RoundedRectangle, 2);
        }
        return button;
    }

    /// <summary>A small red gem, the ruby currency's mark.</summary>
    public static GameObject RubyIcon(GameObject parent, string name, Vector2 anchor, Vector2 position, float size = 22)
    {
        var go = Node(parent, name, anchor, new Vector2(size), position);
        go.transform.localEulerAngles = new Vector3(0, 0, 45);
        var gem = Fill(go, Theme.RubyGem, Shape.RoundedRectangle, size * 0.18f);
        gem.outlineColor = new Color(1, 0.8f, 0.85f, 0.7f);
        gem.outlineWidth = 2;
        return go;
    }

    /// <summary>A pill showing a price: its background takes the price colour, the gem shows for ruby prices.</summary>
    public static PriceTagParts PriceTag(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var go = Node(parent, name, anchor, size, position);
        var bg = Fill(go, Theme.Accent, Shape.RoundedRectangle, size.Y / 2);
        var icon = RubyIcon(go, "RubyIcon", Left, new Vector2(size.Y * 0.55f, 0), size.Y * 0.38f);
        var label = Text(go, "Price", "", Theme.FontCaption, Theme.TextOnPill, Center, new Vector2(size.X - size.Y * 0.8f, size.Y - 8),
            new Vector2(size.Y * 0.25f, 0));
        return new PriceTagParts(go, bg, icon, label);
    }

    /// <summary>Three stars in a row, each a ★ over its empty place; returns the stars that can be shown.</summary>
    public static GameObject[] StarRow(GameObject parent, string name, Color color, Vector2 anchor, Vector2 position, float starSize = 22, float gap = 2)
    {
        var width = 3 * starSize + 2 * gap;
        var row = Node(parent, name, anchor, new Vector2(width, starSize), position);
        var stars = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            var x = -width / 2 + starSize / 2 + i * (starSize + gap);
            var slot = Node(row, $"Slot{i}", Center, new Vector2(starSize), new Vector2(x, 0));
            Caption(slot, "★", starSize, Theme.StarEmpty, name: "Empty");
            var star = Node(slot, $"Star{i}", Center, new Vector2(starSize));
            Caption(star, "★", starSize, color, name: "Glyph");
            stars[i] = star;
        }
        return stars;
    }

    /// <summary>The dimmed layer under a pop-up that keeps taps off the screens below.</summary>
    public static Image Shield(GameObject parent, Action? onClick = null)
    {
        var go = Stretch(parent, "Shield");
        var image = Fill(go, Theme.Shield, catches: true);
        if (onClick is not null) go.AddComponent<Button>().onClick.AddListener(onClick);
        return image;
    }

    /// <summary>A pop-up's frame: shield, centred panel and title; returns the panel for the content.</summary>
    public static GameObject PopupFrame(GameObject canvas, string title, Vector2 size, out Label titleLabel)
    {
        Shield(canvas);
        var panel = Panel(canvas, "Panel", Center, size, default, Theme.Surface, corner: 24).gameObject;
        var strip = Band(panel, "TitleStrip", 0, 80);
        titleLabel = Text(strip, "Title", title, Theme.FontHeading, Theme.Accent, Center, new Vector2(size.X - 2 * Theme.SpaceXL, 56));
        var rule = Band(panel, "Rule", 80, 2, Theme.SpaceXL, Theme.SpaceXL);
        Fill(rule, Theme.Outline);
        return panel;
    }

    /// <summary>A horizontal bar whose fill shows a fraction; returns the fill image.</summary>
    public static Image ProgressBar(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color fill)
    {
        var go = Node(parent, name, anchor, size, position);
        Fill(go, new Color(0, 0, 0, 0.35f), Shape.RoundedRectangle, size.Y / 2);
        var bar = Stretch(go, "Fill");
        var image = Fill(bar, fill, Shape.RoundedRectangle, size.Y / 2);
        image.fillMethod = FillMethod.Horizontal;
        image.fillAmount = 0;
        return image;
    }

    /// <summary>A one-line text field on a dark rounded box, with a placeholder.</summary>
    public static TextField TextField(GameObject parent, string name, string placeholder, Vector2 anchor, Vector2 size, Vector2 position,
        bool isPassword = false)
    {
        var go = Node(parent, name, anchor, size, position);
        var bg = Fill(go, Theme.BackgroundHigh, Shape.RoundedRectangle, Theme.CornerSmall, catches: true);
        bg.outlineColor = new Color(1, 1, 1, 0.16f);
        var field = go.AddComponent<TextField>();
        field.isPassword = isPassword;
        field.textLabel = Caption(go, "", Theme.FontBody, Theme.Text, TextAnchor.MiddleLeft, Theme.SpaceM, "Text");
        field.placeholder = Caption(go, placeholder, Theme.FontBody, Theme.TextMuted.WithAlpha(0.8f), TextAnchor.MiddleLeft, Theme.SpaceM, "Placeholder");
        return field;
    }

    /// <summary>A tab-like choice: highlighted while on; belongs to <paramref name="group"/>.</summary>
    public static Toggle Chip(GameObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position, ToggleGroup group)
    {
        var go = Node(parent, name, anchor, size, position);
        var bg = Fill(go, Theme.SurfaceHigh, Shape.RoundedRectangle, size.Y / 2, catches: true);
        bg.outlineColor = new Color(1, 1, 1, 0.18f);
        var on = Fill(Stretch(go, "On"), Theme.Positive, Shape.RoundedRectangle, size.Y / 2);
        Caption(go, caption, Theme.FontCaption, Theme.Text);
        var toggle = go.AddComponent<Toggle>();
        toggle.graphic = on;
        toggle.group = group;
        return toggle;
    }

    static Button MakeButton(GameObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position,
        Action? onClick, Color background, Color text, float fontSize, Color? outline, float corner)
    {
        var go = Node(parent, name, anchor, size, position);
        var image = Fill(go, background, Shape.RoundedRectangle, MathF.Min(size.Y / 2, corner), catches: true);
        if (outline is { } o) image.outlineColor = o;
        var button = go.AddComponent<Button>();
        if (onClick is not null) button.onClick.AddListener(onClick);
        Caption(go, caption, fontSize, text, inset: 10);
        return button;
    }
}

/// <summary>The parts of a price tag a cell changes: its colour, the gem and the text.</summary>
public sealed record PriceTagParts(GameObject Root, Image Background, GameObject RubyIcon, Label Price);

/// <summary>Marks a screen's menu button, so the side menu knows where its badge may show.</summary>
public sealed class MenuButtonMark : Component
{
}
