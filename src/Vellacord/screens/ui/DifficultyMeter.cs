/*
 * Build lays out a row of unlit circles once, and Show recolours those same images, so one meter
 * can be reused for another song.
 */
using System.Numerics;
using Vellacord.Content;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>A song's difficulty as five dots, as many lit as the difficulty, coloured from easy to hard.</summary>
public sealed class DifficultyMeter : Component
{
    public Image[] dots = Array.Empty<Image>();

    public int Shown { get; private set; }

    public static Color ColorOf(int difficulty) => difficulty switch
    {
        <= 2 => Theme.Positive,
        3 => Theme.Accent,
        _ => Theme.Danger,
    };

    public void Show(int difficulty)
    {
        // Limits the count to the existing dots: with five, 7 gives 5 and -1 gives 0.
        Shown = Math.Clamp(difficulty, 0, dots.Length);
        // Lit dots share one colour, so difficulty 3 gives three accent dots, then empty ones.
        for (var i = 0; i < dots.Length; i++) dots[i].color = i < Shown ? ColorOf(difficulty) : Theme.StarEmpty;
    }

    public static DifficultyMeter Build(GameObject parent, string name, Vector2 anchor, Vector2 position, float dot = 10, float gap = 4)
    {
        // Gaps lie only between dots: five at the defaults take 50 + 16 = 66 units.
        var width = SongFact.MaxDifficulty * dot + (SongFact.MaxDifficulty - 1) * gap;
        var row = Widgets.Node(parent, name, anchor, new Vector2(width, dot), position);
        var meter = row.AddComponent<DifficultyMeter>();
        meter.dots = new Image[SongFact.MaxDifficulty];
        for (var i = 0; i < meter.dots.Length; i++)
        {
            // The pivot follows the left anchor, so x is each dot's left edge: 0, 14, 28 by
            // default.
            var slot = Widgets.Node(row, $"Dot{i}", Widgets.Left, new Vector2(dot), new Vector2(i * (dot + gap), 0));
            meter.dots[i] = Widgets.Fill(slot, Theme.StarEmpty, Shape.Circle);
        }
        return meter;
    }
}
