/*
 * Turns one draw command at a time into raylib geometry. Draw settles the size, the texture and
 * the fraction filled, moves the origin to the shape's centre, then hands the shape to
 * SmoothShapes, Picture or RadialQuad, and its line to Outline. A partial horizontal or vertical
 * fill cuts straight-edged shapes in their own rotated frame, but curved ones through the shared
 * scissor, which Draw sets first and puts back to the command's clip afterwards. The helpers below
 * Draw therefore work in coordinates about (0, 0) and expect its transform to be in place;
 * CropScissor alone works in untransformed ones.
 */
using System.Numerics;
using Raylib_cs;
using Vellacord.Platform;
using Rectangle = Raylib_cs.Rectangle;
using RlColor = Raylib_cs.Color;

namespace Vellacord.Desktop;

/// <summary>
/// Rectangles, rounded rectangles, circles, rings and pictures with their fills and outlines. Each
/// is drawn about its own centre with the command's rotation applied to the drawing transform.
/// </summary>
sealed class ShapeDrawer
{
    /// <summary>
    /// Steps in each rounded corner: 12 steps make 13 points, so 52 for a whole outline.
    /// </summary>
    const int CornerSegments = 12;

    readonly TextureCache textures;
    readonly SmoothShapes smooth;
    /// <summary>
    /// Takes the rectangle to clip to, or the command's own clip, which may be null; a false result
    /// makes Draw skip the command.
    /// </summary>
    readonly Func<(float x, float y, float w, float h)?, bool> setScissor;

    public ShapeDrawer(TextureCache textures, SmoothShapes smooth, Func<(float x, float y, float w, float h)?, bool> setScissor)
    {
        this.textures = textures;
        this.smooth = smooth;
        this.setScissor = setScissor;
    }

    public void Draw(DrawCommand c)
    {
        var w = MathF.Abs(c.Size.X);
        var h = MathF.Abs(c.Size.Y);
        // An empty shape has nothing to show, and the sizes are divisors further down.
        if (w <= 0 || h <= 0) return;
        var kind = c.Kind;
        Texture2D? texture = null;
        if (kind == DrawKind.Texture)
        {
            texture = c.Texture is { } name ? textures.Get(name, c.TextureIsFile) : null;
            // A picture without a texture becomes a plain rectangle in the command's colour, so
            // past this point the Texture kind implies a texture.
            if (texture is null) kind = DrawKind.Rectangle;
        }
        // FillAmount counts only when a fill method is set; without one the shape is whole
        // whatever the amount says.
        var fill = c.Fill == FillMethod.None ? 1 : Math.Clamp(c.FillAmount, 0, 1);
        var cropped = c.Fill is FillMethod.Horizontal or FillMethod.Vertical && fill < 1;
        // Curved shapes cannot be cut by a rectangle in their own frame; the scissor does it, unrotated.
        var scissorCrop = cropped && kind is DrawKind.RoundedRectangle or DrawKind.Circle or DrawKind.Ring or DrawKind.DiscStack;
        // Leaves before PushMatrix, so the matrix stack stays balanced.
        if (scissorCrop && !CropScissor(c, w, h, fill)) return;

        Rlgl.PushMatrix();
        // Moved first and rotated second, so the shape turns about its own centre and not about
        // the drawing's origin.
        Rlgl.Translatef(c.Center.X, c.Center.Y, 0);
        if (c.Rotation != 0) Rlgl.Rotatef(c.Rotation, 0, 0, 1);
        var color = Renderer.ToRaylib(c.Color);
        // Fainter than a byte's step shows nothing: the start's fades begin there.
        if (color.A > 0 && fill > 0)
        {
            switch (kind)
            {
                case DrawKind.Circle:
                case DrawKind.Ring:
                    // Only a radial fill shortens the arc; for a horizontal or vertical one the
                    // scissor is already cutting, so the full circle is passed.
                    Round(kind, w, h, c.RingThickness, c.Fill == FillMethod.Radial360 ? fill : 1, c.FillClockwise, color, c.Outline is null || c.OutlineWidth <= 0);
                    break;
                case DrawKind.DiscStack:
                    smooth.DiscStack(w / 2, h / 2, c.StackCount, c.StackStep, Segments(MathF.Max(w, h) / 2, 1), color);
                    break;
                case DrawKind.Texture:
                    Picture(texture!.Value, c, w, h, fill, color);
                    break;
                default:
                    if (c.Fill == FillMethod.Radial360 && fill < 1) RadialQuad(w, h, fill, c.FillClockwise, null, default, color);
                    else if (kind == DrawKind.RoundedRectangle)
                        smooth.RoundedRectangle(w, h, Radius(c.CornerRadius, w, h), CornerSegments, color);
                    else if (!cropped) smooth.Rectangle(w, h, color);
                    else Raylib.DrawRectangleRec(Crop(Local(w, h), c.Fill, fill), color);
                    break;
            }
        }
        // Restored before the outline, which is drawn whole however little of the shape is filled.
        if (scissorCrop) setScissor(c.Clip);
        if (c.Outline is { } outline && c.OutlineWidth > 0) Outline(kind, c, w, h, Renderer.ToRaylib(outline));
        Rlgl.PopMatrix();
    }

