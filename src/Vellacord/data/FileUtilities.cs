using System.Reflection;
using System.Runtime.CompilerServices;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Serialization;
using Vellacord.Platform;

namespace Vellacord.Data;

/// <summary>
/// Whole-file access by bare name inside the data folder, and the one JSON serializer of the data files.
/// An absent or empty name never touches the file system.
/// </summary>
public static class FileUtilities
{
    /// <summary>
    /// The serializer every data file goes through: compact, public fields and read-write automatic
    /// properties in declaration order, enumerations by name, no type or reference markers, and lists
    /// in a record replaced rather than appended to when read.
    /// </summary>
    internal static readonly JsonSerializer Serializer = JsonSerializer.Create(new JsonSerializerSettings
    {
        ContractResolver = new DataContractResolver(),
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
        PreserveReferencesHandling = PreserveReferencesHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        NullValueHandling = NullValueHandling.Include,
        DateParseHandling = DateParseHandling.None,
        Converters = { new StringEnumConverter() },
        Error = (_, e) => GenericSaveLoad.OnFillError(e),
    });

    public static string GetWritablePath(string relativeFilePath) => DataFolder.Path + "/" + relativeFilePath;

    public static bool IsFileExist(string? filePath, bool isAbsolutePath = false)
    {
        if (string.IsNullOrEmpty(filePath)) return false;
        var path = FullPath(filePath, isAbsolutePath);
        if (DataBatch.Held(path) is not null || DataWriter.HandedOver(path) is not null) return true;
        if (!isAbsolutePath) SetAsideFolderInPlace(filePath, path);
        return File.Exists(path);
    }

