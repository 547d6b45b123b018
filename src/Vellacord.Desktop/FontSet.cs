using System.Numerics;
using Raylib_cs;
using Vellacord.Platform;

namespace Vellacord.Desktop;

/// <summary>
/// DejaVu Sans at a small and a large size. The small one covers Latin (Vietnamese included), the
/// common punctuation and the few symbols the screens draw; the large one, for titles and scores,
/// holds the letters such text is written in (ASCII, Latin-1 and Extended-A, Vietnamese), which
/// keeps its atlas a quarter of the size, and a line with a letter outside it takes the small
/// size. Text is drawn and measured with the size nearer on a log scale, so neither is stretched
/// more than √3 times.
/// </summary>
sealed class FontSet : IDisposable
{
    public const string Resource = "fonts/DejaVuSans.ttf";
    static readonly int[] Sizes = { 32, 96 };
    const float Spacing = 0;
    const int CacheLimit = 20000;

    readonly List<(int size, Font font, HashSet<int> glyphs)> fonts = new();
    readonly Dictionary<(string, float), Vector2> measured = new();
    readonly Dictionary<(string, float), Vector2> measuredPixels = new();
    readonly Dictionary<string, string> prepared = new();

    float pixelsPerUnit = 1;

    /// <summary>Pixels per unit of the screen layers, so measures in units pick the font drawn.</summary>
    public float PixelsPerUnit
    {
        get => pixelsPerUnit;
        set
        {
            if (value == pixelsPerUnit) return;
            // Another window size may pick the other font for the same text.
            pixelsPerUnit = value;
            measured.Clear();
        }
    }

    /// <summary>
    /// Each size's glyphs drawn into its atlas, as raylib's font loading does, but without the
    /// window: any thread may do it while the window opens. <see cref="Load"/> takes it from there.
    /// </summary>
    public static Rasterized[] Rasterize()
    {
        var path = Assets.PathOf(Resource);
        byte[]? file = null;
        try
        {
            if (File.Exists(path)) file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font {path} could not be read: {e.Message}");
        }
        return Sizes.Select(size => Rasterized.Of(file, size, size == Sizes[0] ? Codepoints() : LargeCodepoints())).ToArray();
    }

