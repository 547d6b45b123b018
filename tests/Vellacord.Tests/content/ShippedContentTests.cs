/*
 * Reads the content under assets/ with the game's own LevelParser, NAudio and JSON parsing, and
 * fails when that content breaks a rule the game relies on. The tests share no mutable state. They
 * find the folder through Root and Asset, and go through Parse, ReadObject, Whole and ConfigInts
 * for repeated reading. Two tests also run the song compiler over the repository and compare its
 * result with the stored files, so a changed source needs a new compile before they pass. Many
 * checks tie files together: songs.json must agree with the midis folder, config.json and
 * songfacts.json.
 */
using System.Globalization;
using NAudio.Midi;
using Newtonsoft.Json.Linq;
using Vellacord.Gameplay;
using Vellacord.Tools.SongCompiler;

namespace Vellacord.Tests.Content;

/// <summary>
/// The songs, lessons, catalogue, configuration and achievement definitions that ship in assets/,
/// checked the way the game reads them.
/// </summary>
public class ShippedContentTests
{
    static readonly string Root = Compiler.FindRepositoryRoot(AppContext.BaseDirectory);
    static string Asset(string relative) => Path.Combine(Root, "assets", relative);

    /// <summary>
    /// Sets the accepted requirement spellings. The achievement test compares them without case per
    /// definition, then exactly as a whole set, so a new requirement must be added here and in
    /// achievements.json together.
    /// </summary>
    static readonly string[] RequirementNames =
    [
        "PlaySongCollected", "DifficultyHardCollected", "_20StreaksInASong", "_50StreaksInASong",
        "_20StreaksInHardMod", "_50StreaksInHardMod", "_3StarInHardMod", "_3StarInASong",
    ];

    /// <summary>
    /// Yields one theory case per file, named like "midis/NAME" so that Asset can resolve it again.
    /// The ordinal sort keeps the case order stable, since Directory.GetFiles promises none.
    /// </summary>
    public static TheoryData<string> MidiFiles()
    {
        var data = new TheoryData<string>();
        foreach (var dir in new[] { "midis", "tutorial" })
        {
            foreach (var file in Directory.GetFiles(Asset(dir)).Order(StringComparer.Ordinal))
                data.Add($"{dir}/{Path.GetFileName(file)}");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(MidiFiles))]
    public void Every_song_and_lesson_is_playable_as_the_game_reads_it(string resource)
    {
        var bytes = File.ReadAllBytes(Asset(resource));

        var level = new LevelData();
        LevelParser.ParseNotesData(bytes, ref level);
        var notes = level.notesData!;
        Assert.NotEmpty(notes);

        // A second, independent reading of the same bytes. Strict checking makes NAudio throw on
        // malformed events, and the result serves as the yardstick for what the game's parser
        // returned.
        var file = new MidiFile(new MemoryStream(bytes), true);
        var lastTrack = file.Tracks - 1;
        // Notes may sit in the last track alone; the pairing loop below looks nowhere else, so a
        // note in an earlier track would escape it.
        for (var track = 0; track < lastTrack; track++)
            Assert.DoesNotContain(file.Events[track], e => e is NoteEvent);
        Assert.True(file.Events.SelectMany(t => t).OfType<TempoEvent>().Count() <= 1, "the game keeps only the first tempo");

        // Every note-off closes a sounding note, every note ends, none is empty, and no key is struck
        // while it still sounds (which would pair note-offs with the wrong starts).
        var open = new Dictionary<int, long>();
        var paired = 0;
        // Events are taken in file order, which matters on equal ticks: if key 60 ends and
        // restarts at tick 480, the note-off must come first, or the restart is reported as struck
        // while sounding. Keys are tracked by number without the channel.
        foreach (var e in file.Events[lastTrack].OfType<NoteEvent>())
        {
            // A note-on with velocity 0 is a note-off by MIDI convention, so it goes to the
            // closing branch.
            var isOn = e.CommandCode == MidiCommandCode.NoteOn && e.Velocity > 0;
            if (isOn)
            {
                Assert.False(open.ContainsKey(e.NoteNumber), $"key {e.NoteNumber} struck again at tick {e.AbsoluteTime} while sounding");
                open[e.NoteNumber] = e.AbsoluteTime;
                continue;
            }
            Assert.True(open.Remove(e.NoteNumber, out var start), $"note-off of key {e.NoteNumber} at tick {e.AbsoluteTime} closes nothing");
            Assert.True(e.AbsoluteTime > start, $"key {e.NoteNumber} at tick {start} has no length");
            paired++;
        }
        Assert.Empty(open);
        // Equal counts show that the game's parser neither dropped nor invented a note.
        Assert.Equal(paired, notes.Count);

        // 21 to 108 are the MIDI numbers of an 88-key piano, lowest to highest.
        Assert.All(notes, n => Assert.InRange(n.nodeID, 21, 108));
        Assert.All(notes, n => Assert.True(n.duration > 0));

        // Notes form one combo only when their start times are exactly equal. Chord notes a few
        // milliseconds apart become separate onsets and then fail the gap check below.
        var onsets = notes.GroupBy(n => n.timeAppear).OrderBy(g => g.Key).ToList();
        Assert.All(onsets, g => Assert.True(g.Count() <= 4, $"{g.Count()} keys at {g.Key} s"));
        for (var i = 1; i < onsets.Count; i++)
        {
            var gap = onsets[i].Key - onsets[i - 1].Key;
            // Combos need 0.1 s between them; the 0.0001 allowance absorbs float rounding, so
            // 0.09995 passes and 0.0995 fails.
            Assert.True(gap >= 0.1f - 1e-4f, $"combos at {onsets[i - 1].Key} s and {onsets[i].Key} s are {gap:0.000} s apart");
        }
    }

