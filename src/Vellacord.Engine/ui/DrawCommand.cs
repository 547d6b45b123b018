using System.Numerics;

namespace Vellacord.Platform;

/// <summary>The shape a <see cref="DrawCommand"/> draws.</summary>
public enum DrawKind
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
    DiscStack,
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
    public int StackCount;
    public float StackStep;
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

    internal void Clear()
    {
        Kind = default;
        Center = default;
        Size = default;
        Rotation = 0;
        Color = default;
        CornerRadius = 0;
        RingThickness = 0;
        StackCount = 0;
        StackStep = 0;
        Texture = null;
        TextureIsFile = false;
        Fill = default;
        FillAmount = 1;
        FillClockwise = true;
        Lines = null;
        FontSize = 0;
        Align = default;
        Outline = null;
        OutlineWidth = 0;
        Shadow = null;
        Clip = null;
    }
}
