using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Tests.Gameplay;
using Vellacord.Tests.Screens;
using Root = Vellacord.Gameplay.Vellacord;

namespace Vellacord.Tests.Content;

/// <summary>
/// A run with the real screens, a recording sound pool and a loopback server whose folder holds the
/// instrument list at its real path and the sets it links to.
/// </summary>
sealed class InstrumentFixture : IDisposable
{
    public const string ListFile = "vellacord/intrusment/Ajsonintrusment.txt";

    public readonly GameFixture Game = new();
    public readonly RecordingSoundPool Pool = new();
    public readonly string Served = Directory.CreateTempSubdirectory("vellacord-served-").FullName;
    public TestHttpServer Server;
    public Root RootScreen = null!;
    bool serverStopped;

    public InstrumentFixture()
    {
        SoundPool.Factory = _ => Pool;
        Server = new TestHttpServer(Served);
        InstrumentFiles.ListAddress = () => Server.Url("/" + ListFile);
        StartRun();
    }

    /// <summary>The game's root as a run starts it: screens registered, the song book shown.</summary>
    public void StartRun()
    {
        RootScreen = Root.Create(Game.World);
        ScreenRegistry.RegisterAll(RootScreen);
        SceneController.Instance!.ChangeScene(ScreenNames.SongBookScreen, false);
        Game.Test.Steps(3);
    }

    /// <summary>Ends this run and starts another on the same data folder, as a player quitting and coming back.</summary>
    public void NextRun()
    {
        Game.World.Clear();
        Game.NewRun();
        SoundPool.Factory = _ => Pool;
        InstrumentFiles.ListAddress = () => Server.Url("/" + ListFile);
        Pool.Loaded.Clear();
        Pool.Played.Clear();
        Game.Test.Step();
        StartRun();
    }

    public ChoosePianoScreen Screen => ChoosePianoScreen.Instance!;

    public ChoosePianoScreen Open()
    {
        SceneController.Instance!.ChangeScene(ScreenNames.InstrumentScreen, true);
        Game.Test.Steps(2);
        return Screen;
    }

    /// <summary>Steps frames until the condition holds, letting the network answer in real time.</summary>
    public void StepUntil(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("gave up waiting");
            Game.Test.Step();
            Thread.Sleep(1);
        }
    }

    public void WaitForList() => StepUntil(() => Screen.loadingPanel?.activeSelf == false);

    public void StopServer()
    {
        if (serverStopped) return;
        Server.Dispose();
        serverStopped = true;
    }

    public static PianoModel Model(string name, int minNote = 36, string? link = null, string description = "") =>
        new() { pianoName = name, Decription = description, minNote = minNote, linkSample = link ?? "sets/" + InstrumentFiles.WithoutBlanks(name) + ".zip" };

    /// <summary>Publishes a list (Grand Piano first unless told otherwise) as the server's JSON.</summary>
    public void Publish(params PianoModel[] instruments) =>
        PublishText(GenericSaveLoad.ParseObjectToJson(instruments.ToList())!);

    public void PublishText(string text)
    {
        var path = Path.Combine(Served, ListFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A set of <paramref name="keys"/> tiny OGG-looking samples, each telling its set and index.</summary>
    public static byte[] SetArchive(string tag, int keys, Func<int, string>? entryName = null)
    {
        using var stream = new MemoryStream();
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true))
        {
            for (var i = 0; i < keys; i++)
            {
                using var body = zip.CreateEntry(entryName?.Invoke(i) ?? $"{36 + i}.ogg").Open();
                body.Write(Encoding.ASCII.GetBytes($"OggS {tag} {i}"));
            }
        }
        return stream.ToArray();
    }

    public void ServeSet(string fileName, byte[] bytes)
    {
        var path = Path.Combine(Served, "vellacord/intrusment/sets", fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public PianoModel Row(string name) => Screen.pianoIntrusment.listPiano.Single(p => p.pianoName == name);

    /// <summary>Names of the rows that show the in-use mark.</summary>
    public List<string> MarkedRows() => Screen.Rows.Where(r => r.Children[3].activeSelf)
        .Select(r => r.Children[0].GetComponent<Label>()!.text).ToList();

    /// <summary>What key <paramref name="key"/> sounds now: the loaded name of its sample, or null.</summary>
    public string? Sounds(int key)
    {
        var before = Pool.Played.Count;
        TouchSoundEffectManager.Instance!.PlayAudioNotes(new List<int> { key });
        return Pool.Played.Count > before ? Pool.Played[^1] : null;
    }

    public bool FailPopupShown => RootScreen.Popups.Any(p => p.ScreenName == ScreenNames.PopUpFailConnectFB);

    public void Dispose()
    {
        StopServer();
        InstrumentFiles.Reset();
        Game.Dispose();
        SoundPool.Factory = _ => SoundPool.Current;
        Directory.Delete(Served, recursive: true);
    }
}
