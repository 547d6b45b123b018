using NAudio.Midi;

namespace Vellacord.Tools.SongCompiler;

/// <summary>
/// Brings a freely licensed piano MIDI file (one track per hand) into the game's shape: both hands
/// in one track, grace notes and ornaments that a finger cannot follow left out, and chords thinned
/// to four keys, keeping the melody on top, the bass below and as many of the harmony's notes as fit.
/// </summary>
public static class MidiImport
{
    public static SongSource Read(string name, string midiPath, IReadOnlyDictionary<string, string> header)
    {
        MidiFile file;
        try
        {
            file = new MidiFile(midiPath, false);
        }
        catch (Exception ex) when (ex is IOException or FormatException or InvalidDataException or ArgumentException)
        {
            throw new SongTextException(name, 0, $"cannot read {Path.GetFileName(midiPath)}: {ex.Message}");
        }

        var ppq = file.DeltaTicksPerQuarterNote;
        var all = Enumerable.Range(0, file.Tracks).SelectMany(t => file.Events[t]).ToList();
        var signature = all.OfType<TimeSignatureEvent>().FirstOrDefault();
        var beats = signature?.Numerator ?? 4;
        var beatUnit = signature == null ? 4 : 1 << signature.Denominator;
        var tempo = header.TryGetValue("tempo", out var t)
            ? int.Parse(t, System.Globalization.CultureInfo.InvariantCulture)
            : (int)Math.Round(60_000_000.0 / (all.OfType<TempoEvent>().FirstOrDefault()?.MicrosecondsPerQuarterNote ?? 500_000));

        int Scale(long ticks) => (int)Math.Round(ticks * (double)SongText.TicksPerQuarter / ppq);

        var notes = new List<SongNote>();
        var voice = 0;
        for (var track = 0; track < file.Tracks; track++)
        {
            var ons = file.Events[track].OfType<NoteOnEvent>().Where(e => e.Velocity > 0 && e.OffEvent != null).ToList();
            if (ons.Count == 0)
                continue;
            foreach (var on in ons)
            {
                var start = Scale(on.AbsoluteTime);
                var length = Math.Max(1, Scale(on.AbsoluteTime + on.NoteLength) - start);
                notes.Add(new SongNote(start, on.NoteNumber, length, voice));
            }
            voice++;
        }

        var shaped = Arrangement.Normalise(ReduceChords(DropCrowdedOnsets(Arrangement.Normalise(notes), tempo)));
        return new SongSource
        {
            Name = name,
            Header = header,
            Voices = Enumerable.Range(0, voice).Select(v => $"track{v + 1}").ToList(),
            Notes = shaped,
            Tempo = tempo,
            Beats = beats,
            BeatUnit = beatUnit,
            TotalTicks = shaped.Count == 0 ? 0 : shaped.Max(n => n.Tick + n.Length),
        };
    }

    /// <summary>
    /// Where two onsets come closer than a finger can follow, the one with the shorter notes goes
    /// (a grace note before its main note, the quick notes of a turn).
    /// </summary>
    public static List<SongNote> DropCrowdedOnsets(IReadOnlyList<SongNote> notes, int tempo)
    {
        var minTicks = Arrangement.MinGapSeconds * tempo / 60.0 * SongText.TicksPerQuarter;
        var kept = new List<List<SongNote>>();
        foreach (var onset in notes.GroupBy(n => n.Tick).OrderBy(g => g.Key).Select(g => g.ToList()))
        {
            var current = onset;
            while (kept.Count > 0 && current[0].Tick - kept[^1][0].Tick < minTicks - 1e-6)
            {
                if (current.Max(n => n.Length) > kept[^1].Max(n => n.Length))
                    kept.RemoveAt(kept.Count - 1);
                else
                {
                    current = null;
                    break;
                }
            }
            if (current != null)
                kept.Add(current);
        }
        return kept.SelectMany(g => g).ToList();
    }

    /// <summary>
    /// At most four keys per onset: the highest and the lowest stay, then pitch classes not yet
    /// heard in the chord (highest first), then doublings.
    /// </summary>
    public static List<SongNote> ReduceChords(IReadOnlyList<SongNote> notes)
    {
        var result = new List<SongNote>();
        foreach (var onset in notes.GroupBy(n => n.Tick))
        {
            var keys = onset.OrderByDescending(n => n.Key).ToList();
            if (keys.Count <= Arrangement.MaxKeysPerCombo)
            {
                result.AddRange(keys);
                continue;
            }
            var chosen = new List<SongNote> { keys[0], keys[^1] };
            var rest = keys.Skip(1).Take(keys.Count - 2).ToList();
            foreach (var note in rest.Where(n => chosen.All(c => c.Key % 12 != n.Key % 12)).Concat(rest))
            {
                if (chosen.Count == Arrangement.MaxKeysPerCombo)
                    break;
                if (!chosen.Contains(note))
                    chosen.Add(note);
            }
            result.AddRange(chosen);
        }
        return result;
    }
}
