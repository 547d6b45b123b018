/*
 * Measures text and breaks it into lines that fit a box. Widths come from the replaceable
 * TextMetrics.Measure, while heights are the line count times LineHeight, so the Y that Measure
 * returns plays no part here. Fit calls Wrap again at each size it tries, because a smaller font
 * changes where lines break; NaturalSize splits only at newlines.
 */
using System.Numerics;

namespace Vellacord.Platform;

/// <summary>Measures text; the desktop host installs the real font's metrics.</summary>
public static class TextMetrics
{
    /// <summary>
    /// Ten characters at size 20 come out 10 * 20 * 0.55 = 110 wide and 20 high.
    /// </summary>
    public static readonly Func<string, float, Vector2> Approximate = (s, size) => new Vector2(s.Length * size * 0.55f, size);

    public static Func<string, float, Vector2> Measure { get; set; } = Approximate;

    public static float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Back to the approximate metrics, as before a host installs its font's.</summary>
    public static void Reset() => Measure = Approximate;
}

public static class TextLayout
{
    /// <summary>Breaks <paramref name="text"/> into lines for a box and picks the size that fits.</summary>
    public static (List<string> lines, float fontSize) Fit(string text, float fontSize, float minSize, Vector2 box, bool wrap, bool shrink)
    {
        var size = fontSize;
        while (true)
        {
            var lines = wrap ? Wrap(text, size, box.X) : text.Split('\n').ToList();
            var height = lines.Count * TextMetrics.LineHeight(size);
            var width = lines.Count == 0 ? 0 : lines.Max(l => TextMetrics.Measure(l, size).X);
            var fits = (box.Y <= 0 || height <= box.Y + 0.5f) && (box.X <= 0 || width <= box.X + 0.5f);
            // At minSize the lines are returned even if they still overflow, so callers can't
            // assume a fit.
            if (fits || !shrink || size <= minSize) return (lines, size);
            // Steps are 8% but at least 1, which guarantees the loop ends: 20 goes to 18.4, and 10
            // goes to 9, not 9.2.
            size = MathF.Max(minSize, size - MathF.Max(1, size * 0.08f));
        }
    }

    /// <summary>Width of the widest paragraph and height of them all at <paramref name="fontSize"/>, unwrapped.</summary>
    public static Vector2 NaturalSize(string text, float fontSize)
    {
        var width = 0f;
        var count = 0;
        foreach (var paragraph in text.Split('\n'))
        {
            width = MathF.Max(width, TextMetrics.Measure(paragraph, fontSize).X);
            count++;
        }
        return new Vector2(width, count * TextMetrics.LineHeight(fontSize));
    }

    public static List<string> Wrap(string text, float fontSize, float width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (width <= 0)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // A word wider than the box stays whole on its own line; the length check avoids
                // an empty line before it.
                if (line.Length > 0 && TextMetrics.Measure(candidate, fontSize).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }
}
