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
public sealed class FocusNavigator
{
    // A widget as wide and tall as the window is a pop-up's "tap outside" shield, not a choice.
    const float ShieldShare = 0.95f;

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

    void Step(bool forward)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            Collect();
            SortReading();
            var at = IndexOf(Current!);
            if (at < 0) return;
            var next = forward ? at + 1 : at - 1;
            var inside = spots.Count > 0 && next >= 0 && next < spots.Count && ScrollerOf(spots[next].Widget) == ScrollerOf(Current!);
            // Rows beyond a list's edge come after the last one in view.
            if (!inside && ScrollerOf(Current!) is { } list && list.StepToward(forward ? -Vector2.UnitY : Vector2.UnitY)) continue;
            Arrive(spots[(next + spots.Count) % spots.Count].Widget);
            return;
        }
    }

    void Move(Vector2 direction)
    {
        for (var attempt = 0; attempt < 4; attempt++)
        {
            Collect();
            var at = IndexOf(Current!);
            if (at < 0) return;
            var from = spots[at];
            Spot? best = null;
            var bestScore = float.MaxValue;
            foreach (var s in spots)
            {
                if (s.Widget == from.Widget) continue;
                var score = Score(from, s, direction);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = s;
                }
            }
            var list = ScrollerOf(from.Widget);
            var stays = best is { } b && ScrollerOf(b.Widget) == list;
            if (!stays && list is not null && list.StepToward(direction)) continue;
            if (best is { } found) Arrive(found.Widget);
            return;
        }
    }

    /// <summary>
    /// How far <paramref name="to"/> lies from <paramref name="from"/> going <paramref name="direction"/>:
    /// the gap along it plus twice the miss across it; infinite when it is not that way at all.
    /// </summary>
    static float Score(Spot from, Spot to, Vector2 direction)
    {
        var along = Vector2.Dot(to.Center - from.Center, direction);
        if (along <= 1) return float.MaxValue;
        var across = new Vector2(MathF.Abs(direction.Y), MathF.Abs(direction.X));
        var gap = direction.X + direction.Y > 0
            ? Vector2.Dot(to.Min, direction) - Vector2.Dot(from.Max, direction)
            : Vector2.Dot(from.Min, -direction) - Vector2.Dot(to.Max, -direction);
        var lo = Vector2.Dot(from.Min, across);
        var hi = Vector2.Dot(from.Max, across);
        var toLo = Vector2.Dot(to.Min, across);
        var toHi = Vector2.Dot(to.Max, across);
        var miss = MathF.Max(0, MathF.Max(toLo - hi, lo - toHi));
        // Beside the widget but not past its edge: neither in line with it nor that way.
        if (gap < 0 && miss > 0) return float.MaxValue;
        var offset = MathF.Abs(Vector2.Dot(to.Center - from.Center, across));
        return MathF.Max(0, gap) + 2 * miss + 0.05f * offset;
    }

    int IndexOf(Component c)
    {
        for (var i = 0; i < spots.Count; i++)
        {
            if (spots[i].Widget == c) return i;
        }
        return -1;
    }

    // Lines from the top; a widget starts a new line once its middle is below the line's first widget.
    void SortReading()
    {
        spots.Sort(static (a, b) => b.Max.Y.CompareTo(a.Max.Y));
        var lineStart = 0;
        for (var i = 1; i <= spots.Count; i++)
        {
            if (i < spots.Count && spots[i].Center.Y > spots[lineStart].Min.Y) continue;
            spots.Sort(lineStart, i - lineStart, Comparer<Spot>.Create(static (a, b) => a.Min.X.CompareTo(b.Min.X)));
            lineStart = i;
        }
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
