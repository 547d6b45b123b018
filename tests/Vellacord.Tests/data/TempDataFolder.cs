using Vellacord.Platform;

namespace Vellacord.Tests.Data;

/// <summary>
/// An empty temporary data folder for one test, with every game static at its start value and
/// the log captured; the folder is removed and the statics put back when the test ends.
/// </summary>
sealed class TempDataFolder : IDisposable
{
    public readonly string Folder;
    public readonly List<(LogLevel Level, string Text)> Logged = new();

    public TempDataFolder(string kind)
    {
        Folder = Path.Combine(Path.GetTempPath(), $"vellacord-{kind}-" + Guid.NewGuid().ToString("N"));
        GameStatics.ResetAll();
        Directory.CreateDirectory(Folder);
        DataFolder.Path = Folder;
        Log.WriteToStandardError = false;
        Log.Sink = (level, text) => Logged.Add((level, text));
    }

    public string PathOf(string name) => Path.Combine(Folder, name);

    public void Dispose()
    {
        GameStatics.ResetAll();
        Directory.Delete(Folder, recursive: true);
    }
}
