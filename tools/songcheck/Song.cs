// The song under check, its combos read with the game's own MIDI reader.

sealed record Combo(long Tick, double Seconds, int[] Keys);

sealed record Song(List<Combo> Combos, int Unclosed);

/// <summary>The combos of a Standard MIDI File as the game forms them: the last track's note-ons grouped by tick.</summary>
static class Midi
{
    public static Song Read(string path)
    {
        // The game's own reader, so the check reads a song exactly as a play does.
        var reader = new Vellacord.Platform.MidiFileReader(File.ReadAllBytes(path));
        if (reader.Tracks.Count == 0) throw new InvalidDataException($"{path} has no track");

        // The game keeps the first tempo of the file, wherever it is.
        var tempo = reader.TempoEvents.Count > 0 ? reader.TempoEvents[0].MicrosecondsPerQuarterNote : 500_000.0;
        double Seconds(long tick) => reader.TicksPerSecond > 0
            ? tick / reader.TicksPerSecond
            : tick * tempo / 1e6 / reader.Division;

        var keysByTick = new SortedDictionary<long, SortedSet<int>>();
        var open = new Dictionary<int, int>();
        foreach (var e in reader.Tracks[^1].Events)
        {
            if (e.Kind == Vellacord.Platform.MidiEventKind.NoteOn)
            {
                if (!keysByTick.TryGetValue(e.AbsoluteTicks, out var keys)) keysByTick[e.AbsoluteTicks] = keys = new SortedSet<int>();
                keys.Add(e.Key);
                open[e.Key] = open.GetValueOrDefault(e.Key) + 1;
            }
            else if (e.Kind == Vellacord.Platform.MidiEventKind.NoteOff && open.GetValueOrDefault(e.Key) > 0) open[e.Key]--;
        }
        var combos = keysByTick.Select(kv => new Combo(kv.Key, Seconds(kv.Key), kv.Value.ToArray())).ToList();
        if (combos.Count == 0) throw new InvalidDataException($"{path}: its last track has no notes");
        return new Song(combos, open.Values.Sum());
    }
}
