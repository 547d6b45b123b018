using System.Numerics;

namespace Vellacord.Platform;

public enum DrawKind
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
    Texture,
    Text,
}

/// <summary>
/// One thing to draw, already in window pixels with y downwards (the host's convention), so the
/// host only maps it onto its drawing calls.
/// </summary>
public sealed class DrawCommand
{
    public DrawKind Kind;
    public Vector2 Center;
    public Vector2 Size;

    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation;

    public Color Color;
    public float CornerRadius;
    public float RingThickness;
    public string? Texture;
    public bool TextureIsFile;
    public FillMethod Fill;
    public float FillAmount = 1;
    public bool FillClockwise = true;
    public List<string>? Lines;
    public float FontSize;
    public TextAnchor Align;
    public Color? Outline;
    public float OutlineWidth;
    public Color? Shadow;

    /// <summary>Pixel rectangle (x, y, width, height) outside which nothing of this command shows.</summary>
    public (float x, float y, float w, float h)? Clip;
}

/// <summary>A component that draws loose particles (world positions) under a world-space layer.</summary>
public interface IParticleSource
{
    IEnumerable<(Vector3 position, float size, Color color)> Particles { get; }
}

/// <summary>Turns the active display layers of a world into the frame's ordered draw list.</summary>
public static class RenderQueue
{
    public static List<DrawCommand> Build(World world)
    {
        var list = new List<DrawCommand>();
        var canvases = world.FindObjectsOfType<Canvas>().Where(c => c.isActiveAndEnabled)
            .Select((c, i) => (c, i)).OrderBy(p => p.c.SortOrder).ThenBy(p => p.i).Select(p => p.c);
        foreach (var canvas in canvases)
        {
            if (canvas.worldSpace) BuildWorld(world, canvas, list);
            else BuildScreen(world, canvas, canvas.gameObject, list, null);
        }
        return list;
    }

    static void BuildScreen(World world, Canvas canvas, GameObject go, List<DrawCommand> list, (float, float, float, float)? clip)
    {
        if (!go.activeInHierarchy) return;
        var rect = UILayout.RectOf(go);
        var h = world.ScreenSize.Y;
        var f = canvas.ScaleFactor;
        Vector2 Px(Vector2 u)
        {
            var p = canvas.UnitsToPixels(u);
            return new Vector2(p.X, h - p.Y);
        }
        if (go.GetComponent<RectMask>() is { enabled: true })
        {
            var min = Px(new Vector2(rect.Min.X, rect.Max.Y));
            var mine = (min.X, min.Y, rect.Size.X * f, rect.Size.Y * f);
            clip = clip is { } c ? Intersect(c, mine) : mine;
        }
        foreach (var comp in go.Components)
        {
            if (!comp.isActiveAndEnabled) continue;
            DrawCommand? cmd = comp switch
            {
                Image img => FromImage(img, Px(rect.Center), rect.Size * f, -rect.Rotation, f),
                Label label => FromLabel(label, Px(rect.Center), rect.Size, -rect.Rotation, f),
                _ => null,
            };
            if (cmd is null) continue;
            cmd.Clip = clip;
            list.Add(cmd);
        }
        foreach (var child in go.Children)
        {
            if (child.GetComponent<Canvas>() is null) BuildScreen(world, canvas, child, list, clip);
        }
    }

