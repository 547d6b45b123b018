using System.Numerics;

namespace Vellacord.Platform;

// Which widgets may take the focus now, and where each shows.
public sealed partial class FocusNavigator
{
    // A widget as wide and tall as the window is a pop-up's "tap outside" shield, not a choice.
    const float ShieldShare = 0.95f;

    /// <summary>Whether the widget can have the focus now: shown, enabled, not kept out, and within the pointer's reach.</summary>
    bool CanFocus(Component c)
    {
        if (!Pressable(c) || !c.isActiveAndEnabled || KeptOut(c.gameObject)) return false;
        return TryRect(c, out var min, out var max) && NotAShield(c, min, max) && Reachable(c, min, max);
    }

    static bool KeptOut(GameObject? from)
    {
        for (var go = from; go is not null; go = go.Parent)
        {
            if (go.GetComponent<NoKeyboardFocus>() is { enabled: true }) return true;
        }
        return false;
    }

    /// <summary>Whether a text field would take the focus from typing now (on screen, in the pointer's reach).</summary>
    internal bool CanType(TextField field) => CanFocus(field);

    static bool Pressable(Component c) => c switch
    {
        // A button nobody listens to does nothing when pressed (a list's section title): no stop for the keys.
        Button b => b.interactable && b.onClick.Count > 0,
        Toggle t => t.interactable,
        IPointerClickHandler => true,
        _ => false,
    };

    bool NotAShield(Component c, Vector2 min, Vector2 max)
    {
        var screen = world.ScreenSize;
        var size = max - min;
        return !(size.X >= screen.X * ShieldShare && size.Y >= screen.Y * ShieldShare) || c is TextField;
    }

    // The middle, or failing that a point of each quarter, must reach the widget itself.
    bool Reachable(Component c, Vector2 min, Vector2 max)
    {
        var size = max - min;
        for (var i = 0; i < 5; i++)
        {
            var f = i switch
            {
                0 => new Vector2(0.5f, 0.5f),
                1 => new Vector2(0.25f, 0.25f),
                2 => new Vector2(0.75f, 0.25f),
                3 => new Vector2(0.25f, 0.75f),
                _ => new Vector2(0.75f, 0.75f),
            };
            if (events.Raycast(min + size * f) is { } hit && EventSystem.Find<IPointerClickHandler>(hit) == c) return true;
        }
        return false;
    }

    /// <summary>The widget's rectangle in window pixels (y up), cut to the masks it sits in; false when none of it shows.</summary>
    internal static bool TryRect(Component c, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (UILayout.CanvasOf(c.gameObject) is not { worldSpace: false } canvas) return false;
        var rect = UILayout.RectOf(c.gameObject);
        min = canvas.UnitsToPixels(rect.Min);
        max = canvas.UnitsToPixels(rect.Max);
        for (var go = c.gameObject.Parent; go is not null && go != canvas.gameObject; go = go.Parent)
        {
            if (go.GetComponent<RectMask>() is not { enabled: true }) continue;
            var mask = UILayout.RectOf(go);
            min = Vector2.Max(min, canvas.UnitsToPixels(mask.Min));
            max = Vector2.Min(max, canvas.UnitsToPixels(mask.Max));
        }
        // A panel slid out of the window (a closed side menu) is not a choice.
        min = Vector2.Max(min, Vector2.Zero);
        max = Vector2.Min(max, c.World.ScreenSize);
        return max.X - min.X > 0.5f && max.Y - min.Y > 0.5f;
    }

    // Every widget that can take the focus now, in tree order.
    void Collect()
    {
        spots.Clear();
        world.ActiveCanvases(canvases, topFirst: true);
        try
        {
            foreach (var canvas in canvases)
            {
                if (!canvas.worldSpace && !KeptOut(canvas.gameObject.Parent)) Walk(canvas.gameObject);
            }
        }
        finally
        {
            canvases.Clear();
        }
    }

    void Walk(GameObject go)
    {
        if (!go.activeInHierarchy || go.GetComponent<NoKeyboardFocus>() is { enabled: true }) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not IPointerClickHandler || !c.isActiveAndEnabled || !Pressable(c)) continue;
            if (TryRect(c, out var min, out var max) && NotAShield(c, min, max) && Reachable(c, min, max)) spots.Add(new Spot(c, min, max));
            break;
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.activeSelf && child.GetComponent<Canvas>() is null) Walk(child);
        }
    }
}
