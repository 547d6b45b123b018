namespace Vellacord.Gameplay;

/// <summary>One note to play, as the level parser reads it from a song.</summary>
public class NoteData
{
    /// <summary>Start of the note in seconds from the start of its track.</summary>
    public float timeAppear;

    /// <summary>MIDI key number, 0 to 127; 60 is middle C.</summary>
    public int nodeID;

    /// <summary>Length in seconds; 0 when the note ends on the tick it starts.</summary>
    public float duration;
}
