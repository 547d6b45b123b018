using Vellacord.Platform;

namespace Vellacord.Data;

/// <summary>
/// Data files that did not read and were kept aside as NAME.bad (as the preferences are) before the
/// game went on from defaults or from what did read. Each is told once in the log, and the screens
/// tell the player once.
/// </summary>
public static class DamagedData
{
    public const string Suffix = ".bad";

    static readonly List<string> kept = new();
    static readonly List<string> untold = new();

    /// <summary>The files kept aside this run, in the order found.</summary>
    public static IReadOnlyList<string> Kept => kept;

    public static void Reset()
    {
        kept.Clear();
        untold.Clear();
    }

    /// <summary>
    /// Keeps the file as it is now under NAME.bad: moved away when nothing of it is used
    /// (<paramref name="move"/>), else copied, since the game goes on with part of it and will write
    /// over it. A file already kept aside this run is not copied again.
    /// </summary>
    public static void KeepAside(string fileName, string reason, bool move)
    {
        var path = FileUtilities.GetWritablePath(fileName);
        var aside = path + Suffix;
        var first = !kept.Contains(fileName);
        try
        {
            if (move && Directory.Exists(path))
            {
                // A folder in a data file's place: moved whole, so the file can be written again.
                if (Directory.Exists(aside)) Directory.Delete(aside, recursive: true);
                else if (File.Exists(aside)) File.Delete(aside);
                Directory.Move(path, aside);
            }
            else if (move) File.Move(path, aside, overwrite: true);
            else if (first) File.Copy(path, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"\"{fileName}\" could not be kept aside as {aside}: {e.Message}");
            if (move) throw;
        }
        if (!first) return;
        kept.Add(fileName);
        untold.Add(fileName);
        Log.Warning($"\"{fileName}\" did not read ({reason}); kept as \"{fileName}{Suffix}\", "
            + (move ? "going on from a fresh start" : "going on with what did read"));
    }

    /// <summary>What the player has not been told yet, as one sentence; null when nothing is new.</summary>
    public static string? TakeNotice()
    {
        if (untold.Count == 0) return null;
        var names = string.Join(", ", untold.Select(n => n + Suffix));
        untold.Clear();
        return $"Saved data that did not read was kept aside ({names})";
    }
}
