using System.Globalization;
using System.Text;

namespace Vellacord.Platform;

/// <summary>
/// Text as the player sees it: whole characters (grapheme clusters: a letter with its marks, an
/// emoji with its modifiers), never half of a surrogate pair, which would stop the font code.
/// </summary>
public static class TextElements
{
    /// <summary>The box drawn for a character the font has no glyph for.</summary>
    public const char MissingGlyph = '\u25A1';

    public static int Count(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>The first <paramref name="limit"/> whole characters of <paramref name="text"/>.</summary>
    public static string Truncate(string text, int limit)
    {
        if (text.Length <= limit) return text;
        var info = new StringInfo(text);
        return info.LengthInTextElements <= limit ? text : info.SubstringByTextElements(0, limit);
    }

    /// <summary><paramref name="text"/> without its last whole character.</summary>
    public static string RemoveLast(string text)
    {
        if (text.Length == 0) return text;
        var info = new StringInfo(text);
        return info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
    }

    /// <summary>The text with every lone surrogate replaced by U+FFFD, so it can be normalised and encoded.</summary>
    public static string Clean(string text)
    {
        if (!HasLoneSurrogate(text)) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes()) sb.Append(rune.ToString());
        return sb.ToString();
    }

    /// <summary>
    /// Clean, composed text for a font: a character with any code point the font lacks (an emoji in
    /// a Latin font) becomes one <see cref="MissingGlyph"/>. Text the font covers comes back as it is.
    /// </summary>
    public static string ForFont(string text, Func<int, bool> hasGlyph)
    {
        text = Clean(text);
        if (!text.IsNormalized(NormalizationForm.FormC)) text = text.Normalize(NormalizationForm.FormC);
        var covered = true;
        foreach (var rune in text.EnumerateRunes())
        {
            if (hasGlyph(rune.Value)) continue;
            covered = false;
            break;
        }
        if (covered) return text;
        var sb = new StringBuilder(text.Length);
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            var element = e.GetTextElement();
            var all = true;
            foreach (var rune in element.EnumerateRunes()) all &= hasGlyph(rune.Value);
            if (all) sb.Append(element);
            else sb.Append(MissingGlyph);
        }
        return sb.ToString();
    }

    static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) return true;
        }
        return false;
    }
}
