using Vellacord.Platform;

namespace Vellacord.Services;

/// <summary>The game's own page, which the "Rate" buttons open in the browser.</summary>
public static class TallowUtils
{
    /// <summary>The environment setting that names another page (a fork's, a mirror's).</summary>
    public const string PageSetting = "VELLACORD_PAGE_URL";

    /// <summary>The project's repository; the game has no store listing to rate it in.</summary>
    public const string DefaultPage = "https://github.com/vellacord/vellacord";

    /// <summary>The page from <see cref="PageSetting"/> when it is a web address, else <see cref="DefaultPage"/>.</summary>
    public static string PageUrl
    {
        get
        {
            var set = Environment.GetEnvironmentVariable(PageSetting);
            if (string.IsNullOrWhiteSpace(set)) return DefaultPage;
            if (Uri.TryCreate(set.Trim(), UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            {
                return uri.AbsoluteUri;
            }
            Log.Warning($"{PageSetting} is not a web address (\"{set}\"); the game's own page is opened");
            return DefaultPage;
        }
    }

    public static void GoToStore()
    {
        var url = PageUrl;
        Log.Info($"Opening the game's page {url}");
        OutsideLinks.Open(url);
    }
}
