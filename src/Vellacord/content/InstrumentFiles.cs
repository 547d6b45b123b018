using System.Security.Cryptography;
using System.Text;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Content;

/// <summary>
/// Where the instrument screen keeps and finds things: the stored sets' file names, the list's
/// address and the sets' addresses, and the instrument chosen in an earlier run.
/// </summary>
public static class InstrumentFiles
{
    public const string GrandPianoName = "Grand Piano";
    public const string ListPath = "/vellacord/intrusment/Ajsonintrusment.txt";

    /// <summary>Downloaded sets live in this folder of the data folder, apart from the game's own files.</summary>
    public const string SetFolder = "intrusment";

    /// <summary>The data file holding the instrument chosen last, kept between runs.</summary>
    public const string ChosenFile = "pianochosen";

    const int MaxNameLength = 64;

    static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>
    /// Where the list is fetched from: the backend's origin (its settings, as the online screens use
    /// them) with the list's path, or null when no backend is set up. Tests may point it elsewhere.
    /// </summary>
    public static Func<string?> ListAddress { get; set; } = DefaultListAddress;

    public static void Reset() => ListAddress = DefaultListAddress;

    static string? DefaultListAddress()
    {
        var settings = ParseSettings.Load(DataFolder.Path, Environment.GetEnvironmentVariable, out _);
        return settings is null ? null : settings.ServerUrl.GetLeftPart(UriPartial.Authority) + ListPath;
    }

    /// <summary>The name without blanks, as the set is stored: "Electric Piano" is "ElectricPiano".</summary>
    public static string WithoutBlanks(string? name) => string.Concat((name ?? "").Where(c => !char.IsWhiteSpace(c)));

    /// <summary>
    /// The data-folder name (under <see cref="SetFolder"/>) of an instrument's set. The name without
    /// blanks when that is a plain file name that no other instrument of the list shares; otherwise
    /// what is left of it after removing everything that could leave the folder or name a device,
    /// followed by a digest of the full name, so two instruments never share a file.
    /// </summary>
    public static string StoredName(PianoModel p, IEnumerable<PianoModel>? list = null)
    {
        ArgumentNullException.ThrowIfNull(p);
        var plain = WithoutBlanks(p.pianoName);
        var safe = Clean(plain);
        var shared = list?.Any(other => other != p && !string.Equals(other.pianoName, p.pianoName, StringComparison.Ordinal)
            && string.Equals(Clean(WithoutBlanks(other.pianoName)), safe, StringComparison.OrdinalIgnoreCase)) == true;
        if (safe == plain && safe.Length > 0 && !shared) return SetFolder + "/" + safe;
        var digest = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(p.pianoName ?? "")))[..12];
        return SetFolder + "/" + (safe.Length > 0 ? safe + "-" : "set-") + digest;
    }

    // Letters, digits and a few marks; no separators, control characters, leading dots, "..",
    // device names or overlong names.
    static string Clean(string name)
    {
        var kept = new StringBuilder();
        foreach (var c in name)
        {
            if (char.IsLetterOrDigit(c) || c is '-' or '_' or '.' or '(' or ')' or '+' or '&') kept.Append(c);
        }
        var text = kept.ToString();
        while (text.Contains("..", StringComparison.Ordinal)) text = text.Replace("..", ".", StringComparison.Ordinal);
        text = text.TrimStart('.').TrimEnd('.');
        if (text.Length > MaxNameLength) text = text[..MaxNameLength];
        var stem = text.Split('.')[0];
        if (DeviceNames.Contains(stem)) text = "";
        return text;
    }

    /// <summary>
    /// The address of an instrument's set: absolute http or https as given, or relative to the
    /// list's address. Null for anything else (a local file, another scheme), which a list from the
    /// network must not be able to make the game read.
    /// </summary>
    public static string? SetAddress(PianoModel p, string? listAddress)
    {
        ArgumentNullException.ThrowIfNull(p);
        var link = p.linkSample?.Trim();
        if (string.IsNullOrEmpty(link)) return null;
        Uri? uri = null;
        if (Uri.TryCreate(link, UriKind.Absolute, out var absolute) && link.StartsWith(absolute.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            uri = absolute;
        }
        else if (listAddress is not null && Uri.TryCreate(listAddress, UriKind.Absolute, out var list))
        {
            Uri.TryCreate(list, link, out uri);
        }
        if (uri is null || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
        return uri.AbsoluteUri;
    }

    /// <summary>The instrument chosen in an earlier run, or null.</summary>
    public static PianoModel? LoadChosen()
    {
        try
        {
            return GenericSaveLoad.LoadObjectFromFile<PianoModel>(ChosenFile);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The instrument chosen last could not be read ({e.Message}); using the grand piano");
            return null;
        }
    }

    public static void SaveChosen(PianoModel p) => GenericSaveLoad.SaveObjectToFile(p, ChosenFile);

    /// <summary>The shipped grand piano as named samples, key 21 first.</summary>
    public static AudioSample[] GrandPianoSamples() => Enumerable.Range(0, Gameplay.TouchSoundEffectManager.BuiltInKeyCount)
        .Select(i => new AudioSample(Gameplay.TouchSoundEffectManager.BuiltInSample(Gameplay.TouchSoundEffectManager.BuiltInFirstKey + i)))
        .ToArray();

    /// <summary>
    /// At start: sounds the instrument chosen in an earlier run when its set is stored and sound;
    /// otherwise the grand piano stays, and nothing is fetched.
    /// </summary>
    public static PianoModel? RestoreChosen(Gameplay.TouchSoundEffectManager? player)
    {
        var chosen = LoadChosen();
        if (chosen is null || player is null) return null;
        if (string.Equals(chosen.pianoName, GrandPianoName, StringComparison.Ordinal)) return chosen;
        byte[]? bytes;
        string name;
        try
        {
            // The stored list decides the file name, as it did when the set was saved.
            name = StoredName(chosen, GenericSaveLoad.LoadObjectFromFile<List<PianoModel>>("pianointrusment")?.Where(p => p is not null));
            bytes = FileUtilities.LoadFile(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            name = StoredName(chosen);
            bytes = null;
        }
        var samples = SampleArchive.Read(bytes, name, out var problem);
        if (samples is null)
        {
            Log.Warning($"The {chosen.pianoName} set chosen last cannot be used ({problem ?? "it is not stored"}); playing the grand piano");
            return null;
        }
        player.ChangeMusicalInstrument(samples, chosen.minNote);
        SharedData.currentPianoName = chosen.pianoName ?? GrandPianoName;
        Log.Info($"Playing {chosen.pianoName}, chosen in an earlier run");
        return chosen;
    }

    internal static string Describe(PianoModel p) => string.IsNullOrEmpty(p.pianoName) ? "instrument" : p.pianoName;
}
