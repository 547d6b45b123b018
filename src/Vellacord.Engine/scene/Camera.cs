using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// Orthographic camera looking down -z. <see cref="orthographicSize"/> is half the visible height in
/// world units; screen points are pixels with y upwards from the bottom-left corner.
/// </summary>
public sealed class Camera : Component
{
    public float orthographicSize = 10f;
    public Color backgroundColor = Color.Black;

    public float pixelWidth => World.ScreenSize.X;
    public float pixelHeight => World.ScreenSize.Y;
    public float aspect => pixelHeight <= 0 ? 1 : pixelWidth / pixelHeight;

    public float HalfWidth => orthographicSize * aspect;

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var c = transform.position;
        return new Vector3(c.X + (v.X - 0.5f) * 2 * HalfWidth, c.Y + (v.Y - 0.5f) * 2 * orthographicSize, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 w)
    {
        var c = transform.position;
        return new Vector3((w.X - c.X) / (2 * HalfWidth) + 0.5f, (w.Y - c.Y) / (2 * orthographicSize) + 0.5f, w.Z - c.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.X / pixelWidth, s.Y / pixelHeight, s.Z);

    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.X * pixelWidth, v.Y * pixelHeight, v.Z);

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    public Vector3 WorldToScreenPoint(Vector3 w) => ViewportToScreenPoint(WorldToViewportPoint(w));

    /// <summary>World units per pixel.</summary>
    public float UnitsPerPixel => pixelHeight <= 0 ? 0 : 2 * orthographicSize / pixelHeight;
}
