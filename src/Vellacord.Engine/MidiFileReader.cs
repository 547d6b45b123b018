using NAudio.Midi;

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

public sealed class MidiTrack
{
    internal MidiTrack(string? name, IList<MidiEvent> source)
    {
        Name = name;
        Events = new EventList(source);
    }

    /// <summary>The first track-name meta event of the track, if any.</summary>
    public string? Name { get; }

    /// <summary>The events in file order, with absolute times counted from the start of this track.</summary>
    public IReadOnlyList<MidiTrackEvent> Events { get; }

    /// <summary>
    /// A view over NAudio's events that describes each one when asked, so a long song is not copied
    /// into a second list of events.
    /// </summary>
    sealed class EventList : IReadOnlyList<MidiTrackEvent>
    {
        readonly IList<MidiEvent> source;
        readonly long start;

        public EventList(IList<MidiEvent> source)
        {
            this.source = source;
            // NAudio runs format-0 times on across tracks; ours start again with every track.
            start = source.Count > 0 ? source[0].AbsoluteTime - source[0].DeltaTime : 0;
        }

        public int Count => source.Count;

        public MidiTrackEvent this[int index] => Describe(source[index], source[index].AbsoluteTime - start);

        public IEnumerator<MidiTrackEvent> GetEnumerator()
        {
            for (var i = 0; i < source.Count; i++)
            {
                yield return this[i];
            }
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        static MidiTrackEvent Describe(MidiEvent e, long ticks) => e switch
        {
            NoteEvent n when e.CommandCode == MidiCommandCode.NoteOn =>
                new(n.Velocity == 0 ? MidiEventKind.NoteOff : MidiEventKind.NoteOn, e.Channel - 1, n.NoteNumber, n.Velocity, ticks),
            NoteEvent n when e.CommandCode == MidiCommandCode.NoteOff =>
                new(MidiEventKind.NoteOff, e.Channel - 1, n.NoteNumber, n.Velocity, ticks),
            NoteEvent n => new(MidiEventKind.KeyPressure, e.Channel - 1, n.NoteNumber, n.Velocity, ticks),
            ControlChangeEvent c => new(MidiEventKind.ControlChange, e.Channel - 1, (int)c.Controller, c.ControllerValue, ticks),
            PatchChangeEvent p => new(MidiEventKind.ProgramChange, e.Channel - 1, p.Patch, 0, ticks),
            ChannelAfterTouchEvent a => new(MidiEventKind.ChannelPressure, e.Channel - 1, a.AfterTouchPressure, 0, ticks),
            PitchWheelChangeEvent w => new(MidiEventKind.PitchBend, e.Channel - 1, w.Pitch & 0x7F, w.Pitch >> 7, ticks),
            MetaEvent m => new(MidiEventKind.Meta, 0, (int)m.MetaEventType, 0, ticks),
            _ => new(MidiEventKind.SystemExclusive, 0, 0, 0, ticks),
        };
    }
}

/// <summary>
/// Reads a whole Standard MIDI File from memory with NAudio. A note-on with velocity 0 comes out as a
/// note-off. Anything unreadable (empty, not MIDI, cut off, malformed events) raises
/// <see cref="MidiFormatException"/>; nothing else escapes the constructor.
/// </summary>
public sealed class MidiFileReader
{
    public const uint DefaultMicrosecondsPerQuarterNote = 500_000;

    uint microsecondsPerQuarterNote = DefaultMicrosecondsPerQuarterNote;

    public MidiFileReader(byte[] data)
    {
        try
        {
            var layout = SmfLayout.Check(data);
            // Strict checking would refuse the unmatched note-ons and note-offs that real songs contain.
            var midi = new MidiFile(new MemoryStream(layout.Bytes, writable: false), strictChecking: false);
            Format = layout.Format;
            Division = layout.Division;
            var tracks = new MidiTrack[midi.Tracks];
            var tempos = new List<MidiTempoEvent>();
            for (var t = 0; t < tracks.Length; t++)
            {
                var events = midi.Events[t];
                // NAudio skips events it cannot read and carries on; the layout check leaves none, so a
                // different count means the two readings disagree and the events cannot be trusted.
                if (events.Count != layout.EventCounts[t])
                {
                    throw Problem($"track {t + 1} could not be read consistently ({events.Count} events instead of {layout.EventCounts[t]})");
                }
                tracks[t] = Scan(t, events, tempos);
            }
            Tracks = tracks;
            TempoEvents = tempos;
        }
        catch (Exception e) when (e is not MidiFormatException and not OutOfMemoryException)
        {
            throw new MidiFormatException($"Unreadable MIDI file: {e.Message}", e);
        }
        BeatsPerMinute = 60_000_000 / microsecondsPerQuarterNote;
    }

