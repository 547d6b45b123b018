using System.Text;
using Vellacord.Platform;

namespace Vellacord.Data;

/// <summary>
/// Data files replaced together, so a reward paid in one file is never without its record in the
/// other, even when the game is killed in between. While a batch runs, writes are held; at its end
/// each file is written beside its old one as NAME.new, then a journal names them, then each is
/// moved into place and the journal removed. A start that finds the journal finishes the moves; new
/// files without a journal are the leftovers of a batch that never committed and are removed.
/// The files keep their formats: only the way they reach the folder changes.
/// </summary>
public static class DataBatch
{
    public const string JournalName = "data_commit";
    public const string NewSuffix = ".new";

    static Dictionary<string, byte[]>? held;

    public static bool IsHolding => held is not null;

    public static void Reset()
    {
        held = null;
        FileUtilities.AfterWrite = null;
    }

    /// <summary>
    /// Runs <paramref name="writes"/> with its data-file writes held, then commits them as one. When
    /// it throws, nothing it wrote reaches the folder. A batch inside a batch joins the outer one.
    /// </summary>
    public static void Run(Action writes) => Commit(writes, failed: null);

    /// <summary>
    /// As <see cref="Run"/>, but the files are written off the window's thread when the writes are
    /// in the background (<see cref="DataWriter"/>): the step goes on at once, and reads see the new
    /// files. <paramref name="failed"/> is called on the window's thread if they could not be written,
    /// to put back what was kept in memory; nothing of the batch reached the disk then.
    /// </summary>
    public static void RunLater(Action writes, Action<Exception> failed) => Commit(writes, failed);

    static void Commit(Action writes, Action<Exception>? failed)
    {
        if (held is not null)
        {
            writes();
            return;
        }
        held = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        Dictionary<string, byte[]> files;
        try
        {
            writes();
        }
        finally
        {
            files = held;
            held = null;
        }
        DataWriter.Write(files, failed);
    }

    /// <summary>Holds a write of the running batch; false when none runs.</summary>
    internal static bool Hold(string path, byte[] bytes)
    {
        if (held is null) return false;
        held[path] = bytes;
        return true;
    }

    /// <summary>The bytes a running batch holds for <paramref name="path"/>, so a read sees the batch's own writes.</summary>
    internal static byte[]? Held(string path) => held is not null && held.TryGetValue(path, out var bytes) ? bytes : null;

    /// <summary>
    /// Writes the files that changed, one alone in place, several through the journal; the caller's
    /// thread or the writer's. With <paramref name="tell"/> a failed write is logged here.
    /// </summary>
    internal static void Commit(IReadOnlyDictionary<string, byte[]> batch, bool tell)
    {
        var files = batch.Where(f => !FileUtilities.Unchanged(f.Key, f.Value)).ToList();
        if (files.Count == 0) return;
        if (files.Count == 1)
        {
            var (path, bytes) = files[0];
            FileUtilities.WriteReplacing(path, bytes, tell);
            Step(path);
            return;
        }
        foreach (var (path, bytes) in files)
        {
            FileUtilities.WriteReplacing(path + NewSuffix, bytes, tell);
            Step(path + NewSuffix);
        }
        var journal = FileUtilities.GetWritablePath(JournalName);
        FileUtilities.WriteReplacing(journal, Encoding.UTF8.GetBytes(string.Join('\n', files.Select(f => Path.GetFileName(f.Key)))), tell);
        Step(journal);
        foreach (var (path, _) in files)
        {
            File.Move(path + NewSuffix, path, overwrite: true);
            Step(path);
        }
        File.Delete(journal);
        Step(journal);
    }

    static void Step(string path) => FileUtilities.AfterWrite?.Invoke(Path.GetFileName(path));

    /// <summary>
    /// At start, before any data file is read: finishes a batch whose journal was written, or
    /// drops the new files of one that was not. True when something was found.
    /// </summary>
    public static bool Recover()
    {
        var folder = DataFolder.Path;
        if (!Directory.Exists(folder)) return false;
        var journal = FileUtilities.GetWritablePath(JournalName);
        var found = false;
        try
        {
            if (Directory.Exists(journal))
            {
                // Not the game's: every later batch would fail to write its journal over it.
                DamagedData.KeepAside(JournalName, "a folder is in its place", move: true);
            }
            if (File.Exists(journal))
            {
                found = true;
                foreach (var name in File.ReadAllText(journal).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                {
                    // Only bare names in the data folder: the journal is a file like any other.
                    if (name.IndexOfAny(['/', '\\']) >= 0 || name is "." or "..") continue;
                    var path = FileUtilities.GetWritablePath(name);
                    if (File.Exists(path + NewSuffix)) File.Move(path + NewSuffix, path, overwrite: true);
                }
                File.Delete(journal);
                Log.Warning("The last save was cut short after it was complete; it was finished now");
            }
            foreach (var stray in Directory.GetFiles(folder, "*" + NewSuffix))
            {
                found = true;
                File.Delete(stray);
                Log.Warning($"\"{Path.GetFileName(stray)}\" was left by a save that was cut short; the files it belonged to stay as they were");
            }
            // Half-written files of a write that was cut short: the file they were for is whole.
            foreach (var partial in Directory.GetFiles(folder, "*.tmp")) File.Delete(partial);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not finish the last save: {e.Message}");
        }
        return found;
    }
}
