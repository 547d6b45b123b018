/*
 * Pins down the stored form of saved objects and what happens when a file is missing, damaged,
 * only partly readable or cannot be written. Each test points the static DataFolder at a folder of
 * its own and collects log lines in a list, then saves and loads through GenericSaveLoad,
 * FileUtilities or DataBatch. Stored and Store go to the files directly, so the exact text on disk
 * can be checked or planted without the code under test. Dispose puts the static state back before
 * the folder is deleted. The last tests cover time stamps and the default data folder.
 */
using System.Text;
using Newtonsoft.Json;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Tests.Data;

[Collection("Statics")]
public sealed class PersistenceTests : IDisposable
{
    public enum Shade
    {
        Light,
        Dark,
    }

    public class Inner
    {
        public int value = 7;
    }

    /// <summary>
    /// Covers the kinds of member the serializer has to tell apart. The defaults are mostly values
    /// other than zero or null, so a test can tell a member that kept its constructor value from
    /// one that was cleared.
    /// </summary>
    public class Record
    {
        public string? name = "default";
        public int count = 3;
        public int Level { get; set; } = 1;
        public bool flag;
#pragma warning disable CS0414 // written by nobody, read by nobody: it only has to stay out of the file
        private int hidden = 9;
#pragma warning restore CS0414
        public Shade shade = Shade.Dark;
        public List<int>? numbers = [1, 2];
        public Inner? inner = new();
        public string? nothing;

        /// <summary>
        /// Has no setter and is computed, so it must stay out of the file.
        /// </summary>
        public int Doubled => count * 2;

        // A view with logic of its own, like a wallet balance on a profile: not stored.
        public int Mirror
        {
            get => count;
            set => count = Math.Max(0, value);
        }
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each test its own folder and no
    /// file carries over.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "vellacord-tests-" + Guid.NewGuid().ToString("N"));
    readonly List<(LogLevel Level, string Text)> log = new();

    public PersistenceTests()
    {
        DataFolder.Path = folder;
        DamagedData.Reset();
        Log.WriteToStandardError = false;
        Log.Sink = (level, text) => log.Add((level, text));
    }