    static Rectangle Local(float w, float h) => new(-w / 2, -h / 2, w, h);

    /// <summary>
    /// At most half the shorter side, where two corners meet: 30 on a 100 × 40 rectangle becomes
    /// 20.
    /// </summary>
    static float Radius(float radius, float w, float h) => Math.Clamp(radius, 0, MathF.Min(w, h) / 2);

    /// <summary>
    /// Horizontal keeps the left part and vertical the bottom part, as y grows downwards: a height
    /// of 100 filled to 0.25 starts 75 lower and is 25 high.
    /// </summary>
    static Rectangle Crop(Rectangle r, FillMethod method, float fill) => method switch
    {
        FillMethod.Horizontal => new Rectangle(r.X, r.Y, r.Width * fill, r.Height),
        FillMethod.Vertical => new Rectangle(r.X, r.Y + r.Height * (1 - fill), r.Width, r.Height * fill),
        _ => r,
    };

    bool CropScissor(DrawCommand c, float w, float h, float fill)
    {
        // Built around the centre in the command's coordinates, since the scissor ignores the
        // drawing transform.
        var r = Crop(new Rectangle(c.Center.X - w / 2, c.Center.Y - h / 2, w, h), c.Fill, fill);
        (float x, float y, float w, float h) mine = (r.X, r.Y, r.Width, r.Height);
        if (c.Clip is { } clip)
        {
            var x0 = MathF.Max(mine.x, clip.x);
            var y0 = MathF.Max(mine.y, clip.y);
            var x1 = MathF.Min(mine.x + mine.w, clip.x + clip.w);
            var y1 = MathF.Min(mine.y + mine.h, clip.y + clip.h);
            // The overlap of the crop and the command's clip, so a crop never shows more than the
            // clip allows. A crop from x 60 to 100 under a clip starting at 80 leaves 80 to 100.
            // Where the two don't meet, the width or height comes out zero or negative, and
            // setScissor's answer decides whether anything is drawn.
            mine = (x0, y0, x1 - x0, y1 - y0);
        }
        return setScissor(mine);
    }

    void Round(DrawKind kind, float w, float h, float thickness, float fill, bool clockwise, RlColor color, bool plain)
    {
        // An ellipse is a circle stretched along y.
        var (rx, ry) = (w / 2, h / 2);
        // Both directions give start below end, because SmoothShapes takes its outward normals
        // from a walk of growing angles. A quarter runs from -90 to 0 clockwise and from -180 to
        // -90 the other way.
        var (start, end) = clockwise ? (-90f, -90 + 360 * fill) : (-90 - 360 * fill, -90f);
        var segments = Segments(MathF.Max(rx, ry), fill);
        // The ready-made disc serves only a full circle without an outline, up to the picture's
        // own radius; other circles are built as polygons, like the outline drawn over them.
        if (kind == DrawKind.Ring)
        {
            // The hole as a share of the radii, measured on the shorter side: 100 × 50 with
            // thickness 5 gives 0.8, so inner radii of 40 and 20. A thickness of half the shorter
            // side or more gives 0, and Ring then fills the shape.
            var k = Math.Clamp(1 - thickness / (MathF.Min(w, h) / 2), 0, 1);
            smooth.Ring(rx, ry, rx * k, ry * k, start, end, segments, color);
        }
        else if (fill >= 1 && plain && MathF.Max(rx, ry) <= SmoothShapes.DiscRadius) smooth.Disc(w, h, color);
        else smooth.Sector(rx, ry, start, end, segments, color);
    }

    /// <summary>
    /// Steps grow with the arc's length: a full circle of radius 100 gets 80 and a quarter of it
    /// 20. The floor of 8 keeps small ones round, the ceiling of 180 bounds the vertices.
    /// </summary>
    static int Segments(float radius, float fill) => (int)Math.Clamp(MathF.Ceiling(radius * fill * 0.8f), 8, 180);

    static void Picture(Texture2D t, DrawCommand c, float w, float h, float fill, RlColor tint)
    {
        var source = new Rectangle(0, 0, t.Width, t.Height);
        if (c.Fill == FillMethod.Radial360 && fill < 1)
        {
            RadialQuad(w, h, fill, c.FillClockwise, t, Flip(source, c.Size), tint);
            return;
        }
        // The source is cut by the same share as the target, so a partial fill uncovers the
        // picture instead of squeezing it.
        if (c.Fill == FillMethod.Horizontal) source.Width *= fill;
        if (c.Fill == FillMethod.Vertical)
        {
            source.Y += source.Height * (1 - fill);
            source.Height *= fill;
        }
        // No origin or rotation here, as the transform set in Draw already holds both.
        Raylib.DrawTexturePro(t, Flip(source, c.Size), Crop(Local(w, h), c.Fill, fill), Vector2.Zero, 0, tint);
    }

