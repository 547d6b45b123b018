using System.IO.Compression;
using System.Security.Cryptography;
using Vellacord.Platform;

namespace Vellacord.Content;

/// <summary>
/// A downloaded instrument set: a zip of OGG files, one per key in ascending order. It is read in
/// memory; entry names are never used as paths, only their order counts.
/// </summary>
public static class SampleArchive
{
    // Far above any real set (61 keys of 20–60 KB) and far below what would hurt to hold in memory.
    public const int MaxSamples = 128;
    public const long MaxSampleBytes = 4 << 20;
    public const long MaxTotalBytes = 96 << 20;

    // OGG hardly compresses, so an archive is about as large as its samples, plus its directory.
    public const long MaxArchiveBytes = MaxTotalBytes + (1 << 20);

    /// <summary>
    /// The samples of a set, in key order, each named after the set and a digest of the archive (so a
    /// changed set never reuses another's decoded sounds); null with a reason when it is not a set.
    /// </summary>
    public static AudioSample[]? Read(byte[]? archive, string setName, out string? problem)
    {
        problem = null;
        if (archive is null || archive.Length == 0)
        {
            problem = "the archive is empty";
            return null;
        }
        var digest = Convert.ToHexStringLower(SHA256.HashData(archive))[..12];
        var samples = new List<AudioSample>();
        long total = 0;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read);
            foreach (var entry in zip.Entries)
            {
                // Folders carry no sound.
                if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\')) continue;
                if (samples.Count == MaxSamples)
                {
                    problem = $"it holds more than {MaxSamples} samples";
                    return null;
                }
                if (entry.Length > MaxSampleBytes || (total += entry.Length) > MaxTotalBytes)
                {
                    problem = "its samples are too large";
                    return null;
                }
                var bytes = ReadEntry(entry);
                if (bytes is null)
                {
                    problem = $"sample {samples.Count + 1} is larger than it claims";
                    return null;
                }
                if (!OggData.LooksLikeOgg(bytes))
                {
                    problem = $"sample {samples.Count + 1} is not OGG audio";
                    return null;
                }
                samples.Add(new AudioSample($"{setName}#{digest}/{samples.Count}", bytes));
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            problem = $"it is not a readable zip archive ({e.Message})";
            return null;
        }
        if (samples.Count == 0)
        {
            problem = "it holds no samples";
            return null;
        }
        return samples.ToArray();
    }

    // Reads no more than the entry's stated size, so a lying header cannot blow up memory.
    static byte[]? ReadEntry(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        var bytes = new byte[entry.Length];
        var read = 0;
        while (read < bytes.Length)
        {
            var n = stream.Read(bytes, read, bytes.Length - read);
            if (n == 0) throw new InvalidDataException("an entry ends early");
            read += n;
        }
        return stream.ReadByte() == -1 ? bytes : null;
    }
}
