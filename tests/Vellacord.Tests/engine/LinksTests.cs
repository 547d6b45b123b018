/*
 * Checks which addresses Links agrees to open and what process it would start for them. The
 * constructor replaces the static opener with one whose callback records the ProcessStartInfo, and
 * sends log entries to a list, so no browser starts. Dispose resets both statics; they are shared
 * by the whole process, so the class sits in the "Statics" collection, whose tests xUnit runs one
 * after another.
 */
using System.ComponentModel;
using System.Diagnostics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public sealed class LinksTests : IDisposable
{
    readonly List<ProcessStartInfo> launched = new();
    readonly List<(LogLevel Level, string Message)> log = new();

    public LinksTests()
    {
        Log.WriteToStandardError = false;
        Log.Sink = (level, message) => log.Add((level, message));
        Links.Opener = new DesktopLinkOpener(info =>
        {
            launched.Add(info);
            return true;
        });
    }

    public void Dispose()
    {
        Links.Reset();
        Log.Reset();
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.example")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("http://")]
    [InlineData("")]
    public void OnlyWebAddressesAreOpened(string url)
    {
        Assert.False(Links.Open(url));
        Assert.Empty(launched);
        Assert.Contains(log, entry => entry.Level == LogLevel.Warning && entry.Message.Contains("Refused"));
    }

    /// <summary>
    /// Expected values are the escaped form: quotes become %22 and spaces %20, so the text after
    /// the semicolon stays inside one argument. The second row gets a lower-case scheme and host
    /// and a root slash.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/song?id=1&x=\"; rm -rf ~\"", "https://example.com/song?id=1&x=%22;%20rm%20-rf%20~%22")]
    [InlineData("HTTP://Example.com", "http://example.com/")]
    public void TheAddressIsPassedAsOneArgumentWithoutAShell(string url, string passed)
    {
        Assert.True(Links.Open(url));

        var info = Assert.Single(launched);
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(passed, info.FileName);
            Assert.True(info.UseShellExecute);
        }
        else
        {
            Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", info.FileName);
            Assert.False(info.UseShellExecute);
            Assert.Equal(new[] { passed }, info.ArgumentList);
            // Process.Start refuses a start info that fills both Arguments and ArgumentList.
            Assert.Equal(string.Empty, info.Arguments);
        }
    }

    [Fact]
    public void AMissingBrowserLauncherIsLoggedNotThrown()
    {
        // Win32Exception is what Process.Start throws when the program cannot be found.
        var opener = new DesktopLinkOpener(_ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(opener.Open("https://example.com"));
        Assert.Contains(log, entry => entry.Level == LogLevel.Error && entry.Message.Contains("https://example.com"));
    }

    // xdg-open starts and then exits 3 or 4 when no browser can show the page.
    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public async Task ALauncherEndingInAnErrorTellsThatItGaveUp(int exitCode, bool told)
    {
        if (OperatingSystem.IsWindows()) return;
        var info = new ProcessStartInfo("sh") { UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add($"exit {exitCode}");
        var gaveUp = false;

        // Awaiting Watch makes the callback's result visible before the assertion, and the timeout
        // bounds a hang.
        await DesktopLinkOpener.Watch(Process.Start(info)!, () => gaveUp = true).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(told, gaveUp);
    }
}
