namespace Vellacord.Gameplay;

/// <summary>A parsed song. The caller creates it; <see cref="LevelParser.ParseNotesData"/> fills it.</summary>
public class LevelData
{
    public string? levelName;

    public string? songName;

    /// <summary>Whole beats per minute of the song's first tempo (120 without one).</summary>
    public float beatsPerMinute;

    /// <summary>Ticks per quarter note from the file header.</summary>
    public float deltaTickPerQuarterNote;

    /// <summary>Start offset in seconds; the parser leaves it alone.</summary>
    public float delay;

    /// <summary>The notes in the order the parser closes them (not sorted by time); null until parsed.</summary>
    public List<NoteData>? notesData;
}
