using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vellacord.Platform;

/// <summary>
/// Stored integer preferences, kept in memory and written to "preferences.json" in the data folder
/// only by <see cref="Save"/> (the desktop host saves at exit). Loaded on first use.
/// </summary>
public static class Prefs
{
    public const string FileName = "preferences.json";

    static readonly object gate = new();
    static Dictionary<string, int>? values;

    // Set when the stored file could not be read or moved aside, so that saving never writes over it.
    static bool leaveFileAlone;

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return Values().TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public static void SetInt(string key, int value)
    {
        lock (gate)
        {
            Values()[key] = value;
        }
    }

    public static bool HasKey(string key)
    {
        lock (gate)
        {
            return Values().ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (gate)
        {
            Values().Remove(key);
        }
    }

    /// <summary>Writes every preference to disk. A failure is logged and the values stay in memory.</summary>
    public static bool Save()
    {
        lock (gate)
        {
            var current = Values();
            var path = FilePath("save");
            if (path == null) return false;
            if (leaveFileAlone)
            {
                Log.Error($"Not saving preferences: {path} could not be loaded and is left untouched");
                return false;
            }
            var temp = path + ".tmp";
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                var json = JsonConvert.SerializeObject(new SortedDictionary<string, int>(current, StringComparer.Ordinal));
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
                {
                    writer.Write(json);
                    writer.Flush();
                    stream.Flush(true);
                }
                // A crash mid-write leaves the old file whole: the new one replaces it in one rename.
                File.Move(temp, path, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not save preferences to {path}: {e.Message}");
                TryDelete(temp);
                return false;
            }
        }
    }

    /// <summary>Reads the stored file again, dropping unsaved changes.</summary>
    public static void Reload()
    {
        lock (gate)
        {
            values = Load();
        }
    }

    /// <summary>Forgets the values in memory; the next use loads them from the current data folder.</summary>
    public static void Reset()
    {
        lock (gate)
        {
            values = null;
        }
    }

    /// <summary>The file's path, or null (logged) when the data folder cannot be made.</summary>
    static string? FilePath(string purpose)
    {
        try
        {
            return System.IO.Path.Combine(DataFolder.Path, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot {purpose} preferences: the data folder is not usable ({e.Message})");
            return null;
        }
    }

    static Dictionary<string, int> Values() => values ??= Load();

    static Dictionary<string, int> Load()
    {
        leaveFileAlone = false;
        var path = FilePath("load");
        if (path == null) return new Dictionary<string, int>();
        string text;
        try
        {
            if (Directory.Exists(path))
            {
                // A folder in the file's place would make every save fail: moved aside, as a corrupt file is.
                var aside = path + ".bad";
                Log.Warning($"Preferences file {path} is a folder; moved to {aside}, starting with none");
                if (Directory.Exists(aside)) Directory.Delete(aside, recursive: true);
                else if (File.Exists(aside)) File.Delete(aside);
                Directory.Move(path, aside);
                return new Dictionary<string, int>();
            }
            if (!File.Exists(path)) return new Dictionary<string, int>();
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be fine and only unreadable now: leave it where it is.
            Log.Warning($"Could not read preferences from {path}: {e.Message}; starting with none");
            leaveFileAlone = true;
            return new Dictionary<string, int>();
        }

        try
        {
            var (loaded, dropped) = ReadValues(Json.ReadObject(text));
            if (dropped.Count > 0) KeepCopyAside(path, dropped);
            return loaded;
        }
        catch (JsonException e)
        {
            var aside = path + ".bad";
            Log.Warning($"Preferences file {path} is corrupt ({e.Message}); kept as {aside}, starting with none");
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not move the corrupt preferences file aside: {moveError.Message}");
                leaveFileAlone = true;
            }
            return new Dictionary<string, int>();
        }
    }

    // Every whole number in range is kept; a value of another kind costs only its own key.
    static (Dictionary<string, int> values, List<string> dropped) ReadValues(JObject members)
    {
        var values = new Dictionary<string, int>();
        var dropped = new List<string>();
        foreach (var (key, token) in members)
        {
            var d = (token as JValue)?.Value switch
            {
                long whole => whole,
                double real => real,
                _ => double.NaN, // text, true, null, a list, a number too large for a long
            };
            if (d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
            {
                values[key] = (int)d;
            }
            else
            {
                dropped.Add(key);
            }
        }
        return (values, dropped);
    }

    // The file is kept as it was beside the one the next save writes without the dropped keys.
    static void KeepCopyAside(string path, List<string> dropped)
    {
        var aside = path + ".bad";
        Log.Warning($"Preferences file {path}: {string.Join(", ", dropped)} not a whole number, left out; the file is kept as {aside}");
        try
        {
            File.Copy(path, aside, overwrite: true);
        }
        catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not keep a copy of the preferences file: {copyError.Message}");
            leaveFileAlone = true;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
