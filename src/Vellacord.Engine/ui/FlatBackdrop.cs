namespace Vellacord.Platform;

/// <summary>
/// The plain rectangles a draw list starts with (a screen's backdrop: bands of colour, a tint laid
/// over the lanes, thin lines), flattened into pieces that do not overlap, each already in the
/// colour it ends up: an opaque rectangle cuts away what it hides, a translucent one over pieces
/// that cover it wholly is blended into them. A software renderer then writes each backdrop pixel
/// once, without blending, instead of several times over.
/// </summary>
public sealed class FlatBackdrop
{
    public readonly record struct Piece(float X0, float Y0, float X1, float Y1, Color Color);

    readonly List<Piece> pieces = new();
    readonly List<Piece> scratch = new();
    float width;
    float height;

    public IReadOnlyList<Piece> Pieces => pieces;

    /// <summary>Starts a backdrop for a screen of this many pixels.</summary>
    public void Begin(float screenWidth, float screenHeight)
    {
        pieces.Clear();
        width = screenWidth;
        height = screenHeight;
    }

    /// <summary>
    /// Takes the command into the backdrop; false when it cannot be (not a plain rectangle, or a
    /// translucent one over something not yet flat), which ends the backdrop there.
    /// </summary>
    public bool TryAdd(DrawCommand c)
    {
        ArgumentNullException.ThrowIfNull(c);
        if (c.Kind != DrawKind.Rectangle || c.Rotation != 0 || c.Outline is not null || c.Clip is not null
            || (c.Fill != FillMethod.None && c.FillAmount < 1))
        {
            return false;
        }
        var (w, h) = (MathF.Abs(c.Size.X), MathF.Abs(c.Size.Y));
        var x0 = MathF.Max(0, c.Center.X - w / 2);
        var y0 = MathF.Max(0, c.Center.Y - h / 2);
        var x1 = MathF.Min(width, c.Center.X + w / 2);
        var y1 = MathF.Min(height, c.Center.Y + h / 2);
        var alpha = Quantised(c.Color.A);
        // Nothing to see, or all of it off the screen.
        if (alpha <= 0 || x1 <= x0 || y1 <= y0) return true;
        var color = new Color(Quantised(c.Color.R), Quantised(c.Color.G), Quantised(c.Color.B), 1);
        if (alpha >= 1)
        {
            Cut(x0, y0, x1, y1, null);
            pieces.Add(new Piece(x0, y0, x1, y1, color));
            return true;
        }
        if (Covered(x0, y0, x1, y1) < (x1 - x0) * (y1 - y0) - 0.01f) return false;
        Cut(x0, y0, x1, y1, (color, alpha));
        return true;
    }

    // The area of the rectangle the pieces cover (they do not overlap).
    float Covered(float x0, float y0, float x1, float y1)
    {
        var area = 0f;
        foreach (var p in pieces)
        {
            var w = MathF.Min(x1, p.X1) - MathF.Max(x0, p.X0);
            var h = MathF.Min(y1, p.Y1) - MathF.Max(y0, p.Y0);
            if (w > 0 && h > 0) area += w * h;
        }
        return area;
    }

    // Every piece the rectangle overlaps loses that part; with a tint, the part stays, blended.
    void Cut(float x0, float y0, float x1, float y1, (Color color, float alpha)? tint)
    {
        scratch.Clear();
        foreach (var p in pieces)
        {
            var ix0 = MathF.Max(x0, p.X0);
            var iy0 = MathF.Max(y0, p.Y0);
            var ix1 = MathF.Min(x1, p.X1);
            var iy1 = MathF.Min(y1, p.Y1);
            if (ix1 <= ix0 || iy1 <= iy0)
            {
                scratch.Add(p);
                continue;
            }
            // Above and below the overlap, then left and right of it.
            if (p.Y0 < iy0) scratch.Add(p with { Y1 = iy0 });
            if (iy1 < p.Y1) scratch.Add(p with { Y0 = iy1 });
            if (p.X0 < ix0) scratch.Add(new Piece(p.X0, iy0, ix0, iy1, p.Color));
            if (ix1 < p.X1) scratch.Add(new Piece(ix1, iy0, p.X1, iy1, p.Color));
            if (tint is { } t) scratch.Add(new Piece(ix0, iy0, ix1, iy1, Over(t.color, t.alpha, p.Color)));
        }
        pieces.Clear();
        pieces.AddRange(scratch);
    }

    // As the renderer blends: source by its alpha over what is there, in 8-bit steps.
    static Color Over(Color source, float alpha, Color under) => new(
        Quantised(source.R * alpha + under.R * (1 - alpha)),
        Quantised(source.G * alpha + under.G * (1 - alpha)),
        Quantised(source.B * alpha + under.B * (1 - alpha)),
        1);

    static float Quantised(float v) => MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0, 0, 1) * 255) / 255;
}
