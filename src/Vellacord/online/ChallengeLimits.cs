using Vellacord.Gameplay;
using Vellacord.Screens;

namespace Vellacord.Online;

/// <summary>
/// What the backend needs to know of a song to judge a challenge score: its combos, the result
/// screen's full result and the highest score a play can reach in each mode, and the shortest time
/// a play can take. tools/fullresult.cs writes these into backend/data/songs.json.
/// </summary>
public sealed record ChallengeLimits(int Combos, IReadOnlyDictionary<Rank, int> FullResult, IReadOnlyDictionary<Rank, int> MaxScore, double MinSeconds)
{
    public static readonly IReadOnlyList<Rank> Modes = Array.AsReadOnly(new[] { Rank.Easy, Rank.Medium, Rank.Hard });

    /// <summary>The limits of a song's MIDI bytes, read and grouped as a play reads them.</summary>
    public static ChallengeLimits Of(byte[] midi)
    {
        var level = new LevelData();
        LevelParser.ParseNotesData(midi, ref level);
        var notes = level.notesData ?? new List<NoteData>();
        notes.Sort(SortNote.Instance);
        // Notes starting together make one combo whatever the mode, so the count is the same for all.
        var plans = ComboBuilder.Build(notes, (int)Rank.Hard, _ => 0f);
        var combos = plans.Count;
        var full = new Dictionary<Rank, int>();
        var max = new Dictionary<Rank, int>();
        foreach (var mode in Modes)
        {
            full[mode] = (int)ResultRules.TotalScore(combos, (int)mode, 0);
            max[mode] = BestScore(combos, mode);
        }
        // The song clock never runs faster than real time, so a play lasts at least from the first
        // combo to the last; a tenth off leaves room for frame rounding.
        var span = combos < 2 ? 0 : plans[^1].TimeAppear - plans[0].TimeAppear;
        var minSeconds = Math.Floor(span * 0.9 * 10) / 10;
        return new ChallengeLimits(combos, full, max, minSeconds);
    }

    /// <summary>
    /// Every combo played well and in one run: the mode's base points each, plus the streak bonus
    /// from the 10th, 20th and 50th combo on. It can lie above the full result, which the result
    /// screen takes as nine tenths of a table that undercounts short songs.
    /// </summary>
    public static int BestScore(int combos, Rank mode)
    {
        var total = 0;
        var bonus = 0;
        for (var before = 0; before < combos; before++)
        {
            if (PlayRules.StreakStepAfter(before).Bonus is { } next) bonus = next;
            total += (int)mode + bonus;
        }
        return total;
    }
}
