using System.Numerics;
using System.Runtime.CompilerServices;

namespace Vellacord.Platform;

/// <summary>
/// The keyboard's focus among the pressable widgets (anything that takes a click: buttons, toggles,
/// text fields, list rows). Arrows move to the nearest widget that way, Tab and Shift+Tab go in
/// reading order, Enter and Space press the focused widget through its own click handler. Only
/// widgets the pointer could reach take the focus, so a pop-up over a screen keeps it inside. The
/// ring shows once a focus key is used and hides when the mouse moves or clicks.
/// </summary>
public sealed partial class FocusNavigator
{
    // Steps between looks for a widget while none has the focus.
    const int IdleLook = 15;

    readonly World world;
    readonly EventSystem events;
    readonly List<Canvas> canvases = new();
    readonly List<Spot> spots = new();
    readonly List<Component> covered = new();
    Vector2? lastPointer;
    Vector2 lastCenter;
    string? lastName;
    int layersSeen;
    int idleSteps;

    internal FocusNavigator(World world, EventSystem events)
    {
        this.world = world;
        this.events = events;
    }

    /// <summary>A widget that may take the focus, with its visible rectangle in window pixels (y up).</summary>
    readonly record struct Spot(Component Widget, Vector2 Min, Vector2 Max)
    {
        public Vector2 Center => (Min + Max) / 2;
    }

    /// <summary>The widget with the keyboard focus, if any.</summary>
    public Component? Current { get; private set; }

    /// <summary>Whether the ring shows: the player uses the keyboard.</summary>
    public bool RingVisible { get; private set; }

    /// <summary>The ring's line and the dark band inside it that parts the ring from a widget of its own colour.</summary>
    public Color RingColor { get; set; } = new(0.95f, 0.73f, 0.3f);

    public Color RingBandColor { get; set; } = new(0.02f, 0.03f, 0.05f, 0.9f);

    /// <summary>Interface units of the line and of the band between widget and line.</summary>
    public float RingWidth { get; set; } = 3;

    public float RingGap { get; set; } = 3;

    /// <summary>Gives the focus to <paramref name="widget"/> (a screen's first choice); shows no ring by itself.</summary>
    public void Focus(Component? widget)
    {
        Current = widget;
        if (widget is not null) Remember(widget);
    }

    /// <summary>A click gives the focus to what was clicked, so the keys go on from there.</summary>
    internal void Clicked(IPointerClickHandler handler)
    {
        if (handler is Component c && Pressable(c)) Focus(c);
    }

    internal void Reset()
    {
        Current = null;
        RingVisible = false;
        covered.Clear();
        lastPointer = null;
        lastName = null;
        layersSeen = 0;
    }

    internal void Process(InputState input)
    {
        FollowPointer(input);
        var keys = input.Navigation;
        var tab = input.TabPressed;
        var enter = input.EnterPressed;
        var typing = events.Focused is TextField { isActiveAndEnabled: true };
        if (typing)
        {
            // Letters, the space, Enter and the arrows along the line are the field's; Tab, up and down leave it.
            keys &= NavKeys.Up | NavKeys.Down | NavKeys.BackTab;
            enter = false;
            if (keys != NavKeys.None || tab) events.Focused = null;
        }
        if (keys == NavKeys.None && !tab && !enter)
        {
            if (RingVisible) Keep();
            return;
        }
        var shown = RingVisible;
        RingVisible = true;
        Keep();
        if (Current is null) Pick(First());
        if (Current is null) return;
        input.ConsumeNavigation();
        // The first key shows where the focus is; the next ones move it.
        if (!shown) return;
        if (enter || (keys & NavKeys.Space) != 0)
        {
            Press(Current);
            return;
        }
        if (tab || (keys & NavKeys.BackTab) != 0)
        {
            Step(forward: tab);
            return;
        }
        if ((keys & NavKeys.Up) != 0) Move(Vector2.UnitY);
        else if ((keys & NavKeys.Down) != 0) Move(-Vector2.UnitY);
        else if ((keys & NavKeys.Left) != 0) Move(-Vector2.UnitX);
        else if ((keys & NavKeys.Right) != 0) Move(Vector2.UnitX);
    }

    // The mouse moving or clicking means the player left the keyboard.
    void FollowPointer(InputState input)
    {
        var moved = input.PointerOverWindow && lastPointer is { } was && was != input.mousePosition;
        if (input.PointerOverWindow) lastPointer = input.mousePosition;
        for (var i = 0; i < input.touchCount && !moved; i++)
        {
            var t = input.GetTouch(i);
            moved = t.fingerId == 0 && t.phase == TouchPhase.Began;
        }
        if (moved) RingVisible = false;
    }

