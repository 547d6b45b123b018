/*
 * Checks the two steps between an instrument list and playable samples. InstrumentFiles turns a
 * listed name into a file name in the set folder and a link into a download address; SampleArchive
 * unpacks a set into named samples within its limits. Most cases use made-up names and archives
 * built in memory, and the last test runs both steps over the sets kept in the repository.
 */
using System.IO.Compression;
using Vellacord.Content;
using Vellacord.Data;

namespace Vellacord.Tests.Content;

public sealed class InstrumentFilesTests
{
    static PianoModel P(string? name) => new() { pianoName = name };

    /// <summary>
    /// StoredName takes the whole list because a name's file depends on its neighbours. The
    /// instrument itself is appended last, after the others.
    /// </summary>
    static string Stored(string? name, params string[] others) =>
        InstrumentFiles.StoredName(P(name), others.Select(P).Append(P(name)).ToList());

    /// <summary>
    /// A tab and a no-break space count as blanks, and an accented letter is kept.
    /// </summary>
    [Theory]
    [InlineData("Electric Piano", "intrusment/ElectricPiano")]
    [InlineData("Grand Piano", "intrusment/GrandPiano")]
    [InlineData("Music\tBox \u00a0Two", "intrusment/MusicBoxTwo")]
    [InlineData("Clavecín", "intrusment/Clavecín")]
    public void AnOrdinaryNameIsStoredWithoutItsBlanks(string name, string stored)
    {
        Assert.Equal(stored, Stored(name));
    }

    [Theory]
    [InlineData("../../user_profile")]
    [InlineData("..")]
    [InlineData("a/../../b")]
    [InlineData("C:\\Windows\\x")]
    [InlineData(".hidden")]
    [InlineData("CON")]
    [InlineData("nul.txt")]
    [InlineData("bell\u0000\u0007")]
    [InlineData("/dev/sda")]
    [InlineData("")]
    [InlineData(null)]
    public void AHostileNameStaysOneFileInTheSetFolder(string? name)
    {
        var stored = Stored(name);

        Assert.StartsWith(InstrumentFiles.SetFolder + "/", stored, StringComparison.Ordinal);
        var file = stored[(InstrumentFiles.SetFolder.Length + 1)..];
        Assert.DoesNotContain('/', file);
        Assert.DoesNotContain('\\', file);
        Assert.DoesNotContain("..", file, StringComparison.Ordinal);
        Assert.False(file.StartsWith('.'));
        Assert.DoesNotContain(file, c => char.IsControl(c));
        // Windows reserves device names such as CON and NUL even with an extension, so the part
        // before the first dot is compared and nul.txt is covered.
        Assert.NotEqual("CON", file.Split('.')[0], StringComparer.OrdinalIgnoreCase);
        Assert.NotEqual("NUL", file.Split('.')[0], StringComparer.OrdinalIgnoreCase);
        var root = Path.GetFullPath("/data");
        // Resolving the full path catches whatever the character checks miss: the file's parent
        // must be exactly the set folder.
        Assert.Equal(Path.Combine(root, InstrumentFiles.SetFolder), Path.GetDirectoryName(Path.GetFullPath(Path.Combine(root, stored))));
    }

    [Fact]
    public void AnOverlongNameIsCut()
    {
        // The limit of 100 includes the set folder's own name.
        Assert.True(Stored(new string('x', 5000)).Length < 100);
    }