    static void BuildWorld(World world, Canvas canvas, List<DrawCommand> list)
    {
        var cam = canvas.worldCamera ?? world.FindObjectOfType<Camera>();
        if (cam is null) return;
        var upp = cam.UnitsPerPixel;
        if (upp <= 0) return;
        var h = world.ScreenSize.Y;
        Vector2 Px(Vector3 w)
        {
            var s = cam.WorldToScreenPoint(w);
            return new Vector2(s.X, h - s.Y);
        }
        var items = new List<(int order, DrawCommand cmd)>();
        foreach (var go in canvas.gameObject.SelfAndDescendants())
        {
            if (!go.activeInHierarchy) continue;
            var t = go.transform;
            foreach (var comp in go.Components)
            {
                if (!comp.isActiveAndEnabled) continue;
                var scale = t.lossyScale;
                switch (comp)
                {
                    case SpriteRenderer sr:
                        var size = new Vector2(sr.size.X * MathF.Abs(scale.X), sr.size.Y * MathF.Abs(scale.Y)) / upp;
                        items.Add((sr.sortingOrder, new DrawCommand
                        {
                            Kind = sr.sprite is not null ? DrawKind.Texture : KindOf(sr.shape),
                            Texture = sr.sprite,
                            Center = Px(t.position),
                            Size = size,
                            Rotation = -t.rotationZ,
                            Color = sr.color,
                            RingThickness = sr.ringThickness * MathF.Min(size.X, size.Y) / 2,
                            CornerRadius = sr.cornerRadius / upp,
                        }));
                        break;
                    case Label label:
                        var box = go.GetComponent<UIElement>()?.size ?? new Vector2(10, 2);
                        var cmd = FromLabel(label, Px(t.position), box * new Vector2(scale.X, scale.Y), -t.rotationZ, 1 / upp);
                        if (cmd is not null) items.Add((100, cmd));
                        break;
                    case IParticleSource ps:
                        foreach (var (pos, psize, color) in ps.Particles)
                        {
                            items.Add((50, new DrawCommand { Kind = DrawKind.Circle, Center = Px(pos), Size = new Vector2(psize / upp), Color = color }));
                        }
                        break;
                }
            }
        }
        list.AddRange(items.Select((it, i) => (it, i)).OrderBy(p => p.it.order).ThenBy(p => p.i).Select(p => p.it.cmd));
    }

    static DrawCommand? FromImage(Image img, Vector2 center, Vector2 size, float rotation, float f)
    {
        var color = img.EffectiveColor;
        if (color.A <= 0.001f && img.outlineColor is null) return null;
        var textured = img.sprite is not null || img.spriteFile is not null;
        return new DrawCommand
        {
            Kind = textured ? DrawKind.Texture : KindOf(img.shape),
            Texture = img.spriteFile ?? img.sprite,
            TextureIsFile = img.spriteFile is not null,
            Center = center,
            Size = size,
            Rotation = rotation,
            Color = color,
            CornerRadius = img.cornerRadius * f,
            RingThickness = img.ringThickness * MathF.Min(size.X, size.Y) / 2,
            Fill = img.fillMethod,
            FillAmount = Math.Clamp(img.fillAmount, 0, 1),
            FillClockwise = img.fillClockwise,
            Outline = img.outlineColor,
            OutlineWidth = img.outlineWidth * f,
        };
    }

    static DrawCommand? FromLabel(Label label, Vector2 center, Vector2 boxUnits, float rotation, float f)
    {
        if (string.IsNullOrEmpty(label.text)) return null;
        var color = label.EffectiveColor;
        if (color.A <= 0.001f) return null;
        var (lines, size) = TextLayout.Fit(label.text, label.fontSize, label.minFontSize, boxUnits, label.wrap, label.shrinkToFit);
        return new DrawCommand
        {
            Kind = DrawKind.Text,
            Center = center,
            Size = boxUnits * f,
            Rotation = rotation,
            Color = color,
            Lines = lines,
            FontSize = size * f,
            Align = label.alignment,
            Shadow = label.shadowColor,
        };
    }

    static DrawKind KindOf(Shape s) => s switch
    {
        Shape.RoundedRectangle => DrawKind.RoundedRectangle,
        Shape.Circle => DrawKind.Circle,
        Shape.Ring => DrawKind.Ring,
        _ => DrawKind.Rectangle,
    };

    static (float, float, float, float) Intersect((float x, float y, float w, float h) a, (float x, float y, float w, float h) b)
    {
        var x0 = MathF.Max(a.x, b.x);
        var y0 = MathF.Max(a.y, b.y);
        var x1 = MathF.Min(a.x + a.w, b.x + b.w);
        var y1 = MathF.Min(a.y + a.h, b.y + b.h);
        return (x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
