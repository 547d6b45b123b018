using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>Where the desktop's keyboard fingers land on a play field: evenly across the frame, on its tap line.</summary>
public static class KeyLanesOnLine
{
    /// <summary>The window pixel of lane <paramref name="lane"/> of <paramref name="count"/> on a line at world y <paramref name="lineY"/>.</summary>
    public static Vector2 Position(int lane, int count, Vector2 screen, float? lineY)
    {
        var frame = ScreenBoundingBox.Instance;
        var camera = frame?.targetCamera;
        if (frame?.Left is not { } left || frame.Right is not { } right || camera is null || lineY is not { } y || count <= 0)
        {
            return KeyLanes.Default(lane, count, screen);
        }
        var x0 = left.transform.position.X;
        var x1 = right.transform.position.X;
        if (x1 <= x0) return KeyLanes.Default(lane, count, screen);
        var x = x0 + (x1 - x0) * (lane + 0.5f) / count;
        var p = camera.WorldToScreenPoint(new Vector3(x, y, 0));
        return new Vector2(p.X, p.Y);
    }
}
