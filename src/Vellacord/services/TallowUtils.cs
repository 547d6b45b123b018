using Vellacord.Platform;

namespace Vellacord.Services;

/// <summary>Opening this game's page in an application store.</summary>
public static class TallowUtils
{
    /// <summary>The game's package name, its identity in the store.</summary>
    public const string ApplicationId = "org.vellacord.piano";

    /// <summary>The store app's own link to the game's details page.</summary>
    public static string MarketLink(string applicationId = ApplicationId) => "market://details?id=" + Uri.EscapeDataString(applicationId);

    /// <summary>The same page on the web, which a desktop opens in its browser.</summary>
    public static string WebLink(string applicationId = ApplicationId) =>
        "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(applicationId);

    /// <summary>A desktop has no store app, so the page opens in the browser.</summary>
    public static void GoToStore()
    {
        var url = WebLink();
        Log.Info($"Opening the store page {url} (in the store app: {MarketLink()})");
        if (!Links.Open(url)) Log.Warning($"Could not open the store page {url}");
    }
}
