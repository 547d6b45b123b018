using Vellacord.Platform;
using Vellacord.Tests.Platform;

namespace Vellacord.Tests.Screens;

/// <summary>
/// A fresh run for one test: an empty temporary data folder, every game static at its start value,
/// and a current test world. Everything is put back when the test ends.
/// </summary>
sealed class GameFixture : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "vellacord-test-" + Guid.NewGuid().ToString("N"));
    public readonly TestWorld Test;

    public GameFixture()
    {
        GameStatics.ResetAll();
        Directory.CreateDirectory(DataDir);
        DataFolder.Path = DataDir;
        Test = new TestWorld();
    }

    public World World => Test.World;

    /// <summary>As a player quitting and coming back: every static as at program start, on the same folder and world.</summary>
    public void NewRun()
    {
        GameStatics.ResetAll();
        DataFolder.Path = DataDir;
        World.Current = Test.World;
        Faults.Strict = true;
        Log.WriteToStandardError = false;
        Log.Sink = (level, text) => Test.Logged.Add((level, text));
    }

    public string PathOf(string name) => Path.Combine(DataDir, name);

    public bool Has(string name) => File.Exists(PathOf(name));

    public string Read(string name) => File.ReadAllText(PathOf(name));

    public void Write(string name, string text) => File.WriteAllText(PathOf(name), text);

    /// <summary>A snapshot of every file in the data folder, to prove nothing was touched.</summary>
    public Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(DataDir).ToDictionary(f => Path.GetFileName(f), File.ReadAllText);

    public void Dispose()
    {
        try
        {
            Test.Dispose();
        }
        finally
        {
            GameStatics.ResetAll();
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