    /// <summary>The fonts from their atlases (the window's thread: the atlases become textures).</summary>
    public static FontSet Load(Rasterized[] rasterized)
    {
        var set = new FontSet();
        foreach (var r in rasterized)
        {
            var font = r.ToFont();
            if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
            {
                Log.Warning($"Font {Assets.PathOf(Resource)} could not be loaded at {r.Size} px; using raylib's built-in font");
                font = Raylib.GetFontDefault();
            }
            else
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            }
            set.fonts.Add((r.Size, font, new HashSet<int>(r.Codepoints)));
        }
        return set;
    }

    /// <summary>One size's glyph metrics and atlas picture, made without the window.</summary>
    public sealed unsafe class Rasterized
    {
        // raylib's padding around each glyph of a TrueType font's atlas.
        const int Padding = 4;

        GlyphInfo* glyphs;
        Rectangle* recs;
        Raylib_cs.Image atlas;

        Rasterized(int size, int[] codepoints)
        {
            Size = size;
            Codepoints = codepoints;
        }

        public int Size { get; }
        public int[] Codepoints { get; }

        public static Rasterized Of(byte[]? file, int size, int[] codepoints)
        {
            var r = new Rasterized(size, codepoints);
            if (file is null) return r;
            fixed (byte* data = file)
            fixed (int* points = codepoints)
            {
                r.glyphs = Raylib.LoadFontData(data, file.Length, size, points, codepoints.Length, FontType.Default);
            }
            if (r.glyphs == null) return r;
            Rectangle* rects = null;
            r.atlas = Raylib.GenImageFontAtlas(r.glyphs, &rects, codepoints.Length, size, Padding, 0);
            r.recs = rects;
            // raylib makes the atlas a square or half-square power of two; the large size fills only
            // 1,134 of its 2,048 rows, and the software renderer keeps the texture in the process. Cut
            // below the last glyph: the glyphs keep their places, so text draws as before.
            var used = 0;
            for (var i = 0; i < codepoints.Length; i++) used = Math.Max(used, (int)MathF.Ceiling(rects[i].Y + rects[i].Height) + Padding);
            if (used > 0 && used < r.atlas.Height)
            {
                var atlas = r.atlas;
                Raylib.ImageCrop(&atlas, new Rectangle(0, 0, atlas.Width, used));
                r.atlas = atlas;
            }
            // Drawing reads only the atlas: each glyph's own picture is let go at once.
            for (var i = 0; i < codepoints.Length; i++)
            {
                ref var image = ref r.glyphs[i].Image;
                if (image.Data == null) continue;
                Raylib.MemFree(image.Data);
                image.Data = null;
            }
            return r;
        }

        /// <summary>The font with its atlas as a texture; an empty font when the glyphs could not be made.</summary>
        public Font ToFont()
        {
            if (glyphs == null || recs == null) return default;
            var font = new Font
            {
                BaseSize = Size,
                GlyphCount = Codepoints.Length,
                GlyphPadding = Padding,
                Texture = Raylib.LoadTextureFromImage(atlas),
                Recs = recs,
                Glyphs = glyphs,
            };
            Raylib.UnloadImage(atlas);
            atlas = default;
            // The font owns the metrics now; UnloadFont frees them.
            glyphs = null;
            recs = null;
            return font;
        }
    }

    /// <summary>The font drawn at <paramref name="pixelSize"/> for a line of <paramref name="text"/>.</summary>
    public Font For(float pixelSize, string text)
    {
        var best = 0;
        for (var i = 1; i < fonts.Count; i++)
        {
            if (MathF.Abs(MathF.Log(pixelSize / fonts[i].size)) < MathF.Abs(MathF.Log(pixelSize / fonts[best].size))) best = i;
        }
        // A letter the larger atlas lacks: the whole line in the small size, all of it alike.
        if (best > 0 && !Covers(fonts[best].glyphs, text)) best = 0;
        return fonts[best].font;
    }

    static bool Covers(HashSet<int> glyphs, string text)
    {
        foreach (var c in text)
        {
            if (c >= 0x20 && c < 0x7F) continue;
            if (!glyphs.Contains(c)) return false;
        }
        return true;
    }

    /// <summary>Width and height of one line; installed as the layout's text metrics.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (text.Length == 0 || size <= 0) return new Vector2(0, size);
        var key = (text, size);
        if (measured.TryGetValue(key, out var known)) return known;
        if (measured.Count > CacheLimit) measured.Clear();
        var prepared = Prepare(text);
        var m = Raylib.MeasureTextEx(For(size * PixelsPerUnit, prepared), prepared, size, Spacing);
        var result = new Vector2(m.X, size);
        measured[key] = result;
        return result;
    }

    /// <summary>A drawn line's size in pixels; every label asks each frame, so the answers are kept.</summary>
    public Vector2 MeasurePixels(string text, float pixelSize)
    {
        if (text.Length == 0) return Vector2.Zero;
        var key = (text, pixelSize);
        if (measuredPixels.TryGetValue(key, out var known)) return known;
        if (measuredPixels.Count > CacheLimit) measuredPixels.Clear();
        return measuredPixels[key] = Raylib.MeasureTextEx(For(pixelSize, text), text, pixelSize, Spacing);
    }

    /// <summary><see cref="Prepare"/> of a line drawn before, kept.</summary>
    public string PrepareCached(string text)
    {
        if (prepared.TryGetValue(text, out var known)) return known;
        if (prepared.Count > CacheLimit) prepared.Clear();
        return prepared[text] = Prepare(text);
    }

    public void DrawLine(string text, Vector2 position, Vector2 origin, float rotation, float pixelSize, Raylib_cs.Color color) =>
        Raylib.DrawTextPro(For(pixelSize, text), text, position, origin, rotation, pixelSize, Spacing, color);

    static readonly HashSet<int> inAtlas = new(Codepoints());
    static readonly Func<int, bool> hasGlyph = inAtlas.Contains;

    /// <summary>
    /// Composed forms (the atlas holds precomposed Vietnamese letters, not combining marks); a
    /// character the atlas lacks, such as an emoji, draws as a box.
    /// </summary>
    public static string Prepare(string text) => TextElements.ForFont(text, hasGlyph);

    /// <summary>Each atlas drawn once, a few pixels faint at the corner (see <see cref="Renderer.MeetDriver"/>).</summary>
    public void DrawAtlasesOnce(Raylib_cs.Color faint)
    {
        foreach (var (_, font, _) in fonts)
        {
            Raylib.DrawTexturePro(font.Texture, new Rectangle(0, 0, 4, 4), new Rectangle(0, 0, 4, 4), Vector2.Zero, 0, faint);
        }
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var (_, font, _) in fonts)
        {
            if (font.Texture.Id != builtIn) Raylib.UnloadFont(font);
        }
        fonts.Clear();
    }

    // What titles, scores and other large text are written in.
    static int[] LargeCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++) list.Add(c);
        }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);  // Latin-1 and Extended-A
        list.AddRange((int[])[0x1A0, 0x1A1, 0x1AF, 0x1B0]); // Ơ ơ Ư ư
        Range(0x1EA0, 0x1EF9); // Vietnamese letters with tone marks
        list.AddRange((int[])[0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        list.AddRange((int[])[0x2190, 0x2191, 0x2192, 0x2193, 0x266A, 0x266B, 0x2665, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715]);
        list.Add(TextElements.MissingGlyph);
        return list.ToArray();
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++) list.Add(c);
        }
        Range(0x20, 0x7E);   // ASCII
        Range(0xA0, 0xFF);   // Latin-1
        Range(0x100, 0x24F); // Latin Extended-A and -B
        Range(0x1E00, 0x1EFF); // Latin Extended Additional: Vietnamese
        list.AddRange((int[])[0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        // ← ↑ → ↓, ♪ ♫ ♥, ★ ☆, ✓ ✔ ✕
        list.AddRange((int[])[0x2190, 0x2191, 0x2192, 0x2193, 0x266A, 0x266B, 0x2665, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715]);
        // The box for characters the font lacks.
        list.Add(TextElements.MissingGlyph);
        return list.ToArray();
    }
}
