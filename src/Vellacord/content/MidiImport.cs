using System.Globalization;
using System.Text;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Content;

/// <summary>One playable part of an imported file: the notes of one channel of one track.</summary>
public sealed record ImportPart(int Track, int Channel, string Name, int Notes, int LowKey, int HighKey)
{
    /// <summary>General MIDI plays drums on channel 10: no melody to play.</summary>
    public bool IsDrums => Channel == MidiImport.DrumChannel;

    /// <summary>The lowest and highest key by name, "C3–G5".</summary>
    public string KeyRangeText => $"{SongFact.KeyName(LowKey)}–{SongFact.KeyName(HighKey)}";

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name}: {Notes} notes, keys {KeyRangeText}{(IsDrums ? ", drums" : "")}");
}

/// <summary>What an import came to: the song written, or why the file was refused (and nothing written).</summary>
public sealed record ImportResult(SongDataModel? Song, IReadOnlyList<ImportPart> Parts, string? Problem)
{
    public bool Imported => Song is not null;
}

/// <summary>
/// The player's own MIDI files: their parts (by track and channel), the chosen ones merged into a
/// game-ready file (tempo in the first track, every note in the last) in the data folder, and the
/// list of imported songs, kept apart from the catalogue so an update of it leaves them be.
/// </summary>
public static class MidiImport
{
    public const int DrumChannel = 9;
    public const string Folder = "imported";
    public const string ListFile = "imported_songs";
    public const string IdPrefix = "imported/";
    public const string Category = "My Songs";

    // Ticks a quarter note of a file written here; SMPTE-timed files are brought onto it.
    const int Division = 480;

    /// <summary>Every track's notes, one part per channel, in track and channel order.</summary>
    public static IReadOnlyList<ImportPart> Parts(MidiFileReader reader)
    {
        var parts = new List<ImportPart>();
        for (var t = 0; t < reader.Tracks.Count; t++)
        {
            var track = reader.Tracks[t];
            var byChannel = track.Events.Where(e => e.Kind == MidiEventKind.NoteOn).GroupBy(e => e.Channel).OrderBy(g => g.Key).ToList();
            foreach (var channel in byChannel)
            {
                var name = string.IsNullOrWhiteSpace(track.Name) ? $"Track {t + 1}" : track.Name.Trim();
                if (byChannel.Count > 1) name += $" (channel {channel.Key + 1})";
                parts.Add(new ImportPart(t, channel.Key, name, channel.Count(), channel.Min(e => e.Key), channel.Max(e => e.Key)));
            }
        }
        return parts;
    }

    /// <summary>What a player gets without choosing: every melodic part, the drums left out.</summary>
    public static IReadOnlyList<ImportPart> DefaultChoice(IReadOnlyList<ImportPart> parts) => parts.Where(p => !p.IsDrums).ToList();