    // A folder where a data file goes reads as no file and would make every save of it fail: it is
    // moved aside as a damaged file is, once, so the game can write the file again.
    static void SetAsideFolderInPlace(string filePath, string path)
    {
        // A kept-aside file is read as it is; the folder kept aside is left where it was put.
        if (!Directory.Exists(path) || filePath.EndsWith(DamagedData.Suffix, StringComparison.Ordinal)) return;
        try
        {
            DamagedData.KeepAside(filePath, "a folder is in its place", move: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logged by KeepAside; the file reads as none and its saves fail with their own message.
        }
    }

    /// <summary>
    /// The largest data file read. What the game writes (a profile, a wallet, best scores) takes
    /// kilobytes; a file far beyond that is not one it wrote, and reading it would take the run's memory.
    /// </summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    // Each file as last read, with the size and time of change it had: read again only once it changed.
    static readonly Dictionary<string, (long Length, DateTime Changed, byte[] Bytes)> lastRead = new(StringComparer.Ordinal);

    // The data writer's thread forgets what it replaces while the window's thread reads.
    static byte[]? Known(string path, FileInfo info)
    {
        lock (lastRead)
        {
            return lastRead.TryGetValue(path, out var known) && known.Length == info.Length && known.Changed == info.LastWriteTimeUtc ? known.Bytes : null;
        }
    }

    static void Forget(string path)
    {
        lock (lastRead) lastRead.Remove(path);
    }

    /// <summary>How many times a file was read from the disk this run.</summary>
    internal static int DiskReads { get; private set; }

    /// <summary>Forgets the files read and the write seam (tests, a fresh run in the same process).</summary>
    public static void ResetStatics()
    {
        lock (lastRead) lastRead.Clear();
        DiskReads = 0;
        AfterWrite = null;
    }

    /// <summary>
    /// The file's whole content, or null when the name is absent or empty or no file is there. A file
    /// larger than <see cref="MaxFileBytes"/> is refused: kept aside with a message, it reads as no file.
    /// </summary>
    public static byte[]? LoadFile(string? filePath, bool isAbsolutePath = false)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return null;
        }
        var path = FullPath(filePath, isAbsolutePath);
        if ((DataBatch.Held(path) ?? DataWriter.HandedOver(path)) is { } held)
        {
            return held;
        }
        try
        {
            if (!isAbsolutePath) SetAsideFolderInPlace(filePath, path);
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Forget(path);
                return null;
            }
            if (Known(path, info) is { } known)
            {
                return known;
            }
            if (info.Length > MaxFileBytes)
            {
                var reason = $"it holds {info.Length / (1024.0 * 1024.0):0.#} MB, more than the {MaxFileBytes / (1024 * 1024)} MB a data file may";
                Forget(path);
                if (isAbsolutePath)
                {
                    Log.Error($"\"{path}\" was not read: {reason}");
                }
                else
                {
                    // Kept aside, not left to be written over by the fresh start that follows.
                    DamagedData.KeepAside(filePath, reason, move: true);
                }
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            DiskReads++;
            lock (lastRead) lastRead[path] = (bytes.Length, info.LastWriteTimeUtc, bytes);
            return bytes;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not "nothing stored": a caller that went on would overwrite a file it could not read.
            Log.Error($"Could not read \"{path}\": {e.Message}");
            throw;
        }
    }

    /// <summary>
    /// Replaces the file's whole content with <paramref name="bytes"/>, creating the folder and the file
    /// as needed, and returns the path written; null when the name is absent or empty.
    /// The bytes go to a temporary file beside it that is then moved over the old one, so the file holds
    /// either its old or its new content, even when the program dies mid-write.
    /// </summary>
    public static string? SaveFile(byte[] bytes, string? filePath, bool isAbsolutePath = false)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return null;
        }
        if (bytes == null)
        {
            Log.Error($"Nothing written to \"{filePath}\": no bytes were given");
            return null;
        }
        var path = FullPath(filePath, isAbsolutePath);
        if (!isAbsolutePath) SetAsideFolderInPlace(filePath, path);
        if (DataBatch.Hold(path, bytes))
        {
            return path;
        }
        DataWriter.BeforeWriting();
        if (Unchanged(path, bytes))
        {
            return path;
        }
        WriteReplacing(path, bytes);
        AfterWrite?.Invoke(Path.GetFileName(path));
        return path;
    }

    /// <summary>
    /// Called after each file reaches the disk, a batch's steps included (tests stop a sequence of
    /// writes there, as a kill would).
    /// </summary>
    internal static Action<string>? AfterWrite;

    /// <summary>
    /// Whether the file already holds exactly <paramref name="bytes"/>. Every start writes the same tables
    /// again: left alone, they cannot be cut by a kill, and a full disk does not stop a start that changes nothing.
    /// </summary>
    internal static bool Unchanged(string path, byte[] bytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != bytes.Length) return false;
            var stored = Known(path, info) ?? File.ReadAllBytes(path);
            return stored.AsSpan().SequenceEqual(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes a temporary file beside <paramref name="path"/>, flushed to the disk, and moves it over
    /// the old one; any thread. With <paramref name="tell"/> a failure is logged here, else only thrown.
    /// </summary>
    internal static void WriteReplacing(string path, byte[] bytes, bool tell = true)
    {
        Forget(path);
        var temporary = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (tell) Log.Error($"Could not write \"{path}\": {e.Message}");
            TryDelete(temporary, tell);
            throw;
        }
    }

    static string FullPath(string filePath, bool isAbsolutePath) => isAbsolutePath ? filePath : GetWritablePath(filePath);

    static void TryDelete(string path, bool tell)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (tell) Log.Warning($"Could not remove \"{path}\": {e.Message}");
        }
    }

    /// <summary>
    /// Members of a record: its public instance fields and its public read-write automatic properties,
    /// base class first, each class in declaration order. Properties with logic of their own (views onto
    /// other state) and private fields are left out.
    /// </summary>
    sealed class DataContractResolver : DefaultContractResolver
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

        protected override List<MemberInfo> GetSerializableMembers(Type objectType)
        {
            var chain = new Stack<Type>();
            for (var type = objectType; type != null && type != typeof(object); type = type.BaseType)
            {
                chain.Push(type);
            }
            var members = new List<MemberInfo>();
            foreach (var type in chain)
            {
                // An automatic property's hidden field sits among the other fields in declaration order,
                // so walking the fields gives fields and properties in the order they were written.
                foreach (var field in type.GetFields(Declared).OrderBy(f => f.MetadataToken))
                {
                    if (field.IsPublic)
                    {
                        members.Add(field);
                    }
                    else if (AutomaticPropertyOf(type, field) is { } property)
                    {
                        members.Add(property);
                    }
                }
            }
            return members;
        }

        static PropertyInfo? AutomaticPropertyOf(Type type, FieldInfo field)
        {
            const string suffix = ">k__BackingField";
            if (!field.Name.StartsWith('<') || !field.Name.EndsWith(suffix, StringComparison.Ordinal)
                || !field.IsDefined(typeof(CompilerGeneratedAttribute)))
            {
                return null;
            }
            var name = field.Name[1..^suffix.Length];
            var property = type.GetProperty(name, Declared);
            return property is { GetMethod.IsPublic: true, SetMethod.IsPublic: true } && property.GetIndexParameters().Length == 0
                ? property
                : null;
        }
    }
}
