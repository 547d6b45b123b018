/*
 * Drives the instrument screen against the fixture's own server and data folder. The constructor
 * publishes a list of three instruments and serves two sets; a test may publish something else,
 * but does so before the screen opens and reads the list. It then chooses a row, steps frames
 * until the download ends, and checks which sample a key plays, which row is marked and what is
 * stored under intrusment/.
 */
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Tests.Content;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests read static state such
/// as SharedData.currentPianoName, which a class running in parallel could change.
/// </summary>
[Collection("Statics")]
public sealed class ChoosePianoScreenTests : IDisposable
{
    readonly InstrumentFixture f = new();

    public ChoosePianoScreenTests()
    {
        // The number is the key that plays the set's first sample. Music Box starts at 48 and has
        // 30 samples, so it covers keys 48 to 77; Electric Piano starts at 36 and its 61 samples
        // reach 96.
        f.Publish(InstrumentFixture.Model("Grand Piano", 21, ""), InstrumentFixture.Model("Electric Piano"), InstrumentFixture.Model("Music Box", 48));
        f.ServeSet("ElectricPiano.zip", InstrumentFixture.SetArchive("ep", 61));
        f.ServeSet("MusicBox.zip", InstrumentFixture.SetArchive("box", 30));
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The wait also ends when no list arrives, as in the test with the server stopped.
    /// </summary>
    ChoosePianoScreen OpenWithList()
    {
        var screen = f.Open();
        f.WaitForList();
        return screen;
    }

    // A set whose server holds its body back until the test releases it, chosen and under way.
    void StartSlowDownload()
    {
        f.Publish(InstrumentFixture.Model("Grand Piano", 21, ""), InstrumentFixture.Model("Slow Piano", 36, "/gate/slow"));
        f.Server.SetGateBody("slow", InstrumentFixture.SetArchive("slow", 61));
        OpenWithList();
        f.Screen.ActionChangeIntrusment(f.Row("Slow Piano"));
        // The first request is the list and the second the set, so from here the download is
        // waiting at the server.
        f.StepUntil(() => f.Server.Requests >= 2);
    }

    /// <summary>
    /// Also fits a choice that needs no download: the condition then holds at once and only the
    /// pop-up frames are stepped.
    /// </summary>
    void Choose(string name)
    {
        f.Screen.ActionChangeIntrusment(f.Row(name));
        f.StepUntil(() => !f.Screen.IsDownloading);
        // A pop-up opens through the screen manager's queue.
        f.Game.Test.Steps(3);
    }

    [Fact]
    public void ThreeInstrumentsStackEightyFourApartWithTheGrandPianoInUse()
    {
        var screen = OpenWithList();

        // Three rows of 84 make 252, and row i sits at -84 * i.
        Assert.Equal(252, screen.parentRectTf!.size.Y);
        Assert.Equal(new float[] { 0, -84, -168 }, screen.Rows.Select(r => r.GetComponent<UIElement>()!.anchoredPosition.Y));
        Assert.Equal(new[] { "Grand Piano", "Electric Piano", "Music Box" }, screen.Rows.Select(r => r.Children[0].GetComponent<Label>()!.text));
        Assert.Equal(new[] { "Grand Piano" }, f.MarkedRows());
        // Child 2 shows on the two rows whose set would have to be downloaded and is hidden on the
        // Grand Piano.
        Assert.Equal(new[] { false, true, true }, screen.Rows.Select(r => r.Children[2].activeSelf));
        Assert.True(f.Game.Has("pianointrusment"));
    }

    [Fact]
    public void ASetIsDownloadedWithItsProgressStoredAsReceivedAndSoundsFromItsFirstKey()
    {
        OpenWithList();
        var served = File.ReadAllBytes(Path.Combine(f.Served, "vellacord/intrusment/sets/ElectricPiano.zip"));
        var fills = new List<float>();
        f.Screen.ActionChangeIntrusment(f.Row("Electric Piano"));
        Assert.True(f.Screen.IsDownloading);
        // Touch sounds are off while the set is on its way and must be on again when it ends.
        Assert.False(global::Vellacord.Gameplay.TouchSoundEffectManager.Instance!.isPlay);
        f.StepUntil(() =>
        {
            fills.Add(f.Screen.proDown!.fill!.fillAmount);
            return !f.Screen.IsDownloading;
        });

        Assert.Equal(served, File.ReadAllBytes(f.Game.PathOf("intrusment/ElectricPiano")));
        // Comparing the samples with their sorted copy shows that the progress bar never moved
        // backwards.
        Assert.Equal(fills.OrderBy(v => v), fills);
        Assert.True(global::Vellacord.Gameplay.TouchSoundEffectManager.Instance!.isPlay);
        Assert.Equal(new[] { "Electric Piano" }, f.MarkedRows());
        Assert.Equal("Electric Piano", SharedData.currentPianoName);
        // The sample index is the key minus the first key: 36 gives 0, 96 gives 60, and 35 lies
        // below the set.
        Assert.EndsWith("/0", f.Sounds(36));
        Assert.EndsWith("/60", f.Sounds(96));
        Assert.Null(f.Sounds(35));
        Assert.StartsWith("intrusment/ElectricPiano#", f.Sounds(60));
        Assert.False(f.FailPopupShown);
    }

    [Fact]
    public void TheGrandPianoNeverDownloadsAndASecondChoiceReadsTheStoredSetWithTheServerStopped()
    {
        OpenWithList();
        Choose("Electric Piano");
        // The count is taken before the server stops; finding it unchanged later shows that the
        // second choice came from the stored file.
        var requests = f.Server.Requests;
        f.StopServer();

        Choose("Grand Piano");
        Assert.Equal("GrandPiano/60.ogg", f.Sounds(60));
        Choose("Electric Piano");

        Assert.Equal(requests, f.Server.Requests);
        Assert.StartsWith("intrusment/ElectricPiano#", f.Sounds(60));
        Assert.False(f.FailPopupShown);

        // A later run, offline: the stored list shows, and the chosen set sounds from the start.
        f.NextRun();
        // Checked before the screen opens, so the chosen set has to be loaded by the start itself.
        Assert.StartsWith("intrusment/ElectricPiano#", f.Sounds(60));
        OpenWithList();
        Assert.Equal(new[] { "Electric Piano" }, f.MarkedRows());
        Assert.Equal(3, f.Screen.Rows.Count);
    }

    [Fact]
    public void CancellingKeepsThePreviousInstrumentYetTheSetIsStillKept()
    {
        StartSlowDownload();

        // Cancelling ends the wait at once but not the transfer, which still stores its file after
        // the release below.
        f.Screen.CancelDown();
        Assert.False(f.Screen.IsDownloading);
        f.Server.Release("slow", 10);
        f.StepUntil(() => f.Game.Has("intrusment/SlowPiano"));
        // Extra frames after the file appears, so that a late switch of instrument would show in
        // the checks.
        f.Game.Test.Steps(10);

        Assert.Equal("GrandPiano/60.ogg", f.Sounds(60));
        Assert.Equal(new[] { "Grand Piano" }, f.MarkedRows());
        Assert.False(f.FailPopupShown);
    }

    [Fact]
    public void AResultArrivingAfterTheScreenWasHiddenIsDropped()
    {
        StartSlowDownload();

        // Unlike a cancel, this hides the screen while the download is still running; the finished
        // set must then not replace the Grand Piano.
        f.Screen.CloseScene();
        f.Game.Test.Steps(3);
        Assert.False(f.Screen.IsShown);
        f.Server.Release("slow", 10);
        f.StepUntil(() => f.Game.Has("intrusment/SlowPiano"));
        f.Game.Test.Steps(10);

        Assert.Equal("GrandPiano/60.ogg", f.Sounds(60));
        Assert.Equal(InstrumentFiles.GrandPianoName, SharedData.currentPianoName);
    }

    [Fact]
    public void AnUnreachableSetOpensTheFailurePopUpAndTheInstrumentStays()
    {
        f.Game.Test.ExpectError("Download failed with error");
        // Gone Piano is in the list but no archive is served for it, so its download fails.
        f.Publish(InstrumentFixture.Model("Grand Piano", 21, ""), InstrumentFixture.Model("Gone Piano"));
        OpenWithList();
        Choose("Gone Piano");

        Assert.True(f.FailPopupShown);
        Assert.Equal("GrandPiano/60.ogg", f.Sounds(60));
        Assert.False(f.Game.Has("intrusment/GonePiano"));
        // A failed download has to switch touch sounds back on too, or the piano would stay
        // silent.
        Assert.True(global::Vellacord.Gameplay.TouchSoundEffectManager.Instance!.isPlay);
    }

    [Theory]
    [InlineData("not a zip at all")]
    [InlineData("")]
    [InlineData("zip of text")]
    public void ADownloadedArchiveThatIsNoSetIsRefusedWithAMessageAndNotKept(string kind)
    {
        f.Game.Test.ExpectError("set from http");
        f.Game.Test.ExpectError("is refused");
        // The "zip of text" case takes an archive of three samples and turns each 'O' byte into
        // 'X', which spoils the samples' "OggS" marks. The other cases send the text itself, and
        // the empty one sends a body of no bytes.
        var bytes = kind switch
        {
            "zip of text" => InstrumentFixture.SetArchive("x", 3).Select(b => b == (byte)'O' ? (byte)'X' : b).ToArray(),
            _ => System.Text.Encoding.ASCII.GetBytes(kind),
        };
        f.ServeSet("ElectricPiano.zip", bytes);
        OpenWithList();
        Choose("Electric Piano");

        Assert.False(f.Game.Has("intrusment/ElectricPiano"));
        Assert.Equal("GrandPiano/60.ogg", f.Sounds(60));
        Assert.Contains("damaged", f.Screen.message!.Shown, StringComparison.Ordinal);
        Assert.False(f.FailPopupShown);
    }

    [Fact]
    public void ASetLargerThanAnySetIsNotDownloadedAndTheScreenSaysSo()
    {
        f.Game.Test.ExpectError("Download failed");
        var path = Path.Combine(f.Served, "vellacord/intrusment/sets/ElectricPiano.zip");
        // Sparse: the file's length is what the server announces.
        using (var file = File.Create(path)) file.SetLength(SampleArchive.MaxArchiveBytes + 1);
        OpenWithList();
        Choose("Electric Piano");

        Assert.False(f.Game.Has("intrusment/ElectricPiano"));
        Assert.Equal("GrandPiano/60.ogg", f.Sounds(60));
        // An oversized set is explained by the screen's message, not by the failure pop-up.
        Assert.Contains("too large", f.Screen.message!.Shown, StringComparison.Ordinal);
        Assert.False(f.FailPopupShown);
    }

    [Fact]
    public void ADamagedStoredSetIsFetchedAgainOrReportedWhenTheServerIsGone()
    {
        f.Game.Test.ExpectError("Download failed with error");
        OpenWithList();
        Choose("Electric Piano");
        var good = File.ReadAllBytes(f.Game.PathOf("intrusment/ElectricPiano"));
        Choose("Grand Piano");

        // With the server up, the half file is noticed and replaced by a fresh download equal to
        // the first.
        File.WriteAllBytes(f.Game.PathOf("intrusment/ElectricPiano"), good[..(good.Length / 2)]);
        Choose("Electric Piano");
        Assert.Equal(good, File.ReadAllBytes(f.Game.PathOf("intrusment/ElectricPiano")));
        Assert.StartsWith("intrusment/ElectricPiano#", f.Sounds(60));

        Choose("Grand Piano");
        // With the server gone there is nothing to replace the three bytes with, so the pop-up
        // opens, the Grand Piano stays and the damaged file is removed.
        File.WriteAllBytes(f.Game.PathOf("intrusment/ElectricPiano"), new byte[] { 1, 2, 3 });
        f.StopServer();
        Choose("Electric Piano");
        Assert.True(f.FailPopupShown);
        Assert.Equal("GrandPiano/60.ogg", f.Sounds(60));
        Assert.False(f.Game.Has("intrusment/ElectricPiano"));
    }

    /// <summary>
    /// The cases are a cut-off list, a page that is not JSON, and valid JSON with an object where
    /// the list belongs.
    /// </summary>
    [Theory]
    [InlineData("[{\"pianoName\": \"Broken\"")]
    [InlineData("<html>gateway error</html>")]
    [InlineData("{\"pianoName\": \"not a list\"}")]
    public void AListThatCannotBeReadHidesTheLoadingPanelAndKeepsTheStoredList(string text)
    {
        f.Game.Test.ExpectError("is not valid JSON");
        f.Game.Test.ExpectError("The instrument list could not be read");
        OpenWithList();
        // The first opening stored a good list. The unreadable text served next must leave it
        // untouched, and its three rows must show.
        var stored = f.Game.Read("pianointrusment");
        f.Screen.CloseScene();
        f.Game.Test.Steps(3);

        f.PublishText(text);
        OpenWithList();

        Assert.Equal(stored, f.Game.Read("pianointrusment"));
        Assert.Equal(3, f.Screen.Rows.Count);
        Assert.Equal("The instrument list could not be read", f.Screen.message!.Shown);
    }

    [Fact]
    public void WithoutAServerTheStoredListIsUsedAndWithoutOneNoRowsShow()
    {
        f.StopServer();
        OpenWithList();
        Assert.Empty(f.Screen.Rows);
        f.Screen.CloseScene();
        f.Game.Test.Steps(3);

        // Written straight into the data folder, so the two rows can only come from the stored
        // list.
        f.Game.Write("pianointrusment", GenericSaveLoad.ParseObjectToJson(new List<PianoModel> { InstrumentFixture.Model("Grand Piano", 21, ""), InstrumentFixture.Model("Music Box") })!);
        OpenWithList();
        Assert.Equal(2, f.Screen.Rows.Count);
        Assert.Equal(new[] { "Grand Piano" }, f.MarkedRows());
    }

    [Fact]
    public void TheMarkIsOnNoRowWhenTheInstrumentInUseLeftTheList()
    {
        f.Game.Test.ExpectError("No sample for key");
        OpenWithList();
        Choose("Music Box");
        f.Screen.CloseScene();
        f.Game.Test.Steps(3);
        f.Publish(InstrumentFixture.Model("Grand Piano", 21, ""), InstrumentFixture.Model("Electric Piano"));

        OpenWithList();

        Assert.Empty(f.MarkedRows());
        // Music Box is still in use although its row is gone: key 60 is sample 60 - 48 = 12, and
        // key 48 + 30 = 78 is the first one past its last sample.
        Assert.EndsWith("/12", f.Sounds(60));
        Assert.Null(f.Sounds(48 + 30));
    }

    [Fact]
    public void ALinkToALocalFileIsNeverRead()
    {
        f.Game.Test.ExpectError("has no usable address");
        var secret = f.Game.PathOf("secret.zip");
        // The local file is a well-formed set that would load if it were read, so only the refusal
        // of its file address keeps it out.
        File.WriteAllBytes(secret, InstrumentFixture.SetArchive("secret", 5));
        f.Publish(InstrumentFixture.Model("Grand Piano", 21, ""), InstrumentFixture.Model("Sneaky", 36, new Uri(secret).AbsoluteUri));
        OpenWithList();
        Choose("Sneaky");

        Assert.True(f.FailPopupShown);
        Assert.False(f.Game.Has("intrusment/Sneaky"));
        Assert.Equal("GrandPiano/60.ogg", f.Sounds(60));
    }
}
