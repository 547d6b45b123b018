using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// Routes touches and the mouse to the topmost interface element under them: press, click on
/// release over the pressed element, drag once a press moved far enough, wheel scroll and hover.
/// </summary>
public sealed class EventSystem
{
    /// <summary>Pixels a press must travel before it becomes a drag and no longer clicks.</summary>
    public const float DragThreshold = 12f;

    /// <summary>How soon after a click, and how near it, a press is that click's double.</summary>
    public const float DoubleClickSeconds = 0.4f;
    public const float DoubleClickPixels = 24f;

    readonly World world;
    readonly Dictionary<int, PointerEvent> presses = new();
    readonly Dictionary<int, IDragHandler> drags = new();
    GameObject? hovered;
    Vector2 lastClickAt;
    double lastClickTime = double.NegativeInfinity;
    bool changedSinceClick;

    public EventSystem(World world)
    {
        this.world = world;
        Navigation = new FocusNavigator(world, this);
    }

    /// <summary>The element that has the keyboard (a text field), if any.</summary>
    public Component? Focused { get; set; }

    /// <summary>The keyboard's focus among the pressable widgets: arrows, Tab, Enter.</summary>
    public FocusNavigator Navigation { get; }

    readonly List<TextField> fields = new();

    internal void AddField(TextField field)
    {
        if (!fields.Contains(field)) fields.Add(field);
    }

    internal void RemoveField(TextField field) => fields.Remove(field);

    /// <summary>
    /// Whether typed letters are text now: a field has the keyboard, or one that starts with the
    /// first letter typed is on screen (the host then keeps letters from playing lanes).
    /// </summary>
    public bool TypingWanted => Focused is not null || TypeTarget() is not null;

    TextField? TypeTarget()
    {
        foreach (var f in fields)
        {
            if (f.typeToFocus && Navigation.CanType(f)) return f;
        }
        return null;
    }

    // A printable letter with no field taking it starts the field that is typed into from anywhere.
    void StartTyping(InputState input)
    {
        if (Focused is not null || !HasLetter(input.TypedText) || TypeTarget() is not { } field) return;
        Focused = field;
        Navigation.Focus(field);
    }

    static bool HasLetter(string text)
    {
        foreach (var ch in text)
        {
            if (!char.IsWhiteSpace(ch) && !char.IsControl(ch)) return true;
        }
        return false;
    }

    readonly List<Canvas> canvases = new();

    public void Process()
    {
        var input = world.Input;
        for (var i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            try
            {
                switch (t.phase)
                {
                    case TouchPhase.Began: Down(t); break;
                    case TouchPhase.Moved: Move(t); break;
                    case TouchPhase.Ended: Up(t, cancelled: false); break;
                    case TouchPhase.Canceled: Up(t, cancelled: true); break;
                }
            }
            catch (Exception e)
            {
                HandlerFailed(e);
            }
        }
        try
        {
            Hover(input.PointerOverWindow ? Raycast(input.mousePosition) : null);
        }
        catch (Exception e)
        {
            HandlerFailed(e);
        }
        if (input.TypedText.Length > 0) StartTyping(input);
        Navigation.Process(input);
        if (input.ScrollDelta != 0 && input.PointerOverWindow && Raycast(input.mousePosition) is { } over)
        {
            try
            {
                Find<IScrollHandler>(over)?.OnScroll(input.ScrollDelta);
            }
            catch (Exception e)
            {
                HandlerFailed(e);
            }
        }
    }

    // A failing handler costs its own press, not the frame.
    static void HandlerFailed(Exception e) => Faults.Report("Pointer handler failed", e);