    /// <summary>
    /// A file the game plays: format 1, the title and one tempo in track 1, the chosen parts' notes
    /// merged in track 2 on channel 1. The game times a song by one tempo and its own tick resolution,
    /// so every note is placed at the second it sounds in the original (through all its tempo changes,
    /// at its resolution or SMPTE rate) and written in ticks of that one tempo, which only sets how fast
    /// the notes fall. The merge is what a player hears, not the file's bytes: notes a hand played
    /// together start together, a note doubled by two parts is one note, and every note can sound.
    /// </summary>
    public static byte[] GameReady(MidiFileReader reader, IEnumerable<ImportPart> chosen, string title)
    {
        var picked = chosen.Select(p => (p.Track, p.Channel)).ToHashSet();
        var (sounded, tempos) = Sounded(reader, picked);
        var merged = Merged(sounded);
        var tempo = merged.Count == 0 ? MidiFileReader.DefaultMicrosecondsPerQuarterNote : TempoMap.Steadiest(tempos, merged[0].Start, merged[^1].Start);
        long Ticks(double seconds) => (long)Math.Round(seconds * 1_000_000.0 / tempo * Division);

        var events = new List<(long Tick, int Order, int Key, int Velocity)>();
        foreach (var note in merged)
        {
            var (on, off) = (Ticks(note.Start), Ticks(note.End));
            // At one tick a note that ends goes first, so a key struck again is not ended at once; one that
            // starts and ends there goes last, so it is still a note.
            events.Add((on, 1, note.Key, note.Velocity));
            events.Add((Math.Max(on, off), off > on ? 0 : 2, note.Key, 0));
        }
        events.Sort((a, b) => a.Tick != b.Tick ? a.Tick.CompareTo(b.Tick) : a.Order.CompareTo(b.Order));

        var conductor = new List<byte>();
        var name = Encoding.UTF8.GetBytes(title);
        Delta(conductor, 0);
        conductor.AddRange(new byte[] { 0xFF, 0x03 });
        Delta(conductor, name.Length);
        conductor.AddRange(name);
        Delta(conductor, 0);
        conductor.AddRange(new byte[] { 0xFF, 0x51, 0x03, (byte)(tempo >> 16), (byte)(tempo >> 8), (byte)tempo });
        EndOfTrack(conductor);

        var melody = new List<byte>();
        var last = 0L;
        foreach (var (tick, order, key, velocity) in events)
        {
            Delta(melody, tick - last);
            last = tick;
            melody.AddRange(order == 1 ? new byte[] { 0x90, (byte)key, (byte)Math.Clamp(velocity, 1, 127) } : new byte[] { 0x80, (byte)key, 0x40 });
        }
        EndOfTrack(melody);

        var file = new List<byte>();
        file.AddRange("MThd"u8.ToArray());
        file.AddRange(new byte[] { 0, 0, 0, 6, 0, 1, 0, 2, Division >> 8, Division & 0xFF });
        foreach (var track in new[] { conductor, melody })
        {
            file.AddRange("MTrk"u8.ToArray());
            file.AddRange(new[] { (byte)(track.Count >> 24), (byte)(track.Count >> 16), (byte)(track.Count >> 8), (byte)track.Count });
            file.AddRange(track);
        }
        return file.ToArray();
    }

    /// <summary>Notes closer to a chord's first note than this were played as that chord: a hand never strikes a chord's keys at once.</summary>
    public const double ChordSeconds = 0.025;

    /// <summary>The piano's keys: a note beyond them is moved by octaves onto it, so it sounds.</summary>
    public const int LowestKey = 21, HighestKey = 108;

    /// <summary>
    /// The notes of the picked parts in seconds, each part's note-offs closing its own notes (latest
    /// start first, as the game's parser pairs them), and a note still open at its track's end closed
    /// there. Format 2 tracks are songs of their own: each keeps its tempo and follows the one before.
    /// </summary>
    static (List<SoundedNote> Notes, List<(double Seconds, uint Tempo)> Tempos) Sounded(MidiFileReader reader, HashSet<(int Track, int Channel)> picked)
    {
        var notes = new List<SoundedNote>();
        var sequence = reader.Format == 2;
        var shared = new TempoMap(reader, null);
        var tempos = sequence ? new List<(double, uint)>() : shared.Changes(0);
        var from = 0.0;
        for (var t = 0; t < reader.Tracks.Count; t++)
        {
            if (!picked.Any(p => p.Track == t)) continue;
            var events = reader.Tracks[t].Events;
            var clock = sequence ? new TempoMap(reader, t) : shared;
            var offset = sequence ? from : 0.0;
            if (sequence) tempos.AddRange(clock.Changes(offset));
            var open = new Dictionary<(int Channel, int Key), Stack<(long Tick, int Velocity)>>();
            foreach (var e in events)
            {
                if (e.Kind is not (MidiEventKind.NoteOn or MidiEventKind.NoteOff) || !picked.Contains((t, e.Channel))) continue;
                if (e.Kind == MidiEventKind.NoteOn)
                {
                    if (!open.TryGetValue((e.Channel, e.Key), out var starts)) open[(e.Channel, e.Key)] = starts = new Stack<(long, int)>();
                    starts.Push((e.AbsoluteTicks, e.Data2));
                }
                else if (open.TryGetValue((e.Channel, e.Key), out var starts) && starts.TryPop(out var start))
                {
                    notes.Add(new SoundedNote(offset + clock.Seconds(start.Tick), offset + clock.Seconds(e.AbsoluteTicks), e.Key, start.Velocity));
                }
            }
            var end = events.Count > 0 ? events[^1].AbsoluteTicks : 0;
            foreach (var ((_, key), starts) in open)
            {
                foreach (var (tick, velocity) in starts) notes.Add(new SoundedNote(offset + clock.Seconds(tick), offset + clock.Seconds(end), key, velocity));
            }
            from = offset + clock.Seconds(end);
        }
        return (notes, tempos);
    }

