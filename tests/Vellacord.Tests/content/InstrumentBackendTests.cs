/*
 * Chooses an instrument from a running backend and compares what arrives with the files in the
 * repository's backend/static folder, read straight from disk. The list gives the expected rows,
 * and the served archive must be stored byte for byte before its samples sound.
 */
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Tests.Online;

namespace Vellacord.Tests.Content;

/// <summary>The instrument screen against the real backend's static files (tools/test.sh starts it).</summary>
[Collection("Statics")]
public sealed class InstrumentBackendTests : IDisposable
{
    readonly InstrumentFixture f = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so this reset comes after the fixture is
    /// built. The test then checks that the list address points at the live backend.
    /// </summary>
    public InstrumentBackendTests() => InstrumentFiles.Reset();

    public void Dispose() => f.Dispose();

    [BackendFact]
    public void TheServedListAndASetComeFromTheBackendAndAreKeptAndUsed()
    {
        var folder = Path.Combine(RepositoryRoot(), "backend", "static", "vellacord", "intrusment");
        var published = GenericSaveLoad.ParseJsonToObject<List<PianoModel>>(File.ReadAllText(Path.Combine(folder, "Ajsonintrusment.txt")))!;
        Assert.StartsWith(LiveBackend.Settings!.ServerUrl.GetLeftPart(UriPartial.Authority), InstrumentFiles.ListAddress(), StringComparison.Ordinal);

        var screen = f.Open();
        f.WaitForList();
        Assert.Equal(published.Select(p => p.pianoName), screen.Rows.Select(r => r.Children[0].GetComponent<global::Vellacord.Platform.Label>()!.text));
        Assert.Equal(new[] { "Grand Piano" }, f.MarkedRows());

        var fills = new List<float>();
        screen.ActionChangeIntrusment(f.Row("Electric Piano"));
        Assert.True(screen.IsDownloading);
        f.StepUntil(() =>
        {
            fills.Add(screen.proDown!.fill!.fillAmount);
            return !screen.IsDownloading;
        });

        // Equal to its sorted copy, so the progress bar never moved backwards.
        Assert.Equal(fills.OrderBy(v => v), fills);
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "sets", "ElectricPiano.zip")), File.ReadAllBytes(f.Game.PathOf("intrusment/ElectricPiano")));
        Assert.Equal(new[] { "Electric Piano" }, f.MarkedRows());
        Assert.StartsWith("intrusment/ElectricPiano#", f.Sounds(60));
        Assert.EndsWith("/60", f.Sounds(96));
        Assert.False(f.FailPopupShown);
    }

    /// <summary>
    /// Climbs from the test's output folder to the one holding Vellacord.slnx, so the tests must
    /// run from inside the repository.
    /// </summary>
    static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vellacord.slnx"))) dir = dir.Parent;
        return dir!.FullName;
    }
}
