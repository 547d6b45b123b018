using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>Turns the bytes of a Standard MIDI File into the notes of a level.</summary>
public static class LevelParser
{
    /// <summary>Difficulties that track names stand for.</summary>
    public static readonly IReadOnlyDictionary<string, Difficulty> DifficultyTable = new Dictionary<string, Difficulty>
    {
        ["E"] = Difficulty.Easy,
        ["N"] = Difficulty.Normal,
        ["H"] = Difficulty.Advanced,
    };

    /// <summary>The first note must start by then: a song that waits longer for its first note never gets played.</summary>
    public const float LatestFirstNoteSeconds = 10 * 60;

    /// <summary>No note may start later than this, however long the song; beyond it single-precision times lose their beat.</summary>
    public const float LatestNoteSeconds = 24 * 60 * 60;

    /// <summary>
    /// Fills <paramref name="levelData"/> (a new record when it is null) with the song's tempo, tick
    /// resolution and the notes of its last track, timed with the first tempo of the file (or by its SMPTE
    /// frames). Always returns 0. A file the reader refuses, or whose first note starts after
    /// <see cref="LatestFirstNoteSeconds"/> or any note after <see cref="LatestNoteSeconds"/>, raises <see cref="MidiFormatException"/> and leaves the record as it was.
    /// </summary>
    public static int ParseNotesData(byte[] midiData, ref LevelData levelData)
    {
        var reader = new MidiFileReader(midiData);

        // One tempo for the whole song: later tempo changes are ignored.
        if (reader.TempoEvents.Count > 0)
        {
            reader.MicrosecondsPerQuarterNote = reader.TempoEvents[0].MicrosecondsPerQuarterNote;
        }

        float secondsPerTick, ticksPerQuarterNote;
        if (reader.TicksPerSecond > 0)
        {
            // SMPTE time: ticks are fractions of a second whatever the tempo, which still sets the speed.
            secondsPerTick = (float)(1 / reader.TicksPerSecond);
            ticksPerQuarterNote = (float)(reader.TicksPerSecond * reader.MicrosecondsPerQuarterNote / 1_000_000.0);
        }
        else
        {
            // Kept in this order of float operations, so times match to the last bit.
            secondsPerTick = (float)reader.MicrosecondsPerQuarterNote / 1_000_000f / (float)reader.Division;
            ticksPerQuarterNote = reader.Division;
        }

        // Every track's list replaces the one before, so only the last track can reach the caller.
        var notes = reader.Tracks.Count > 0 ? ReadNotes(reader.Tracks[^1], secondsPerTick) : new List<NoteData>();
        float first = float.MaxValue, latest = 0f;
        foreach (var note in notes)
        {
            first = Math.Min(first, note.timeAppear);
            latest = Math.Max(latest, note.timeAppear);
        }
        if (notes.Count > 0 && first > LatestFirstNoteSeconds)
        {
            throw new MidiFormatException(
                $"Unreadable MIDI file: its first note starts {Duration(first)} into the song, later than the {LatestFirstNoteSeconds / 60:0} minutes a song may wait");
        }
        if (latest > LatestNoteSeconds)
        {
            throw new MidiFormatException(
                $"Unreadable MIDI file: a note starts {Duration(latest)} into the song, later than the {LatestNoteSeconds / 3600:0} hours a song may last");
        }

        levelData ??= new LevelData();
        levelData.beatsPerMinute = reader.BeatsPerMinute;
        levelData.deltaTickPerQuarterNote = ticksPerQuarterNote;
        levelData.notesData = notes;
        return 0;
    }

    static string Duration(float seconds) => seconds >= 2 * 3600
        ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{seconds / 3600:0.#} hours")
        : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{seconds / 60:0.#} minutes");

    /// <summary>The difficulty a track name stands for (exact match), else <see cref="Difficulty.Normal"/>.</summary>
    public static Difficulty GetDifficultyFromTrackName(string? trackName) =>
        trackName != null && DifficultyTable.TryGetValue(trackName, out var difficulty) ? difficulty : Difficulty.Normal;

    static List<NoteData> ReadNotes(MidiTrack track, float secondsPerTick)
    {
        var events = track.Events;
        // Every note needs a note-off, so half the events is as many notes as there can be.
        var notes = new List<NoteData>(events.Count / 2);
        // Open note starts per key, channels mixed; a note-off closes the latest start of its key.
        var open = new Stack<long>?[128];
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == MidiEventKind.NoteOn)
            {
                (open[e.Key] ??= new Stack<long>()).Push(e.AbsoluteTicks);
            }
            else if (e.Kind == MidiEventKind.NoteOff && open[e.Key] is { Count: > 0 } starts)
            {
                // A note-off with nothing open is dropped; the rest of the track still counts.
                var start = starts.Pop();
                var length = e.AbsoluteTicks - start;
                notes.Add(new NoteData
                {
                    nodeID = e.Key,
                    timeAppear = secondsPerTick * (float)start,
                    duration = length > 0 ? secondsPerTick * (float)length : 0f,
                });
            }
        }
        RemoveRepeats(notes);
        return notes;
    }

    /// <summary>
    /// Drops every note that has the same start and key as the note right after it in the list, keeping
    /// the last of each such run. One pass instead of removing in place, which is quadratic on long runs.
    /// </summary>
    static void RemoveRepeats(List<NoteData> notes)
    {
        var kept = 0;
        for (var i = 0; i < notes.Count; i++)
        {
            if (i + 1 < notes.Count && notes[i].timeAppear == notes[i + 1].timeAppear && notes[i].nodeID == notes[i + 1].nodeID)
            {
                continue;
            }
            notes[kept++] = notes[i];
        }
        notes.RemoveRange(kept, notes.Count - kept);
    }
}