    /// <summary>One note a player hears: seconds from the start of the song, its key and velocity.</summary>
    readonly record struct SoundedNote(double Start, double End, int Key, int Velocity);

    /// <summary>
    /// The notes in time order with every key on the piano, the notes of a played-in chord moved onto
    /// its first note's start, and of several notes of one key starting together only the longest.
    /// </summary>
    static List<SoundedNote> Merged(List<SoundedNote> notes)
    {
        var onPiano = notes.Select(n => n with { Key = OnPiano(n.Key) }).OrderBy(n => n.Start).ThenBy(n => n.Key).ToList();
        var chordStart = double.NegativeInfinity;
        for (var i = 0; i < onPiano.Count; i++)
        {
            var n = onPiano[i];
            if (n.Start - chordStart >= ChordSeconds) chordStart = n.Start;
            else onPiano[i] = n with { Start = chordStart, End = Math.Max(n.End, chordStart) };
        }
        return onPiano.GroupBy(n => (n.Start, n.Key)).Select(g => g.MaxBy(n => n.End)).OrderBy(n => n.Start).ThenBy(n => n.Key).ToList();
    }

    static int OnPiano(int key)
    {
        while (key < LowestKey) key += 12;
        while (key > HighestKey) key -= 12;
        return key;
    }

    /// <summary>
    /// Reads <paramref name="bytes"/> (from a file named <paramref name="fileName"/>), merges the parts
    /// <paramref name="choose"/> picks (by default every melodic one), and writes the song into the
    /// data folder and the list of imported songs. A file the game cannot read or play is refused with
    /// the reason, and nothing is written.
    /// </summary>
    public static ImportResult Import(byte[] bytes, string fileName, Func<IReadOnlyList<ImportPart>, IReadOnlyList<ImportPart>>? choose = null)
    {
        var choice = ImportChoice.Of(bytes, fileName);
        if (choice.Problem is not null) return Refused(choice.Parts, choice.Problem);
        if (choose is not null)
        {
            var picked = choose(choice.Parts);
            for (var i = 0; i < choice.Parts.Count; i++) choice.Choose(i, picked.Contains(choice.Parts[i]));
        }
        if (!choice.CanImport) return Refused(choice.Parts, $"\"{fileName}\" has no melodic notes to play");
        return choice.Import();
    }

    /// <summary>Imports the MIDI file at <paramref name="path"/> with every melodic part; a file that cannot be read is refused.</summary>
    public static ImportResult ImportFile(string path)
    {
        var choice = ImportChoice.Read(path);
        var result = choice.Problem is null ? choice.Import() : Refused(choice.Parts, choice.Problem);
        foreach (var part in result.Parts) Log.Info($"  {part}");
        return result;
    }

