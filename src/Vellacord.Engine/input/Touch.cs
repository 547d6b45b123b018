using System.Numerics;

namespace Vellacord.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger in one frame; position in pixels, y upwards.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position);

/// <summary>Keys that move the interface's keyboard focus or press what has it, pressed this frame.</summary>
[Flags]
public enum NavKeys
{
    None = 0,
    Up = 1,
    Down = 2,
    Left = 4,
    Right = 8,

    /// <summary>Presses the focused widget, unless a text field takes the space as typing.</summary>
    Space = 16,

    /// <summary>Shift+Tab: focus back in reading order (a plain Tab is <see cref="InputFrame.TabPressed"/>).</summary>
    BackTab = 32,
}

/// <summary>What the host read from its devices for one frame.</summary>
public sealed class InputFrame
{
    public static readonly InputFrame Empty = new();

    public List<Touch> Touches { get; init; } = new();

    /// <summary>The mouse or first finger, in pixels with y upwards; null when none is over the window.</summary>
    public Vector2? Pointer { get; init; }

    public bool PointerHeld { get; init; }
    public bool BackPressed { get; init; }
    public float Scroll { get; init; }
    public string TypedText { get; init; } = "";
    public bool BackspacePressed { get; init; }
    public bool EnterPressed { get; init; }
    public bool TabPressed { get; init; }
    public NavKeys Navigation { get; init; }
}

/// <summary>The input of the current frame as the game reads it.</summary>
public sealed class InputState
{
    readonly List<Touch> touches = new();
    bool pointerWasHeld;

    public IReadOnlyList<Touch> touchesList => touches;
    public int touchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    public Vector2 mousePosition { get; private set; }
    public bool PointerOverWindow { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool BackPressed { get; private set; }
    public float ScrollDelta { get; private set; }
    public string TypedText { get; private set; } = "";
    public bool BackspacePressed { get; private set; }
    public bool EnterPressed { get; private set; }
    public bool TabPressed { get; private set; }
    public NavKeys Navigation { get; private set; }

    /// <summary>Enter and the focus keys once the keyboard focus used them, so nothing later in the step acts on them again.</summary>
    internal void ConsumeNavigation()
    {
        EnterPressed = false;
        TabPressed = false;
        Navigation = NavKeys.None;
    }

    internal void Apply(InputFrame f, Vector2 screenSize)
    {
        touches.Clear();
        touches.AddRange(f.Touches);
        PointerOverWindow = f.Pointer.HasValue;
        if (f.Pointer is { } p) mousePosition = p;
        PointerHeld = f.PointerHeld;
        PointerPressed = f.PointerHeld && !pointerWasHeld;
        PointerReleased = !f.PointerHeld && pointerWasHeld;
        pointerWasHeld = f.PointerHeld;
        BackPressed = f.BackPressed;
        ScrollDelta = f.Scroll;
        TypedText = f.TypedText;
        BackspacePressed = f.BackspacePressed;
        EnterPressed = f.EnterPressed;
        TabPressed = f.TabPressed;
        Navigation = f.Navigation;
    }
}

/// <summary>Turns "which fingers are down where" per frame into touches with phases.</summary>
public sealed class TouchTracker
{
    readonly Dictionary<int, Vector2> previous = new();
    readonly List<int> ids = new();

    // A frame's fingers by id, sorted by hand into a kept list: a few at most, and no LINQ to
    // compile in the first frame.
    List<int> InOrder(IEnumerable<int> keys)
    {
        ids.Clear();
        foreach (var id in keys)
        {
            var at = ids.Count;
            while (at > 0 && ids[at - 1] > id) at--;
            ids.Insert(at, id);
        }
        return ids;
    }

    /// <summary>True when <paramref name="down"/> holds the same fingers at the same places as the last frame: every touch would be stationary.</summary>
    public bool Unchanged(IReadOnlyDictionary<int, Vector2> down)
    {
        if (down.Count != previous.Count) return false;
        foreach (var (id, pos) in down)
        {
            if (!previous.TryGetValue(id, out var before) || before != pos) return false;
        }
        return true;
    }

    public List<Touch> Next(IReadOnlyDictionary<int, Vector2> down)
    {
        var result = new List<Touch>(down.Count + previous.Count);
        foreach (var id in InOrder(down.Keys))
        {
            var pos = down[id];
            if (!previous.TryGetValue(id, out var before)) result.Add(new Touch(id, TouchPhase.Began, pos));
            else result.Add(new Touch(id, before == pos ? TouchPhase.Stationary : TouchPhase.Moved, pos));
        }
        foreach (var id in InOrder(previous.Keys))
        {
            if (!down.ContainsKey(id)) result.Add(new Touch(id, TouchPhase.Ended, previous[id]));
        }
        previous.Clear();
        foreach (var (id, pos) in down) previous[id] = pos;
        return result;
    }
}