    // A negative size mirrors the picture.
    static Rectangle Flip(Rectangle source, Vector2 size) => new(source.X, source.Y, size.X < 0 ? -source.Width : source.Width, size.Y < 0 ? -source.Height : source.Height);

    /// <summary>The part of a rectangle swept from the top by a hand turning through fill × 360°.</summary>
    static void RadialQuad(float w, float h, float fill, bool clockwise, Texture2D? texture, Rectangle source, RlColor color)
    {
        // Screen angles grow clockwise (y is down); -90° points up.
        var (start, end) = clockwise ? (-90f, -90 + 360 * fill) : (-90 - 360 * fill, -90f);
        // Degrees from the centre to the bottom right corner, 45 for a square; the other three
        // corners follow by symmetry.
        var corner = MathF.Atan2(h, w) * 180 / MathF.PI;
        var angles = new List<float> { start };
        // The corners inside the sweep become vertices of their own, or a triangle spanning one
        // would cut it off. Whole turns are tried because the angles can reach down to -450: in a
        // square, a full counter-clockwise sweep meets the top right corner at 315 - 720 = -405.
        for (var k = -2; k <= 1; k++)
        {
            foreach (var a in new[] { corner, 180 - corner, 180 + corner, 360 - corner })
            {
                var candidate = a + 360 * k;
                if (candidate > start && candidate < end) angles.Add(candidate);
            }
        }
        angles.Add(end);
        angles.Sort();
        Vector2 Edge(float degrees)
        {
            var (s, co) = MathF.SinCos(degrees * MathF.PI / 180);
            // The ray ends at whichever side it meets first. One almost parallel to a pair of
            // sides never meets them, so that distance counts as endless instead of dividing by
            // nearly zero.
            var t = MathF.Min(MathF.Abs(co) > 1e-6f ? w / 2 / MathF.Abs(co) : float.MaxValue, MathF.Abs(s) > 1e-6f ? h / 2 / MathF.Abs(s) : float.MaxValue);
            return new Vector2(co * t, s * t);
        }
        void Vertex(Vector2 p)
        {
            if (texture is { } tex)
            {
                // Maps -w/2..w/2 to 0..1 across the source. A mirrored source has a negative
                // width, so u runs from 0 down to -1 and relies on the texture repeating.
                var u = (source.X + (p.X / w + 0.5f) * source.Width) / tex.Width;
                var v = (source.Y + (p.Y / h + 0.5f) * source.Height) / tex.Height;
                Rlgl.TexCoord2f(u, v);
            }
            Rlgl.Vertex2f(p.X, p.Y);
        }
        // Quads with a doubled corner, as raylib draws its own triangles: a batch that changes its
        // drawing mode drops its texture, and raylib's pictures expect quads to come before them.
        Rlgl.CheckRenderBatchLimit(4 * angles.Count);
        Rlgl.Begin(DrawMode.Quads);
        if (texture is { } t) Rlgl.SetTexture(t.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i + 1 < angles.Count; i++)
        {
            // Counter-clockwise on screen, or the face is culled.
            var a = Edge(angles[i]);
            Vertex(Vector2.Zero);
            Vertex(Edge(angles[i + 1]));
            Vertex(a);
            Vertex(a);
        }
        Rlgl.End();
        if (texture is not null) Rlgl.SetTexture(0);
    }

    void Outline(DrawKind kind, DrawCommand c, float w, float h, RlColor color)
    {
        var width = c.OutlineWidth;
        switch (kind)
        {
            case DrawKind.Circle:
            case DrawKind.Ring:
                {
                    // Drawn like the shape: a circle of the width, stretched to the height.
                    var (rx, ry) = (w / 2, h / 2);
                    var seg = Segments(MathF.Max(rx, ry), 1);
                    // The width is exact at the left and right and scales with the height
                    // elsewhere: 5 on a 100 × 50 ellipse is 5 pixels at the sides and 2.5 at the
                    // top.
                    var k = Math.Clamp(1 - width / rx, 0, 1);
                    smooth.Ring(rx, ry, rx * k, ry * k, 0, 360, seg, color);
                    if (kind == DrawKind.Ring)
                    {
                        // The same share as in Round, so this second line starts at the hole's
                        // edge and grows into the band, stopping at the outer edge. With no hole
                        // left there is no inner line.
                        var inner = MathF.Max(0, 1 - c.RingThickness / (MathF.Min(w, h) / 2));
                        var outer = MathF.Min(1, inner + width / rx);
                        if (inner > 0) smooth.Ring(rx * outer, ry * outer, rx * inner, ry * inner, 0, 360, seg, color);
                    }
                    break;
                }
            case DrawKind.RoundedRectangle:
                smooth.RoundedRectangleLine(w, h, Radius(c.CornerRadius, w, h), CornerSegments, width, color);
                break;
            default:
                smooth.RoundedRectangleLine(w, h, 0, 0, width, color);
                break;
        }
    }
}
