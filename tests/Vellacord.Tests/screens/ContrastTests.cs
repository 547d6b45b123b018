using System.Numerics;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Tests.Platform;

namespace Vellacord.Tests.Screens;

/// <summary>Every text colour of the theme reads at 4.5:1 or better on each background it is drawn on.</summary>
[Collection("Statics")]
public class ContrastTests
{
    const double Needed = 4.5;

    static readonly (string Name, Color Color)[] Surfaces =
    {
        ("Background", Theme.Background), ("BackgroundHigh", Theme.BackgroundHigh), ("Surface", Theme.Surface), ("SurfaceHigh", Theme.SurfaceHigh),
    };

    public static TheoryData<string, Color> TextOnSurfaces() => new()
    {
        { "Text", Theme.Text }, { "TextMuted", Theme.TextMuted }, { "Accent", Theme.Accent }, { "Positive", Theme.Positive }, { "DangerText", Theme.DangerText },
    };

    [Theory]
    [MemberData(nameof(TextOnSurfaces))]
    public void ThemeTextReadsOnEverySurface(string name, Color text)
    {
        foreach (var (surface, color) in Surfaces)
        {
            var ratio = Ratio(text, color);
            Assert.True(ratio >= Needed, $"{name} on {surface}: {ratio:0.00}:1");
        }
    }

    public static TheoryData<string, Color, Color> TextOnFills() => new()
    {
        // The price pills of the song book, in each of their colours, and the gold one elsewhere.
        { "price on a ruby price", Theme.TextOnPill, SongRowLook.BuyColor },
        { "price on free", Theme.TextOnPill, SongRowLook.FreeColor },
        { "price on a video", Theme.TextOnPill, SongRowLook.VideoColor },
        { "price on gold", Theme.TextOnPill, Theme.Accent },
        { "text on a gold button", Theme.TextOnAccent, Theme.Accent },
        { "a badge's count", Theme.Text, Theme.DangerDeep },
        // The lane keys under the line, half-seen over the play's floor.
        { "lane letters", Over(LaneLetters.LetterColor, PlayLayout.Bottom), PlayLayout.Bottom },
        { "a note's key", LaneLetters.MarkColor, Color.Lerp(Note.ColorFor(2).WithAlpha(1), Color.White, 0.22f) },
        { "a crowded chord's count", ComboBadge.TextColor, Over(ComboBadge.DiscColor, PlayLayout.Top) },
    };

    [Theory]
    [MemberData(nameof(TextOnFills))]
    public void TextReadsOnItsFill(string what, Color text, Color fill)
    {
        var ratio = Ratio(text, fill);
        Assert.True(ratio >= Needed, $"{what}: {ratio:0.00}:1");
    }

    // The result's timing picture once wrote "late" in the ruby red of its dots, 3.8:1 on its panel.
    [Fact]
    public void EveryWordOfTheTimingPictureReadsOnItsPanel()
    {
        using var test = new TestWorld();
        var layer = Widgets.Canvas(new GameObject("Result", null, test.World)).gameObject;
        var plot = TimingPlot.Build(layer, new Vector2(520, 200), Vector2.Zero);
        var panel = plot.GetComponent<Image>()!.color;

        foreach (var label in plot.gameObject.GetComponentsInChildren<Label>(includeInactive: true))
        {
            var ratio = Ratio(label.color, panel);
            Assert.True(ratio >= Needed, $"{label.gameObject.name} of the timing picture: {ratio:0.00}:1");
        }
    }

    [Fact]
    public void TheMeasureIsTheUsualOne()
    {
        Assert.Equal(21, Ratio(Color.White, Color.FromHex("#000000")), 2);
        // The pills' old ivory text, as a player found it.
        Assert.Equal(2.6, Ratio(Theme.Text, SongRowLook.BuyColor), 1);
    }

    static Color Over(Color top, Color under) =>
        new(top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    // Relative luminance as the web's accessibility guidelines define it (sRGB, linearised).
    static double Ratio(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
}
