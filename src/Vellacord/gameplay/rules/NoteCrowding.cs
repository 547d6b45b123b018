namespace Vellacord.Gameplay;

/// <summary>How a combo's notes are drawn: their size as a share of the full note, and whether a count badge is shown beside them.</summary>
public readonly record struct ComboLook(float Scale, bool Badge)
{
    public static readonly ComboLook Full = new(1f, false);
}

/// <summary>
/// Notes of a chord stand where their keys are, which in a song of wide range can be closer than a
/// note is wide. They are then drawn smaller so that each stays a disc of its own, down to a floor,
/// and a chord drawn much smaller gets a badge with its count: the player must still see how many
/// fingers it needs.
/// </summary>
public static class NoteCrowding
{
    /// <summary>Centre-to-centre distance, in world units, at which notes are drawn whole with a dark gap between their rims.</summary>
    public const float FullSizeSpacing = 1.25f;

    /// <summary>The smallest share of the full note a note is drawn at; closer notes than that overlap.</summary>
    public const float MinScale = 0.45f;

    /// <summary>A chord drawn smaller than this share of the full note shows its count.</summary>
    public const float BadgeBelowScale = 0.8f;

    public static ComboLook For(int count, float spacing)
    {
        if (count < 2 || spacing >= FullSizeSpacing) return ComboLook.Full;
        var scale = MathF.Max(spacing / FullSizeSpacing, MinScale);
        return new ComboLook(scale, scale < BadgeBelowScale);
    }

    /// <summary>The look of <paramref name="plan"/>'s notes, by the two that stand closest.</summary>
    public static ComboLook For(ComboPlan plan) => For(plan.Notes.Count, Spacing(plan.Notes));

    /// <summary>The least distance in x between two of <paramref name="notes"/>; infinite for fewer than two.</summary>
    public static float Spacing(IReadOnlyList<NotePlan> notes)
    {
        var least = float.PositiveInfinity;
        for (var i = 0; i < notes.Count; i++)
        {
            for (var j = i + 1; j < notes.Count; j++) least = MathF.Min(least, MathF.Abs(notes[i].X - notes[j].X));
        }
        return least;
    }
}
