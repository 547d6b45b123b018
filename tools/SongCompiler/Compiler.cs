/*
 * Compiles songs, imported MIDI files and lessons into MIDI bytes, then builds the catalogue and
 * facts from the songs that succeeded. CompileAll drives it: each source goes through CompileOne,
 * which reads, normalises, checks, exports and measures it. Bad sources are reported in the shared
 * error list instead of stopping the run, so one pass shows the faults of many files. Nothing here
 * writes to disk; Outputs pairs each path with its bytes for the caller. Table and FactsTable turn
 * the same result into Markdown.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Vellacord.Tools.SongCompiler;

/// <summary>One compiled song or lesson: where it goes, its bytes, and its figures for the table.</summary>
public sealed record CompiledSong(SongSource Source, string OutputPath, byte[] Midi, ArrangementStats Stats, SongFacts Facts)
{
    /// <summary>
    /// Output paths carry no extension, so "assets/midis/abc" gives "abc".
    /// </summary>
    public string IdStore => Path.GetFileName(OutputPath);
}

/// <summary>
/// A source that fails to compile is missing from Songs or Lessons and leaves its trace only in
/// Errors, so read Errors before using the outputs.
/// </summary>
public sealed class CompileResult
{
    public List<CompiledSong> Songs { get; } = new();
    public List<CompiledSong> Lessons { get; } = new();
    public List<string> Errors { get; } = new();
    /// <summary>
    /// Catalogue and Facts stay empty when the settings cannot be read or lack a valid version
    /// number.
    /// </summary>
    public byte[] Catalogue { get; set; } = [];
    public byte[] Facts { get; set; } = [];

    /// <summary>Every file the compiler produces, relative to the repository root.</summary>
    public IEnumerable<(string Path, byte[] Bytes)> Outputs()
    {
        // Evaluated lazily, so enumerate it only after CompileAll has filled the result. Catalogue
        // and Facts are yielded even when empty.
        foreach (var song in Songs.Concat(Lessons))
            yield return (song.OutputPath, song.Midi);
        yield return (Compiler.CataloguePath, Catalogue);
        yield return (Compiler.FactsPath, Facts);
    }
}

/// <summary>Compiles tools/songs into assets/: the song MIDI files, the lessons and the song catalogue.</summary>
public static class Compiler
{
    public const string SongSourceDir = "tools/songs/src";
    public const string LessonSourceDir = "tools/songs/tutorial";
    public const string ImportDir = "tools/songs/mutopia";
    public const string CatalogueSettings = "tools/songs/catalogue.txt";
    public const string CataloguePath = "assets/data/songs.json";
    public const string FactsPath = "assets/data/songfacts.json";

    private static readonly Regex IdPattern = new("^[A-Za-z0-9_]+$", RegexOptions.Compiled);

    public static string FindRepositoryRoot(string start)
    {
        // The start folder itself is tried first; Parent is null above the root, which ends the
        // loop.
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vellacord.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"no Vellacord.slnx above {start}");
    }

    public static CompileResult CompileAll(string root)
    {
        // Songs from both folders must be in the result before the catalogue is built, since it is
        // made from that list.
        var result = new CompileResult();
        foreach (var file in SortedTextFiles(Path.Combine(root, SongSourceDir)))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            if (!IdPattern.IsMatch(id))
            {
                result.Errors.Add($"{id}: a song's file name is its idStore and may hold only letters, digits and underscores");
                continue;
            }
            var song = CompileOne(file, $"assets/midis/{id}", result.Errors);
            if (song != null)
                result.Songs.Add(song);
        }
        // Here the .txt file holds only settings; the notes come from the .mid file of the same
        // name beside it.
        foreach (var file in SortedTextFiles(Path.Combine(root, ImportDir)))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            var song = CompileOne(file, $"assets/midis/{id}", result.Errors, imported: true);
            if (song != null)
                result.Songs.Add(song);
        }
        // Lessons go to their own list, so they need no song number and take no part in the
        // catalogue's clash checks.
        foreach (var file in SortedTextFiles(Path.Combine(root, LessonSourceDir)))
        {
            var lesson = CompileOne(file, $"assets/tutorial/{Path.GetFileNameWithoutExtension(file)}", result.Errors);
            if (lesson != null)
                result.Lessons.Add(lesson);
        }

        try
        {
            var settings = SongText.ReadSettings("catalogue.txt", File.ReadAllText(Path.Combine(root, CatalogueSettings)));
            result.Catalogue = BuildCatalogue(result.Songs, settings, result.Errors);
            // Facts cover every compiled song, including one that BuildCatalogue left out because
            // of a bad header field.
            result.Facts = SongFacts.ToJson(InCatalogueOrder(result.Songs).Select(s => (s.IdStore, s.Facts)));
        }
        catch (Exception ex) when (ex is IOException or SongTextException)
        {
            // IOException covers a missing settings file. The compiled songs and lessons stay in
            // the result.
            result.Errors.Add(ex.Message);
        }
        return result;
    }

    /// <summary>
    /// Ordinal order keeps the sequence of songs and errors independent of culture and file system.
    /// A missing folder counts as empty.
    /// </summary>
    private static IEnumerable<string> SortedTextFiles(string dir) =>
        Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.txt").OrderBy(f => f, StringComparer.Ordinal)
            : [];

    /// <summary>
    /// Returns null once the reason is in errors. Only SongTextException is turned into an entry;
    /// any other exception ends CompileAll.
    /// </summary>
    private static CompiledSong? CompileOne(string file, string outputPath, List<string> errors, bool imported = false)
    {
        var name = Path.GetFileName(file);
        try
        {
            var source = imported
                ? MidiImport.Read(name, Path.ChangeExtension(file, ".mid"), SongText.ReadSettings(name, File.ReadAllText(file)))
                : SongText.Parse(name, File.ReadAllText(file));
            // Normalising comes first so that a key shared by two voices at one tick counts once
            // towards the limit of four keys per combo.
            var notes = Arrangement.Normalise(source.Notes);
            var problems = Arrangement.Problems(notes, source.Tempo, source.TicksPerBar);
            // One problem is enough to reject the source, but all of its problems are reported
            // together.
            if (problems.Count > 0)
            {
                errors.AddRange(problems.Select(p => $"{name}: {p}"));
                return null;
            }
            var midi = MidiExport.ToBytes(source.Title, notes, source.Tempo, source.Beats, source.BeatUnit);
            // Stats are measured on the note list, while Facts are read back from the exported
            // bytes.
            return new CompiledSong(source, outputPath, midi, Arrangement.Measure(notes, source.Tempo), SongFacts.FromMidi(midi));
        }
        catch (SongTextException ex)
        {
            errors.Add(ex.Message);
            return null;
        }
    }

    private static byte[] BuildCatalogue(List<CompiledSong> songs, Dictionary<string, string> settings, List<string> errors)
    {
        // NumberStyles.None accepts digits only: "12" passes, while "-1", " 12" and "1,000" fail
        // just as a missing key does.
        int Setting(string key) =>
            settings.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                ? n
                : throw new SongTextException("catalogue.txt", 0, $"\"{key}:\" must be a whole number");

        // Both are read before any song is checked, so a bad value here abandons the whole
        // catalogue and not one entry.
        var versionStore = Setting("versionstore");
        var versionNewSongs = Setting("versionnewsongs");

        var entries = new List<(int Number, CompiledSong Song)>();
        foreach (var song in songs)
        {
            try
            {
                var s = song.Source;
                if (string.IsNullOrWhiteSpace(s.Field("singer")) || string.IsNullOrWhiteSpace(s.Field("category")) || string.IsNullOrWhiteSpace(s.Field("title")))
                    throw new SongTextException(s.Name, 0, "title, singer and category must not be empty");
                // The results are dropped: calling here lets the catch below record a
                // SongTextException against this song, where the same calls inside the writer
                // would end the catalogue.
                s.IntField("price");
                s.IntField("version");
                // The number is read last, so a song becomes an entry only after its other fields
                // have passed.
                entries.Add((s.IntField("number"), song));
            }
            catch (SongTextException ex)
            {
                errors.Add(ex.Message);
            }
        }
        // A clash is only reported: if two songs both use number 7, both remain in the entries and
        // are still written.
        foreach (var clash in entries.GroupBy(e => e.Number).Where(g => g.Count() > 1))
            errors.Add($"song number {clash.Key} is used by {string.Join(", ", clash.Select(e => e.Song.Source.Name))}");
        foreach (var clash in entries.GroupBy(e => e.Song.Source.Title).Where(g => g.Count() > 1))
            errors.Add($"title \"{clash.Key}\" is used by {string.Join(", ", clash.Select(e => e.Song.Source.Name))}; titles key the best scores");

        return JsonFile.Write(json =>
        {
            json.WriteStartObject();
            json.WriteNumber("versionstore", versionStore);
            json.WriteNumber("versionnewsongs", versionNewSongs);
            json.WriteStartArray("songs");
            // The sort is stable, so entries with equal numbers keep the order in which they were
            // compiled.
            foreach (var (number, song) in entries.OrderBy(e => e.Number))
            {
                var s = song.Source;
                json.WriteStartObject();
                json.WriteNumber("IDSong", number);
                json.WriteString("idstore", Path.GetFileName(song.OutputPath));
                json.WriteString("namesong", s.Title);
                json.WriteString("singer", s.Field("singer"));
                json.WriteString("linknote", "");
                json.WriteNumber("ruby", s.IntField("price"));
                json.WriteString("category", s.Field("category"));
                json.WriteNumber("version", s.IntField("version"));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        });
    }

    /// <summary>
    /// A missing or unreadable number sorts last instead of throwing, because songs with bad
    /// headers still reach this method. Ties fall back to IdStore.
    /// </summary>
    private static IEnumerable<CompiledSong> InCatalogueOrder(IEnumerable<CompiledSong> songs) =>
        songs.OrderBy(s => s.Source.Header.TryGetValue("number", out var n) && int.TryParse(n, out var v) ? v : int.MaxValue)
            .ThenBy(s => s.IdStore, StringComparer.Ordinal);

    /// <summary>The facts table of tools/songs/README.md: what assets/data/songfacts.json holds, in the catalogue's order.</summary>
    public static string FactsTable(CompileResult result)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| idStore | title | difficulty | combos | length | tempo | key range | chords | pace |");
        sb.AppendLine("|---|---|---:|---:|---:|---:|---|---:|---:|");
        foreach (var song in InCatalogueOrder(result.Songs))
        {
            var f = song.Facts;
            // Invariant formatting keeps the decimal point the same on every machine. P0
            // multiplies by 100, so a chord share of 0.25 shows as 25 percent.
            sb.Append(CultureInfo.InvariantCulture,
                $"| {song.IdStore} | {song.Source.Title} | {f.Difficulty} | {f.Combos} | {SongFacts.Length(f.Seconds)} | {f.Tempo} | {SongFacts.KeyName(f.LowKey)}–{SongFacts.KeyName(f.HighKey)} | {f.ChordShare:P0} | {f.Pace:0.00} /s |");
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>The song table of tools/songs/README.md, in the catalogue's order.</summary>
    public static string Table(CompileResult result)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| idStore | title | combos | notes | chords | max | key range | tempo | length | min gap |");
        sb.AppendLine("|---|---|---:|---:|---:|---:|---|---:|---:|---:|");
        // Lessons follow the songs in file-name order, as they have no catalogue position.
        var rows = InCatalogueOrder(result.Songs).Concat(result.Lessons);
        foreach (var song in rows)
        {
            var st = song.Stats;
            // The gap is infinite when there is only one onset and nothing to measure against, so
            // a dash is shown.
            var gap = double.IsInfinity(st.MinGapSeconds) ? "–" : st.MinGapSeconds.ToString("0.000", CultureInfo.InvariantCulture) + " s";
            // Seconds are rounded first because the time format cuts fractions off: 59.6 s becomes
            // 1:00, not 0:59.
            sb.Append(CultureInfo.InvariantCulture,
                $"| {Path.GetFileName(song.OutputPath)} | {song.Source.Title} | {st.Combos} | {st.Notes} | {st.ChordShare:P0} | {st.MaxChord} | {st.KeyRange} | {song.Source.Tempo} | {TimeSpan.FromSeconds(Math.Round(st.Seconds)):m\\:ss} | {gap} |");
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
