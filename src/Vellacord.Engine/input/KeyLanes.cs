using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// Where the host puts the fingers of its keyboard lanes. A screen that is played with the keys (a
/// play, the tutorial, the tap-timing pad) sets a layout that lines the lanes up with its notes;
/// elsewhere a lane key is no finger, so it never presses a button by chance.
/// </summary>
public static class KeyLanes
{
    /// <summary>Lane index and lane count to a window position in pixels (y upwards), or null for no finger.</summary>
    public static Func<int, int, Vector2, Vector2?> Layout { get; set; } = None;

    public static Vector2? PositionOf(int lane, int count, Vector2 screenSize) => Layout(lane, count, screenSize);

    public static Vector2? None(int lane, int count, Vector2 screen) => null;

    public static void Reset() => Layout = None;
}
