using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// A display layer. A screen-space layer lays its children out in interface units on a canvas of
/// at least 1280×720 units scaled to the window; a world-space layer draws its children in world
/// units through its camera. Layers draw in ascending <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    public bool worldSpace;
    public Camera? worldCamera;

    /// <summary>Order within the owning screen; the screen manager adds the screen's own base.</summary>
    public int sortingOrder;

    /// <summary>Base order given by the screen manager.</summary>
    public int screenOrder;

    public int SortOrder => screenOrder + sortingOrder;

    // The world keeps a list of its active layers, so drawing and hit tests never search the tree.
    protected internal override void OnEnable() => World.AddCanvas(this);

    protected internal override void OnDisable() => World.RemoveCanvas(this);

    /// <summary>Pixels per interface unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = World.ScreenSize;
            return MathF.Min(s.X / ReferenceSize.X, s.Y / ReferenceSize.Y);
        }
    }

    /// <summary>Canvas size in interface units (grows on the long side of a window that is not 16:9).</summary>
    public Vector2 Size
    {
        get
        {
            var f = ScaleFactor;
            return f <= 0 ? ReferenceSize : World.ScreenSize / f;
        }
    }

    /// <summary>Interface units (origin at the centre, y up) to window pixels (origin bottom-left, y up).</summary>
    public Vector2 UnitsToPixels(Vector2 units) => units * ScaleFactor + World.ScreenSize / 2;

    public Vector2 PixelsToUnits(Vector2 pixels) => (pixels - World.ScreenSize / 2) / ScaleFactor;
}
