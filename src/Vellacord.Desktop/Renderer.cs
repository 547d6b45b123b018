using System.Numerics;
using Raylib_cs;
using Vellacord.Platform;
using RlColor = Raylib_cs.Color;

namespace Vellacord.Desktop;

/// <summary>Draws the world's draw list: shapes, pictures and text, each clipped to its mask.</summary>
sealed class Renderer
{
    static readonly Platform.Color Backdrop = new(0.07f, 0.06f, 0.11f);

    readonly FontSet fonts;
    readonly ShapeDrawer shapes;
    readonly FlatBackdrop backdrop = new();
    (int x, int y, int w, int h)? scissor;

    public Renderer(FontSet fonts, TextureCache textures, SmoothShapes smooth)
    {
        this.fonts = fonts;
        shapes = new ShapeDrawer(textures, smooth, SetScissor);
    }

    public void Draw(World world)
    {
        var camera = world.FindObjectOfType<Platform.Camera>();
        Raylib.ClearBackground(ToRaylib(camera?.backgroundColor ?? Backdrop));
        // Smoothed shapes are wound either way; a 2D list has no back faces to skip.
        Rlgl.DisableBackfaceCulling();
        var list = RenderQueue.Build(world);
        var first = DrawBackdrop(list, world.ScreenSize);
        for (var i = first; i < list.Count; i++)
        {
            var c = list[i];
            if (!SetScissor(c.Clip)) continue;
            if (c.Kind == DrawKind.Text) DrawText(c);
            else shapes.Draw(c);
        }
        SetScissor(null);
    }

    /// <summary>
    /// The plain rectangles a list starts with (a screen's backdrop, often the whole window in
    /// bands with a tint over the lanes), flattened and drawn with blending off: a software
    /// renderer then writes each of their pixels once without reading what lies under it. Their
    /// edges are not smoothed; they meet each other or the window's edge. The number of commands drawn.
    /// </summary>
    int DrawBackdrop(List<DrawCommand> list, System.Numerics.Vector2 screen)
    {
        backdrop.Begin(screen.X, screen.Y);
        var n = 0;
        while (n < list.Count && backdrop.TryAdd(list[n])) n++;
        if (backdrop.Pieces.Count == 0) return n;
        SetScissor(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var p in backdrop.Pieces)
        {
            Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(p.X0, p.Y0, p.X1 - p.X0, p.Y1 - p.Y0), ToRaylib(p.Color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        return n;
    }

    public static RlColor ToRaylib(Platform.Color c)
    {
        static byte B(float v) => (byte)MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0, 0, 1) * 255);
        return new RlColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    /// <summary>Limits drawing to a pixel rectangle (y down), or lifts the limit; false when nothing can show.</summary>
    bool SetScissor((float x, float y, float w, float h)? clip)
    {
        (int x, int y, int w, int h)? px = null;
        if (clip is { } c)
        {
            var x0 = (int)MathF.Floor(c.x);
            var y0 = (int)MathF.Floor(c.y);
            var w = (int)MathF.Ceiling(c.x + c.w) - x0;
            var h = (int)MathF.Ceiling(c.y + c.h) - y0;
            if (c.w <= 0 || c.h <= 0 || w <= 0 || h <= 0) return false;
            px = (x0, y0, w, h);
        }
        if (px == scissor) return true;
        if (scissor is not null) Raylib.EndScissorMode();
        if (px is { } r) Raylib.BeginScissorMode(r.x, r.y, r.w, r.h);
        scissor = px;
        return true;
    }

    void DrawText(DrawCommand c)
    {
        if (c.Lines is not { Count: > 0 } lines || c.FontSize <= 0) return;
        var size = c.FontSize;
        var lineHeight = TextMetrics.LineHeight(size);
        var box = new Vector2(MathF.Abs(c.Size.X), MathF.Abs(c.Size.Y));
        var block = lines.Count * lineHeight;
        var (column, row) = ((int)c.Align % 3, (int)c.Align / 3);
        var top = row switch
        {
            0 => -box.Y / 2,
            1 => -block / 2,
            _ => box.Y / 2 - block,
        };
        var color = ToRaylib(c.Color);
        var shadow = c.Shadow is { } s ? ToRaylib(s with { A = s.A * c.Color.A }) : (RlColor?)null;
        var shadowOffset = new Vector2(MathF.Max(1, MathF.Round(size * 0.06f)));
        for (var i = 0; i < lines.Count; i++)
        {
            var text = fonts.PrepareCached(lines[i]);
            if (text.Length == 0) continue;
            var width = fonts.MeasurePixels(text, size).X;
            var x = column switch
            {
                0 => -box.X / 2,
                1 => -width / 2,
                _ => box.X / 2 - width,
            };
            var offset = new Vector2(x, top + i * lineHeight + (lineHeight - size) / 2);
            if (c.Rotation == 0)
            {
                // Whole pixels keep unrotated text sharp.
                var at = new Vector2(MathF.Round(c.Center.X + offset.X), MathF.Round(c.Center.Y + offset.Y));
                if (shadow is { } sc) fonts.DrawLine(text, at + shadowOffset, Vector2.Zero, 0, size, sc);
                fonts.DrawLine(text, at, Vector2.Zero, 0, size, color);
            }
            else
            {
                if (shadow is { } sc) fonts.DrawLine(text, c.Center + shadowOffset, -offset, c.Rotation, size, sc);
                fonts.DrawLine(text, c.Center, -offset, c.Rotation, size, color);
            }
        }
    }
}
