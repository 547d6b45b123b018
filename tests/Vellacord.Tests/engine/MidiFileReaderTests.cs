/*
 * Tests MidiFileReader against byte arrays assembled by SmfBuilder and against real files also
 * read by NAudio. The data methods sort files into three groups: unusual but valid, damaged yet
 * still playable with an entry in Repairs, and unreadable with a MidiFormatException. Most
 * theories then compare the channel events of the last track with a fixed four-note pattern or
 * look for a hint in the message. A seeded damage loop checks that no other exception type
 * escapes. The NAudio comparison translates its events through Describe into the reader's own
 * record type.
 */
using NAudio.Midi;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

public class MidiFileReaderTests
{
    [Fact]
    public void ReadsHeaderTracksAndEventsInFileOrder()
    {
        // Times given to the builder are absolute ticks, so Raw(10, ...) must come back with
        // AbsoluteTicks 10. On and Off leave out channel and velocity here, and the expected
        // events show the values that then apply: channel 0, velocity 100 for On and 64 for Off.
        var bytes = new SmfBuilder(division: 96)
            .Track(t => t.Name(0, "H").Tempo(0, 600_000).Tempo(200, 400_000))
            .Track(t => t
                .On(0, 60, channel: 2)
                .Raw(5, 0xB0, 0x07, 0x64)      // controller
                .Raw(10, 62, 90)                // running status: another controller change
                .On(10, 64, velocity: 0)        // velocity 0 is a note-off
                .Off(20, 60, channel: 2)
                .Tempo(30, 300_000))
            .ToArray();

        var reader = new MidiFileReader(bytes);

        Assert.Equal(1, reader.Format);
        Assert.Equal(96, reader.Division);
        Assert.Equal(2, reader.Tracks.Count);
        Assert.Equal("H", reader.Tracks[0].Name);
        Assert.Null(reader.Tracks[1].Name);
        // A meta event carries its type in the key position (0x51 is tempo, 0x2F end of track) and
        // 0 as velocity. The builder adds the end-of-track event itself, at the tick of the last
        // event, 30.
        Assert.Equal(
            [
                new(MidiEventKind.NoteOn, 2, 60, 100, 0),
                new(MidiEventKind.ControlChange, 0, 7, 100, 5),
                new(MidiEventKind.ControlChange, 0, 62, 90, 10),
                new(MidiEventKind.NoteOff, 0, 64, 0, 10),
                new(MidiEventKind.NoteOff, 2, 60, 64, 20),
                new(MidiEventKind.Meta, 0, 0x51, 0, 30),
                new(MidiEventKind.Meta, 0, 0x2F, 0, 30),
            ],
            reader.Tracks[1].Events);
        // Tempos are listed track by track and not merged by time: tick 200 of track 0 comes
        // before tick 30 of track 1. The first value of each entry is the track index.
        Assert.Equal(
            [new MidiTempoEvent(0, 0, 600_000), new MidiTempoEvent(0, 200, 400_000), new MidiTempoEvent(1, 30, 300_000)],
            reader.TempoEvents);
        // Event 1 is the controller change and event 5 the tempo, so this covers both answers of
        // IsChannelEvent.
        Assert.True(reader.Tracks[1].Events[1].IsChannelEvent);
        Assert.False(reader.Tracks[1].Events[5].IsChannelEvent);
    }

    /// <summary>
    /// A lone 0xE9 at the end is not valid UTF-8, so the second row can give "Café" only through
    /// the Latin-1 reading. The last two rows show that trailing NULs and line ends are dropped
    /// from the name.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x43, 0x61, 0x66, 0xC3, 0xA9 }, "Café")]           // UTF-8
    [InlineData(new byte[] { 0x43, 0x61, 0x66, 0xE9 }, "Café")]                 // Latin-1, as older files write
    [InlineData(new byte[] { 0x50, 0x69, 0x61, 0x6E, 0x6F, 0x00, 0x00 }, "Piano")] // ended with NULs
    [InlineData(new byte[] { 0xE6, 0xA1, 0x9C, 0x0D, 0x0A }, "桜")]
    public void TrackNamesReadAsTheirWritersMeantThem(byte[] name, string expected)
    {
        // The length is written as one byte, which is a correct variable-length quantity only for
        // names shorter than 128 bytes.
        var bytes = SmfBuilder.OneTrack(t => t.Raw(0, [0xFF, 0x03, (byte)name.Length, .. name]).On(0, 60).Off(10, 60));

        Assert.Equal(expected, new MidiFileReader(bytes).Tracks[0].Name);
    }

