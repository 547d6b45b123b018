using Newtonsoft.Json.Linq;

namespace Vellacord.Platform;

/// <summary>
/// Where the backend is and the client's keys. Read from the environment (PARSE_SERVER_URL,
/// PARSE_APP_ID, PARSE_REST_API_KEY) or from the file "parse_server.json" in the data folder
/// ({"serverUrl", "appId", "restApiKey"}); the environment wins. Without either the game is offline.
/// </summary>
public sealed record ParseSettings(Uri ServerUrl, string AppId, string RestApiKey)
{
    public const string FileName = "parse_server.json";

    /// <summary>The settings, or null (with the reason in <paramref name="problem"/> when something was there but unusable).</summary>
    public static ParseSettings? Load(string dataFolder, Func<string, string?> environment, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(environment);
        problem = null;
        string? url = environment("PARSE_SERVER_URL"), appId = environment("PARSE_APP_ID"), key = environment("PARSE_REST_API_KEY");
        var file = Path.Combine(dataFolder, FileName);
        if ((string.IsNullOrWhiteSpace(url) || string.IsNullOrWhiteSpace(appId) || string.IsNullOrWhiteSpace(key)) && File.Exists(file))
        {
            try
            {
                var json = Json.ReadObject(File.ReadAllText(file));
                url = NonEmpty(url) ?? (string?)json["serverUrl"];
                appId = NonEmpty(appId) ?? (string?)json["appId"];
                key = NonEmpty(key) ?? (string?)json["restApiKey"];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException or InvalidCastException or ArgumentException)
            {
                problem = $"The backend settings in {file} cannot be read: {e.Message}";
                return null;
            }
        }
        if (string.IsNullOrWhiteSpace(url) && string.IsNullOrWhiteSpace(appId) && string.IsNullOrWhiteSpace(key)) return null;
        if (string.IsNullOrWhiteSpace(url) || string.IsNullOrWhiteSpace(appId) || string.IsNullOrWhiteSpace(key))
        {
            problem = "The backend settings need a server address, an application id and a REST key; playing offline";
            return null;
        }
        if (!Uri.TryCreate(url.TrimEnd('/') + "/", UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"The backend address \"{url}\" is not an http or https address; playing offline";
            return null;
        }
        return new ParseSettings(uri, appId.Trim(), key.Trim());
    }

    static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    // The key is a secret of sorts: keep it out of logs that print the settings.
    public override string ToString() => $"{ServerUrl} (app {AppId})";
}
