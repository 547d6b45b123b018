using System.Text;

namespace Vellacord.Platform;

/// <summary>
/// Reads a whole Standard MIDI File from memory in one pass over its bytes, so the time grows with the
/// file's size and nothing else. A note-on with velocity 0 comes out as a note-off. Anything unreadable
/// (empty, not MIDI, cut off, malformed events, an unknown SMPTE rate) raises
/// <see cref="MidiFormatException"/>; nothing else escapes the constructor.
/// </summary>
public sealed class MidiFileReader
{
    public const uint DefaultMicrosecondsPerQuarterNote = 500_000;

    uint microsecondsPerQuarterNote = DefaultMicrosecondsPerQuarterNote;

    public MidiFileReader(byte[] data)
    {
        if (data == null || data.Length == 0)
        {
            throw Problem("the file is empty");
        }
        data = Unwrapped(data);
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
        Format = UInt16(data, 8);
        var trackCount = UInt16(data, 10);
        Division = UInt16(data, 12);
        if (Division == 0)
        {
            throw Problem("the header gives 0 ticks per quarter note");
        }
        if ((Division & 0x8000) != 0)
        {
            TicksPerSecond = SmpteTicksPerSecond(Division);
        }

        var tracks = new List<MidiTrack>(Math.Min(trackCount, 1024));
        var tempos = new List<MidiTempoEvent>();
        var repairs = new List<string>();
        // Later versions of the format may lengthen the header; readers must skip what they do not know.
        long position = 8 + headerLength;
        while (tracks.Count < trackCount)
        {
            if (position + 8 > data.Length)
            {
                // Writers that miscount are common, and the tracks that are there still play; with none there is nothing.
                if (tracks.Count == 0)
                {
                    throw Problem($"the header announces {trackCount} tracks but the file ends after 0");
                }
                repairs.Add($"the header announces {trackCount} tracks but the file holds {tracks.Count}");
                break;
            }
            var p = (int)position;
            var isTrack = data[p] == 'M' && data[p + 1] == 'T' && data[p + 2] == 'r' && data[p + 3] == 'k';
            long end = p + 8 + UInt32(data, p + 4);
            var cut = end > data.Length;
            if (cut && !isTrack)
            {
                // After the tracks that are there, bytes that are no chunk are junk at the end of the file.
                if (tracks.Count == 0)
                {
                    throw Problem($"a \"{Printable(data, p)}\" chunk at byte {p} runs past the end of the file");
                }
                repairs.Add($"the header announces {trackCount} tracks but the file holds {tracks.Count}, then {data.Length - p} bytes that are no track");
                break;
            }
            if (cut)
            {
                // A wrong length or a file cut short: what is there is read, up to the last whole event.
                repairs.Add($"track {tracks.Count + 1} is cut off by the end of the file, {end - data.Length} bytes short");
                end = data.Length;
            }
            // Chunks of unknown type are allowed and must be skipped.
            if (isTrack)
            {
                tracks.Add(ReadTrack(data, p + 8, (int)end, tracks.Count, tempos, cut, repairs));
            }
            position = end;
        }
        // Bytes after the last announced track are ignored, as most players do.
        Tracks = tracks;
        Repairs = repairs;
        TempoEvents = tempos;
        BeatsPerMinute = 60_000_000 / microsecondsPerQuarterNote;
    }

    /// <summary>The header's format: 0 (one track), 1 (simultaneous tracks) or 2 (independent tracks).</summary>
    public int Format { get; }

    /// <summary>
    /// The header's division field as it stands (never 0): ticks per quarter note, or, with its top bit
    /// set, an SMPTE frame rate and ticks per frame (see <see cref="TicksPerSecond"/>).
    /// </summary>
    public int Division { get; }

    /// <summary>For a file timed in SMPTE frames, the ticks in a second (29 frames standing for 29.97); 0 for a file timed in quarter notes.</summary>
    public double TicksPerSecond { get; }

    public IReadOnlyList<MidiTrack> Tracks { get; }

    /// <summary>
    /// What the file gets wrong that was read around: fewer tracks than the header announces, a track cut
    /// off by the end of the file (read up to its last whole event), a tempo of 0 (skipped). Empty for a sound file.
    /// </summary>
    public IReadOnlyList<string> Repairs { get; }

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

