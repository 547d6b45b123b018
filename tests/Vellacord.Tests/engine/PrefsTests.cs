/*
 * Checks how `Prefs` stores integers in a JSON file: saving, reloading, damaged files and failed
 * writes. `Prefs`, `DataFolder` and `Log` are static, so the constructor points them at a
 * temporary folder and a log list, and `Dispose` resets them before deleting the folder. Within a
 * test, `Prefs.Reset` plays the part of a restart: it drops the values in memory, and the next
 * read loads the file.
 */
using Newtonsoft.Json.Linq;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public sealed class PrefsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("vellacord-prefs-").FullName;
    readonly List<(LogLevel Level, string Message)> log = new();

    public PrefsTests()
    {
        // The path has to be set before the reset, so that the first read of a test loads from the
        // temporary folder.
        DataFolder.Path = folder;
        Prefs.Reset();
        Log.WriteToStandardError = false;
        Log.Sink = (level, message) => log.Add((level, message));
    }

    public void Dispose()
    {
        Prefs.Reset();
        DataFolder.Reset();
        Log.Reset();
        Directory.Delete(folder, recursive: true);
    }

    string FilePath => Path.Combine(folder, "preferences.json");

    [Fact]
    public void ValuesSurviveSaveAndAFreshLoad()
    {
        Assert.Equal(1, Prefs.GetInt("Sound", 1));
        // Reading with a default does not store that default under the key.
        Assert.False(Prefs.HasKey("Sound"));

        Prefs.SetInt("TutorialComple", 1);
        Prefs.SetInt("Sound", 0);
        Prefs.SetInt("Gone", 7);
        Prefs.DeleteKey("Gone");
        Assert.True(Prefs.Save());

        Prefs.Reset();
        Assert.Equal(1, Prefs.GetInt("TutorialComple"));
        Assert.Equal(0, Prefs.GetInt("Sound", 1));
        Assert.False(Prefs.HasKey("Gone"));
        Assert.Equal(-3, Prefs.GetInt("Gone", -3));
        Assert.Equal(new JObject { ["Sound"] = 0, ["TutorialComple"] = 1 }, JObject.Parse(File.ReadAllText(FilePath)), JToken.EqualityComparer);
        // Nothing else may remain beside the saved file, such as a temporary file or a `.bad`
        // copy.
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(folder));
    }

    [Fact]
    public void SetIntStaysInMemoryUntilSave()
    {
        Prefs.SetInt("Sound", 0);
        Prefs.Save();
        Prefs.SetInt("Sound", 1);
        Prefs.SetInt("TutorialComple", 1);

        // Goes back to the last save: `Sound` returns from 1 to 0, and the key that was not saved
        // disappears.
        Prefs.Reload();

        Assert.Equal(0, Prefs.GetInt("Sound", 1));
        Assert.False(Prefs.HasKey("TutorialComple"));
    }

    /// <summary>
    /// `null` and `[1, 2]` are valid JSON but not an object with keys, so they count as corrupt
    /// like the cut-off text.
    /// </summary>
    [Theory]
    [InlineData("{\"Sound\": 1")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("\u0000\u0001garbage")]
    public void ACorruptFileIsKeptAsideAndPlayStartsEmpty(string content)
    {
        File.WriteAllText(FilePath, content);

        // This first read triggers the load, which moves the damaged file aside and leaves the
        // default to answer.
        Assert.Equal(5, Prefs.GetInt("Sound", 5));
        Assert.Contains(log, entry => entry.Level == LogLevel.Warning && entry.Message.Contains("corrupt"));
        Assert.False(File.Exists(FilePath));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));

        Prefs.SetInt("Sound", 0);
        Assert.True(Prefs.Save());
        Prefs.Reset();
        Assert.Equal(0, Prefs.GetInt("Sound", 5));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
    }

    [Fact]
    public void AValueOfAnotherKindCostsOnlyItsOwnKeyAndTheFileIsKeptAside()
    {
        // `Sound` is accepted because 0.0 is a whole number, while 0.5 is not. `Long` is 2^32, too
        // large for an `int`, and `Huge` does not fit a 64-bit integer either.
        const string content = "{\"TutorialComple\": 1, \"TapOffsetMs\": \"abc\", \"Sound\": 0.0, \"Half\": 0.5, "
            + "\"Huge\": 99999999999999999999999, \"Long\": 4294967296, \"List\": [1], \"None\": null, \"Low\": -7}";
        File.WriteAllText(FilePath, content);

        Assert.Equal((1, 0, -7), (Prefs.GetInt("TutorialComple"), Prefs.GetInt("Sound", 5), Prefs.GetInt("Low")));
        foreach (var key in new[] { "TapOffsetMs", "Half", "Huge", "Long", "List", "None" }) Assert.False(Prefs.HasKey(key), key);
        Assert.Contains(log, entry => entry.Level == LogLevel.Warning && entry.Message.Contains("TapOffsetMs, Half, Huge, Long, List, None"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));

        // Saving writes just the three readable keys, so the rejected values survive only in the
        // `.bad` copy.
        Assert.True(Prefs.Save());
        Prefs.Reset();
        Assert.Equal(new JObject { ["Low"] = -7, ["Sound"] = 0, ["TutorialComple"] = 1 }, JObject.Parse(File.ReadAllText(FilePath)), JToken.EqualityComparer);
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
    }

    [Fact]
    public void AFailedSaveIsLoggedAndKeepsTheValues()
    {
        // A plain file stands where a parent folder is needed, so the data folder cannot be
        // created and the save must fail.
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        DataFolder.Path = Path.Combine(blocker, "data");
        Prefs.Reset();

        Prefs.SetInt("Sound", 0);

        Assert.False(Prefs.Save());
        Assert.Contains(log, entry => entry.Level == LogLevel.Error && entry.Message.Contains("preferences"));
        Assert.Equal(0, Prefs.GetInt("Sound", 1));

        // The folder comes back: the values kept in memory are saved then.
        DataFolder.Path = folder;
        // No `Reset` comes before this save, because it would drop the value that so far exists
        // only in memory.
        Assert.True(Prefs.Save());
        Prefs.Reset();
        Assert.Equal(0, Prefs.GetInt("Sound", 1));
    }
}
