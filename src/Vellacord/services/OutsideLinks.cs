using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Services;

/// <summary>Opens a web page for a button, and says on screen when it cannot be opened.</summary>
public static class OutsideLinks
{
    public static string CannotOpen(string url) => $"No web browser could open {url}";

    /// <summary>
    /// Opens <paramref name="url"/>. A refused address or a missing launcher is told at once; a
    /// launcher that finds no browser tells later, on the frame after it gives up.
    /// </summary>
    public static void Open(string url)
    {
        var world = World.Current;
        void GaveUp() => world?.Dispatcher.Enqueue(() => Notices.Show(CannotOpen(url)));
        if (!Links.Open(url, GaveUp)) Notices.Show(CannotOpen(url));
    }
}