    /// <summary>The header's format: 0 (one track), 1 (simultaneous tracks) or 2 (independent tracks).</summary>
    public int Format { get; }

    /// <summary>The header's division field, taken as ticks per quarter note (never 0).</summary>
    public int Division { get; }

    public IReadOnlyList<MidiTrack> Tracks { get; }

    /// <summary>Every tempo event of the file in file order: tracks in order, events in order within a track.</summary>
    public IReadOnlyList<MidiTempoEvent> TempoEvents { get; }

    /// <summary>500,000 (120 beats per minute) until set. Setting it updates <see cref="BeatsPerMinute"/>.</summary>
    public uint MicrosecondsPerQuarterNote
    {
        get => microsecondsPerQuarterNote;
        set
        {
            ArgumentOutOfRangeException.ThrowIfZero(value);
            microsecondsPerQuarterNote = value;
            BeatsPerMinute = 60_000_000 / value;
        }
    }

    /// <summary>60,000,000 / <see cref="MicrosecondsPerQuarterNote"/> in whole beats, rounded down.</summary>
    public uint BeatsPerMinute { get; private set; }

    static MidiTrack Scan(int track, IList<MidiEvent> events, List<MidiTempoEvent> tempos)
    {
        string? name = null;
        long start = events.Count > 0 ? events[0].AbsoluteTime - events[0].DeltaTime : 0;
        foreach (var e in events)
        {
            if (e is TempoEvent tempo)
            {
                tempos.Add(new MidiTempoEvent(track, e.AbsoluteTime - start, (uint)tempo.MicrosecondsPerQuarterNote));
            }
            else if (name == null && e is TextEvent { MetaEventType: MetaEventType.SequenceTrackName } text)
            {
                name = text.Text;
            }
        }
        return new MidiTrack(name, events);
    }

    static MidiFormatException Problem(string detail) => new($"Unreadable MIDI file: {detail}");

    /// <summary>
    /// Walks the chunk and event structure of a file before NAudio sees it. Whatever is broken is reported
    /// here with a clear message. What is valid but beyond NAudio (unknown chunks, a longer header, escaped
    /// or split system-exclusive messages, meta events of a wrong length that carry no notes) is rewritten
    /// into a copy that NAudio reads with the same events and times.
    /// </summary>
    sealed class SmfLayout
    {
        public required byte[] Bytes { get; init; }
        public required int Format { get; init; }
        public required int Division { get; init; }
        public required int[] EventCounts { get; init; }

