using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>Builders for the pieces every screen layout is made of, in 1280×720 interface units.</summary>
public static class UiKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);

    /// <summary>A screen-space display layer under the screen's root, filling the window.</summary>
    public static Canvas Canvas(GameObject root, string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, root);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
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

    /// <summary>An empty rectangle filling its parent, less <paramref name="inset"/> on every side.</summary>
    public static GameObject Stretch(GameObject parent, string name, float inset = 0)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<UIElement>().Stretch(inset);
        return go;
    }

    public static Image Image(GameObject go, Color color, Shape shape = Shape.Rectangle, float cornerRadius = 16, bool catches = false)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.shape = shape;
        image.cornerRadius = cornerRadius;
        image.raycastTarget = catches;
        return image;
    }

    public static Image Box(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color,
        Shape shape = Shape.RoundedRectangle, float cornerRadius = 16, Vector2? pivot = null) =>
        Image(Node(parent, name, anchor, size, position, pivot), color, shape, cornerRadius);

    public static Label Text(GameObject parent, string name, string text, float fontSize, Color color,
        Vector2 anchor, Vector2 size, Vector2 position = default, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? pivot = null)
    {
        var label = Node(parent, name, anchor, size, position, pivot).AddComponent<Label>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        return label;
    }

    /// <summary>A rounded button with a caption, calling <paramref name="onClick"/> when clicked.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position,
        Action onClick, Color? background = null, Color? captionColor = null, float fontSize = 30)
    {
        var go = Node(parent, name, anchor, size, position);
        Image(go, background ?? Palette.Gold, Shape.RoundedRectangle, size.Y / 2, catches: true);
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        var text = Text(go, "Caption", caption, fontSize, captionColor ?? Palette.Night, Center, size - new Vector2(24, 8));
        text.shrinkToFit = true;
        return button;
    }

    /// <summary>The round button at the top left that opens the side menu.</summary>
    public static Button MenuButton(GameObject parent, Action? onClick = null)
    {
        var go = Node(parent, "MenuButton", TopLeft, new Vector2(72, 72), new Vector2(24, -24));
        Image(go, Palette.Panel, Shape.Circle, catches: true);
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(onClick ?? (() => SideMenuCtrl.Instance?.ShowMenu()));
        go.AddComponent<MenuButtonMark>();
        for (var i = -1; i <= 1; i++)
        {
            Box(go, $"Bar{i + 1}", Center, new Vector2(32, 4), new Vector2(0, i * 10), Palette.Ivory, Shape.RoundedRectangle, 2);
        }
        return button;
    }
}

/// <summary>Marks a screen's menu button, so the side menu knows where its badge may show.</summary>
public sealed class MenuButtonMark : Component
{
}