    /// <summary>Writes the song made of <paramref name="chosen"/> and adds it to the list; on any failure nothing stays written.</summary>
    internal static ImportResult Write(MidiFileReader reader, IReadOnlyList<ImportPart> parts, IReadOnlyList<ImportPart> chosen, string title, string fileName)
    {
        var game = GameReady(reader, chosen, title);
        if (LoadingSong.Unplayable(game) is { } problem) return Refused(parts, $"\"{fileName}\" cannot be played: {problem}");
        if (game.Length > FileUtilities.MaxFileBytes) return Refused(parts, $"\"{fileName}\" has more notes than a song may hold");

        var list = Songs();
        var id = IdPrefix + FreeName(Slug(title), list);
        var song = new SongDataModel
        {
            idStore = id,
            namesong = title,
            singer = "Imported from " + fileName,
            category = Category,
            enable = true,
            dateadded = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        };
        try
        {
            FileUtilities.SaveFile(game, id + ".mid");
            list.Add(song);
            GenericSaveLoad.SaveObjectToFile(list, ListFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A song file without its entry would only take room: it goes again.
            DeleteSongFile(id);
            return Refused(parts, $"\"{fileName}\" could not be saved: {e.Message}");
        }
        Log.Info($"Imported \"{title}\" from {fileName}: {string.Join("; ", chosen)}");
        return new ImportResult(song, parts, null);
    }

    /// <summary>The imported songs, oldest first; none when nothing was imported.</summary>
    public static List<SongDataModel> Songs() =>
        GenericSaveLoad.LoadObjectFromFile<List<SongDataModel>>(ListFile)?.Where(s => IsImported(s?.idStore)).ToList() ?? new List<SongDataModel>();

    /// <summary>
    /// An id this import made: the prefix and a name of lower-case letters, digits and '_' only, so an
    /// edited list cannot lead a read or a removal out of the folder.
    /// </summary>
    public static bool IsImported(string? idStore) =>
        idStore is not null && idStore.Length > IdPrefix.Length && idStore.StartsWith(IdPrefix, StringComparison.Ordinal)
        && idStore.AsSpan(IdPrefix.Length).ToString().All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_');

    /// <summary>The game-ready bytes of an imported song, or null when it is not (or no longer) there.</summary>
    public static byte[]? Read(string idStore) => IsImported(idStore) ? FileUtilities.LoadFile(idStore + ".mid") : null;

    /// <summary>
    /// Takes an imported song off the list and then deletes its file; false when there was no such
    /// song or the list could not be written (then nothing changed). The best scores stay.
    /// </summary>
    public static bool Remove(string idStore)
    {
        if (!IsImported(idStore)) return false;
        var list = Songs();
        if (list.RemoveAll(s => s.idStore == idStore) == 0) return false;
        try
        {
            GenericSaveLoad.SaveObjectToFile(list, ListFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The imported song {idStore} could not be removed: {e.Message}");
            return false;
        }
        DeleteSongFile(idStore);
        Log.Info($"Removed the imported song {idStore}");
        return true;
    }

    // A file left behind only takes room: the list no longer names it, and a new import avoids its name.
    static void DeleteSongFile(string idStore)
    {
        var path = FileUtilities.GetWritablePath(idStore + ".mid");
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete \"{path}\": {e.Message}");
        }
    }

    internal static ImportResult Refused(IReadOnlyList<ImportPart> parts, string problem)
    {
        Log.Error(problem);
        return new ImportResult(null, parts, problem);
    }

    /// <summary>
    /// A karaoke file's "@T" title, else the name of the first track that has one (the song's title in
    /// most files), else the file's name.
    /// </summary>
    public static string TitleOf(MidiFileReader reader, string fileName)
    {
        var named = reader.Tracks.Select(t => t.KaraokeTitle?.Trim()).Concat(reader.Tracks.Select(t => t.Name?.Trim()))
            .FirstOrDefault(n => !string.IsNullOrEmpty(n));
        return named ?? Path.GetFileNameWithoutExtension(fileName);
    }

    // Only letters and digits reach the file name: a title cannot lead the file out of the folder.
    static string Slug(string title)
    {
        var slug = new string(title.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray()).Trim('_');
        return slug.Length == 0 ? "song" : slug[..Math.Min(slug.Length, 40)];
    }

    static string FreeName(string slug, List<SongDataModel> list)
    {
        var name = slug;
        for (var n = 2; list.Any(s => s.idStore == IdPrefix + name) || FileUtilities.IsFileExist(IdPrefix + name + ".mid"); n++)
        {
            name = string.Create(CultureInfo.InvariantCulture, $"{slug}_{n}");
        }
        return name;
    }

