using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Tests.Data;

[Collection("Statics")]
public sealed class WindowPlacementTests : IDisposable
{
    static readonly (int, int) Minimum = (320, 180);

    // Two monitors side by side, the second one lower and smaller.
    static readonly DesktopRect[] Monitors = [new(0, 0, 1920, 1080), new(1920, 200, 1280, 1024)];

    readonly TempDataFolder data = new("window");

    public void Dispose() => data.Dispose();

    string FilePath => data.PathOf(WindowPlacementStore.FileName);

    [Fact]
    public void APlacementStoredIsReadBackWholeAndNoTemporaryFileStays()
    {
        Assert.Null(WindowPlacementStore.Load());
        WindowPlacementStore.Save(WindowPlacement.Of(new DesktopRect(2000, 300, 1000, 600), fullScreen: true));
        var back = WindowPlacementStore.Load()!;
        Assert.Equal(new DesktopRect(2000, 300, 1000, 600), back.Rect);
        Assert.True(back.fullScreen);
        Assert.Equal([WindowPlacementStore.FileName], Directory.GetFiles(data.Folder).Select(Path.GetFileName));
        Assert.DoesNotContain(data.Logged, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData("{\"x\":10,\"y\":")]
    [InlineData("not json at all")]
    [InlineData("{\"x\":10,\"y\":10,\"width\":0,\"height\":600}")]
    [InlineData("{\"x\":10,\"y\":10,\"width\":99999,\"height\":600}")]
    [InlineData("[1,2,3]")]
    public void ADamagedFileOpensTheDefaultWindowWithALogLine(string content)
    {
        File.WriteAllText(FilePath, content);
        Assert.Null(WindowPlacementStore.Load());
        Assert.Contains(data.Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("default place", StringComparison.Ordinal));
        // Written over at the next store, as any place the window takes.
        WindowPlacementStore.Save(WindowPlacement.Of(new DesktopRect(5, 5, 800, 600), false));
        Assert.Equal(800, WindowPlacementStore.Load()!.width);
    }

    [Theory]
    // On the first monitor, as stored.
    [InlineData(100, 100, 1280, 720, 100, 100, 1280, 720)]
    // On the second, larger than it: cut to its size where it stands.
    [InlineData(2000, 250, 1600, 1200, 2000, 250, 1280, 1024)]
    // Mostly off the right edge, but its top strip still reaches in far enough to grab.
    [InlineData(3000, 300, 1280, 720, 3000, 300, 1280, 720)]
    // Below the minimum: grown to it.
    [InlineData(100, 100, 100, 50, 100, 100, 320, 180)]
    public void APlacementOnAMonitorComesBack(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var stored = WindowPlacement.Of(new DesktopRect(x, y, w, h), false);
        Assert.Equal(new DesktopRect(ex, ey, ew, eh), WindowPlacementStore.Restore(stored, Monitors, Minimum));
    }

    [Theory]
    // Beyond the right monitor's edge; above every monitor; in the gap under the first monitor
    // beside the lower second one; a monitor since unplugged (only the first left).
    [InlineData(3180, 300, 1280, 720, false)]
    [InlineData(100, -900, 1280, 720, false)]
    [InlineData(100, 1100, 1280, 720, false)]
    [InlineData(2000, 300, 1280, 720, true)]
    public void APlacementOffEveryMonitorOpensCentred(int x, int y, int w, int h, bool firstMonitorOnly)
    {
        var stored = WindowPlacement.Of(new DesktopRect(x, y, w, h), false);
        Assert.Null(WindowPlacementStore.Restore(stored, firstMonitorOnly ? Monitors[..1] : Monitors, Minimum));
        Assert.Contains(data.Logged, l => l.Text.Contains("on no monitor", StringComparison.Ordinal));
    }
}
