using System.Globalization;
using System.Numerics;
using Vellacord.Gameplay;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// The result's timing picture: a dot for every judged combo along the song, above the line when it
/// was played early and below when late, coloured by how it went; under it the count of each word.
/// </summary>
public sealed class TimingPlot : Component
{
    public const string NothingJudgedText = "No combos judged";

    public GameObject? area;
    public Label? counts;
    public Label? range;

    /// <summary>The play's mean offset beside the title, "mean +12 ms (late)".</summary>
    public Label? mean;

    /// <summary>The dots drawn by the last <see cref="Show"/>.</summary>
    public readonly List<GameObject> dots = new();

    public static Color ColorOf(TimingMark mark) => mark switch
    {
        TimingMark.OnTime => Theme.Positive,
        TimingMark.Early => Theme.Accent,
        TimingMark.Late => Theme.Danger,
        _ => Theme.TextMuted,
    };

    /// <summary>The counts line: each word with its count, the on-time word first.</summary>
    public static string CountsText(IReadOnlyList<ComboTiming> combos) => combos.Count == 0
        ? NothingJudgedText
        : string.Join("  ·  ", TimingRules.Counts(combos).Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Word} {c.Count}")));

    /// <summary>Dots made in one piece of a picture made ahead (<see cref="Begin"/>): a long song has a thousand.</summary>
    public const int DotsPerPiece = 150;

    (float X, float Y, TimingMark Mark)[] points = [];
    int nextDot;
    float dotSize;

    /// <summary>The whole picture at once.</summary>
    public void Show(IReadOnlyList<ComboTiming> combos)
    {
        Begin(combos);
        while (AddDots()) { }
    }

    /// <summary>The texts of a new picture, its old dots gone; <see cref="AddDots"/> then draws its dots.</summary>
    public void Begin(IReadOnlyList<ComboTiming> combos)
    {
        foreach (var dot in dots) GameObject.Destroy(dot);
        dots.Clear();
        if (counts is not null) counts.text = CountsText(combos);
        if (mean is not null) mean.text = TimingRules.MeanOffsetText(combos);
        if (range is not null) range.text = string.Create(CultureInfo.InvariantCulture, $"±{TimingRules.RangeMs(combos):0} ms");
        points = TimingRules.Points(combos);
        nextDot = 0;
        dotSize = combos.Count > 120 ? 5f : 8f;
    }

    /// <summary>Up to <see cref="DotsPerPiece"/> more dots of the picture begun; true while some are left.</summary>
    public bool AddDots()
    {
        if (area?.GetComponent<UIElement>() is not { } element)
        {
            nextDot = points.Length;
            return false;
        }
        var size = element.size;
        var end = Math.Min(points.Length, nextDot + DotsPerPiece);
        for (; nextDot < end; nextDot++)
        {
            var (x, y, mark) = points[nextDot];
            var at = new Vector2(x * size.X, (y + 1) / 2 * size.Y);
            var node = Widgets.Node(area, "Dot", Widgets.BottomLeft, new Vector2(dotSize), at, Widgets.Center);
            Widgets.Fill(node, ColorOf(mark), Shape.Circle);
            dots.Add(node);
        }
        return nextDot < points.Length;
    }

    /// <summary>The picture in a panel of <paramref name="panelSize"/> at <paramref name="position"/> from the centre of the layer.</summary>
    public static TimingPlot Build(GameObject layer, Vector2 panelSize, Vector2 position)
    {
        var panel = Widgets.Panel(layer, "Timing", Widgets.Center, panelSize, position, corner: Theme.Corner).gameObject;
        var plot = panel.AddComponent<TimingPlot>();
        Widgets.Text(panel, "Title", "TIMING", Theme.FontSmall, Theme.TextMuted, Widgets.TopLeft, new Vector2(120, 24),
            new Vector2(Theme.SpaceM, -Theme.SpaceS), TextAnchor.MiddleLeft);
        Widgets.Text(panel, "Early", "early", Theme.FontSmall - 2, Theme.Accent, Widgets.TopRight, new Vector2(90, 20),
            new Vector2(-Theme.SpaceM, -Theme.SpaceS), TextAnchor.MiddleRight);
        plot.mean = Widgets.Text(panel, "Mean", "", Theme.FontSmall - 2, Theme.Text, Widgets.TopLeft, new Vector2(170, 24),
            new Vector2(Theme.SpaceM + 76, -Theme.SpaceS), TextAnchor.MiddleLeft);
        plot.range = Widgets.Text(panel, "Range", "", Theme.FontSmall - 2, Theme.TextMuted, Widgets.Top, new Vector2(100, 20),
            new Vector2(70, -Theme.SpaceS));

        var plotHeight = panelSize.Y - 24 - 20 - 26 - Theme.SpaceS * 2;
        var area = Widgets.Node(panel, "Plot", Widgets.TopLeft, new Vector2(panelSize.X - 2 * Theme.SpaceM, plotHeight),
            new Vector2(Theme.SpaceM, -Theme.SpaceS - 26));
        // The line itself: a combo on it was played at the ideal point.
        Widgets.Box(area, "Line", Widgets.Left, new Vector2(panelSize.X - 2 * Theme.SpaceM, 2), Vector2.Zero, Theme.SurfaceHigh,
            Shape.Rectangle, 0, new Vector2(0, 0.5f));
        plot.area = area;

        Widgets.Text(panel, "Late", "late", Theme.FontSmall - 2, Theme.DangerText, Widgets.BottomRight, new Vector2(90, 20),
            new Vector2(-Theme.SpaceM, Theme.SpaceS + 24), TextAnchor.MiddleRight);
        plot.counts = Widgets.Text(panel, "Counts", "", Theme.FontSmall, Theme.Text, Widgets.BottomLeft, new Vector2(panelSize.X - 2 * Theme.SpaceM, 24),
            new Vector2(Theme.SpaceM, Theme.SpaceS), TextAnchor.MiddleLeft);
        return plot;
    }
}
