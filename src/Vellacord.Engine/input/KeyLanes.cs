using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// Where the host puts the fingers of its keyboard lanes. The play screen sets a layout that lines
/// the lanes up with its note area; until then they spread across the window at a quarter height.
/// </summary>
public static class KeyLanes
{
    /// <summary>Lane index and lane count to a window position in pixels (y upwards).</summary>
    public static Func<int, int, Vector2, Vector2> Layout { get; set; } = Default;

    public static Vector2 PositionOf(int lane, int count, Vector2 screenSize) => Layout(lane, count, screenSize);

    public static Vector2 Default(int lane, int count, Vector2 screen) =>
        new(screen.X * (lane + 0.5f) / count, screen.Y * 0.25f);

    public static void Reset() => Layout = Default;
}