    static MidiFormatException Problem(string detail) => new($"Unreadable MIDI file: {detail}");

    /// <summary>Bytes run out inside an event: in a track the file cuts short that ends the track, else the file is broken.</summary>
    static Exception RanOut(bool cut, string detail) => cut ? new TrackRanOutException() : Problem(detail);

    sealed class TrackRanOutException : Exception
    {
    }

    /// <summary>
    /// The Standard MIDI File inside a RIFF "RMID" file (its "data" chunk); any other bytes as they are.
    /// </summary>
    static byte[] Unwrapped(byte[] data)
    {
        if (data.Length < 12 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F')
        {
            return data;
        }
        if (data[8] != 'R' || data[9] != 'M' || data[10] != 'I' || data[11] != 'D')
        {
            throw Problem($"it is a RIFF file of the kind \"{Printable(data, 8)}\", not a MIDI file");
        }
        // RIFF sizes are little-endian, and a chunk of odd size is followed by a pad byte.
        long p = 12;
        while (p + 8 <= data.Length)
        {
            var size = (long)data[p + 4] | (long)data[p + 5] << 8 | (long)data[p + 6] << 16 | (long)data[p + 7] << 24;
            if (data[p] == 'd' && data[p + 1] == 'a' && data[p + 2] == 't' && data[p + 3] == 'a')
            {
                return data.AsSpan((int)(p + 8), (int)Math.Min(size, data.Length - p - 8)).ToArray();
            }
            p += 8 + size + (size & 1);
        }
        throw Problem("it is a RIFF MIDI file without its \"data\" chunk");
    }

    static double SmpteTicksPerSecond(int division)
    {
        var frames = -(sbyte)(division >> 8);
        var ticksPerFrame = division & 0xFF;
        var rate = frames switch
        {
            24 or 25 or 30 => frames,
            29 => 30_000 / 1001.0,
            _ => throw Problem($"the header times the song in SMPTE frames at {frames} frames a second, which is not one of 24, 25, 29.97 or 30"),
        };
        if (ticksPerFrame == 0)
        {
            throw Problem("the header gives 0 ticks per SMPTE frame");
        }
        return rate * ticksPerFrame;
    }

    /// <summary>Decodes one track chunk, checking every event on the way; tempo events also go to <paramref name="tempos"/>.</summary>
    static MidiTrack ReadTrack(byte[] d, int start, int end, int index, List<MidiTempoEvent> tempos, bool cut, List<string> repairs)
    {
        var track = index + 1;
        // The shortest event under running status takes two bytes.
        var events = new List<MidiTrackEvent>(Math.Min((end - start) / 3 + 1, 1 << 20));
        string? name = null, karaokeTitle = null;
        var p = start;
        var running = 0;
        long ticks = 0;
        try
        {
            while (p < end)
            {
                var eventStart = p;
                ticks += ReadVarLength(d, ref p, end, track, eventStart, cut);
                if (p >= end)
                {
                    throw RanOut(cut, $"track {track} ends inside an event at byte {eventStart}");
                }
                int status = d[p];
                if (status < 0xF0)
                {
                    if (status < 0x80)
                    {
                        // Running status; meta and system-exclusive events do not cancel it.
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
                        throw RanOut(cut, $"track {track} ends inside a channel message at byte {eventStart}");
                    }
                    for (var i = p; i < p + length; i++)
                    {
                        if (d[i] >= 0x80)
                        {
                            throw Problem($"track {track} has a channel message with the invalid data byte 0x{d[i]:X2} at byte {i}");
                        }
                    }
                    int data1 = d[p];
                    var data2 = length == 2 ? d[p + 1] : 0;
                    p += length;
                    var kind = (status >> 4) switch
                    {
                        0x8 => MidiEventKind.NoteOff,
                        0x9 => data2 == 0 ? MidiEventKind.NoteOff : MidiEventKind.NoteOn,
                        0xA => MidiEventKind.KeyPressure,
                        0xB => MidiEventKind.ControlChange,
                        0xC => MidiEventKind.ProgramChange,
                        0xD => MidiEventKind.ChannelPressure,
                        _ => MidiEventKind.PitchBend,
                    };
                    events.Add(new MidiTrackEvent(kind, status & 0x0F, data1, data2, ticks));
                }
                else if (status == 0xFF)
                {
                    p++;
                    if (p >= end)
                    {
                        throw RanOut(cut, $"track {track} ends inside a meta event at byte {eventStart}");
                    }
                    var type = d[p++];
                    var length = ReadVarLength(d, ref p, end, track, eventStart, cut);
                    if (length > end - p)
                    {
                        throw RanOut(cut, $"track {track} has a meta event at byte {eventStart} that runs past the end of the track");
                    }
                    if (type == 0x51 && Tempo(d.AsSpan(p, length), track, eventStart) is var tempo)
                    {
                        // A tempo of 0 cannot be played: the one before it stands.
                        if (tempo > 0) tempos.Add(new MidiTempoEvent(index, ticks, tempo));
                        else repairs.Add($"track {track} sets a tempo of 0 at byte {eventStart}, which is skipped");
                    }
                    else if (type == 0x03 && name == null)
                    {
                        name = Text(d.AsSpan(p, length));
                    }
                    else if (type == 0x01 && karaokeTitle == null && length > 2 && d[p] == '@' && d[p + 1] == 'T')
                    {
                        karaokeTitle = Text(d.AsSpan(p + 2, length - 2));
                    }
                    p += length;
                    events.Add(new MidiTrackEvent(MidiEventKind.Meta, 0, type, 0, ticks));
                }
                else if (status is 0xF0 or 0xF7)
                {
                    p++;
                    // A message sent in packets or an escape (F7) is one event each; the game needs none of them.
                    var length = ReadVarLength(d, ref p, end, track, eventStart, cut);
                    if (length > end - p)
                    {
                        throw RanOut(cut, $"track {track} has a system-exclusive message at byte {eventStart} that runs past the end of the track");
                    }
                    p += length;
                    events.Add(new MidiTrackEvent(MidiEventKind.SystemExclusive, 0, 0, 0, ticks));
                }
                else
                {
                    throw Problem($"track {track} has the system message 0x{status:X2} at byte {eventStart}, which has no place in a MIDI file");
                }
            }
        }
        catch (TrackRanOutException)
        {
            // The file ends inside this event: it is left out, and the track ends before it.
            repairs.Add($"track {track} ends inside an event, which is left out");
        }
        return new MidiTrack(name, karaokeTitle, events);
    }

    /// <summary>A tempo is needed for the timing, so one of the wrong length is an error rather than skipped.</summary>
    static uint Tempo(ReadOnlySpan<byte> value, int track, int at)
    {
        if (value.Length != 3)
        {
            throw Problem($"track {track} has a tempo event with {value.Length} data bytes instead of 3 at byte {at}");
        }
        return (uint)(value[0] << 16 | value[1] << 8 | value[2]);
    }

    /// <summary>A variable-length number of at most four bytes.</summary>
    static int ReadVarLength(byte[] d, ref int p, int end, int track, int eventStart, bool cut)
    {
        var value = 0;
        for (var n = 0; n < 4; n++)
        {
            if (p >= end)
            {
                throw RanOut(cut, $"track {track} ends inside a variable-length number at byte {eventStart}");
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

    /// <summary>
    /// A text event's words: UTF-8 as newer files write them, else Latin-1 as older ones did; control
    /// characters (the NUL many writers end a name with) are dropped.
    /// </summary>
    static string Text(ReadOnlySpan<byte> bytes)
    {
        string text;
        try
        {
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            text = Encoding.Latin1.GetString(bytes);
        }
        return string.Concat(text.Where(c => !char.IsControl(c)));
    }

    static long UInt32(byte[] d, int p) => (long)d[p] << 24 | (long)d[p + 1] << 16 | (long)d[p + 2] << 8 | d[p + 3];

    static int UInt16(byte[] d, int p) => d[p] << 8 | d[p + 1];

    static string Printable(byte[] d, int p)
    {
        var text = new StringBuilder(4);
        for (var i = p; i < p + 4; i++)
        {
            text.Append(d[i] is >= 0x20 and < 0x7F ? (char)d[i] : '?');
        }
        return text.ToString();
    }
}
