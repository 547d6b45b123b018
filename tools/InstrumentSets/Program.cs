/*
 * Renders each catalogue instrument in parallel: Render.Note for each key, one gain for the set, a
 * scratch WAV per key, Encode to OGG, then Zip into memory. The archives meet in one dictionary
 * under a lock and reach the output folder only after the whole loop has ended, followed by the
 * list. The result is then compared with SHA256SUMS. The arguments, the SoundFont's hash and
 * oggenc are checked first, before any rendering. Exit codes are 0 for matching output, 1 for a
 * missing or wrong prerequisite, 2 for bad arguments and 3 for output that differs.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using MeltySynth;
using Vellacord.Tools.InstrumentSets;

// Renders the downloadable instrument sets from FluidR3_GM and writes them with the instrument list
// into the backend's static files. See README.md beside this file.
const string DefaultSoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";
// Debian's fluid-soundfont-gm 3.1-5.3; another file renders other samples.
const string SoundFontSha256 = "74594e8f4250680adf590507a306655a299935343583256f3b722c48a1bc1cb0";
// Holds both the list and its "sets" folder, which must stay side by side because the list links
// to "sets/…".
const string ListFolder = "vellacord/intrusment";

var repo = FindRepository();
var soundFontPath = DefaultSoundFont;
var output = Path.Combine(repo, "backend", "static");
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A flag without a value fails the guard and falls to the usage message; ++i consumes the
        // value so the loop does not read it as an option.
        case "--soundfont" when i + 1 < args.Length:
            soundFontPath = args[++i];
            break;
        case "--out" when i + 1 < args.Length:
            output = Path.GetFullPath(args[++i]);
            break;
        default:
            Console.Error.WriteLine("usage: InstrumentSets [--soundfont FILE.sf2] [--out STATIC_DIR]");
            return 2;
    }
}

if (!File.Exists(soundFontPath))
{
    Console.Error.WriteLine($"{soundFontPath} not found (apt-get install fluid-soundfont-gm)");
    return 1;
}
// The comparison is case-sensitive, so the digest is made lower-case like the constant.
var actual = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(soundFontPath)));
if (actual != SoundFontSha256)
{
    Console.Error.WriteLine($"{soundFontPath} has SHA-256 {actual}, expected {SoundFontSha256} (Debian's fluid-soundfont-gm 3.1-5.3)");
    return 1;
}
if (!CanRun("oggenc", "--version"))
{
    Console.Error.WriteLine("oggenc not found (apt-get install vorbis-tools)");
    return 1;
}

var clock = Stopwatch.StartNew();
var soundFont = new SoundFont(soundFontPath);
var setFolder = Path.Combine(output, ListFolder, "sets");
Directory.CreateDirectory(setFolder);
var scratch = Directory.CreateTempSubdirectory("vellacord-sets-").FullName;
try
{
    var archives = new Dictionary<InstrumentSet, byte[]>();
    Parallel.ForEach(Catalogue.All, instrument =>
    {
        // Both ends count: 96 - 36 + 1 gives 61 keys.
        var keys = Enumerable.Range(Catalogue.FirstKey, Catalogue.LastKey - Catalogue.FirstKey + 1).ToArray();
        var notes = keys.Select(key => Render.Note(soundFont, instrument, key)).ToArray();
        // One gain for all keys keeps their relative levels. GainFor finds the melody by position,
        // so notes[0] must be FirstKey: it skips 48 - 36 = 12 notes and takes 37.
        var gain = Render.GainFor(notes, Catalogue.FirstKey);
        // The folder is named by program number alone, so no two catalogue entries may share a
        // program, or their parallel renders would overwrite each other's files.
        var folder = Directory.CreateDirectory(Path.Combine(scratch, instrument.Program.ToString(System.Globalization.CultureInfo.InvariantCulture))).FullName;
        var oggs = new List<(string Name, byte[] Bytes)>();
        for (var i = 0; i < keys.Length; i++)
        {
            var wav = Path.Combine(folder, keys[i] + ".wav");
            var ogg = Path.Combine(folder, keys[i] + ".ogg");
            File.WriteAllBytes(wav, Render.Wav(notes[i].Left, notes[i].Right, gain));
            Encode(wav, ogg, keys[i]);
            oggs.Add((keys[i] + ".ogg", File.ReadAllBytes(ogg)));
        }
        var archive = Zip(oggs);
        // Dictionary does not support concurrent writes.
        lock (archives) archives[instrument] = archive;
        Console.WriteLine($"{instrument.Name}: {keys.Length} keys, gain {20 * Math.Log10(gain):0.00} dB, {archive.Length} bytes");
    });

    // Parallel.ForEach throws if any instrument failed, so a failed run never gets here and leaves
    // earlier archives as they were.
    foreach (var (instrument, bytes) in archives) File.WriteAllBytes(Path.Combine(setFolder, instrument.FileName), bytes);
    var listPath = Path.Combine(output, ListFolder, "Ajsonintrusment.txt");
    File.WriteAllBytes(listPath, InstrumentList());
    Console.WriteLine($"Wrote {archives.Count} sets and {listPath} in {clock.Elapsed.TotalSeconds:0.0} s");

    // The sums come from the repository even when --out sends the output elsewhere.
    var sums = Path.Combine(repo, "tools", "InstrumentSets", "SHA256SUMS");
    // Lines follow the catalogue, not the order in which renders finished, because the text is
    // compared as a whole.
    var built = string.Concat(Catalogue.All.Select(i => $"{Convert.ToHexStringLower(SHA256.HashData(archives[i]))}  sets/{i.FileName}\n"))
        + $"{Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(listPath)))}  Ajsonintrusment.txt\n";
    if (File.Exists(sums) && File.ReadAllText(sums) == built)
    {
        Console.WriteLine("Identical to SHA256SUMS");
        return 0;
    }
    // The new sums are only printed; SHA256SUMS stays unchanged, though the sets and list are
    // already written.
    Console.Error.WriteLine("The output differs from tools/InstrumentSets/SHA256SUMS; this build's sums:");
    Console.Error.Write(built);
    return 3;
}
finally
{
    Directory.Delete(scratch, recursive: true);
}

static void Encode(string wav, string ogg, int key)
{
    // A fixed serial and no comments of our own keep the bytes the same from build to build.
    var start = new ProcessStartInfo("oggenc", ["-Q", "-q", "4", "--serial", key.ToString(System.Globalization.CultureInfo.InvariantCulture), "-o", ogg, wav])
    {
        RedirectStandardError = true,
    };
    // Standard error is drained before the wait, since oggenc could block on a full pipe while
    // this side waited for it to exit.
    using var process = Process.Start(start)!;
    var errors = process.StandardError.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0) throw new InvalidOperationException($"oggenc failed on {wav}: {errors}");
}

// Stored, not deflated (OGG is compressed already), in ascending key order, with one fixed date.
static byte[] Zip(List<(string Name, byte[] Bytes)> files)
{
    using var stream = new MemoryStream();
    // Disposing the archive writes its central directory, so that must happen before ToArray;
    // leaveOpen keeps the stream usable afterwards.
    using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
    {
        foreach (var (name, bytes) in files)
        {
            var entry = zip.CreateEntry(name, CompressionLevel.NoCompression);
            // Set before Open, as an entry being created rejects the change later. 1980 is the
            // earliest year a ZIP date can hold.
            entry.LastWriteTime = new DateTimeOffset(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
            using var body = entry.Open();
            body.Write(bytes);
        }
    }
    return stream.ToArray();
}

// The list the game reads: Grand Piano first (shipped, nothing to download), then the rendered sets,
// each linked relative to the list's own address so any host of the static files serves them.
static byte[] InstrumentList()
{
    using var stream = new MemoryStream();
    // The writer is disposed, and so flushed, before the final newline is added; otherwise the
    // newline could land ahead of the JSON.
    using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
    {
        json.WriteStartArray();
        Entry(json, 0, "Grand Piano", "The concert grand, built into the game", 89, 21, "");
        for (var i = 0; i < Catalogue.All.Length; i++)
        {
            var instrument = Catalogue.All[i];
            // The id is the catalogue position plus one, so reordering or inserting entries
            // renumbers the sets.
            Entry(json, i + 1, instrument.Name, instrument.Description, Catalogue.LastKey - Catalogue.FirstKey + 1, Catalogue.FirstKey,
                "sets/" + instrument.FileName);
        }
        json.WriteEndArray();
    }
    stream.Write("\n"u8);
    return stream.ToArray();
}

static void Entry(Utf8JsonWriter json, int id, string name, string description, int keys, int minNote, string link)
{
    json.WriteStartObject();
    json.WriteNumber("idPiano", id);
    json.WriteString("pianoName", name);
    json.WriteString("Decription", description);
    json.WriteNumber("keyBoardNumber", keys);
    json.WriteNumber("minNote", minNote);
    json.WriteString("linkSample", link);
    json.WriteEndObject();
}

// A program that cannot be started raises Win32Exception, which counts as absent, as does a
// non-zero exit code.
static bool CanRun(string program, string argument)
{
    try
    {
        using var process = Process.Start(new ProcessStartInfo(program, argument) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }
    catch (System.ComponentModel.Win32Exception)
    {
        return false;
    }
}

static string FindRepository()
{
    // The search climbs from the executable's folder, so the caller's working directory matters
    // only when no parent holds the solution file.
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vellacord.slnx"))) dir = dir.Parent;
    return dir?.FullName ?? Directory.GetCurrentDirectory();
}