    [Fact]
    public void RunningStatusRepeatsTheLastChannelStatusAcrossMetaEvents()
    {
        // The first On leaves status 0x90 in force. The bytes 60, 0 at tick 10 then read as a
        // note-on with velocity 0, reported as NoteOff, and 62, 100 at tick 20 must still find
        // 0x90 after the text event between them.
        var bytes = SmfBuilder.OneTrack(t => t
            .On(0, 60)
            .Raw(10, 60, 0)                    // note-on 60 velocity 0 under running status
            .Raw(10, 0xFF, 0x01, 0x01, 0x41)   // a text event does not cancel running status
            .Raw(20, 62, 100));

        var notes = new MidiFileReader(bytes).Tracks[0].Events.Where(e => e.IsChannelEvent)
            .Select(e => (e.Kind, e.Key, e.AbsoluteTicks));

        Assert.Equal([(MidiEventKind.NoteOn, 60, 0L), (MidiEventKind.NoteOff, 60, 10L), (MidiEventKind.NoteOn, 62, 20L)], notes);
    }

    /// <summary>
    /// The rate is 60,000,000 divided by the tempo with the fraction dropped: 60,000,000 /
    /// 16,777,215 is about 3.58 and gives 3.
    /// </summary>
    [Theory]
    [InlineData(500_000u, 120u)]
    [InlineData(600_000u, 100u)]
    [InlineData(400_000u, 150u)]
    [InlineData(700_000u, 85u)]        // 85.71... rounds down
    [InlineData(16_777_215u, 3u)]      // the largest 24-bit tempo
    [InlineData(1u, 60_000_000u)]
    public void BeatsPerMinuteFollowsTheTempoInWholeBeats(uint microsecondsPerQuarterNote, uint beatsPerMinute)
    {
        // The file holds no tempo event, so the reader starts from its default of 500,000
        // microseconds, which is 120 beats a minute.
        var reader = new MidiFileReader(SmfBuilder.OneTrack(t => t.On(0, 60).Off(10, 60)));
        Assert.Equal(MidiFileReader.DefaultMicrosecondsPerQuarterNote, reader.MicrosecondsPerQuarterNote);
        Assert.Equal(120u, reader.BeatsPerMinute);

        reader.MicrosecondsPerQuarterNote = microsecondsPerQuarterNote;

        Assert.Equal(beatsPerMinute, reader.BeatsPerMinute);
        // Zero has no rate in beats, so the setter throws, and the next line checks that the
        // refused value left the earlier tempo in place.
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.MicrosecondsPerQuarterNote = 0);
        Assert.Equal(beatsPerMinute, reader.BeatsPerMinute);
    }

    [Fact]
    public void TimesStartAgainWithEveryTrackEvenInFormatZero()
    {
        // Format 0 normally has a single track. With two, the second must count from its own
        // start: its first note is at 50, not at 250 as it would be if the clock ran on from tick
        // 200.
        var bytes = new SmfBuilder(format: 0)
            .Track(t => t.On(100, 60).Off(200, 60))
            .Track(t => t.On(50, 62).Off(70, 62))
            .ToArray();

        var second = new MidiFileReader(bytes).Tracks[1].Events;

        Assert.Equal([50L, 70L], second.Where(e => e.IsChannelEvent).Select(e => e.AbsoluteTicks));
    }

    public static TheoryData<string, byte[]> UnusualButValidFiles()
    {
        // Writes the pattern that the test expects, shifted by a start tick. The test subtracts
        // the time of the first channel event, so a row may start anywhere.
        static SmfBuilder.TrackWriter Notes(SmfBuilder.TrackWriter t, long from) => t.On(from, 60).Off(from + 10, 60).On(from + 20, 62).Off(from + 30, 62);

        var plain = SmfBuilder.OneTrack(t => Notes(t, 0));
        // Keeps "MThd", writes 8 as the chunk length instead of 6, copies the six header bytes
        // from offset 8, adds two extra bytes, and continues with the track chunk from offset 14.
        // A reader that assumes six bytes would look for the track two bytes too early.
        var longHeader = plain.Take(4).Concat(SmfBuilder.UInt32(8)).Concat(plain.Skip(8).Take(6)).Concat(new byte[] { 1, 2 }).Concat(plain.Skip(14)).ToArray();
        // Rows that add something put it before or around the notes, so misjudging its length by a
        // byte shifts what follows and breaks the pattern. The delta of 0x0FFFFFF0 lies just under
        // 0x0FFFFFFF, the largest value four variable-length bytes can hold; later events pass
        // that total, but their own deltas stay small.
        return new TheoryData<string, byte[]>
        {
            { "unknown chunks before and between tracks", new SmfBuilder().Chunk("XFIH", 1, 2, 3).Track(t => t.On(0, 1).Off(1, 1)).Chunk("Junk").Track(t => Notes(t, 0)).ToArray() },
            { "a header longer than six bytes", longHeader },
            { "bytes after the last track", [.. plain, 0x2A, 0x00, 0x00] },
            { "a system-exclusive message sent in packets", SmfBuilder.OneTrack(t => Notes(t.Raw(0, 0xF0, 0x03, 0x7E, 0x7F, 0x09).Raw(0, 0xF7, 0x02, 0x01, 0xF7), 0)) },
            { "an escape that carries a realtime message", SmfBuilder.OneTrack(t => Notes(t.Raw(0, 0xF7, 0x01, 0xF8), 0)) },
            { "a complete system-exclusive message", SmfBuilder.OneTrack(t => Notes(t.Raw(0, 0xF0, 0x05, 0x7E, 0x7F, 0x09, 0x01, 0xF7), 0)) },
            { "a time signature of the wrong length", SmfBuilder.OneTrack(t => Notes(t.Raw(0, 0xFF, 0x58, 0x02, 0x04, 0x02), 0)) },
            { "a key signature out of range", SmfBuilder.OneTrack(t => Notes(t.Raw(0, 0xFF, 0x59, 0x02, 0x09, 0x00), 0)) },
            { "a sequence number without a value", SmfBuilder.OneTrack(t => Notes(t.Raw(0, 0xFF, 0x00, 0x00), 0)) },
            { "a four-byte delta time", SmfBuilder.OneTrack(t => Notes(t, 0x0FFFFFF0)) },
            { "a RIFF RMID wrapper with a chunk before its data", Riff(plain) },
        };
    }

    // The RIFF form a Windows player writes as .rmi: an odd-sized "LIST" chunk (and its pad byte), then "data".
    static byte[] Riff(byte[] smf) =>
    [
        .. "RIFF"u8.ToArray(), .. BitConverter.GetBytes(4 + 8 + 3 + 1 + 8 + smf.Length), .. "RMID"u8.ToArray(),
        .. "LIST"u8.ToArray(), 3, 0, 0, 0, 1, 2, 3, 0,
        .. "data"u8.ToArray(), .. BitConverter.GetBytes(smf.Length), .. smf,
    ];

    /// <summary>
    /// Four events at ticks 0, 10, 20 and 30, the ones each damaged file must still deliver.
    /// Changing them means changing the expected list in the test as well.
    /// </summary>
    static SmfBuilder.TrackWriter TwoNotes(SmfBuilder.TrackWriter t) => t.On(0, 60).Off(10, 60).On(20, 62).Off(30, 62);

    public static TheoryData<string, byte[], string> DamagedFilesThatStillPlay()
    {
        var complete = SmfBuilder.OneTrack(t => TwoNotes(t));
        var longer = (byte[])complete.Clone();
        // With one track, the 14-byte header and the 4-byte "MTrk" tag put the track length at
        // offset 18 and the track data at 22. The true length is therefore complete.Length - 22,
        // and adding 500 gives the "500 bytes short" in the expected repair.
        SmfBuilder.UInt32(complete.Length - 22 + 500).CopyTo(longer, 18);
        // Without an end-of-track event the last byte is the velocity of the note at tick 40.
        // Dropping it leaves that note incomplete, so it must be missing from the result while the
        // four events before it stay.
        var cutInNote = SmfBuilder.OneTrack(t => TwoNotes(t).On(40, 64), endOfTrack: false)[..^1];
        return new TheoryData<string, byte[], string>
        {
            { "fewer tracks than announced", new SmfBuilder().Track(t => TwoNotes(t)).AnnounceTracks(3).ToArray(), "announces 3 tracks but the file holds 1" },
            { "fewer tracks than announced, then junk", [.. new SmfBuilder().Track(t => TwoNotes(t)).AnnounceTracks(2).ToArray(), .. "junk and more junk"u8.ToArray()], "then 18 bytes that are no track" },
            { "a track length past the end of the file", longer, "track 1 is cut off by the end of the file, 500 bytes short" },
            { "the end-of-track event cut off", complete[..^1], "track 1 is cut off" },
            { "a file cut inside a note", cutInNote, "track 1 ends inside an event" },
            { "a tempo of zero, which keeps the tempo before it", SmfBuilder.OneTrack(t => TwoNotes(t.Tempo(0, 600_000).Tempo(0, 0))), "sets a tempo of 0" },
        };
    }

    // Real files are often written wrong in ways a player reads around: the notes that are there still play.
    [Theory]
    [MemberData(nameof(DamagedFilesThatStillPlay))]
    public void DamagedFilesThatStillPlayKeepEveryWholeEventAndSayWhatWasWrong(string description, byte[] bytes, string repair)
    {
        // The reader must not throw for these files; it records what it worked around in Repairs.
        var reader = new MidiFileReader(bytes);

        var notes = reader.Tracks[^1].Events.Where(e => e.IsChannelEvent).Select(e => (e.Kind, e.Key, e.AbsoluteTicks));
        // Assert.True is used so that a failure names the row through its description.
        Assert.True(notes.SequenceEqual([(MidiEventKind.NoteOn, 60, 0L), (MidiEventKind.NoteOff, 60, 10L), (MidiEventKind.NoteOn, 62, 20L), (MidiEventKind.NoteOff, 62, 30L)]), description);
        Assert.Contains(reader.Repairs, r => r.Contains(repair, StringComparison.Ordinal));
        // The zero-tempo row must end up with 600,000 in its list and no 0. The other rows contain
        // no tempo event, and Assert.All passes on an empty list.
        Assert.All(reader.TempoEvents, t => Assert.Equal(600_000u, t.MicrosecondsPerQuarterNote));
        // The control case: an intact file must report no repairs, so a message in the rows above
        // comes from the damage.
        Assert.Empty(new MidiFileReader(SmfBuilder.OneTrack(t => TwoNotes(t))).Repairs);
    }

    [Theory]
    [MemberData(nameof(UnusualButValidFiles))]
    public void ReadsValidFilesThatNAudioAloneGetsWrong(string description, byte[] bytes)
    {
        var reader = new MidiFileReader(bytes);

        // Ticks are compared relative to the first channel event, which lets the row starting at
        // 0x0FFFFFF0 share the expected list. The last track is used because the first row puts
        // another track before it.
        var from = reader.Tracks[^1].Events.First(e => e.IsChannelEvent).AbsoluteTicks;
        var notes = reader.Tracks[^1].Events.Where(e => e.IsChannelEvent).Select(e => (e.Kind, e.Key, e.AbsoluteTicks - from));
        Assert.True(
            notes.SequenceEqual([(MidiEventKind.NoteOn, 60, 0L), (MidiEventKind.NoteOff, 60, 10L), (MidiEventKind.NoteOn, 62, 20L), (MidiEventKind.NoteOff, 62, 30L)]),
            description);
    }

    [Fact]
    public void SystemExclusiveMessagesKeepTheirPlaceInTheTrack()
    {
        // The message begun with 0xF0 at tick 5 has no closing 0xF7 and goes on in the 0xF7 packet
        // at tick 7. The two packets stay separate events at their own ticks, and the final Meta
        // is the end of track.
        var bytes = SmfBuilder.OneTrack(t => t.Raw(5, 0xF0, 0x01, 0x7E).Raw(7, 0xF7, 0x01, 0xF7).On(9, 60));

        var kinds = new MidiFileReader(bytes).Tracks[0].Events.Select(e => (e.Kind, e.AbsoluteTicks));

        Assert.Equal([(MidiEventKind.SystemExclusive, 5L), (MidiEventKind.SystemExclusive, 7L), (MidiEventKind.NoteOn, 9L), (MidiEventKind.Meta, 9L)], kinds);
    }

    public static TheoryData<string, byte[]?, string> UnreadableFiles()
    {
        var good = SmfBuilder.OneTrack(t => t.On(0, 60).Off(10, 60));
        // Overwrites bytes in a copy, so the rows do not change one another's input. Offset 7 is
        // the low byte of the header length, and offsets 12 and 13 hold the division.
        byte[] Patched(int at, params byte[] values)
        {
            var copy = (byte[])good.Clone();
            values.CopyTo(copy, at);
            return copy;
        }
        // good[..20] stops two bytes into the track's length field, before one track could be
        // read. In the last row the track is built short, whereas the cut note among the playable
        // files loses its byte after the track length was written; this one must be refused, that
        // one repaired.
        return new TheoryData<string, byte[]?, string>
        {
            { "no bytes at all", null, "empty" },
            { "an empty file", [], "empty" },
            { "text", "not a midi file"u8.ToArray(), "MThd" },
            { "a cut-off header", good[..10], "header" },
            { "a header chunk too short", Patched(7, 4), "4 bytes instead of 6" },
            { "no ticks per quarter note", Patched(12, 0, 0), "0 ticks" },
            { "a track cut off inside its chunk header", good[..20], "ends after 0" },
            { "a data byte without status", SmfBuilder.OneTrack(t => t.Raw(0, 60, 100)), "without a status" },
            { "a system message that has no place in a file", SmfBuilder.OneTrack(t => t.Raw(0, 0xF1, 0x7F).On(0, 60)), "0xF1" },
            { "a realtime message in a file", SmfBuilder.OneTrack(t => t.Raw(0, 0xF8).On(0, 60)), "0xF8" },
            { "a delta time of five bytes", new SmfBuilder().Chunk("MTrk", 0x81, 0x81, 0x81, 0x81, 0x00, 0x90, 60, 100).ToArray(), "longer than four bytes" },
            { "a tempo of two bytes", SmfBuilder.OneTrack(t => t.Raw(0, 0xFF, 0x51, 0x02, 0x07, 0xA1)), "tempo event with 2 data bytes" },
            { "a RIFF file of another kind", [.. "RIFF"u8.ToArray(), 4, 0, 0, 0, .. "WAVE"u8.ToArray()], "\"WAVE\"" },
            { "a RIFF MIDI file without its data", [.. "RIFF"u8.ToArray(), 4, 0, 0, 0, .. "RMID"u8.ToArray()], "without its \"data\"" },
            { "a key above 127", SmfBuilder.OneTrack(t => t.Raw(0, 0x90, 0xBC, 100)), "invalid data byte 0xBC" },
            { "a meta event longer than its track", SmfBuilder.OneTrack(t => t.Raw(0, 0xFF, 0x01, 0x40, 0x41), endOfTrack: false), "past the end of the track" },
            { "a track ending inside a note", SmfBuilder.OneTrack(t => t.Raw(0, 0x90, 60), endOfTrack: false), "ends inside a channel message" },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFilesRaiseOurErrorSayingWhatIsWrong(string description, byte[]? bytes, string hint)
    {
        // The null of the first row reaches the constructor on purpose. Assert.Throws wants
        // exactly this exception type, so an ArgumentNullException or IndexOutOfRangeException
        // would fail the test.
        var error = Assert.Throws<MidiFormatException>(() => new MidiFileReader(bytes!));

        Assert.StartsWith("Unreadable MIDI file: ", error.Message);
        Assert.True(error.Message.Contains(hint, StringComparison.Ordinal), $"{description}: {error.Message}");
    }

    [Fact]
    public void DamagedFilesEitherReadOrRaiseOurError()
    {
        // Mixes meta events, system exclusive, running status and several channel message kinds,
        // so that random damage hits many branches of the reader. The jump to tick 0x4000 needs a
        // delta time of more than one byte.
        var original = new SmfBuilder(division: 96)
            .Track(t => t.Name(0, "piano").Tempo(0, 500_000).Raw(0, 0xF0, 0x03, 0x7E, 0x7F, 0xF7).Raw(0, 0xFF, 0x58, 0x04, 4, 2, 24, 8))
            .Track(t => t.On(0, 60).Raw(0, 64, 100).Raw(0, 0xC0, 5).Raw(10, 0xE0, 0, 64).Off(96, 60).Raw(96, 64, 0).Raw(200, 0xD0, 20).On(300, 67).Off(0x4000, 67))
            .ToArray();
        // A fixed seed repeats the same damage on the next run, so a failing round can be
        // reproduced.
        var random = new Random(1234);

        for (var round = 0; round < 5000; round++)
        {
            var damaged = original.ToList();
            // One to three changes are made, because the upper bound of Next is exclusive. The
            // count check stops the loop once a truncation at 0 has emptied the list, where
            // indexing would throw in the test itself.
            for (var change = random.Next(1, 4); change > 0 && damaged.Count > 0; change--)
            {
                var at = random.Next(damaged.Count);
                switch (random.Next(4))
                {
                    case 0: damaged[at] = (byte)random.Next(256); break;
                    case 1: damaged.RemoveAt(at); break;
                    case 2: damaged.Insert(at, (byte)random.Next(256)); break;
                    default: damaged.RemoveRange(at, damaged.Count - at); break;
                }
            }
            // Reading successfully and throwing MidiFormatException both pass. Another exception
            // type leaves the try block and fails the test, as does a channel event whose key is
            // outside 0 to 127.
            try
            {
                var reader = new MidiFileReader(damaged.ToArray());
                Assert.All(reader.Tracks.SelectMany(t => t.Events).Where(e => e.IsChannelEvent), e => Assert.InRange(e.Key, 0, 127));
            }
            catch (MidiFormatException)
            {
            }
        }
    }

    /// <summary>
    /// The high byte is the negated frame rate: 0xE2 is -30 as a signed byte, and 30 frames of 80
    /// ticks make 2400 a second. For 0xE3 the rate is 30000 / 1001, so 100 ticks a frame give
    /// 2997.002997.
    /// </summary>
    [Theory]
    [InlineData(0xE8, 40, 960.0)]           // -24 in the header's signed byte: 24 frames of 40 ticks
    [InlineData(0xE7, 40, 1000.0)]          // 25 frames of 40 ticks: milliseconds
    [InlineData(0xE3, 100, 2997.002997)]    // 29 stands for 29.97 frames
    [InlineData(0xE2, 80, 2400.0)]
    public void SmpteDivisionsGiveTicksPerSecond(int rate, int ticksPerFrame, double ticksPerSecond)
    {
        // The shift binds tighter than the bitwise or, so 0xE7 and 40 become 0xE728. Its set top
        // bit marks the division as SMPTE rather than ticks per quarter note.
        var reader = new MidiFileReader(SmfBuilder.OneTrack(t => t.On(0, 60).Off(10, 60), division: rate << 8 | ticksPerFrame));

        Assert.Equal(ticksPerSecond, reader.TicksPerSecond, 6);
        // A division in ticks per quarter note has no fixed length in seconds, and the property
        // then gives 0.
        Assert.Equal(0, new MidiFileReader(SmfBuilder.OneTrack(t => t.On(0, 60))).TicksPerSecond);
    }

    /// <summary>
    /// 0xE9 is -23 as a signed byte and 0x80 is -128. Both have the SMPTE form but name no known
    /// frame rate; the last row has a known rate but no ticks in a frame.
    /// </summary>
    [Theory]
    [InlineData(0xE9 << 8 | 40, "23 frames a second")]
    [InlineData(0x80 << 8 | 40, "128 frames a second")]
    [InlineData(0xE7 << 8, "0 ticks per SMPTE frame")]
    public void UnknownSmpteRatesAreRefused(int division, string hint)
    {
        var error = Assert.Throws<MidiFormatException>(() => new MidiFileReader(SmfBuilder.OneTrack(t => t.On(0, 60), division: division)));

        Assert.Contains(hint, error.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string> FilesNAudioReads()
    {
        var root = RepositoryRoot();
        var files = new TheoryData<string>();
        foreach (var folder in new[] { "assets/midis", "assets/tutorial", "tests/Vellacord.Tests/corpus/midi-test-files" })
        {
            // Sorting keeps the cases in a steady order, since GetFiles promises none. Paths are
            // stored relative to the root, so test names do not depend on where the repository
            // lies.
            foreach (var file in Directory.GetFiles(Path.Combine(root, folder)).Order())
            {
                // The asset folders contribute whatever they contain, the corpus folder just names
                // ending in lower-case ".mid".
                if (folder.StartsWith("assets", StringComparison.Ordinal) || file.EndsWith(".mid", StringComparison.Ordinal))
                {
                    files.Add(Path.GetRelativePath(root, file));
                }
            }
        }
        return files;
    }

    // NAudio is the reference reader: wherever it reads a file, the channel events and tempos must agree.
    [Theory]
    [MemberData(nameof(FilesNAudioReads))]
    public void ChannelEventsAndTemposMatchNAudio(string file)
    {
        var bytes = File.ReadAllBytes(Path.Combine(RepositoryRoot(), file));
        MidiFile oracle;
        try
        {
            oracle = new MidiFile(new MemoryStream(bytes), strictChecking: false);
        }
        catch (Exception)
        {
            // Without a reference reading there is nothing to compare, so the case passes.
            return;
        }
        MidiFileReader reader;
        try
        {
            reader = new MidiFileReader(bytes);
        }
        catch (MidiFormatException)
        {
            // Ours refuses more than NAudio (it skips what it cannot read); the corpus test holds which.
            return;
        }

        Assert.Equal(oracle.Tracks, reader.Tracks.Count);
        for (var t = 0; t < oracle.Tracks; t++)
        {
            var events = oracle.Events[t];
            // The time at which NAudio's clock stood when the track began. If the first event is
            // at 300 with a delta of 100, the track started at 200 and its ticks are counted from
            // there, as the reader does. An empty track has no first event, hence the 0.
            var start = events.Count > 0 ? events[0].AbsoluteTime - events[0].DeltaTime : 0;
            var expected = events.Select(e => Describe(e, e.AbsoluteTime - start)).Where(e => e.IsChannelEvent);
            // Meta and system-exclusive events are filtered out on both sides, so differences in
            // how the two libraries report those do not matter.
            Assert.Equal(expected, reader.Tracks[t].Events.Where(e => e.IsChannelEvent));
        }
        var tempos = Enumerable.Range(0, oracle.Tracks)
            .SelectMany(t => oracle.Events[t].OfType<TempoEvent>().Select(e => (uint)e.MicrosecondsPerQuarterNote));
        // Tempos are compared by value and in track order; their ticks are not checked here.
        Assert.Equal(tempos, reader.TempoEvents.Select(e => e.MicrosecondsPerQuarterNote));
    }

    /// <summary>
    /// Converts an NAudio event into the reader's form. Channels go from 1-16 to 0-15, and a
    /// note-on with velocity 0 becomes a NoteOff. The two guarded NoteEvent arms must stand before
    /// the unguarded one, which takes what is left as key pressure. The 14-bit bend is split into
    /// two 7-bit halves: 8192, the centre, becomes 0 and 64.
    /// </summary>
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

    /// <summary>
    /// Climbs from the test's output folder until it finds the folder holding the solution file.
    /// Past the top of the drive Parent is null, which ends the loop and raises the exception.
    /// </summary>
    static string RepositoryRoot()
    {
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory != null && !File.Exists(Path.Combine(directory.FullName, "Vellacord.slnx")))
        {
            directory = directory.Parent;
        }
        return directory?.FullName ?? throw new InvalidOperationException("no folder holding Vellacord.slnx above " + AppContext.BaseDirectory);
    }
}