    [Fact]
    public void The_lessons_teach_one_note_then_chords_of_two_three_and_four_then_a_tune()
    {
        // Lesson N has a single start time and N different keys: lesson 3 is one chord of three.
        // Counting distinct keys keeps a doubled key from passing as a larger chord.
        for (var lesson = 1; lesson <= 4; lesson++)
        {
            var notes = Parse(Asset($"tutorial/{lesson}"));
            Assert.Single(notes.Select(n => n.timeAppear).Distinct());
            Assert.Equal(lesson, notes.Select(n => n.nodeID).Distinct().Count());
        }

        var tune = Parse(Asset("tutorial/5"));
        var combos = tune.GroupBy(n => n.timeAppear).ToList();
        Assert.InRange(combos.Count, 8, 40);
        Assert.Contains(combos, g => g.Count() == 1);
        Assert.Contains(combos, g => g.Count() > 1);
    }

    [Fact]
    public void The_catalogue_lists_every_shipped_song_once_with_the_keys_the_loader_needs()
    {
        var catalogue = ReadObject("data/songs.json");
        var versionStore = Whole(catalogue, "versionstore");
        var versionNewSongs = Whole(catalogue, "versionnewsongs");
        Assert.True(versionStore >= 1);

        var songs = Assert.IsType<JArray>(catalogue["songs"]).Cast<JObject>().ToList();
        Assert.True(songs.Count >= 30, $"{songs.Count} songs");
        foreach (var song in songs)
        {
            // The token type is tested, not just the presence of the key: a missing key gives null
            // and fails, and so does a number in quotes where an integer is due.
            foreach (var key in new[] { "idstore", "namesong", "singer", "linknote", "category" })
                Assert.True(song[key]?.Type == JTokenType.String, $"{song["idstore"]}: \"{key}\" must be a string");
            foreach (var key in new[] { "IDSong", "ruby", "version" })
                Assert.True(song[key]?.Type == JTokenType.Integer, $"{song["idstore"]}: \"{key}\" must be a whole number");
            Assert.Matches("^[A-Za-z0-9_]+$", (string)song["idstore"]!);
            Assert.False(string.IsNullOrWhiteSpace((string)song["namesong"]!));
            Assert.False(string.IsNullOrWhiteSpace((string)song["singer"]!));
        }

        // idStore names the MIDI resource and the store item; the title keys the best scores.
        foreach (var key in new[] { "idstore", "IDSong", "namesong" })
        {
            // ToString lets the integer IDSong and the text keys go through the same duplicate
            // check.
            var repeated = songs.GroupBy(s => s[key]!.ToString()).Where(g => g.Count() > 1).Select(g => g.Key);
            Assert.Empty(repeated);
        }
        var ids = songs.Select(s => (string)s["idstore"]!).ToHashSet();
        var files = Directory.GetFiles(Asset("midis")).Select(Path.GetFileName).ToHashSet();
        // Both directions are needed: the first finds catalogue entries without a MIDI file, the
        // second files without an entry. Names are compared with any extension included, so a song
        // file must be called exactly like its idstore.
        Assert.Empty(ids.Except(files!));
        Assert.Empty(files.Except(ids));

        var categories = songs.Select(s => (string)s["category"]!).ToHashSet();
        Assert.Contains("My Songs", categories);
        Assert.Contains("New Songs", categories);
        // Category and version must agree both ways. With versionnewsongs at 3, a song of version
        // 3 has to be in "New Songs" and one of version 2 must not be.
        Assert.All(songs.Where(s => (string)s["category"]! == "New Songs"), s => Assert.True((int)s["version"]! >= versionNewSongs));
        Assert.All(songs.Where(s => (string)s["category"]! != "New Songs"), s => Assert.True((int)s["version"]! < versionNewSongs));

        var prices = songs.Select(s => (int)s["ruby"]!).ToList();
        Assert.Contains(prices, p => p == 0);
        Assert.Contains(prices, p => p < 0);
        // Integer division: with 31 songs the bound is 15, so at least 16 need a positive price.
        // Zero and negative prices don't count here, though each must occur at least once.
        Assert.True(prices.Count(p => p > 0) > songs.Count / 2, "most songs are bought");
    }