        public static SmfLayout Check(byte[]? data)
        {
            if (data == null || data.Length == 0)
            {
                throw Problem("the file is empty");
            }
            if (data.Length < 4 || data[0] != 'M' || data[1] != 'T' || data[2] != 'h' || data[3] != 'd')
            {
                throw Problem("it does not start with an \"MThd\" header, so it is not a Standard MIDI File");
            }
            if (data.Length < 14)
            {
                throw Problem($"the header is cut off (the file has only {data.Length} bytes)");
            }
            var headerLength = UInt32(data, 4);
            if (headerLength < 6)
            {
                throw Problem($"the header chunk has {headerLength} bytes instead of 6");
            }
            if (8 + headerLength > data.Length)
            {
                throw Problem("the header chunk is cut off");
            }
            var format = UInt16(data, 8);
            var trackCount = UInt16(data, 10);
            var division = UInt16(data, 12);
            if (division == 0)
            {
                throw Problem("the header gives 0 ticks per quarter note");
            }

            // Later versions of the format may lengthen the header; readers must skip what they do not know.
            var rewrite = headerLength != 6;
            var starts = new int[trackCount];
            var ends = new int[trackCount];
            var clean = new bool[trackCount];
            var counts = new int[trackCount];
            long position = 8 + headerLength;
            var found = 0;
            while (found < trackCount)
            {
                if (position + 8 > data.Length)
                {
                    throw Problem($"the header announces {trackCount} tracks but the file ends after {found}");
                }
                var p = (int)position;
                var isTrack = data[p] == 'M' && data[p + 1] == 'T' && data[p + 2] == 'r' && data[p + 3] == 'k';
                long end = p + 8 + UInt32(data, p + 4);
                if (end > data.Length)
                {
                    throw Problem(isTrack
                        ? $"track {found + 1} is cut off: its chunk needs {end - p - 8} bytes but the file has {data.Length - p - 8} left"
                        : $"a \"{Printable(data, p)}\" chunk at byte {p} runs past the end of the file");
                }
                if (isTrack)
                {
                    starts[found] = p + 8;
                    ends[found] = (int)end;
                    (counts[found], clean[found]) = Walk(data, p + 8, (int)end, found + 1, null);
                    rewrite |= !clean[found];
                    found++;
                }
                else
                {
                    // Chunks of unknown type are allowed and must be skipped.
                    rewrite = true;
                }
                position = end;
            }
            // Bytes after the last announced track are ignored, as most players do.

            var bytes = rewrite ? Rewrite(data, format, division, starts, ends, clean) : data;
            return new SmfLayout { Bytes = bytes, Format = format, Division = division, EventCounts = counts };
        }

        static byte[] Rewrite(byte[] data, int format, int division, int[] starts, int[] ends, bool[] clean)
        {
            var output = new MemoryStream(data.Length);
            output.Write("MThd"u8);
            WriteUInt32(output, 6);
            WriteUInt16(output, format);
            WriteUInt16(output, starts.Length);
            WriteUInt16(output, division);
            var track = new MemoryStream();
            for (var t = 0; t < starts.Length; t++)
            {
                output.Write("MTrk"u8);
                if (clean[t])
                {
                    WriteUInt32(output, ends[t] - starts[t]);
                    output.Write(data, starts[t], ends[t] - starts[t]);
                    continue;
                }
                track.SetLength(0);
                Walk(data, starts[t], ends[t], t + 1, track);
                WriteUInt32(output, track.Length);
                track.WriteTo(output);
            }
            return output.ToArray();
        }

        /// <summary>
        /// Checks one track's events; returns how many there are and whether NAudio can read them as they
        /// stand. With <paramref name="output"/> it writes the track with every event NAudio cannot read
        /// replaced by a harmless one of the same kind and time.
        /// </summary>
        static (int Count, bool Clean) Walk(byte[] d, int start, int end, int track, MemoryStream? output)
        {
            var p = start;
            var running = 0;
            var count = 0;
            var clean = true;
            while (p < end)
            {
                var eventStart = p;
                ReadVarLength(d, ref p, end, track, eventStart);
                var statusAt = p;
                if (p >= end)
                {
                    throw Problem($"track {track} ends inside an event at byte {eventStart}");
                }
                int status = d[p];
                ReadOnlySpan<byte> replacement = default;
                if (status < 0xF0)
                {
                    if (status < 0x80)
                    {
                        // Running status; like NAudio, meta and system-exclusive events do not cancel it.
                        if (running == 0)
                        {
                            throw Problem($"track {track} has a data byte without a status byte at byte {p}");
                        }
                        status = running;
                    }
                    else
                    {
                        running = status;
                        p++;
                    }
                    var length = (status & 0xF0) is 0xC0 or 0xD0 ? 1 : 2;
                    if (p + length > end)
                    {
                        throw Problem($"track {track} ends inside a channel message at byte {eventStart}");
                    }
                    for (var i = p; i < p + length; i++)
                    {
                        if (d[i] >= 0x80)
                        {
                            throw Problem($"track {track} has a channel message with the invalid data byte 0x{d[i]:X2} at byte {i}");
                        }
                    }
                    p += length;
                }
                else if (status == 0xFF)
                {
                    p++;
                    if (p >= end)
                    {
                        throw Problem($"track {track} ends inside a meta event at byte {eventStart}");
                    }
                    var type = d[p++];
                    var length = ReadVarLength(d, ref p, end, track, eventStart);
                    if (length > end - p)
                    {
                        throw Problem($"track {track} has a meta event at byte {eventStart} that runs past the end of the track");
                    }
                    if (!MetaIsReadable(type, d.AsSpan(p, length), track, eventStart))
                    {
                        replacement = [0xFF, 0x01, 0x00];
                    }
                    p += length;
                }
                else if (status is 0xF0 or 0xF7)
                {
                    var payload = ++p;
                    var length = ReadVarLength(d, ref p, end, track, eventStart);
                    if (length > end - p)
                    {
                        throw Problem($"track {track} has a system-exclusive message at byte {eventStart} that runs past the end of the track");
                    }
                    p += length;
                    // NAudio ignores the length and reads up to the first F7, and knows no F7 escapes: it only
                    // gets messages that end right there. The others keep their place as empty messages.
                    if (status == 0xF7 || Array.IndexOf(d, (byte)0xF7, payload, p - payload) != p - 1)
                    {
                        replacement = [0xF0, 0xF7];
                    }
                }
                else
                {
                    throw Problem($"track {track} has the system message 0x{status:X2} at byte {eventStart}, which has no place in a MIDI file");
                }

                count++;
                clean &= replacement.IsEmpty;
                if (output != null)
                {
                    output.Write(d, eventStart, statusAt - eventStart);
                    if (replacement.IsEmpty)
                    {
                        output.Write(d, statusAt, p - statusAt);
                    }
                    else
                    {
                        output.Write(replacement);
                    }
                }
            }
            return (count, clean);
        }