    /// <summary>Each step while the ring shows: a focus that went away or was covered is replaced.</summary>
    void Keep()
    {
        if (Current is { } c && CanFocus(c))
        {
            Remember(c);
            return;
        }
        if (Current is not null)
        {
            Lost(Current);
            return;
        }
        // Nothing had the focus (a play, an advertisement whose close button is still to come): look
        // again once the layers change, as when a pop-up opens, and now and then in case a button showed.
        var layers = LayerMark();
        if (layers == layersSeen && ++idleSteps < IdleLook) return;
        layersSeen = layers;
        idleSteps = 0;
        Pick(First());
    }

    void Lost(Component gone)
    {
        Current = null;
        covered.RemoveAll(c => c.IsDestroyed);
        // One under a pop-up or on a screen put aside comes back when that shows again.
        var putAside = !gone.IsDestroyed && (UnderAnotherLayer(gone) || !ScreenShown(gone));
        if (putAside && !covered.Contains(gone)) covered.Add(gone);
        for (var i = covered.Count - 1; i >= 0; i--)
        {
            if (!CanFocus(covered[i])) continue;
            var back = covered[i];
            covered.RemoveAt(i);
            Pick(back);
            return;
        }
        Collect();
        // A widget rebuilt in place (a list refilled, a screen redrawn) hands the focus to its
        // successor or its nearest neighbour; a new layer starts at its first widget.
        Spot? best = null;
        if (!putAside)
        {
            var bestScore = float.MaxValue;
            foreach (var s in spots)
            {
                var score = Vector2.Distance(s.Center, lastCenter) + (s.Widget.gameObject.name == lastName ? 0 : 1e4f);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = s;
                }
            }
        }
        Pick(best?.Widget ?? First());
        layersSeen = LayerMark();
        idleSteps = 0;
    }

    bool UnderAnotherLayer(Component c)
    {
        if (!c.gameObject.activeInHierarchy || !TryRect(c, out var min, out var max)) return false;
        return events.Raycast((min + max) / 2) is { } hit && UILayout.CanvasOf(hit) != UILayout.CanvasOf(c.gameObject);
    }

    static bool ScreenShown(Component c) => c.gameObject.GetComponentInParent<ScreenBase>() is not { } screen || screen.IsShown;

    void Pick(Component? widget)
    {
        Current = widget;
        if (widget is null) return;
        Reveal(widget);
        Remember(widget);
    }

    // Moved to by a key: a text field reached so takes the typing at once, as Tab into a form does.
    void Arrive(Component widget)
    {
        Pick(widget);
        if (widget is TextField field) events.Focused = field;
    }

    void Remember(Component c)
    {
        if (!TryRect(c, out var min, out var max)) return;
        lastCenter = (min + max) / 2;
        lastName = c.gameObject.name;
    }

    Component? First()
    {
        Collect();
        if (spots.Count == 0) return null;
        foreach (var s in spots)
        {
            if (s.Widget.GetComponent<FirstFocus>() is { enabled: true }) return s.Widget;
        }
        SortReading();
        return spots[0].Widget;
    }

    static IKeepInView? ScrollerOf(Component c)
    {
        for (var go = c.gameObject.Parent; go is not null; go = go.Parent)
        {
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IKeepInView keep && components[i].isActiveAndEnabled) return keep;
            }
        }
        return null;
    }

    static void Reveal(Component c)
    {
        try
        {
            ScrollerOf(c)?.Reveal(c.gameObject);
        }
        catch (Exception e)
        {
            Faults.Report("Scrolling to the focus failed", e);
        }
    }

    /// <summary>Enter on a widget is a click on it: its own press, release and click handlers, as the pointer would call them.</summary>
    void Press(Component widget)
    {
        if (!TryRect(widget, out var min, out var max)) return;
        var at = (min + max) / 2;
        var e = new PointerEvent { FingerId = -1, ScreenPosition = at, PressPosition = at, PressTarget = widget.gameObject };
        try
        {
            (widget as IPointerDownHandler)?.OnPointerDown(e);
            (widget as IPointerUpHandler)?.OnPointerUp(e);
            if (widget.isActiveAndEnabled) ((IPointerClickHandler)widget).OnPointerClick(e);
        }
        catch (Exception ex)
        {
            Faults.Report("Pointer handler failed", ex);
        }
    }

    // Which layers are on, in a number that changes when one opens or closes.
    int LayerMark()
    {
        world.ActiveCanvases(canvases, topFirst: true);
        var mark = canvases.Count;
        foreach (var c in canvases) mark = mark * 31 + RuntimeHelpers.GetHashCode(c);
        canvases.Clear();
        return mark;
    }
}