    [Fact]
    public void The_catalogue_runs_from_easy_songs_to_hard_ones_with_chords()
    {
        var combos = new Dictionary<string, int>();
        foreach (var file in Directory.GetFiles(Asset("midis")))
        {
            var notes = Parse(file);
            var onsets = notes.GroupBy(n => n.timeAppear).ToList();
            combos[Path.GetFileName(file)] = onsets.Count;
            // At least about a fifth of the combos must be chords. The division rounds down, so 44
            // combos require 8.
            Assert.True(onsets.Count(g => g.Count() > 1) >= onsets.Count / 5, $"{Path.GetFileName(file)}: too few chords to make the modes differ");
        }
        Assert.Contains(combos.Values, c => c is >= 40 and <= 80);
        Assert.Contains(combos.Values, c => c >= 400);
    }

    [Fact]
    public void The_configuration_reads_as_the_reward_tables_the_progression_indexes()
    {
        var config = ReadObject("data/config.json");
        var exp = ConfigInts(config, "expwithmod");
        var stars = ConfigInts(config, "expbonusinstar");
        var ruby = ConfigInts(config, "rubybonusinlevel");
        // The length is checked before the indexing below, which reads up to exp[4]; a short table
        // then fails here and not with an index exception.
        Assert.True(exp.Length >= 5);
        Assert.True(stars.Length >= 4);
        Assert.NotEmpty(ruby);

        // Indexed by mode value: Easy 2, Medium 3, Hard 4.
        Assert.True(exp[2] > 0 && exp[2] < exp[3] && exp[3] < exp[4], "EXP rises with the mode");
        // Zip pairs each value with its successor: 0,5,5,10 gives (0,5), (5,5), (5,10) and passes,
        // as equal neighbours are allowed.
        Assert.True(stars.Zip(stars.Skip(1)).All(p => p.First <= p.Second), "more stars never give less");
        Assert.All(ruby, r => Assert.True(r >= 0));
        Assert.True(ruby[^1] > 0);

        var versionStore = Whole(config, "versionstore");
        Assert.Equal(Whole(ReadObject("data/songs.json"), "versionstore"), versionStore);

        Assert.Equal(JTokenType.String, config["category"]?.Type);
        var listed = ((string)config["category"]!).Split(',');
        // Split keeps blanks, so "A, B" would yield " B", which matches no song's category.
        Assert.All(listed, c => Assert.Equal(c.Trim(), c));
        var used = ((JArray)ReadObject("data/songs.json")["songs"]!).Select(s => (string)s["category"]!).ToHashSet();
        // The listed names are not de-duplicated while the used ones are a set, so a category
        // listed twice fails as surely as a missing or unused one.
        Assert.Equal(used.Order(), listed.Order());
    }