    /// <summary>The topmost element that catches the pointer at a pixel position.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        // No handler runs during the walk, so one list serves every call.
        world.ActiveCanvases(canvases, topFirst: true);
        try
        {
            foreach (var canvas in canvases)
            {
                if (canvas.worldSpace) continue;
                var p = canvas.PixelsToUnits(screen);
                GameObject? hit = null;
                var root = canvas.gameObject;
                Walk(root, UILayout.Resolve(root), p, ref hit, clip: null);
                if (hit is not null) return hit;
            }
            return null;
        }
        finally
        {
            canvases.Clear();
        }
    }

    /// <summary>
    /// Told by the screens when what lies under the pointer changed (a screen or pop-up shown or
    /// closed). The second press of a double click on a button that did so is dropped: it was
    /// meant for the button, not for whatever the new screen has in its place.
    /// </summary>
    public void ScreenChanged()
    {
        if (world.Clock.RealTime - lastClickTime <= DoubleClickSeconds) changedSinceClick = true;
    }

    bool IsDoubleOfChangingClick(Vector2 at) => changedSinceClick
        && world.Clock.RealTime - lastClickTime <= DoubleClickSeconds && Vector2.Distance(at, lastClickAt) <= DoubleClickPixels;

    public void Reset()
    {
        changedSinceClick = false;
        lastClickTime = double.NegativeInfinity;
        presses.Clear();
        drags.Clear();
        hovered = null;
        Focused = null;
        Navigation.Reset();
    }

    // Later siblings draw on top, so the last hit in draw order wins.
    static void Walk(GameObject go, (UIRect rect, Vector2 localSize) at, Vector2 p, ref GameObject? hit, UIRect? clip)
    {
        if (!go.activeInHierarchy) return;
        var rect = at.rect;
        if (go.GetComponent<RectMask>() is { enabled: true })
        {
            if (!rect.Contains(p)) return;
            clip = rect;
        }
        if (go.GetComponent<Graphic>() is { enabled: true, raycastTarget: true } && rect.Contains(p) && (clip is null || clip.Value.Contains(p)))
        {
            hit = go;
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.activeSelf && child.GetComponent<Canvas>() is null) Walk(child, UILayout.Within(at, child), p, ref hit, clip);
        }
    }

    internal static T? Find<T>(GameObject from) where T : class
    {
        for (var go = from; go is not null; go = go.Parent)
        {
            var components = go.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T t && components[i].isActiveAndEnabled) return t;
            }
        }
        return null;
    }

    void Down(Touch t)
    {
        if (IsDoubleOfChangingClick(t.position))
        {
            changedSinceClick = false;
            return;
        }
        var target = Raycast(t.position);
        var e = new PointerEvent { FingerId = t.fingerId, ScreenPosition = t.position, PressPosition = t.position, PressTarget = target };
        presses[t.fingerId] = e;
        if (Focused is not null && (target is null || Find<TextField>(target) != Focused)) Focused = null;
        if (target is not null) Find<IPointerDownHandler>(target)?.OnPointerDown(e);
    }

    void Move(Touch t)
    {
        if (!presses.TryGetValue(t.fingerId, out var e)) return;
        e.Delta = t.position - e.ScreenPosition;
        e.ScreenPosition = t.position;
        if (drags.TryGetValue(t.fingerId, out var drag))
        {
            drag.OnDrag(e);
            return;
        }
        if (!e.Dragging && Vector2.Distance(t.position, e.PressPosition) > DragThreshold && e.PressTarget is not null)
        {
            e.Dragging = true;
            if (Find<IDragHandler>(e.PressTarget) is { } handler)
            {
                drags[t.fingerId] = handler;
                handler.OnBeginDrag(e);
                handler.OnDrag(e);
            }
        }
    }

    void Up(Touch t, bool cancelled)
    {
        if (!presses.Remove(t.fingerId, out var e)) return;
        e.ScreenPosition = t.position;
        if (drags.Remove(t.fingerId, out var drag)) drag.OnEndDrag(e);
        if (e.PressTarget is null) return;
        Find<IPointerUpHandler>(e.PressTarget)?.OnPointerUp(e);
        if (cancelled || e.Dragging || !e.PressTarget.activeInHierarchy) return;
        var now = Raycast(t.position);
        var click = Find<IPointerClickHandler>(e.PressTarget);
        if (click is null || now is null || Find<IPointerClickHandler>(now) != click) return;
        Navigation.Clicked(click);
        lastClickAt = t.position;
        lastClickTime = world.Clock.RealTime;
        changedSinceClick = false;
        click.OnPointerClick(e);
    }

    void Hover(GameObject? over)
    {
        if (over == hovered) return;
        var before = hovered is null ? null : Find<IPointerExitHandler>(hovered);
        var after = over is null ? null : Find<IPointerEnterHandler>(over);
        hovered = over;
        if (before is not null && !ReferenceEquals(before, after)) before.OnPointerExit();
        if (after is not null && !ReferenceEquals(before, after)) after.OnPointerEnter();
    }
}
