using System.Numerics;

namespace Vellacord.Platform;

public enum Shape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,

    /// <summary>
    /// <see cref="Image.stackCount"/> discs of the colour laid one on another about the same centre,
    /// each smaller than the one under it by <see cref="Image.stackStep"/> of the full size: a glow
    /// that brightens in steps towards the middle. Drawn blending each pixel once, however many
    /// discs lie over it.
    /// </summary>
    DiscStack,
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Something drawn with a colour; may catch the pointer.</summary>
public abstract class Graphic : Component, IPoolReset
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>Multiplier set by a button for its hover and press looks.</summary>
    public Color stateTint = Color.White;

    public Color EffectiveColor => new(color.R * stateTint.R, color.G * stateTint.G, color.B * stateTint.B, color.A * stateTint.A);

    public virtual object CaptureState() => (color, enabled);

    public virtual void RestoreState(object state)
    {
        (color, var en) = ((Color, bool))state;
        enabled = en;
        stateTint = Color.White;
    }
}

/// <summary>A filled shape or a picture from the shipped resources, with an optional fill amount.</summary>
public sealed class Image : Graphic
{
    /// <summary>Resource name of a picture (e.g. "images/cover.png"); null draws the shape.</summary>
    public string? sprite;

    /// <summary>A picture file outside the resources (downloaded icons); used when set.</summary>
    public string? spriteFile;

    public Shape shape = Shape.Rectangle;
    public float cornerRadius = 16;

    /// <summary>Ring thickness as a fraction of the radius.</summary>
    public float ringThickness = 0.18f;

    /// <summary>How many discs a <see cref="Shape.DiscStack"/> holds, and how much smaller each is (a fraction of the size).</summary>
    public int stackCount = 1;

    public float stackStep;

    public FillMethod fillMethod = FillMethod.None;
    public float fillAmount = 1f;

    /// <summary>Radial fills start at the top and run clockwise unless told otherwise.</summary>
    public bool fillClockwise = true;

    public Color? outlineColor;
    public float outlineWidth = 2;

    public override object CaptureState() => (base.CaptureState(), fillAmount, sprite);

    public override void RestoreState(object state)
    {
        var (b, fill, spr) = ((object, float, string?))state;
        base.RestoreState(b);
        fillAmount = fill;
        sprite = spr;
    }
}

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Text in its rectangle; wraps at word boundaries and shrinks to fit when it must.</summary>
public sealed class Label : Graphic
{
    public string text = "";
    public float fontSize = 32;
    public float minFontSize = 12;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool shrinkToFit = true;
    public Color? shadowColor;

    // The last layout and what it was made from: text is laid out again only when one of them changes.
    List<string>? lines;
    float linesSize;
    (string Text, float Size, float Min, Vector2 Box, bool Wrap, bool Shrink, Vector2 Screen, Func<string, float, Vector2> Measure) laidOut;

    // The text at its own size, one line per paragraph, and whether the last layout was just that.
    Vector2 natural;
    bool wasNatural;

    public Label() => raycastTarget = false;

    /// <summary>
    /// The lines and font size of the text in a box of <paramref name="box"/> units; kept while nothing
    /// changes, and while only the box changes around text that fits it as it stands (a pulsing score).
    /// </summary>
    internal (List<string> Lines, float FontSize) Layout(Vector2 box, Vector2 screen)
    {
        var key = (text, fontSize, minFontSize, box, wrap, shrinkToFit, screen, TextMetrics.Measure);
        if (lines is not null && laidOut == key) return (lines, linesSize);
        if (lines is not null && wasNatural && laidOut == key with { box = laidOut.Box } && FitsAsItStands(box))
        {
            laidOut = key;
            return (lines, linesSize);
        }
        (lines, linesSize) = TextLayout.Fit(text, fontSize, minFontSize, box, wrap, shrinkToFit);
        laidOut = key;
        natural = TextLayout.NaturalSize(text, fontSize);
        // Stricter than the layout's own test, so whenever it holds the layout is the text as it stands.
        wasNatural = FitsAsItStands(box);
        return (lines, linesSize);
    }

    bool FitsAsItStands(Vector2 box) =>
        (box.Y <= 0 || natural.Y <= box.Y + 0.5f) && (box.X <= 0 || natural.X <= box.X);

    public override object CaptureState() => (base.CaptureState(), text);

    public override void RestoreState(object state)
    {
        var (b, t) = ((object, string))state;
        base.RestoreState(b);
        text = t;
    }
}

/// <summary>A shape or picture in world units, for objects under a world-space layer.</summary>
public sealed class SpriteRenderer : Component, IPoolReset
{
    public Color color = Color.White;
    public Vector2 size = Vector2.One;
    public Shape shape = Shape.Circle;
    public string? sprite;
    public float ringThickness = 0.18f;
    public float cornerRadius = 0.2f;
    public int sortingOrder;

    public object CaptureState() => (color, size, enabled, sprite);

    public void RestoreState(object state)
    {
        (color, size, var en, sprite) = ((Color, Vector2, bool, string?))state;
        enabled = en;
    }
}

/// <summary>Clips what its descendants draw to its own rectangle.</summary>
public sealed class RectMask : Component
{
}
