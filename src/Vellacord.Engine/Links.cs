using System.Diagnostics;

namespace Vellacord.Platform;

public interface ILinkOpener
{
    /// <summary>Opens the address outside the game; false when refused or when it could not be started.</summary>
    bool Open(string url);
}

/// <summary>Opens web links in the desktop's browser.</summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    readonly Func<ProcessStartInfo, bool> start;

    /// <param name="start">Starts the prepared process; replaced in tests so nothing is launched.</param>
    public DesktopLinkOpener(Func<ProcessStartInfo, bool>? start = null)
    {
        this.start = start ?? StartProcess;
    }

    public bool Open(string url)
    {
        var info = PrepareLaunch(url);
        if (info == null) return false;
        try
        {
            return start(info);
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

    static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return true;
    }
}

/// <summary>Opening links with the operating system; tests swap <see cref="Opener"/>.</summary>
public static class Links
{
    public static ILinkOpener Opener { get; set; } = new DesktopLinkOpener();

    public static bool Open(string url) => Opener.Open(url);

    public static void Reset() => Opener = new DesktopLinkOpener();
}
