using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// A rectangle in its parent: anchors (fractions of the parent rectangle), a pivot, a size added
/// to the anchored span, and the transform's local position as the offset of the pivot. An object
/// without one fills its parent, offset by its local position.
/// </summary>
public sealed class UIElement : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 size;

    public UIElement Anchor(float x, float y)
    {
        anchorMin = anchorMax = new Vector2(x, y);
        return this;
    }

    public UIElement Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        size = new Vector2(-2 * inset);
        return this;
    }

    public Vector2 anchoredPosition
    {
        get => new(transform.localPosition.X, transform.localPosition.Y);
        set => transform.localPosition = new Vector3(value, transform.localPosition.Z);
    }
}

/// <summary>A resolved rectangle in canvas units: centre, full size (scale applied), scale, rotation.</summary>
public readonly record struct UIRect(Vector2 Center, Vector2 Size, Vector2 Scale, float Rotation)
{
    public Vector2 Min => Center - Size / 2;
    public Vector2 Max => Center + Size / 2;

    public bool Contains(Vector2 p)
    {
        var d = p - Center;
        if (Rotation != 0)
        {
            var (s, c) = MathF.SinCos(-Rotation * MathF.PI / 180f);
            d = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        }
        return MathF.Abs(d.X) <= MathF.Abs(Size.X) / 2 && MathF.Abs(d.Y) <= MathF.Abs(Size.Y) / 2;
    }
}

public static class UILayout
{
    /// <summary>The rectangle of an object in its screen-space canvas's units; unscaled local size first.</summary>
    public static UIRect RectOf(GameObject go) => Resolve(go).rect;

    internal static (UIRect rect, Vector2 localSize) Resolve(GameObject go)
    {
        if (go.GetComponent<Canvas>() is { worldSpace: false } canvas)
        {
            return (new UIRect(Vector2.Zero, canvas.Size, Vector2.One, 0), canvas.Size);
        }
        if (go.Parent is null)
        {
            var p = go.transform.localPosition;
            return (new UIRect(new Vector2(p.X, p.Y), Vector2.Zero, Vector2.One, 0), Vector2.Zero);
        }
        return Within(Resolve(go.Parent), go);
    }

    /// <summary>The rectangle of a child (not a canvas) from its parent's, so a walk down the tree resolves each object once.</summary>
    internal static (UIRect rect, Vector2 localSize) Within((UIRect rect, Vector2 localSize) of, GameObject go)
    {
        var (parent, parentLocal) = of;
        var e = go.GetComponent<UIElement>();
        var aMin = e?.anchorMin ?? Vector2.Zero;
        var aMax = e?.anchorMax ?? Vector2.One;
        var pivot = e?.pivot ?? new Vector2(0.5f);
        var extra = e?.size ?? Vector2.Zero;
        var t = go.transform;
        var own = new Vector2(t.localScale.X, t.localScale.Y);

        var boxMin = -parentLocal / 2 + parentLocal * aMin;
        var boxMax = -parentLocal / 2 + parentLocal * aMax;
        var localSize = boxMax - boxMin + extra;
        var pivotPos = boxMin + (boxMax - boxMin) * pivot + new Vector2(t.localPosition.X, t.localPosition.Y);
        var centerLocal = pivotPos + (new Vector2(0.5f) - pivot) * localSize * own;
        if (parent.Rotation != 0) centerLocal = Rotate(centerLocal, parent.Rotation);
        var scale = parent.Scale * own;
        var center = parent.Center + centerLocal * parent.Scale;
        return (new UIRect(center, localSize * scale, scale, parent.Rotation + t.localEulerAngles.Z), localSize);
    }

    static Vector2 Rotate(Vector2 v, float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static Canvas? CanvasOf(GameObject go) => go.GetComponentInParent<Canvas>();
}