        /// <summary>
        /// Whether NAudio reads this meta event as it stands. A tempo is needed for the timing, so a broken
        /// one is an error; the other types NAudio checks carry nothing the game uses.
        /// </summary>
        static bool MetaIsReadable(byte type, ReadOnlySpan<byte> value, int track, int at)
        {
            switch (type)
            {
                case 0x51:
                    if (value.Length != 3)
                    {
                        throw Problem($"track {track} has a tempo event with {value.Length} data bytes instead of 3 at byte {at}");
                    }
                    if (value[0] == 0 && value[1] == 0 && value[2] == 0)
                    {
                        throw Problem($"track {track} sets a tempo of 0 microseconds per quarter note at byte {at}");
                    }
                    return true;
                case 0x00:
                    return value.Length == 2;
                case 0x2F:
                    return value.Length == 0;
                case 0x54:
                    return value.Length == 5;
                case 0x58:
                    return value.Length == 4;
                case 0x59:
                    return value.Length == 2 && (sbyte)value[0] is >= -7 and <= 7 && value[1] <= 1;
                default:
                    return true;
            }
        }

        /// <summary>A variable-length number of at most four bytes, as NAudio reads them.</summary>
        static int ReadVarLength(byte[] d, ref int p, int end, int track, int eventStart)
        {
            var value = 0;
            for (var n = 0; n < 4; n++)
            {
                if (p >= end)
                {
                    throw Problem($"track {track} ends inside a variable-length number at byte {eventStart}");
                }
                var b = d[p++];
                value = (value << 7) | (b & 0x7F);
                if (b < 0x80)
                {
                    return value;
                }
            }
            throw Problem($"track {track} has a variable-length number longer than four bytes at byte {eventStart}");
        }

        static long UInt32(byte[] d, int p) => (long)d[p] << 24 | (long)d[p + 1] << 16 | (long)d[p + 2] << 8 | d[p + 3];

        static int UInt16(byte[] d, int p) => d[p] << 8 | d[p + 1];

        static void WriteUInt32(MemoryStream s, long value)
        {
            s.WriteByte((byte)(value >> 24));
            s.WriteByte((byte)(value >> 16));
            s.WriteByte((byte)(value >> 8));
            s.WriteByte((byte)value);
        }

        static void WriteUInt16(MemoryStream s, int value)
        {
            s.WriteByte((byte)(value >> 8));
            s.WriteByte((byte)value);
        }

        static string Printable(byte[] d, int p) =>
            string.Concat(d.AsSpan(p, 4).ToArray().Select(b => b is >= 0x20 and < 0x7F ? ((char)b).ToString() : "?"));
    }
}
