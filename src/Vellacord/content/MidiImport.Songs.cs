using System.Globalization;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Content;

// The list of imported songs and their files in the data folder.
public static partial class MidiImport
{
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

    // Only letters and digits reach the file name: a title cannot lead the file out of the folder.
    static string Slug(string title)
    {
        var slug = new string(title.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray()).Trim('_');
        return slug.Length == 0 ? "song" : slug[..Math.Min(slug.Length, 40)];
    }

    // Best scores and stars are kept by title, so a second song of a title in the book (shipped or
    // imported) would share them: it takes a number after its title instead.
    static string FreeTitle(string title, List<SongDataModel> imported)
    {
        var taken = imported.Concat(SharedData.listsong ?? new List<SongDataModel>()).Select(s => s?.namesong).OfType<string>()
            .ToHashSet(StringComparer.OrdinalIgnoreCase);
        var name = title;
        for (var n = 2; taken.Contains(name); n++) name = string.Create(CultureInfo.InvariantCulture, $"{title} ({n})");
        return name;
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
}
