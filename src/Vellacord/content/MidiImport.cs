using System.Globalization;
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
public static partial class MidiImport
{
    public const int DrumChannel = 9;
    public const string Folder = "imported";
    public const string ListFile = "imported_songs";
    public const string IdPrefix = "imported/";
    public const string Category = "My Songs";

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
        var list = Songs();
        var shown = FreeTitle(title, list);
        var game = GameReady(reader, chosen, shown);
        if (LoadingSong.Unplayable(game) is { } problem) return Refused(parts, $"\"{fileName}\" cannot be played: {problem}");
        if (game.Length > FileUtilities.MaxFileBytes) return Refused(parts, $"\"{fileName}\" has more notes than a song may hold");

        var id = IdPrefix + FreeName(Slug(title), list);
        var song = new SongDataModel
        {
            idStore = id,
            namesong = shown,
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
        Log.Info($"Imported \"{shown}\" from {fileName}: {string.Join("; ", chosen)}");
        return new ImportResult(song, parts, null);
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
}