    [Fact]
    public void The_achievement_definitions_are_complete_and_use_every_requirement()
    {
        var text = File.ReadAllText(Asset("data/achievements.json")).Trim();
        var definitions = JArray.Parse(text).Cast<JObject>().ToList();
        Assert.True(definitions.Count >= 12);

        foreach (var d in definitions)
        {
            foreach (var key in new[] { "id", "numberofrequirements", "rubyreward" })
                Assert.True(d[key]?.Type == JTokenType.Integer, $"{d["name"]}: \"{key}\" must be a whole number");
            foreach (var key in new[] { "name", "description", "requirement" })
                Assert.True(d[key]?.Type == JTokenType.String, $"{d["name"]}: \"{key}\" must be a string");
            Assert.Equal(JTokenType.Boolean, d["isunlocked"]?.Type);
            Assert.False((bool)d["isunlocked"]!);
            Assert.Contains((string)d["requirement"]!, RequirementNames, StringComparer.OrdinalIgnoreCase);
            Assert.True((int)d["numberofrequirements"]! > 0);
            Assert.True((int)d["rubyreward"]! > 0);
            // The name joins saved progress and names the icon file in the data folder.
            Assert.Matches(@"^[A-Za-z0-9][A-Za-z0-9 '!\-]*$", (string)d["name"]!);
        }

        Assert.Equal(definitions.Count, definitions.Select(d => (int)d["id"]!).Distinct().Count());
        Assert.Equal(definitions.Count, definitions.Select(d => (string)d["name"]!).Distinct().Count());
        // Exact comparison of the whole set: a requirement without any achievement fails, and so
        // does one whose case differs, which the check inside the loop lets through.
        Assert.Equal(RequirementNames.Order(), definitions.Select(d => (string)d["requirement"]!).Distinct().Order());

        // A harder target of the same kind pays more.
        foreach (var kind in definitions.GroupBy(d => (string)d["requirement"]!))
        {
            // Rewards are put in order of target and must rise strictly: 5,20,60 passes, 5,20,20
            // fails. A kind with one definition has no pairs and passes.
            var ladder = kind.OrderBy(d => (int)d["numberofrequirements"]!).Select(d => (int)d["rubyreward"]!).ToList();
            Assert.True(ladder.Zip(ladder.Skip(1)).All(p => p.First < p.Second), $"{kind.Key}: rewards must rise with the target");
        }
    }

    [Fact]
    public void The_shipped_songs_are_what_their_sources_compile_to()
    {
        var result = Compiler.CompileAll(Root);
        Assert.Empty(result.Errors);
        foreach (var (path, bytes) in result.Outputs())
        {
            // Output paths are relative to the repository root. The comparison is byte for byte,
            // so any change in a source or in the compiler that alters output shows up here.
            var shipped = Path.Combine(Root, path);
            Assert.True(File.Exists(shipped), $"{path} is missing");
            Assert.True(File.ReadAllBytes(shipped).AsSpan().SequenceEqual(bytes), $"{path} is stale: run tools/SongCompiler");
        }
    }

