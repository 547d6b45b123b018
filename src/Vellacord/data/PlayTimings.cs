using Vellacord.Gameplay;

namespace Vellacord.Data;

/// <summary>
/// The hand-over of the last scored play's timing to the result: every judged combo in song order.
/// The play clears it when it starts.
/// </summary>
public static class PlayTimings
{
    static readonly List<ComboTiming> combos = new();

    public static IReadOnlyList<ComboTiming> Combos => combos;

    public static void Add(ComboTiming timing) => combos.Add(timing);

    public static void Reset() => combos.Clear();
}