    /// <summary>
    /// Music/Box may clean to the same name as Music Box, and musicbox differs from it only in
    /// case, which would be one file on a file system that ignores case.
    /// </summary>
    [Theory]
    [InlineData("Grand Piano", "GrandPiano")]
    [InlineData("Music Box", "Music/Box")]
    [InlineData("Music Box", "musicbox")]
    public void InstrumentsWhoseCleanedNamesMeetGetFilesOfTheirOwn(string one, string other)
    {
        var list = new List<PianoModel> { P(one), P(other) };

        Assert.NotEqual(InstrumentFiles.StoredName(list[0], list), InstrumentFiles.StoredName(list[1], list), StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A relative link is resolved beside the list and a rooted one against its host. On Unix .NET
    /// can read /etc/passwd as an absolute file address, so that case makes sure it stays a path on
    /// the server. Other schemes and an empty link give null.
    /// </summary>
    [Theory]
    [InlineData("sets/EP.zip", "http://host:8/vellacord/intrusment/sets/EP.zip")]
    [InlineData("/other/EP.zip", "http://host:8/other/EP.zip")]
    [InlineData("https://cdn.example/EP.zip", "https://cdn.example/EP.zip")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("/etc/passwd", "http://host:8/etc/passwd")]
    [InlineData("ftp://host/EP.zip", null)]
    [InlineData("", null)]
    public void ASetsAddressIsHttpAbsoluteOrBesideTheList(string link, string? address)
    {
        Assert.Equal(address, InstrumentFiles.SetAddress(new PianoModel { linkSample = link }, "http://host:8/vellacord/intrusment/Ajsonintrusment.txt"));
    }
}

public sealed class SampleArchiveTests
{
    [Fact]
    public void SamplesComeInTheArchivesOrderWhateverTheirNames()
    {
        // The names are unsorted and two of them point outside a folder. Samples must keep the
        // archive's order, since position decides the key, and take their names from the stored
        // set.
        var names = new[] { "z.ogg", "../../escape.ogg", "/abs.ogg", "a.ogg" };
        var archive = InstrumentFixture.SetArchive("t", 4, i => names[i]);

        var samples = SampleArchive.Read(archive, "intrusment/T", out var problem)!;

        Assert.Null(problem);
        Assert.Equal(new[] { "OggS t 0", "OggS t 1", "OggS t 2", "OggS t 3" },
            samples.Select(s => System.Text.Encoding.ASCII.GetString(s.Data!.Value.Span)));
        Assert.All(samples, s => Assert.StartsWith("intrusment/T#", s.Name, StringComparison.Ordinal));
        Assert.Equal(samples.Length, samples.Select(s => s.Name).Distinct().Count());
    }

    /// <summary>
    /// Both archives are read under the same stored name, so the sample names have to differ by
    /// something taken from the archive itself.
    /// </summary>
    [Fact]
    public void TwoDifferentArchivesOfOneSetNeverShareSampleNames()
    {
        var one = SampleArchive.Read(InstrumentFixture.SetArchive("a", 2), "intrusment/T", out _)!;
        var two = SampleArchive.Read(InstrumentFixture.SetArchive("b", 2), "intrusment/T", out _)!;

        Assert.Empty(one.Select(s => s.Name).Intersect(two.Select(s => s.Name)));
    }

    [Fact]
    public void TooManySamplesOrAHugeOneAreRefused()
    {
        Assert.Null(SampleArchive.Read(InstrumentFixture.SetArchive("t", SampleArchive.MaxSamples + 1), "x", out var many));
        Assert.Contains("more than", many, StringComparison.Ordinal);

        using var stream = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block must close before
        // ToArray; leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var body = zip.CreateEntry("big.ogg", CompressionLevel.Optimal).Open();
            body.Write("OggS"u8);
            // Zeros pack down to very little, so the refusal has to come from the unpacked size,
            // not the archive's length.
            body.Write(new byte[SampleArchive.MaxSampleBytes + 1]);
        }
        Assert.Null(SampleArchive.Read(stream.ToArray(), "x", out var big));
        Assert.Contains("too large", big, StringComparison.Ordinal);
    }

    [Fact]
    public void TheServedSetsAreWholeArchivesOfSixtyOneOggKeysListedFromC2()
    {
        var root = RepositoryRoot();
        var folder = Path.Combine(root, "backend", "static", "vellacord", "intrusment");
        var list = GenericSaveLoad.ParseJsonToObject<List<PianoModel>>(File.ReadAllText(Path.Combine(folder, "Ajsonintrusment.txt")))!;

        Assert.Equal("Grand Piano", list[0].pianoName);
        Assert.Equal(21, list[0].minNote);
        Assert.True(list.Count >= 6, "at least five instruments besides the grand piano");
        // The first entry is the Grand Piano, checked above; the others have a set to unpack.
        foreach (var p in list.Skip(1))
        {
            var address = InstrumentFiles.SetAddress(p, "http://host/vellacord/intrusment/Ajsonintrusment.txt")!;
            // Cuts the list's folder off the address path, so /vellacord/intrusment/sets/X.zip
            // becomes sets/X.zip below the static folder.
            var file = Path.Combine(folder, new Uri(address).AbsolutePath["/vellacord/intrusment/".Length..]);
            var samples = SampleArchive.Read(File.ReadAllBytes(file), InstrumentFiles.StoredName(p, list), out var problem);
            Assert.True(samples is not null, $"{p.pianoName}: {problem}");
            Assert.Equal(61, samples!.Length);
            // 61 samples from key 36 reach key 96.
            Assert.Equal(36, p.minNote);
            Assert.Equal(p.keyBoardNumber, samples.Length);
            // A served name needs no cleaning beyond its blanks and meets no other name in the
            // list.
            Assert.Equal(InstrumentFiles.SetFolder + "/" + InstrumentFiles.WithoutBlanks(p.pianoName), InstrumentFiles.StoredName(p, list));
        }
    }

    /// <summary>
    /// Climbs from the test's output folder until it finds Vellacord.slnx, so the tests must run
    /// from inside the repository.
    /// </summary>
    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vellacord.slnx"))) dir = dir.Parent;
        return dir!.FullName;
    }
}
