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
    readonly SmoothShapes smooth;
    readonly FlatBackdrop backdrop = new();
    (int x, int y, int w, int h)? scissor;

    public Renderer(FontSet fonts, TextureCache textures, SmoothShapes smooth)
    {
        this.fonts = fonts;
        this.smooth = smooth;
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
            if (!Shows(c, world.ScreenSize) || !SetScissor(c.Clip)) continue;
            if (c.Kind == DrawKind.Text) DrawText(c);
            else shapes.Draw(c);
        }
        SetScissor(null);
    }

    /// <summary>
    /// A software renderer (llvmpipe) builds its drawing pipeline at the first draw, and each kind of
    /// draw on its first use: 6–8 ms, then 1–2 ms each, which the splash's second frame took. One
    /// small draw of each kind the screens use (shapes with and without blending, the disc, the
    /// font atlases) goes into the back buffer before the first frame, which clears it unseen.
    /// </summary>
    public void MeetDriver()
    {
        var faint = new RlColor(0, 0, 0, 1);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(0, 0, 4, 4), faint);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.DrawRectangleRec(new Raylib_cs.Rectangle(0, 0, 4, 4), faint);
        smooth.Disc(4, 4, faint);
        fonts.DrawAtlasesOnce(faint);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Whether any of a command can show: what lies wholly outside the window or its mask (rows
    /// scrolled out of a list) is not drawn, for a software renderer still transforms and clips
    /// every vertex of it. Half the diagonal covers any rotation; a line of text may run past its
    /// box, though no glyph is wider than its size; two pixels cover smoothed edges, a shadow more.
    /// </summary>
    static bool Shows(DrawCommand c, System.Numerics.Vector2 screen)
    {
        var w = MathF.Abs(c.Size.X);
        var h = MathF.Abs(c.Size.Y);
        if (c.Kind == DrawKind.Text && c.Lines is { } lines)
        {
            var longest = 0;
            foreach (var line in lines) longest = Math.Max(longest, line.Length);
            w += 2 * c.FontSize * longest;
            h += 2 * c.FontSize * lines.Count;
        }
        var reach = 0.5f * MathF.Sqrt(w * w + h * h) + 2 + 0.1f * c.FontSize;
        var (x0, y0, x1, y1) = (0f, 0f, screen.X, screen.Y);
        if (c.Clip is { } clip) (x0, y0, x1, y1) = (MathF.Max(x0, clip.x), MathF.Max(y0, clip.y), MathF.Min(x1, clip.x + clip.w), MathF.Min(y1, clip.y + clip.h));
        return c.Center.X + reach > x0 && c.Center.Y + reach > y0 && c.Center.X - reach < x1 && c.Center.Y - reach < y1;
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
        if (color.A == 0) return;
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