    public void Dispose()
    {
        // The static settings go back first, so nothing points at the folder any more when it is
        // deleted.
        DamagedData.Reset();
        DataFolder.Reset();
        Log.Reset();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    string Stored(string name) => File.ReadAllText(Path.Combine(folder, name));

    /// <summary>
    /// Takes the path from DataFolder.Path, not from the field: File.WriteAllText creates no
    /// folder, so it has to exist by the time the property returns.
    /// </summary>
    void Store(string name, string text) => File.WriteAllText(Path.Combine(DataFolder.Path, name), text);

    [Fact]
    public void SavesCompactUtf8OfPublicFieldsAndAutomaticPropertiesInDeclarationOrder()
    {
        // The umlaut shows that text is stored as plain UTF-8 and not as an escape sequence.
        GenericSaveLoad.SaveObjectToFile(new Record { name = "Für Elise" }, "record");

        var bytes = File.ReadAllBytes(Path.Combine(folder, "record"));
        // 0xEF is the first byte of a UTF-8 byte order mark, which must not be written.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(
            """{"name":"Für Elise","count":3,"Level":1,"flag":false,"shade":"Dark","numbers":[1,2],"inner":{"value":7},"nothing":null}""",
            Encoding.UTF8.GetString(bytes));
        // Also proves that no temporary file is left beside the finished one.
        Assert.Equal(["record"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void WhatIsSavedLoadsBackWithListsReplacedNotAppended()
    {
        // Each value differs from the constructor's, so a member that failed to load would show.
        // Json.NET by default adds to a list the constructor has filled, which would give [1,2,9]
        // here instead of [9].
        var saved = new Record { name = null, count = 5, Level = 4, flag = true, shade = Shade.Light, numbers = [9], inner = null };
        GenericSaveLoad.SaveObjectToFile(saved, "record");

        var loaded = GenericSaveLoad.LoadObjectFromFile<Record>("record")!;

        Assert.Equal((null, 5, 4, true, Shade.Light, null), (loaded.name, loaded.count, loaded.Level, loaded.flag, loaded.shade, loaded.inner));
        Assert.Equal([9], loaded.numbers!);
        Assert.Empty(log);
    }

    [Fact]
    public void MissingKeysKeepConstructorValuesAndOnlyExactKeysCount()
    {
        // Json.NET falls back to matching names without regard to case; here that would turn count
        // into 99, name into y and the inner value into 1.
        Store("record", """{"name":"x","COUNT":99,"Name":"y","unknown":{"a":[1]},"inner":{"Value":1}}""");

        var loaded = GenericSaveLoad.LoadObjectFromFile<Record>("record")!;

        Assert.Equal(("x", 3, 1, Shade.Dark, 7), (loaded.name, loaded.count, loaded.Level, loaded.shade, loaded.inner!.value));
        Assert.Equal([1, 2], loaded.numbers!);
        Assert.Empty(log);
    }

    [Fact]
    public void ValuesOfTheWrongShapeAreLoggedAndKeepTheirDefaults()
    {
        // Four values do not fit: text for a number, an object for a list, a number for an object
        // and an unknown enum name. Level comes last to show that reading goes on after them.
        const string json = """{"count":"many","name":"kept","numbers":{"a":1},"inner":5,"shade":"Purple","Level":2}""";
        Store("record", json);

        var loaded = GenericSaveLoad.LoadObjectFromFile<Record>("record")!;

        Assert.Equal(("kept", 3, 2, Shade.Dark, 7), (loaded.name, loaded.count, loaded.Level, loaded.shade, loaded.inner!.value));
        Assert.Equal([1, 2], loaded.numbers!);
        Assert.Contains((LogLevel.Warning, "WTF! fail to deserialize?"), log);
        // Four misfits, but one warning for the whole file.
        Assert.Single(log, l => l.Text == "WTF! fail to deserialize?");

        log.Clear();
        var parsed = GenericSaveLoad.ParseJsonToObject<Record>(json)!;
        Assert.Equal(("kept", 3), (parsed.name, parsed.count));
        // The same text parsed without a file keeps the same defaults but does not log this
        // warning.
        Assert.DoesNotContain(log, l => l.Text == "WTF! fail to deserialize?");
    }

    [Fact]
    public void NothingStoredGivesTheDefaultAndCreatesNoFile()
    {
        Assert.Null(GenericSaveLoad.LoadObjectFromFile<Record>("user_profile"));
        Assert.Null(GenericSaveLoad.LoadObjectFromFile<List<Record>>("achievement"));
        // A value type has no null to return, so a missing number reads as 0.
        Assert.Equal(0, GenericSaveLoad.LoadObjectFromFile<int>("versionstore"));
        Assert.Null(GenericSaveLoad.LoadObjectFromFile<Record>(""));
        Assert.Null(GenericSaveLoad.LoadObjectFromFile<Record>(null));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void SavingNothingLeavesTheStoredFileAlone()
    {
        GenericSaveLoad.SaveObjectToFile(new Record { count = 8 }, "record");
        var before = Stored("record");

        // Null means there is nothing to save; it is not written as the JSON word null, which
        // would wipe the stored record.
        GenericSaveLoad.SaveObjectToFile<Record?>(null, "record");
        GenericSaveLoad.SaveObjectToFile<int[]?>(null, "record");

        Assert.Equal(before, Stored("record"));
    }

    [Fact]
    public void NumbersAndArraysAreStoredAsBareJson()
    {
        GenericSaveLoad.SaveObjectToFile(12, "versionstore");
        GenericSaveLoad.SaveObjectToFile(new[] { 0, 5, 10 }, "ruby");
        GenericSaveLoad.SaveObjectToFile(new[] { "Pop", null, "Classic \"piano\"" }, "categorytable");

        Assert.Equal("12", Stored("versionstore"));
        Assert.Equal("[0,5,10]", Stored("ruby"));
        Assert.Equal("""["Pop",null,"Classic \"piano\""]""", Stored("categorytable"));
        Assert.Equal(12, GenericSaveLoad.LoadObjectFromFile<int>("versionstore"));
        Assert.Equal([0, 5, 10], GenericSaveLoad.LoadObjectFromFile<int[]>("ruby")!);
        Assert.Equal(new[] { "Pop", null, "Classic \"piano\"" }, GenericSaveLoad.LoadObjectFromFile<string?[]>("categorytable"));
    }

    /// <summary>
    /// Covers text cut off inside an object and inside a list, an empty file and plain words. Text
    /// after a complete object counts as damage too, although the object alone would read.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"x","count":""")]
    [InlineData("""[{"value":1},""")]
    [InlineData("")]
    [InlineData("""{"count":1} trailing""")]
    [InlineData("not json")]
    public void AFileThatIsNotJsonIsKeptAsideAndReadsAsNoFile(string text)
    {
        Store("record", text);

        Assert.Null(GenericSaveLoad.LoadObjectFromFile<Record>("record"));
        // The damaged file is moved, not copied. The second load therefore finds no file at all,
        // which is why the warning below appears only once.
        Assert.False(FileUtilities.IsFileExist("record"));
        Assert.Equal(text, Stored("record" + DamagedData.Suffix));
        Assert.Null(GenericSaveLoad.LoadObjectFromFile<Record>("record"));
        Assert.Single(log, l => l.Level == LogLevel.Warning && l.Text.Contains("\"record\" did not read"));
        Assert.Equal(["record"], DamagedData.Kept);
        // Text from elsewhere is not a data file: it still ends its operation.
        Assert.ThrowsAny<JsonReaderException>(() => GenericSaveLoad.ParseJsonToObject<Record>(text));
    }

    [Fact]
    public void AFileOfWhichOnlyPartFitsIsCopiedAsideOnceAndTheRestIsUsed()
    {
        // This file is valid JSON, so it stays in place and only a copy is set aside; the value
        // that fits is used and count keeps its default of 3.
        Store("record", """{"name":"kept","count":"many"}""");

        Assert.Equal(("kept", 3), GenericSaveLoad.LoadObjectFromFile<Record>("record") is { } r ? (r.name, r.count) : default);
        // A second load meets the same misfit but must not warn again.
        GenericSaveLoad.LoadObjectFromFile<Record>("record");
        Assert.Equal("""{"name":"kept","count":"many"}""", Stored("record" + DamagedData.Suffix));
        Assert.Single(log, l => l.Level == LogLevel.Warning && l.Text.Contains("\"record\" did not read"));
        // Taking the notice also clears it, so the player would be told once.
        Assert.NotNull(DamagedData.TakeNotice());
        Assert.Null(DamagedData.TakeNotice());
    }

    [Fact]
    public void AddingGrowsAStoredListOneElementAtATime()
    {
        // No file exists yet, so the first addition has to create the list around the element.
        GenericSaveLoad.AddObjectToFile(new Inner { value = 1 }, "playerrank");
        Assert.Equal("""[{"value":1}]""", Stored("playerrank"));

        GenericSaveLoad.AddObjectToFile(new Inner { value = 2 }, "playerrank");

        Assert.Equal("""[{"value":1},{"value":2}]""", Stored("playerrank"));
        Assert.Equal([1, 2], GenericSaveLoad.LoadObjectFromFile<List<Inner>>("playerrank")!.Select(i => i.value));
    }

    [Fact]
    public void AddingToAFileThatIsNotJsonKeepsItAsideAndStartsTheListAnew()
    {
        Store("playerrank", """[{"value":1},{"val""");
        // A text that is no JSON cannot be extended, so it is moved aside whole; its readable
        // first element is not carried over into the new list.
        GenericSaveLoad.AddObjectToFile(new Inner { value = 3 }, "playerrank");

        Assert.Equal("""[{"value":1},{"val""", Stored("playerrank" + DamagedData.Suffix));
        Assert.Equal("""[{"value":3}]""", Stored("playerrank"));
    }

    [Theory]
    [InlineData("""{"value":1}""")]                // not a list
    [InlineData("""[{"value":1},{"value":"x"}]""")] // an element that does not fit
    public void AddingNeverLosesWhatAFileHoldsWhenItDoesNotReadBack(string text)
    {
        Store("playerrank", text);

        // Whether the addition throws or returns does not matter here. What counts is that the
        // file is unchanged and an error was logged, since writing back only what was understood
        // would drop the rest.
        try
        {
            GenericSaveLoad.AddObjectToFile(new Inner { value = 3 }, "playerrank");
        }
        catch (JsonReaderException)
        {
        }

        Assert.Equal(text, Stored("playerrank"));
        Assert.Contains(log, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void FileAccessByBareNameInTheDataFolder()
    {
        Assert.Equal(folder + "/songsData", FileUtilities.GetWritablePath("songsData"));
        Assert.False(FileUtilities.IsFileExist("songsData"));

        // SaveFile returns the full path it wrote to, and null when there was no name to write
        // under.
        Assert.Equal(folder + "/songsData", FileUtilities.SaveFile([1, 2, 3], "songsData"));

        Assert.True(FileUtilities.IsFileExist("songsData"));
        Assert.Equal([1, 2, 3], FileUtilities.LoadFile("songsData")!);
        // No bytes are valid content: the file then exists and loads as an empty array, while a
        // missing file loads as null.
        Assert.Equal(folder + "/songsData", FileUtilities.SaveFile([], "songsData"));
        Assert.Empty(FileUtilities.LoadFile("songsData")!);
        Assert.Null(FileUtilities.LoadFile("missing"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnAbsentNameNeverTouchesTheFileSystem(string? name)
    {
        Assert.Null(FileUtilities.SaveFile([1], name));
        Assert.False(FileUtilities.IsFileExist(name));
        Assert.Null(FileUtilities.LoadFile(name));
        GenericSaveLoad.SaveObjectToFile(new Record(), name);
        GenericSaveLoad.AddObjectToFile(new Record(), name);

        // The folder itself may not exist at this point, and listing a missing folder would throw,
        // so that is asked first.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any());
    }

    [Fact]
    public void AbsolutePathsAreUsedAsTheyAreAndMissingFoldersAreCreated()
    {
        // Neither of the two folders above the file exists yet, so the save has to create both.
        var path = Path.Combine(folder, "samples", "Bright Piano", "60");

        Assert.Equal(path, FileUtilities.SaveFile([7], path, isAbsolutePath: true));

        Assert.True(FileUtilities.IsFileExist(path, isAbsolutePath: true));
        Assert.Equal([7], FileUtilities.LoadFile(path, isAbsolutePath: true)!);
    }

    [Fact]
    public void AWriteThatFailsLeavesTheOldContentWhole()
    {
        GenericSaveLoad.SaveObjectToFile(new Record { count = 41 }, "user_profile");
        // A folder where the temporary file must go makes the write fail before the file is touched.
        Directory.CreateDirectory(Path.Combine(folder, "user_profile.tmp"));

        Assert.ThrowsAny<Exception>(() => GenericSaveLoad.SaveObjectToFile(new Record { count = 42 }, "user_profile"));

        Assert.Equal(41, GenericSaveLoad.LoadObjectFromFile<Record>("user_profile")!.count);
        Assert.Contains(log, l => l.Level == LogLevel.Error && l.Text.Contains("user_profile"));

        // With the obstacle gone the same save must succeed, which shows that the failure left no
        // lasting state behind.
        Directory.Delete(Path.Combine(folder, "user_profile.tmp"));
        GenericSaveLoad.SaveObjectToFile(new Record { count = 42 }, "user_profile");
        Assert.Equal(42, GenericSaveLoad.LoadObjectFromFile<Record>("user_profile")!.count);
        Assert.Equal(["user_profile"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [Fact]
    public void AFolderInTheJournalsPlaceIsMovedAsideSoBatchesCommitAgain()
    {
        Directory.CreateDirectory(Path.Combine(folder, DataBatch.JournalName));

        // Recover has to clear the journal's path before a batch runs, because a batch of two
        // files writes its journal there. The folder is renamed with the damaged suffix and not
        // deleted.
        DataBatch.Recover();
        DataBatch.Run(() =>
        {
            GenericSaveLoad.SaveObjectToFile(new Record { count = 1 }, "storemodel");
            GenericSaveLoad.SaveObjectToFile(new Record { count = 2 }, "user_profile");
        });

        Assert.True(Directory.Exists(Path.Combine(folder, DataBatch.JournalName + DamagedData.Suffix)));
        Assert.Equal((1, 2), (GenericSaveLoad.LoadObjectFromFile<Record>("storemodel")!.count, GenericSaveLoad.LoadObjectFromFile<Record>("user_profile")!.count));
        Assert.False(Directory.Exists(Path.Combine(folder, DataBatch.JournalName)));
    }

    [Fact]
    public void SavingWhatTheFileAlreadyHoldsWritesNothing()
    {
        GenericSaveLoad.SaveObjectToFile(new Record { count = 41 }, "exptable");
        var written = new List<string>();
        // Installed after the first save, so the list stays empty only if both repeated saves are
        // left out.
        FileUtilities.AfterWrite = written.Add;
        // As on a full disk: no temporary file can be made, so only a write that is left out succeeds.
        Directory.CreateDirectory(Path.Combine(folder, "exptable.tmp"));

        GenericSaveLoad.SaveObjectToFile(new Record { count = 41 }, "exptable");
        // The comparison with the stored content must hold inside a batch as well.
        DataBatch.Run(() => GenericSaveLoad.SaveObjectToFile(new Record { count = 41 }, "exptable"));

        Assert.Empty(written);
        Assert.Empty(log);
        // The hook is static and would keep this test's list alive until cleared.
        FileUtilities.AfterWrite = null;
    }

    /// <summary>
    /// Stamps are milliseconds and the fraction is cut toward zero: 1999 gives 1 second, and -1500
    /// gives -1 second, so 23:59:59 and not 23:59:58 as rounding down would.
    /// </summary>
    [Theory]
    [InlineData(0L, "1970-01-01 00:00:00")]
    [InlineData(1000L, "1970-01-01 00:00:01")]
    [InlineData(1999L, "1970-01-01 00:00:01")]
    [InlineData(-1500L, "1969-12-31 23:59:59")]
    [InlineData(1766491091789L, "2025-12-23 11:58:11")]
    public void ServerTimeStampsBecomeUtcDatesInWholeSeconds(long stamp, string expected)
    {
        var date = PianoUtils.UnixTimeToDateTime(stamp);

        Assert.Equal(expected, date.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(DateTimeKind.Utc, date.Kind);
    }

    [Fact]
    public void TimeStampsBeyondTheCalendarAreClampedWithAWarning()
    {
        Assert.Equal(DateTime.MaxValue, PianoUtils.UnixTimeToDateTime(long.MaxValue));
        Assert.Equal(DateTime.MinValue, PianoUtils.UnixTimeToDateTime(long.MinValue));
        // One warning for each end, so a clamped date can be traced in the log.
        Assert.Equal(2, log.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void TheDefaultDataFolderIsTheXdgDataHome()
    {
        // The variable belongs to the whole process, so its value is kept and put back in the
        // finally block.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder + "/xdg");
            // Drops the folder set by the constructor; the next read of Path then works it out
            // from the variable.
            DataFolder.Reset();
            Assert.Equal(folder + "/xdg/vellacord", DataFolder.Path);
            Assert.True(Directory.Exists(folder + "/xdg/vellacord"));

            // A relative value counts as not set. DefaultPath is asked here and not Path, since
            // reading Path leaves the folder created, as checked above, and this one would be in
            // the real home folder.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/is/ignored");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "vellacord"), DataFolder.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
