using System.Diagnostics;
using System.Net.Http;
using System.Text;
using Newtonsoft.Json.Linq;
using Vellacord.Platform;

namespace Vellacord.Tests.Online;

/// <summary>
/// A test against the real backend started by tools/test.sh (backend/run.sh up). It skips itself,
/// saying why, when no backend is configured; with VELLACORD_REQUIRE_BACKEND=1 it never skips.
/// </summary>
public sealed class BackendFactAttribute : FactAttribute
{
    public BackendFactAttribute()
    {
        if (LiveBackend.Settings is null && Environment.GetEnvironmentVariable("VELLACORD_REQUIRE_BACKEND") != "1")
        {
            Skip = "No backend: start one with `bash backend/run.sh up` and export the PARSE_* lines it prints (tools/test.sh does)";
        }
    }
}

/// <summary>The backend named by the environment, with a dispatcher pumped on its own thread and a few helpers.</summary>
static class LiveBackend
{
    public static readonly ParseSettings? Settings = ParseSettings.Load(Path.GetTempPath(), Environment.GetEnvironmentVariable, out _);

    public static readonly MainThreadDispatcher Dispatcher = StartPump();

    static readonly HttpClient http = new();

    static MainThreadDispatcher StartPump()
    {
        var dispatcher = new MainThreadDispatcher();
        var thread = new Thread(() =>
        {
            while (true)
            {
                if (dispatcher.RunPending() == 0) Thread.Sleep(1);
            }
        })
        { IsBackground = true, Name = "test main thread" };
        thread.Start();
        return dispatcher;
    }

    static ParseSettings Required => Settings ?? throw new InvalidOperationException(
        "VELLACORD_REQUIRE_BACKEND=1 but PARSE_SERVER_URL, PARSE_APP_ID and PARSE_REST_API_KEY are not all set");

    public static ParseClient NewClient(string? sessionFile = null) => new(Required, Dispatcher, sessionFile);

    public static string UniqueName(string prefix = "p") => prefix + Guid.NewGuid().ToString("N")[..12];

    /// <summary>Runs a callback-style call and waits for its callback (real network time, not game time).</summary>
    public static async Task<T> Call<T>(Action<Action<T>> start)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        start(done.SetResult);
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    public static async Task<ParseClient> SignedUpClient(string? name = null)
    {
        var client = NewClient();
        var result = await Call<ParseResult<ParseUser>>(cb => client.SignUp(name ?? UniqueName(), "pw-" + Guid.NewGuid().ToString("N"), cb));
        Assert.True(result.IsSuccess, result.Error?.ToString());
        return client;
    }

    public static Task<ParseResult<JToken?>> Function(ParseClient client, string name, object parameters) =>
        Call<ParseResult<JToken?>>(cb => client.CallFunction(name, JObject.FromObject(parameters).ToObject<Dictionary<string, object?>>(), cb));

    /// <summary>A raw REST call with the client key (and a session when given), for what the game's client never sends.</summary>
    public static async Task<(int Status, JObject Body)> Raw(HttpMethod method, string path, object? body = null, string? session = null, bool master = false)
    {
        using var request = new HttpRequestMessage(method, new Uri(Required.ServerUrl, path));
        request.Headers.Add("X-Parse-Application-Id", Required.AppId);
        if (master) request.Headers.Add("X-Parse-Master-Key", MasterKey);
        else request.Headers.Add("X-Parse-REST-API-Key", Required.RestApiKey);
        if (session is not null) request.Headers.Add("X-Parse-Session-Token", session);
        if (body is not null) request.Content = new StringContent(JObject.FromObject(body).ToString(), Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, text.StartsWith('{') ? JObject.Parse(text) : new JObject { ["text"] = text });
    }

    public static string MasterKey => Environment.GetEnvironmentVariable("PARSE_MASTER_KEY") ?? "vellacord-master-dev";

    /// <summary>Runs SQL on the backend's database: only the database can move a server time stamp into the past.</summary>
    public static string Sql(string sql)
    {
        var uri = Environment.GetEnvironmentVariable("PARSE_DATABASE_URI")
            ?? throw new InvalidOperationException("PARSE_DATABASE_URI is not set (tools/test.sh sets it from the backend's state folder)");
        var start = new ProcessStartInfo("psql", new[] { uri, "-q", "-t", "-A", "-v", "ON_ERROR_STOP=1" })
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var psql = Process.Start(start)!;
        psql.StandardInput.Write(sql);
        psql.StandardInput.Close();
        var output = psql.StandardOutput.ReadToEnd();
        var error = psql.StandardError.ReadToEnd();
        psql.WaitForExit();
        Assert.True(psql.ExitCode == 0, $"psql failed: {error}");
        return output.Trim();
    }

    /// <summary>Moves an attempt's start <paramref name="seconds"/> into the past, as if the play had taken that long.</summary>
    public static void AgeAttempt(string attemptId, double seconds) =>
        Sql($"UPDATE \"ChallengeAttempt\" SET \"startedAt\" = \"startedAt\" - interval '{seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} seconds' WHERE \"objectId\" = '{Checked(attemptId)}';");

    public static string Checked(string id) =>
        id.All(char.IsAsciiLetterOrDigit) ? id : throw new ArgumentException($"not an object id: {id}");
}