    [Fact]
    public void The_shipped_facts_are_what_the_song_tool_measures_and_agree_with_the_game_reading_each_song()
    {
        var shipped = Vellacord.Content.SongFactsBook.Load(File.ReadAllText(Asset("data/songfacts.json")));
        var compiled = Compiler.CompileAll(Root).Songs.ToDictionary(s => s.IdStore, s => s.Facts);
        var catalogue = ((JArray)ReadObject("data/songs.json")["songs"]!).Select(s => (string)s["idstore"]!).ToList();
        Assert.Equal(catalogue.Order(StringComparer.Ordinal), shipped.Keys.Order(StringComparer.Ordinal));

        foreach (var id in catalogue)
        {
            var fact = shipped[id];
            var tool = compiled[id];
            // Exact equality, doubles included: the stored figures must read back as the very
            // values the tool holds. Only the comparison with the game's reader below gets a
            // tolerance.
            Assert.Equal((tool.Combos, tool.Seconds, tool.Tempo, tool.LowKey, tool.HighKey, tool.ChordShare, tool.Difficulty),
                (fact.Combos, fact.Seconds, fact.Tempo, fact.LowKey, fact.HighKey, fact.ChordShare, fact.Difficulty));
            Assert.Equal(SongFacts.Rate(fact.Combos, fact.Seconds, fact.ChordShare, fact.HighKey - fact.LowKey), fact.Difficulty);

            // The same figures as the game's own reader gets them from the file.
            var level = new LevelData();
            LevelParser.ParseNotesData(File.ReadAllBytes(Asset("midis/" + id)), ref level);
            var notes = level.notesData!;
            var combos = notes.GroupBy(n => n.timeAppear).ToList();
            Assert.Equal(fact.Combos, combos.Count);
            // A song's length is the latest note end, not the end of the last note to start, since
            // an earlier long note may outlast it.
            Assert.Equal(fact.Seconds, notes.Max(n => n.timeAppear + n.duration), 0.011);
            Assert.Equal(fact.LowKey, notes.Min(n => n.nodeID));
            Assert.Equal(fact.HighKey, notes.Max(n => n.nodeID));
            Assert.Equal(fact.ChordShare, combos.Count(g => g.Count() > 1) / (double)combos.Count, 0.006);
            Assert.Equal(fact.Tempo, (int)Math.Round(level.beatsPerMinute));
        }

        // The middle tier between the carols and the rags.
        Assert.True(shipped.Values.Count(f => f.Combos is >= 250 and <= 500) >= 6, "at least six songs of 250 to 500 combos");
        // Distinct and sorted ratings must be exactly 1 to 5, so each level needs at least one
        // song.
        Assert.Equal(Enumerable.Range(1, 5), shipped.Values.Select(f => f.Difficulty).Distinct().Order());
    }

    [Theory]
    [InlineData(42, 29.0, 0.57, 38, 1)]     // a nursery tune at a walk
    [InlineData(164, 48.0, 0.72, 53, 3)]    // a quick march over four octaves
    [InlineData(1005, 144.0, 0.69, 60, 5)]  // a rag
    [InlineData(1, 0.0, 1.0, 0, 1)]         // a single chord has no pace
    public void Difficulty_rises_with_the_pace_the_length_the_chords_and_the_reach(int combos, double seconds, double chords, int span, int expected)
    {
        // The zero-second case also requires Rate to give a usable answer where combos per second
        // would divide by zero.
        Assert.Equal(expected, SongFacts.Rate(combos, seconds, chords, span));
        // More of any figure never makes a song easier.
        Assert.True(SongFacts.Rate(combos * 2, seconds * 2, chords, span) >= expected);
        // Fewer seconds for the same combos raises the pace: 164 in 48 s is about 3.4 a second, in
        // 38.4 s about 4.3. The check above doubles both figures, so it adds length at an
        // unchanged pace.
        Assert.True(SongFacts.Rate(combos, seconds * 0.8, chords, span) >= expected);
        Assert.True(SongFacts.Rate(combos, seconds, Math.Min(1, chords + 0.3), span + 12) >= expected);
    }

    static List<NoteData> Parse(string path)
    {
        var level = new LevelData();
        LevelParser.ParseNotesData(File.ReadAllBytes(path), ref level);
        return level.notesData!;
    }

    static JObject ReadObject(string relative) => JObject.Parse(File.ReadAllText(Asset(relative)).Trim());

    // A whole number that the loader's decimal-text conversion accepts.
    static int Whole(JObject o, string key)
    {
        // A missing key yields null, so it fails the assertion with the key's name before the cast
        // is reached.
        var token = o[key];
        Assert.True(token?.Type == JTokenType.Integer, $"\"{key}\" must be a whole number");
        return (int)token!;
    }

    // The loader splits at every comma and reads each piece as a 16-bit integer.
    static int[] ConfigInts(JObject o, string key)
    {
        Assert.Equal(JTokenType.String, o[key]?.Type);
        return ((string)o[key]!).Split(',').Select(piece =>
        {
            // Accepts -32768 to 32767, with a sign or surrounding blanks. A trailing comma leaves
            // an empty piece, which fails.
            Assert.True(short.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value), $"\"{key}\": \"{piece}\" is not a 16-bit integer");
            return (int)value;
        }).ToArray();
    }
}
