/*
 * Carries pointer input to widgets and lets widgets report back through lists of callbacks. A
 * component takes part by implementing the handler interfaces it needs, as RecyclingList does for
 * dragging and scrolling. The two event classes differ only in the value passed on, and both call
 * their listeners in the order they were added.
 */
using System.Numerics;

namespace Vellacord.Platform;

/// <summary>One pointer's press, drag or release as the interface sees it.</summary>
public sealed class PointerEvent
{
    public int FingerId { get; init; }

    /// <summary>Window pixels, y upwards.</summary>
    public Vector2 ScreenPosition { get; set; }

    /// <summary>Pixels moved since the last event of this press.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>
    /// Fixed when the event is created, so RecyclingList can work out how far the pointer travelled
    /// before the drag began.
    /// </summary>
    public Vector2 PressPosition { get; init; }
    public GameObject? PressTarget { get; set; }
    public bool Dragging { get; set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IPointerEnterHandler { void OnPointerEnter(); }
public interface IPointerExitHandler { void OnPointerExit(); }

public interface IDragHandler
{
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}

/// <summary>
/// RecyclingList subtracts the delta, so a positive one scrolls towards the top.
/// </summary>
public interface IScrollHandler { void OnScroll(float delta); }

/// <summary>A handler-less list of callbacks, as buttons and toggles expose them.</summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    /// <summary>
    /// Removes the first equal entry only; a callback added twice stays once, and an unknown one is
    /// ignored.
    /// </summary>
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;

    public void Invoke()
    {
        // Iterates over a copy, so a listener may add or remove listeners; such changes count from
        // the next call. An exception ends the loop and reaches the caller.
        foreach (var l in listeners.ToArray()) l();
    }
}

public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> a) => listeners.Add(a);
    public void RemoveListener(Action<T> a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.ToArray()) l(value);
    }
}