    /// <summary>Seconds from the start of a file (or of one track of a format 2 file) at each of its ticks, through its tempo changes.</summary>
    sealed class TempoMap
    {
        // The slowest and fastest tempo a song is written at: beyond them notes crawl on top of each other or fly past unseen.
        const double SlowestBeatsPerMinute = 50, FastestBeatsPerMinute = 200;

        readonly List<(long Tick, double Seconds, uint Tempo)> segments = new();
        readonly double ticksPerSecond;
        readonly int division;

        public TempoMap(MidiFileReader reader, int? track)
        {
            ticksPerSecond = reader.TicksPerSecond;
            division = Math.Max(1, reader.Division);
            // Until the first tempo change a file plays at 120 beats a minute.
            segments.Add((0, 0, MidiFileReader.DefaultMicrosecondsPerQuarterNote));
            foreach (var change in reader.TempoEvents.Where(t => track is null || t.Track == track).OrderBy(t => t.AbsoluteTicks))
            {
                segments.Add((change.AbsoluteTicks, Seconds(change.AbsoluteTicks), change.MicrosecondsPerQuarterNote));
            }
        }

        public double Seconds(long ticks)
        {
            if (ticksPerSecond > 0) return ticks / ticksPerSecond;
            // The last change at or before the tick; the first segment starts at 0.
            int low = 0, high = segments.Count - 1;
            while (low < high)
            {
                var mid = (low + high + 1) / 2;
                if (segments[mid].Tick <= ticks) low = mid;
                else high = mid - 1;
            }
            var (tick, seconds, tempo) = segments[low];
            return seconds + (ticks - tick) * (tempo / 1_000_000.0) / division;
        }

        /// <summary>Each tempo and the second it starts at, <paramref name="offset"/> seconds on.</summary>
        public List<(double Seconds, uint Tempo)> Changes(double offset) => segments.Select(s => (s.Seconds + offset, s.Tempo)).ToList();

        /// <summary>
        /// Of the tempos (each lasting until the next), the one that half the time between the two
        /// seconds is slower and half faster than (the one at the first note when all notes start
        /// together), kept within what can be played: a held fermata or a rushed bar does not set the speed.
        /// </summary>
        public static uint Steadiest(List<(double Seconds, uint Tempo)> segments, double from, double to)
        {
            var lasting = new List<(uint Tempo, double Seconds)>();
            var tempo = segments[0].Tempo;
            for (var i = 0; i < segments.Count; i++)
            {
                var next = i + 1 < segments.Count ? segments[i + 1].Seconds : double.PositiveInfinity;
                // A tempo changed again at once never sounds.
                if (next <= segments[i].Seconds) continue;
                if (segments[i].Seconds <= from) tempo = segments[i].Tempo;
                var span = Math.Min(next, to) - Math.Max(segments[i].Seconds, from);
                if (span > 0) lasting.Add((segments[i].Tempo, span));
            }
            var total = lasting.Sum(l => l.Seconds);
            var run = 0.0;
            foreach (var (value, seconds) in lasting.OrderBy(l => l.Tempo))
            {
                run += seconds;
                if (run < total / 2) continue;
                tempo = value;
                break;
            }
            var beats = Math.Clamp(60_000_000.0 / tempo, SlowestBeatsPerMinute, FastestBeatsPerMinute);
            return (uint)Math.Round(60_000_000.0 / beats);
        }
    }

    static void Delta(List<byte> track, long value)
    {
        var stack = new Stack<byte>();
        stack.Push((byte)(value & 0x7F));
        while ((value >>= 7) > 0) stack.Push((byte)((value & 0x7F) | 0x80));
        track.AddRange(stack);
    }

    static void EndOfTrack(List<byte> track)
    {
        Delta(track, 0);
        track.AddRange(new byte[] { 0xFF, 0x2F, 0x00 });
    }
}
