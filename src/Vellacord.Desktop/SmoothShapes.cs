using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Vellacord.Desktop;

/// <summary>
/// Shapes with edges smoothed in the geometry instead of by multisampling, which a software
/// renderer cannot afford: each outline gets a one-pixel band whose outer side is transparent, so
/// the edge covers a pixel as far as the shape does. Outlines are polygons in the drawing's own
/// pixels (rotation and translation only, so a pixel stays a pixel).
/// </summary>
sealed class SmoothShapes : IDisposable
{
    const int DiscSize = 512;

    // 512 down to 1.
    const int DiscLevels = 10;

    readonly List<Vector2> outer = new();
    readonly List<Vector2> inner = new();
    readonly List<Vector2> normals = new();
    readonly List<Vector2> innerNormals = new();
    Texture2D disc;

    /// <summary>The disc's picture and its mipmaps uploaded: the window's thread.</summary>
    /// <param name="disc">From <see cref="DiscPixels"/>, which any thread may make ahead.</param>
    public unsafe SmoothShapes(byte[] disc)
    {
        fixed (byte* pixels = disc)
        {
            var image = new Image
            {
                Data = pixels,
                Width = DiscSize,
                Height = DiscSize,
                Mipmaps = DiscLevels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            this.disc = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(this.disc, TextureFilter.Trilinear);
    }

    /// <summary>
    /// A white disc whose edge pixels hold their coverage (RGBA, one byte each), drawn as one quad
    /// at any size up to its own, followed by its mipmaps down to one pixel for the small ones
    /// (touch sparkles, particles), each pixel the mean of the four under it. Made here rather
    /// than by the renderer, which on a software renderer takes a tenth of a second at start; it
    /// touches nothing of the window.
    /// </summary>
    public static byte[] DiscPixels()
    {
        var size = 0;
        for (var level = 0; level < DiscLevels; level++) size += (DiscSize >> level) * (DiscSize >> level) * 4;
        var pixels = new byte[size];
        pixels.AsSpan().Fill(255);
        var r = DiscSize / 2f;
        // One quarter worked out, mirrored into the other three (the distances are the same).
        const int half = DiscSize / 2;
        for (var y = 0; y < half; y++)
        {
            for (var x = 0; x < half; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                var alpha = (byte)MathF.Round(Math.Clamp(r - 1 - d + 0.5f, 0, 1) * 255);
                int mx = DiscSize - 1 - x, my = DiscSize - 1 - y;
                pixels[4 * (y * DiscSize + x) + 3] = alpha;
                pixels[4 * (y * DiscSize + mx) + 3] = alpha;
                pixels[4 * (my * DiscSize + x) + 3] = alpha;
                pixels[4 * (my * DiscSize + mx) + 3] = alpha;
            }
        }
        var from = 0;
        for (var level = 1; level < DiscLevels; level++)
        {
            var side = DiscSize >> level;
            var to = from + 4 * (2 * side) * (2 * side);
            for (var y = 0; y < side; y++)
            {
                for (var x = 0; x < side; x++)
                {
                    int A(int px, int py) => pixels[from + 4 * (py * 2 * side + px) + 3];
                    var sum = A(2 * x, 2 * y) + A(2 * x + 1, 2 * y) + A(2 * x, 2 * y + 1) + A(2 * x + 1, 2 * y + 1);
                    pixels[to + 4 * (y * side + x) + 3] = (byte)((sum + 2) / 4);
                }
            }
            from = to;
        }
        return pixels;
    }

    /// <summary>Largest radius the disc picture serves without a soft edge.</summary>
    public static float DiscRadius => DiscSize / 2f;

    /// <summary>A full ellipse (w × h) about the origin as one textured quad.</summary>
    public void Disc(float w, float h, RlColor color)
    {
        var d = disc;
        Raylib.DrawTexturePro(d, new Rectangle(0, 0, d.Width, d.Height), new Rectangle(-w / 2, -h / 2, w, h), Vector2.Zero, 0, color);
    }

    /// <summary>An ellipse's arc from <paramref name="start"/> to <paramref name="end"/> degrees (y down), filled from the centre.</summary>
    public void Sector(float rx, float ry, float start, float end, int segments, RlColor color)
    {
        Arc(outer, rx, ry, start, end, segments);
        var full = end - start >= 360;
        Fan(outer, color, smoothEnds: full);
    }

    /// <summary>The band between two ellipses (a ring), or a part of it between two angles.</summary>
    public void Ring(float rx, float ry, float innerRx, float innerRy, float start, float end, int segments, RlColor color)
    {
        if (innerRx <= 0.5f || innerRy <= 0.5f)
        {
            Sector(rx, ry, start, end, segments, color);
            return;
        }
        Arc(outer, rx, ry, start, end, segments);
        Arc(inner, innerRx, innerRy, start, end, segments);
        Band(color, closed: end - start >= 360);
    }

    /// <summary>
    /// <paramref name="count"/> ellipses of <paramref name="color"/> stacked about the origin, each
    /// <paramref name="step"/> of the full radii smaller than the one under it, as one mesh without
    /// overlap. Between two edges the colour is that of the discs over the spot together: k layers
    /// of opacity a cover 1 - (1 - a)^k. Across each edge its alpha runs over one pixel from the
    /// stack outside to the stack inside, which is what the smoothed edge of one more disc blended
    /// on the stack gives (that blend is linear in the edge's coverage).
    /// </summary>
    public void DiscStack(float rx, float ry, int count, float step, int segments, RlColor color)
    {
        // Edges closer than their one-pixel ramps would fold over each other: fewer discs then.
        var spacing = step * MathF.Min(rx, ry);
        var edges = Math.Max(1, count);
        if (spacing < 1.5f) edges = 1;
        while (edges > 1 && (1 - (edges - 1) * step) * MathF.Min(rx, ry) < 1.5f) edges--;
        var layer = color.A / 255f;
        RlColor Stacked(int k) => new(color.R, color.G, color.B, (byte)MathF.Round((1 - MathF.Pow(1 - layer, k)) * 255));
        Arc(outer, rx, ry, -90, 270, segments);
        Normals(outer, normals, closed: true);
        var n = outer.Count;
        for (var j = 0; j < edges; j++)
        {
            var s = 1 - j * step;
            var (over, under) = (Stacked(j), Stacked(j + 1));
            var last = j == edges - 1;
            var t = 1 - (j + 1) * step;
            Rlgl.CheckRenderBatchLimit(8 * n + 8);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            for (var i = 0; i < n; i++)
            {
                var i2 = (i + 1) % n;
                var (a, b) = (outer[i] * s, outer[i2] * s);
                var (na, nb) = (normals[i] * 0.5f, normals[i2] * 0.5f);
                // The edge's ramp, then the flat band down to the next edge's ramp (or the middle).
                Quad(a + na, b + nb, b - nb, a - na, over, over, under, under);
                if (last) Quad(Vector2.Zero, a - na, b - nb, b - nb, under, under, under, under);
                else Quad(a - na, b - nb, outer[i2] * t + nb, outer[i] * t + na, under, under, under, under);
            }
            Rlgl.End();
        }
    }

    /// <summary>A rounded rectangle about the origin; <paramref name="radius"/> in pixels.</summary>
    public void RoundedRectangle(float w, float h, float radius, int cornerSegments, RlColor color)
    {
        RoundedOutline(outer, w, h, radius, cornerSegments);
        Fan(outer, color, smoothEnds: true);
    }

    /// <summary>The line of a rounded rectangle (or a plain one, radius 0): <paramref name="width"/> inside its edge.</summary>
    public void RoundedRectangleLine(float w, float h, float radius, int cornerSegments, float width, RlColor color)
    {
        RoundedOutline(outer, w, h, radius, cornerSegments);
        RoundedOutline(inner, w - 2 * width, h - 2 * width, MathF.Max(0, radius - width), cornerSegments, radius > 0);
        if (w - 2 * width <= 0 || h - 2 * width <= 0)
        {
            Fan(outer, color, smoothEnds: true);
            return;
        }
        Band(color, closed: true);
    }

    /// <summary>A rectangle about the origin with smoothed edges, for rotated ones.</summary>
    public void Rectangle(float w, float h, RlColor color) => RoundedRectangle(w, h, 0, 0, color);

    public void Dispose()
    {
        if (disc.Id != 0) Raylib.UnloadTexture(disc);
        disc = default;
    }

    static void Arc(List<Vector2> points, float rx, float ry, float start, float end, int segments)
    {
        points.Clear();
        var full = end - start >= 360;
        var n = Math.Max(3, segments);
        var count = full ? n : n + 1;
        for (var i = 0; i < count; i++)
        {
            var a = (start + (end - start) * i / n) * MathF.PI / 180;
            var (s, c) = MathF.SinCos(a);
            points.Add(new Vector2(c * rx, s * ry));
        }
    }

    static void RoundedOutline(List<Vector2> points, float w, float h, float radius, int segments, bool keepCorners = false)
    {
        points.Clear();
        var r = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        var (hw, hh) = (w / 2, h / 2);
        // Corners clockwise on screen from the top left, each as an arc (or one point when square).
        var centres = new[] { new Vector2(-hw + r, -hh + r), new Vector2(hw - r, -hh + r), new Vector2(hw - r, hh - r), new Vector2(-hw + r, hh - r) };
        var n = r > 0 || keepCorners ? Math.Max(1, segments) : 0;
        for (var k = 0; k < 4; k++)
        {
            var from = 180 + 90 * k;
            if (n == 0)
            {
                points.Add(centres[k]);
                continue;
            }
            for (var i = 0; i <= n; i++)
            {
                var a = (from + 90f * i / n) * MathF.PI / 180;
                var (s, c) = MathF.SinCos(a);
                points.Add(centres[k] + new Vector2(c * r, s * r));
            }
        }
    }

    // Outward vertex normals of a closed polygon (clockwise on screen, y down), scaled so the band
    // keeps its width at corners (a miter).
    static void Normals(List<Vector2> points, List<Vector2> result, bool closed)
    {
        result.Clear();
        var n = points.Count;
        for (var i = 0; i < n; i++)
        {
            var prev = closed ? points[(i - 1 + n) % n] : points[Math.Max(0, i - 1)];
            var next = closed ? points[(i + 1) % n] : points[Math.Min(n - 1, i + 1)];
            var here = points[i];
            var e1 = EdgeNormal(prev, here);
            var e2 = EdgeNormal(here, next);
            if (!closed && i == 0) e1 = e2;
            if (!closed && i == n - 1) e2 = e1;
            // A corner of radius 0, or arcs meeting, repeat a point: its zero edge takes its neighbour's normal.
            if (e1 == Vector2.Zero) e1 = e2;
            if (e2 == Vector2.Zero) e2 = e1;
            var m = e1 + e2;
            if (m.LengthSquared() < 1e-8f)
            {
                result.Add(e1);
                continue;
            }
            m = Vector2.Normalize(m);
            var cos = Vector2.Dot(m, e1);
            result.Add(m / MathF.Max(cos, 0.25f));
        }
    }

    static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        if (d.LengthSquared() < 1e-12f) return Vector2.Zero;
        d = Vector2.Normalize(d);
        // Clockwise on screen (y down): the outside is to the left of the walk, (dy, -dx).
        return new Vector2(d.Y, -d.X);
    }

    // The polygon filled from the origin (its centre, or a sector's tip), its edge half a pixel in,
    // then a one-pixel fade outwards; a sector's straight sides stay plain.
    void Fan(List<Vector2> points, RlColor color, bool smoothEnds)
    {
        var n = points.Count;
        if (n < 2) return;
        Normals(points, normals, smoothEnds);
        var clear = new RlColor(color.R, color.G, color.B, (byte)0);
        var edges = smoothEnds ? n : n - 1;
        Rlgl.CheckRenderBatchLimit(8 * edges + 8);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (var i = 0; i < edges; i++)
        {
            var j = (i + 1) % n;
            var a = points[i] - normals[i] * 0.5f;
            var b = points[j] - normals[j] * 0.5f;
            Quad(Vector2.Zero, a, b, b, color, color, color, color);
            Quad(a, b, points[j] + normals[j] * 0.5f, points[i] + normals[i] * 0.5f, color, color, clear, clear);
        }
        Rlgl.End();
    }

    // The band between outer and inner (same count, matching points), each edge with a one-pixel fade.
    void Band(RlColor color, bool closed)
    {
        var n = outer.Count;
        if (n < 2 || inner.Count != n) return;
        Normals(outer, normals, closed);
        Normals(inner, innerNormals, closed);
        var clear = new RlColor(color.R, color.G, color.B, (byte)0);
        var edges = closed ? n : n - 1;
        Rlgl.CheckRenderBatchLimit(12 * edges + 12);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (var i = 0; i < edges; i++)
        {
            var j = (i + 1) % n;
            var oa = outer[i] - normals[i] * 0.5f;
            var ob = outer[j] - normals[j] * 0.5f;
            var ia = inner[i] + innerNormals[i] * 0.5f;
            var ib = inner[j] + innerNormals[j] * 0.5f;
            Quad(oa, ob, ib, ia, color, color, color, color);
            Quad(oa, ob, outer[j] + normals[j] * 0.5f, outer[i] + normals[i] * 0.5f, color, color, clear, clear);
            Quad(ia, ib, inner[j] - innerNormals[j] * 0.5f, inner[i] - innerNormals[i] * 0.5f, color, color, clear, clear);
        }
        Rlgl.End();
    }

    static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor ca, RlColor cb, RlColor cc, RlColor cd)
    {
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
        Vertex(d, cd);
    }

    static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
