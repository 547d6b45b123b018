namespace Vellacord.Platform;

/// <summary>A Standard MIDI File that cannot be read. The message says what is wrong and where.</summary>
public sealed class MidiFormatException : FormatException
{
    public MidiFormatException(string message)
        : base(message)
    {
    }

    public MidiFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>What an event of a track is. The channel kinds come first, up to <see cref="PitchBend"/>.</summary>
public enum MidiEventKind
{
    NoteOff,
    NoteOn,
    KeyPressure,
    ControlChange,
    ProgramChange,
    ChannelPressure,
    PitchBend,
    SystemExclusive,
    Meta,
}

/// <summary>
/// One event of a track. For channel events <see cref="Channel"/> is 0 to 15 and <see cref="Data1"/> is
/// the first data byte (the key of a note event); <see cref="Data2"/> is the second (velocity, controller
/// value, pitch-bend high byte) or 0. For meta events <see cref="Data1"/> is the meta type.
/// </summary>
public readonly record struct MidiTrackEvent(MidiEventKind Kind, int Channel, int Data1, int Data2, long AbsoluteTicks)
{
    public bool IsChannelEvent => Kind <= MidiEventKind.PitchBend;

    public int Key => Data1;
}

/// <summary>A tempo meta event: where it stands and its 24-bit microseconds per quarter note.</summary>
public readonly record struct MidiTempoEvent(int Track, long AbsoluteTicks, uint MicrosecondsPerQuarterNote);

/// <summary>One track of a file as the reader found it: its names and its events.</summary>
public sealed class MidiTrack
{
    internal MidiTrack(string? name, string? karaokeTitle, List<MidiTrackEvent> events)
    {
        Name = name;
        KaraokeTitle = karaokeTitle;
        Events = events;
    }

    /// <summary>The first track-name meta event of the track, if any.</summary>
    public string? Name { get; }

    /// <summary>The first "@T" text event, which names the song in a karaoke (.kar) file; null in other files.</summary>
    public string? KaraokeTitle { get; }

    /// <summary>The events in file order, with absolute times counted from the start of this track.</summary>
    public IReadOnlyList<MidiTrackEvent> Events { get; }
}
