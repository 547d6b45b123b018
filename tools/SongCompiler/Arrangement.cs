using System.Globalization;

namespace Vellacord.Tools.SongCompiler;

/// <summary>What the song table shows about one compiled song.</summary>
public sealed record ArrangementStats(
    int Combos,
    int Notes,
    double ChordShare,
    int MaxChord,
    int LowKey,
    int HighKey,
    double Seconds,
    double MinGapSeconds)
{
    public string KeyRange => $"{SongText.KeyName(LowKey)}–{SongText.KeyName(HighKey)} ({LowKey}–{HighKey})";
}

/// <summary>
/// Turns the notes of all voices into the playable note list of one track and holds it to what a
/// player can follow: keys on the piano, at most four keys per combo, combos far enough apart.
/// </summary>
public static class Arrangement
{
    public const int LowestKey = 21;
    public const int HighestKey = 108;
    public const int MaxKeysPerCombo = 4;

    // Two onsets closer than this cannot be told apart by a finger.
    public const double MinGapSeconds = 0.1;

    /// <summary>
    /// Notes sorted by start and key, one per key and start (the longest wins), and no key struck
    /// again while it still sounds: the earlier note is cut where the next one begins, so every
    /// note-off closes the note it belongs to.
    /// </summary>
    public static List<SongNote> Normalise(IEnumerable<SongNote> notes)
    {
        var merged = notes
            .GroupBy(n => (n.Tick, n.Key))
            .Select(g => g.OrderByDescending(n => n.Length).ThenBy(n => n.Voice).First())
            .OrderBy(n => n.Tick).ThenBy(n => n.Key)
            .ToList();

        var lastOfKey = new Dictionary<int, int>();
        for (var i = 0; i < merged.Count; i++)
        {
            var note = merged[i];
            if (lastOfKey.TryGetValue(note.Key, out var prev) && merged[prev].Tick + merged[prev].Length > note.Tick)
                merged[prev] = merged[prev] with { Length = note.Tick - merged[prev].Tick };
            lastOfKey[note.Key] = i;
        }
        return merged;
    }

    /// <summary>Every reason the note list is unfit to ship; empty when it is fine.</summary>
    public static List<string> Problems(IReadOnlyList<SongNote> notes, int tempo, int ticksPerBar)
    {
        var problems = new List<string>();
        if (notes.Count == 0)
        {
            problems.Add("no notes");
            return problems;
        }

        foreach (var note in notes.Where(n => n.Key is < LowestKey or > HighestKey))
            problems.Add($"{Where(note.Tick, ticksPerBar)}: key {note.Key} is off the piano");
        foreach (var note in notes.Where(n => n.Length <= 0))
            problems.Add($"{Where(note.Tick, ticksPerBar)}: {SongText.KeyName(note.Key)} has no length");

        var onsets = notes.GroupBy(n => n.Tick).OrderBy(g => g.Key).ToList();
        foreach (var combo in onsets.Where(g => g.Count() > MaxKeysPerCombo))
            problems.Add($"{Where(combo.Key, ticksPerBar)}: {combo.Count()} keys at once ({string.Join(" ", combo.Select(n => SongText.KeyName(n.Key)))})");

        var secondsPerTick = 60.0 / tempo / SongText.TicksPerQuarter;
        for (var i = 1; i < onsets.Count; i++)
        {
            var gap = (onsets[i].Key - onsets[i - 1].Key) * secondsPerTick;
            if (gap < MinGapSeconds - 1e-9)
                problems.Add($"{Where(onsets[i].Key, ticksPerBar)}: only {gap:0.000} s after the previous combo");
        }
        return problems;
    }

    public static ArrangementStats Measure(IReadOnlyList<SongNote> notes, int tempo)
    {
        var onsets = notes.GroupBy(n => n.Tick).OrderBy(g => g.Key).ToList();
        var secondsPerTick = 60.0 / tempo / SongText.TicksPerQuarter;
        var minGap = double.PositiveInfinity;
        for (var i = 1; i < onsets.Count; i++)
            minGap = Math.Min(minGap, (onsets[i].Key - onsets[i - 1].Key) * secondsPerTick);
        var end = notes.Max(n => n.Tick + n.Length);
        return new ArrangementStats(
            Combos: onsets.Count,
            Notes: notes.Count,
            ChordShare: onsets.Count(g => g.Count() > 1) / (double)onsets.Count,
            MaxChord: onsets.Max(g => g.Count()),
            LowKey: notes.Min(n => n.Key),
            HighKey: notes.Max(n => n.Key),
            Seconds: end * secondsPerTick,
            MinGapSeconds: minGap);
    }

    private static string Where(int tick, int ticksPerBar)
    {
        var bar = tick / ticksPerBar + 1;
        var beat = (tick % ticksPerBar) / (double)SongText.TicksPerQuarter + 1;
        return $"bar {bar} beat {beat.ToString("0.##", CultureInfo.InvariantCulture)}";
    }
}
