using System.Text;

namespace Vellacord.Tests.Platform;

/// <summary>Writes Standard MIDI File bytes by hand, so a test can build exactly the file it needs.</summary>
public sealed class SmfBuilder
{
    readonly List<(string Type, byte[] Body)> chunks = new();
    readonly int format;
    readonly int division;
    int? announcedTracks;

    public SmfBuilder(int division = 480, int format = 1)
    {
        this.division = division;
        this.format = format;
    }

    /// <summary>Adds a track chunk; an end-of-track event is appended unless the track writes its own.</summary>
    public SmfBuilder Track(Action<TrackWriter> write, bool endOfTrack = true)
    {
        var track = new TrackWriter();
        write(track);
        if (endOfTrack)
        {
            track.Raw(track.LastTick, 0xFF, 0x2F, 0x00);
        }
        chunks.Add(("MTrk", track.ToArray()));
        return this;
    }

    /// <summary>Adds a chunk of any type with the given body.</summary>
    public SmfBuilder Chunk(string type, params byte[] body)
    {
        chunks.Add((type, body));
        return this;
    }

    /// <summary>Makes the header announce another number of tracks than the chunks added.</summary>
    public SmfBuilder AnnounceTracks(int count)
    {
        announcedTracks = count;
        return this;
    }

    public byte[] ToArray()
    {
        var output = new List<byte>();
        output.AddRange("MThd"u8.ToArray());
        output.AddRange(UInt32(6));
        output.AddRange(UInt16(format));
        output.AddRange(UInt16(announcedTracks ?? chunks.Count(c => c.Type == "MTrk")));
        output.AddRange(UInt16(division));
        foreach (var (type, body) in chunks)
        {
            output.AddRange(Encoding.ASCII.GetBytes(type));
            output.AddRange(UInt32(body.Length));
            output.AddRange(body);
        }
        return output.ToArray();
    }

    /// <summary>A format-1 file with one track.</summary>
    public static byte[] OneTrack(Action<TrackWriter> write, int division = 480, bool endOfTrack = true) =>
        new SmfBuilder(division).Track(write, endOfTrack).ToArray();

    internal static byte[] UInt32(long value) => [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];

    static byte[] UInt16(int value) => [(byte)(value >> 8), (byte)value];

    public sealed class TrackWriter
    {
        readonly List<byte> bytes = new();

        public long LastTick { get; private set; }

        public TrackWriter On(long tick, int key, int velocity = 100, int channel = 0) =>
            Raw(tick, (byte)(0x90 | channel), (byte)key, (byte)velocity);

        public TrackWriter Off(long tick, int key, int channel = 0) =>
            Raw(tick, (byte)(0x80 | channel), (byte)key, 64);

        public TrackWriter Tempo(long tick, uint microsecondsPerQuarterNote) =>
            Raw(tick, 0xFF, 0x51, 0x03, (byte)(microsecondsPerQuarterNote >> 16), (byte)(microsecondsPerQuarterNote >> 8), (byte)microsecondsPerQuarterNote);

        public TrackWriter Name(long tick, string name)
        {
            var text = Encoding.ASCII.GetBytes(name);
            return Raw(tick, [0xFF, 0x03, (byte)text.Length, .. text]);
        }

        /// <summary>Any event: the delta time from the previous event, then these bytes as they are.</summary>
        public TrackWriter Raw(long tick, params byte[] eventBytes)
        {
            if (tick < LastTick)
            {
                throw new ArgumentException("events must be added in time order");
            }
            WriteVarLength(tick - LastTick);
            LastTick = tick;
            bytes.AddRange(eventBytes);
            return this;
        }

        public byte[] ToArray() => bytes.ToArray();

        void WriteVarLength(long value)
        {
            var groups = new Stack<byte>();
            groups.Push((byte)(value & 0x7F));
            while ((value >>= 7) > 0)
            {
                groups.Push((byte)(0x80 | (value & 0x7F)));
            }
            bytes.AddRange(groups);
        }
    }
}
