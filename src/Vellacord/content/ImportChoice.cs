using System.Globalization;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Content;

/// <summary>
/// A MIDI file on its way into "My Songs": its parts, which of them the player chose (every melodic
/// one until told otherwise), the title it will carry, or why it cannot be imported. Nothing is
/// written until <see cref="Import"/>; dropping the choice is a cancel.
/// </summary>
public sealed class ImportChoice
{
    readonly MidiFileReader? reader;
    readonly bool[] chosen;

    ImportChoice(string fileName, MidiFileReader? reader, IReadOnlyList<ImportPart> parts, string title, string? problem)
    {
        FileName = fileName;
        Repairs = reader?.Repairs ?? Array.Empty<string>();
        this.reader = reader;
        Parts = parts;
        Title = title;
        Problem = problem;
        chosen = parts.Select(p => !p.IsDrums).ToArray();
    }

    public string FileName { get; }

    /// <summary>What is wrong with a file that still reads (a track cut off, a wrong track count): the notes that are there play.</summary>
    public IReadOnlyList<string> Repairs { get; }

    /// <summary>The line under the title: the file's name, and whether it was read around damage.</summary>
    public string FileLine => Repairs.Count == 0 ? "from " + FileName : $"from {FileName} · damaged, read as far as it goes";

    /// <summary>The song's title in the song book: the file's first track name, or the file's name.</summary>
    public string Title { get; }

    public IReadOnlyList<ImportPart> Parts { get; }

    /// <summary>Why the file cannot be imported (it does not read, or has no melodic notes); null when it can.</summary>
    public string? Problem { get; }

    public IReadOnlyList<ImportPart> Chosen => Parts.Where((_, i) => chosen[i]).ToList();

    public int ChosenNotes => Parts.Where((_, i) => chosen[i]).Sum(p => p.Notes);

    /// <summary>A readable file with at least one part chosen.</summary>
    public bool CanImport => Problem is null && chosen.Any(c => c);

    public bool IsChosen(int part) => chosen[part];

    public void Choose(int part, bool on)
    {
        if (Problem is null) chosen[part] = on;
    }

    public void Toggle(int part) => Choose(part, !chosen[part]);

    /// <summary>"2 of 3 tracks · 17 notes": what an import would take.</summary>
    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"{chosen.Count(c => c)} of {Parts.Count} {(Parts.Count == 1 ? "track" : "tracks")} · {ChosenNotes} notes");

    /// <summary>Reads the bytes of a file named <paramref name="fileName"/>; a broken file gives a choice with its problem.</summary>
    public static ImportChoice Of(byte[] bytes, string fileName)
    {
        MidiFileReader reader;
        try
        {
            reader = new MidiFileReader(bytes);
        }
        catch (MidiFormatException e)
        {
            return Refused(fileName, $"\"{fileName}\" is not a MIDI file the game can read: {e.Message}");
        }
        foreach (var repair in reader.Repairs) Log.Warning($"\"{fileName}\": {repair}");
        var parts = MidiImport.Parts(reader);
        var title = MidiImport.TitleOf(reader, fileName);
        string? problem = null;
        if (parts.Count == 0) problem = $"\"{fileName}\" has no notes to play";
        else if (parts.All(p => p.IsDrums)) problem = $"\"{fileName}\" has no melodic notes to play: only drums";
        return new ImportChoice(fileName, reader, parts, title, problem);
    }

    /// <summary>Reads the file at <paramref name="path"/>; one that cannot be read gives a choice with its problem.</summary>
    public static ImportChoice Read(string path)
    {
        var name = Path.GetFileName(path);
        try
        {
            // The game keeps no data file larger than this, so a larger song could never be played.
            var length = new FileInfo(path).Length;
            if (length > FileUtilities.MaxFileBytes)
            {
                return Refused(name, string.Create(CultureInfo.InvariantCulture,
                    $"\"{name}\" holds {length / (1024.0 * 1024.0):0.#} MB, more than the {FileUtilities.MaxFileBytes / (1024 * 1024)} MB a song may"));
            }
            return Of(File.ReadAllBytes(path), name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Refused(name, $"\"{path}\" could not be read: {e.Message}");
        }
    }

    /// <summary>Writes the chosen parts as a game-ready song into "My Songs"; refused, with nothing written, when it cannot.</summary>
    public ImportResult Import()
    {
        if (Problem is not null || reader is null) return MidiImport.Refused(Parts, Problem ?? $"\"{FileName}\" cannot be imported");
        var parts = Chosen;
        if (parts.Count == 0) return MidiImport.Refused(Parts, $"No track of \"{FileName}\" is chosen");
        return MidiImport.Write(reader, Parts, parts, Title, FileName);
    }

    static ImportChoice Refused(string fileName, string problem) =>
        new(fileName, null, Array.Empty<ImportPart>(), Path.GetFileNameWithoutExtension(fileName), problem);
}
