/*
 * Checks how FlatBackdrop reduces the first plain rectangles of a frame to separate coloured
 * pieces. A test calls Begin with the screen size, offers draw commands in drawing order through
 * TryAdd, and then inspects Pieces. Opaque rectangles cut away what they hide, translucent ones
 * are blended into the pieces below, and TryAdd returns false for a command that cannot be
 * flattened.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

public sealed class FlatBackdropTests
{
    /// <summary>
    /// Takes the centre and the full size, so Rect(50, 15, 300, 40) spans x from -100 to 200 and y
    /// from -5 to 35.
    /// </summary>
    static DrawCommand Rect(float cx, float cy, float w, float h, Color color) =>
        new() { Kind = DrawKind.Rectangle, Center = new Vector2(cx, cy), Size = new Vector2(w, h), Color = color };

    // The colour of the piece holding a pixel centre; fails when none or several do.
    static Color At(FlatBackdrop b, float x, float y) =>
        Assert.Single(b.Pieces, p => x >= p.X0 && x < p.X1 && y >= p.Y0 && y < p.Y1).Color;

    /// <summary>
    /// Together with At, which demands exactly one piece at a point, a sum equal to the screen's
    /// area speaks for neither gaps nor overlaps.
    /// </summary>
    static float Area(FlatBackdrop b) => b.Pieces.Sum(p => (p.X1 - p.X0) * (p.Y1 - p.Y0));

    [Fact]
    public void Bands_cut_what_they_hide_and_a_tint_over_them_is_blended_in_each()
    {
        var b = new FlatBackdrop();
        b.Begin(100, 60);
        var red = new Color(1, 0, 0);
        var blue = new Color(0, 0, 1);
        // Two bands wider than the screen, overlapping by 10 px; the later one is on top.
        Assert.True(b.TryAdd(Rect(50, 15, 300, 40, red)));
        Assert.True(b.TryAdd(Rect(50, 45, 300, 40, blue)));
        // Red reaches down to 35 and blue begins at 25. The total is still 6000, so both the parts
        // off the screen and the hidden strip of red have been cut, and y = 30 is blue.
        Assert.Equal(100 * 60, Area(b), 0.01f);
        Assert.Equal(red, At(b, 50, 10));
        Assert.Equal(blue, At(b, 50, 30));
        // A half-white tint down the middle: blended into both bands, the sides untouched.
        Assert.True(b.TryAdd(Rect(50, 30, 20, 60, new Color(1, 1, 1, 0.5f))));
        Assert.Equal(100 * 60, Area(b), 0.01f);
        // Half white over a channel of 0 gives 127.5 of 255, expected here as 128, so the blend is
        // rounded to whole colour steps.
        Assert.Equal(new Color(1, 128 / 255f, 128 / 255f), At(b, 50, 10));
        Assert.Equal(new Color(128 / 255f, 128 / 255f, 1), At(b, 50, 50));
        Assert.Equal(red, At(b, 10, 10));
        Assert.Equal(blue, At(b, 90, 50));
    }

    /// <summary>
    /// All but the last row sit at y 25 to 35, clear of the band the test lays down first, and
    /// differ from a plain rectangle in one respect. The last is plain but translucent and spans y
    /// 10 to 50, only partly over that band.
    /// </summary>
    public static TheoryData<string, DrawCommand> NotFlat => new()
    {
        { "rotated", new DrawCommand { Kind = DrawKind.Rectangle, Center = new Vector2(50, 30), Size = new Vector2(10, 10), Color = Color.White, Rotation = 10 } },
        { "outlined", new DrawCommand { Kind = DrawKind.Rectangle, Center = new Vector2(50, 30), Size = new Vector2(10, 10), Color = Color.White, Outline = Color.Black, OutlineWidth = 1 } },
        { "clipped", new DrawCommand { Kind = DrawKind.Rectangle, Center = new Vector2(50, 30), Size = new Vector2(10, 10), Color = Color.White, Clip = (0, 0, 20, 20) } },
        { "rounded", new DrawCommand { Kind = DrawKind.RoundedRectangle, Center = new Vector2(50, 30), Size = new Vector2(10, 10), Color = Color.White } },
        { "half filled", new DrawCommand { Kind = DrawKind.Rectangle, Center = new Vector2(50, 30), Size = new Vector2(10, 10), Color = Color.White, Fill = FillMethod.Horizontal, FillAmount = 0.5f } },
        // A tint reaching past the flat part (here the top band only) is over something not flat.
        { "tint over the unflattened", new DrawCommand { Kind = DrawKind.Rectangle, Center = new Vector2(50, 30), Size = new Vector2(10, 40), Color = new Color(1, 1, 1, 0.5f) } },
    };

    [Theory]
    [MemberData(nameof(NotFlat))]
    public void What_cannot_be_flattened_ends_the_backdrop_and_leaves_it_as_it_was(string what, DrawCommand c)
    {
        var b = new FlatBackdrop();
        b.Begin(100, 60);
        Assert.True(b.TryAdd(Rect(50, 10, 100, 20, Color.Black)));
        Assert.False(b.TryAdd(c), what);
        // The refused command must not have cut or tinted anything: the band of 100 x 20 is still
        // whole.
        Assert.Equal(100 * 20, Area(b), 0.01f);
    }

    [Fact]
    public void A_translucent_first_command_is_not_flat_and_an_invisible_one_is_skipped()
    {
        var b = new FlatBackdrop();
        b.Begin(100, 60);
        // With nothing flat beneath it there is no known colour to blend with, so the command is
        // refused.
        Assert.False(b.TryAdd(Rect(50, 30, 100, 60, new Color(1, 1, 1, 0.5f))));
        Assert.True(b.TryAdd(Rect(50, 30, 100, 60, Color.Clear)));
        // Spans x 450 to 550 on a screen 100 wide. Like the clear one it counts as accepted, as it
        // changes no pixel, but it adds no piece.
        Assert.True(b.TryAdd(Rect(500, 30, 100, 60, Color.White)));
        Assert.Empty(b.Pieces);
    }
}
