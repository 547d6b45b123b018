/*
 * Turns drags, wheel turns and keep-in-view requests into one scroll offset, in the content's own
 * units. They all end in MoveTo, which clamps the offset and writes it to the content's position;
 * LateUpdate repeats this so a shrunken content is pulled back.
 */
using Vellacord.Platform;

namespace Vellacord.Achievements;

/// <summary>
/// A clipping viewport that scrolls one content child up and down by dragging or the mouse wheel,
/// within the content's height.
/// </summary>
public sealed class ScrollArea : Component, IDragHandler, IScrollHandler, IKeepInView
{
    public const float WheelStep = 60f;

    public UIElement? content;
    float scroll;

    public float ScrollPosition => scroll;

    public float MaxScroll
    {
        get
        {
            if (content is null) return 0;
            var viewport = UILayout.RectOf(gameObject);
            // Undoes the element's scale to compare like units: content 800 high in a viewport of
            // 500 gives 300. A zero scale counts as no height.
            var height = viewport.Scale.Y == 0 ? 0 : MathF.Abs(viewport.Size.Y / viewport.Scale.Y);
            return MathF.Max(0, content.size.Y - height);
        }
    }

    public void ScrollToTop() => MoveTo(0);

    /// <summary>
    /// Makes up the movement before the drag was recognised, leaving Delta to OnDrag: 12 pixels
    /// from the press with a Delta of 4 adds 8.
    /// </summary>
    public void OnBeginDrag(PointerEvent e) => DragBy((e.ScreenPosition - e.PressPosition - e.Delta).Y);

    public void OnDrag(PointerEvent e) => DragBy(e.Delta.Y);

    public void OnEndDrag(PointerEvent e) { }

    public void OnScroll(float delta) => MoveTo(scroll - delta * WheelStep);

    public void Reveal(GameObject child) => MoveTo(scroll + KeepInView.ScrollToShow(gameObject, child));

    /// <summary>
    /// False when nothing moved, as at either end or for a purely sideways direction.
    /// </summary>
    public bool StepToward(System.Numerics.Vector2 direction)
    {
        var before = scroll;
        if (direction.Y != 0) MoveTo(scroll + (direction.Y < 0 ? KeepInView.Step : -KeepInView.Step));
        return scroll != before;
    }

    // The content's height changes with the tab; keep the position inside it.
    protected override void LateUpdate() => MoveTo(scroll);

    void DragBy(float pixels)
    {
        // Screen pixels per content unit: at a factor of 2, a drag of 10 pixels scrolls 5. Zero
        // would divide by zero, so such a drag is ignored.
        var perUnit = (UILayout.CanvasOf(gameObject)?.ScaleFactor ?? 1) * MathF.Abs(UILayout.RectOf(gameObject).Scale.Y);
        if (perUnit > 0) MoveTo(scroll + pixels / perUnit);
    }

    void MoveTo(float value)
    {
        scroll = Math.Clamp(value, 0, MaxScroll);
        if (content is not null) content.anchoredPosition = content.anchoredPosition with { Y = scroll };
    }
}
