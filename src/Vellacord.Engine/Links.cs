using System.Diagnostics;

namespace Vellacord.Platform;

public interface ILinkOpener
{
    /// <summary>
    /// Opens the address outside the game; false when refused or when it could not be started.
    /// <paramref name="gaveUp"/> runs, on any thread, when a launch that started turns out not to
    /// have shown the address (the launcher found no browser).
    /// </summary>
    bool Open(string url, Action? gaveUp = null);
}

/// <summary>Opens web links in the desktop's browser.</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    /// <summary>A launcher ending in an error later than this waited for the browser it started, which did show the page.</summary>
    public static readonly TimeSpan LaunchVerdictWithin = TimeSpan.FromSeconds(20);

    readonly Func<ProcessStartInfo, Action?, bool> start;

    /// <param name="start">Starts the prepared process; replaced in tests so nothing is launched.</param>
    public DesktopLinkOpener(Func<ProcessStartInfo, bool>? start = null)
    {
        this.start = start is null ? StartWatched : (info, _) => start(info);
    }

    /// <param name="start">Starts the prepared process and tells <c>gaveUp</c> when it fails later.</param>
    public DesktopLinkOpener(Func<ProcessStartInfo, Action?, bool> start)
    {
        this.start = start;
    }

    public bool Open(string url, Action? gaveUp = null)
    {
        var info = PrepareLaunch(url);
        if (info == null) return false;
        try
        {
            return start(info, gaveUp);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error($"Could not open link {url}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The process that shows <paramref name="url"/>, or null for anything but an absolute http or
    /// https address: other schemes could start local programs or open local files.
    /// </summary>
    public static ProcessStartInfo? PrepareLaunch(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase)
            || string.IsNullOrEmpty(uri.Host))
        {
            Log.Warning($"Refused to open link \"{url}\": only http and https addresses are opened");
            return null;
        }

        var address = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows())
        {
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }
        // One argument, no shell: nothing in the address is ever interpreted as a command.
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return info;
    }

    /// <summary>
    /// Starts the launcher and watches it end: xdg-open exits with an error when no browser can show
    /// the address, well after it started, so that verdict reaches <paramref name="gaveUp"/> then.
    /// </summary>
    public static bool StartWatched(ProcessStartInfo info, Action? gaveUp)
    {
        var process = Process.Start(info);
        if (process is null) return false;
        _ = Watch(process, gaveUp);
        return true;
    }

    /// <summary>Waits for the launcher <paramref name="process"/> to end and tells <paramref name="gaveUp"/> when it failed soon enough.</summary>
    internal static async Task Watch(Process process, Action? gaveUp)
    {
        var started = Stopwatch.StartNew();
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            // No logging here: this is not the main thread; gaveUp hands the news over.
            if (process.ExitCode != 0 && started.Elapsed < LaunchVerdictWithin) gaveUp?.Invoke();
        }
    }
}

/// <summary>Opening links with the operating system; tests swap <see cref="Opener"/>.</summary>
public static class Links
{
    public static ILinkOpener Opener { get; set; } = new DesktopLinkOpener();

    public static bool Open(string url, Action? gaveUp = null) => Opener.Open(url, gaveUp);

    public static void Reset() => Opener = new DesktopLinkOpener();
}
