using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// Keeps the keyboard focus off everything under it: a play field, whose keys are lane keys. Its
/// pop-ups are screens of their own and take the focus as usual.
/// </summary>
public sealed class NoKeyboardFocus : Component
{
}

/// <summary>Marks the widget a screen's keyboard focus starts on (its main action) instead of the first in reading order.</summary>
public sealed class FirstFocus : Component
{
}

/// <summary>
/// A scrolling container that can bring a focused child into view and scroll on when the focus
/// reaches its edge (a list whose rows beyond the edge are not built yet).
/// </summary>
public interface IKeepInView
{
    /// <summary>Scrolls so all of <paramref name="child"/> shows, as far as the content allows.</summary>
    void Reveal(GameObject child);

    /// <summary>Scrolls about one row towards <paramref name="direction"/> (window pixels, y up); false when it cannot go further.</summary>
    bool StepToward(Vector2 direction);
}

/// <summary>The arithmetic of <see cref="IKeepInView"/> for views that scroll their content up and down.</summary>
public static class KeepInView
{
    /// <summary>Units one focus step scrolls by when the next row is not in view yet.</summary>
    public const float Step = 60f;

    /// <summary>
    /// How far to scroll (in the viewport's own units, positive towards the end of the content) so
    /// all of <paramref name="child"/> shows, its top kept in view when it is taller than the view.
    /// </summary>
    public static float ScrollToShow(GameObject viewport, GameObject child)
    {
        var view = UILayout.RectOf(viewport);
        var row = UILayout.RectOf(child);
        var perUnit = MathF.Abs(view.Scale.Y);
        if (perUnit <= 0) return 0;
        if (row.Min.Y < view.Min.Y) return MathF.Min(view.Min.Y - row.Min.Y, view.Max.Y - row.Max.Y) / perUnit;
        if (row.Max.Y > view.Max.Y) return -(row.Max.Y - view.Max.Y) / perUnit;
        return 0;
    }
}
