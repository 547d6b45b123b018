using System.Diagnostics.CodeAnalysis;

namespace Vellacord.Platform;

/// <summary>
/// The game's private writable folder, where every player data file lives by bare name.
/// Defaults to the XDG data home ($XDG_DATA_HOME/vellacord, else ~/.local/share/vellacord);
/// tests point it at a temporary folder. The folder is created the first time it is asked for.
/// </summary>
public static class DataFolder
{
    static string? path;
    static bool created;

    /// <summary>The folder, without a trailing separator. Setting null or "" goes back to the default.</summary>
    [AllowNull]
    public static string Path
    {
        get
        {
            var current = path ??= DefaultPath();
            if (!created)
            {
                Directory.CreateDirectory(current);
                created = true;
            }
            return current;
        }
        set
        {
            path = string.IsNullOrEmpty(value) ? null : Trim(System.IO.Path.GetFullPath(value));
            created = false;
        }
    }

    /// <summary>Goes back to the default folder.</summary>
    public static void Reset() => Path = null;

    internal static string DefaultPath()
    {
        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !System.IO.Path.IsPathRooted(dataHome))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = System.IO.Path.Combine(home, ".local", "share");
        }
        return Trim(System.IO.Path.Combine(dataHome, "vellacord"));
    }

    static string Trim(string folder)
    {
        var root = System.IO.Path.GetPathRoot(folder);
        return folder.Length > (root?.Length ?? 0) ? folder.TrimEnd('/', '\\') : folder;
    }
}
