namespace Vellacord.Platform;

/// <summary>
/// Resources shipped with the game under the assets folder, named by relative paths with '/'
/// ("data/songs.json", "GrandPiano/60.ogg"). A name without an extension also finds a file of that
/// name with one ("midis/x" finds "midis/x.mid"), as the songs and lessons are looked up by bare name.
/// Missing or refused names give null or false, never an exception.
/// </summary>
public static class Assets
{
    static string? root;

    /// <summary>
    /// The assets folder: by default "assets" next to the executable, else the first "assets" folder
    /// above it (a test run or <c>dotnet run</c> from the source tree).
    /// </summary>
    public static string Root
    {
        get => root ??= FindDefaultRoot();
        set => root = System.IO.Path.GetFullPath(value);
    }

    /// <summary>Goes back to the default root.</summary>
    public static void Reset() => root = null;

    public static bool Exists(string name) => Resolve(name) != null;

    public static string? ReadText(string name)
    {
        var path = Resolve(name);
        if (path == null) return null;
        try
        {
            // UTF-8; a byte-order mark is dropped rather than handed to the JSON readers.
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read resource \"{name}\": {e.Message}");
            return null;
        }
    }

    public static byte[]? ReadBytes(string name)
    {
        var path = Resolve(name);
        if (path == null) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read resource \"{name}\": {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The file path of a resource, for loaders that need a path (sounds, fonts). For a missing
    /// resource this is where it would be; for a refused name it is empty.
    /// </summary>
    public static string PathOf(string name)
    {
        if (!TryCombine(name, out var path)) return string.Empty;
        return FindFile(path) ?? path;
    }

    /// <summary>
    /// Resource names of the files in a folder ("" for the root), in ordinal order; sub-folders too
    /// when <paramref name="recursive"/>. A missing folder lists nothing.
    /// </summary>
    public static IEnumerable<string> List(string folder, bool recursive = false)
    {
        var rootPath = Root;
        string directory;
        if (string.IsNullOrEmpty(folder) || folder == "." || folder == "/")
        {
            directory = rootPath;
        }
        else if (!TryCombine(folder, out directory))
        {
            return Array.Empty<string>();
        }
        if (!Directory.Exists(directory)) return Array.Empty<string>();

        try
        {
            var option = recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;
            return Directory.EnumerateFiles(directory, "*", option)
                .Select(file => System.IO.Path.GetRelativePath(rootPath, file).Replace('\\', '/'))
                .OrderBy(name => name, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not list resources in \"{folder}\": {e.Message}");
            return Array.Empty<string>();
        }
    }

    static string? Resolve(string name) => TryCombine(name, out var path) ? FindFile(path) : null;

    static string? FindFile(string path)
    {
        if (File.Exists(path)) return path;
        if (System.IO.Path.HasExtension(path)) return null;

        var directory = System.IO.Path.GetDirectoryName(path);
        if (directory == null || !Directory.Exists(directory)) return null;
        try
        {
            // Several files with the same stem: take the first in ordinal order so the choice is stable.
            var stem = System.IO.Path.GetFileName(path);
            if (stem.Length == 0) return null;
            return Directory.EnumerateFiles(directory, stem + ".*")
                .Where(file => System.IO.Path.GetFileNameWithoutExtension(file) == stem)
                .OrderBy(file => file, StringComparer.Ordinal)
                .FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Joins a name to the root, refusing names that would reach outside it.</summary>
    static bool TryCombine(string name, out string path)
    {
        path = string.Empty;
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Warning("Refused an empty resource name");
            return false;
        }
        var parts = name.Split('/', '\\');
        if (name.StartsWith('/') || name.StartsWith('\\') || System.IO.Path.IsPathRooted(name)
            || name.Contains(':') || parts.Any(part => part == ".."))
        {
            Log.Warning($"Refused resource name \"{name}\": it leaves the assets folder");
            return false;
        }

        var rootPath = Root.TrimEnd(System.IO.Path.DirectorySeparatorChar);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(rootPath, System.IO.Path.Combine(parts)));
        if (!full.StartsWith(rootPath + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Warning($"Refused resource name \"{name}\": it leaves the assets folder");
            return false;
        }
        path = full;
        return true;
    }

    static string FindDefaultRoot()
    {
        var baseDirectory = AppContext.BaseDirectory;
        var beside = System.IO.Path.Combine(baseDirectory, "assets");
        if (Directory.Exists(beside)) return System.IO.Path.GetFullPath(beside);

        for (var directory = new DirectoryInfo(baseDirectory).Parent; directory != null; directory = directory.Parent)
        {
            var candidate = System.IO.Path.Combine(directory.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }

        Log.Warning($"No assets folder found next to or above {baseDirectory}");
        return System.IO.Path.GetFullPath(beside);
    }
}
