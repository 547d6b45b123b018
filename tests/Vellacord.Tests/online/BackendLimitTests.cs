/*
 * Starts a Node server that allows three sign-ups and three log-ins, uses both up over HTTP and
 * checks what is then refused and what still answers. xUnit awaits InitializeAsync before the
 * test: it picks a free port, starts the process and polls it until it is ready, leaving in parse
 * the base address that Send builds on. DisposeAsync stops the process afterwards. The order
 * within the test matters, because the server counts across requests and the log-ins and the final
 * database count use the names made by the sign-ups.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Newtonsoft.Json.Linq;
using static Vellacord.Tests.Online.LiveBackend;

namespace Vellacord.Tests.Online;

/// <summary>
/// How many accounts and log-ins one address gets. The shared test backend runs without these limits
/// (the suite makes hundreds of accounts from loopback), so this test starts a second server of its
/// own on the same database, with small ones.
/// </summary>
public sealed class BackendLimitTests : IAsyncLifetime
{
    /// <summary>
    /// Reaches the server as BACKEND_SIGNUP_LIMIT and also drives the sign-up loop and the final
    /// count, so a change here moves both sides together.
    /// </summary>
    const int SignUps = 3;
    /// <summary>
    /// Has to be at least 2 for the log-in loop to try both POST and GET.
    /// </summary>
    const int LogIns = 3;

    Process? server;
    /// <summary>
    /// The output and error handlers run on other threads and may append at the same moment, and
    /// StringBuilder is not thread-safe, so they lock on it. The text explains a failed start.
    /// </summary>
    readonly StringBuilder serverLog = new();
    static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Ends in a slash, so "users" resolves to parse/users; without the slash the last segment
    /// would be replaced.
    /// </summary>
    Uri parse = null!;

    public async Task InitializeAsync()
    {
        // With no backend configured nothing is started: server stays null and DisposeAsync has
        // nothing to stop.
        if (Settings is null) return;
        var port = FreePort();
        var start = new ProcessStartInfo("node", new[] { ChallengeTests.RepoFile("backend/server.js") })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var key in new[] { "PARSE_APP_ID", "PARSE_REST_API_KEY", "PARSE_MASTER_KEY", "PARSE_DATABASE_URI" })
        {
            if (Environment.GetEnvironmentVariable(key) is { } value) start.Environment[key] = value;
        }
        start.Environment["BACKEND_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["BACKEND_SIGNUP_LIMIT"] = SignUps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["BACKEND_LOGIN_LIMIT"] = LogIns.ToString(System.Globalization.CultureInfo.InvariantCulture);
        server = Process.Start(start)!;
        // Reading both streams keeps the server from blocking on a full pipe. Data is null at the
        // end of a stream, which only adds an empty line.
        server.OutputDataReceived += (_, e) => { lock (serverLog) serverLog.AppendLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { lock (serverLog) serverLog.AppendLine(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var origin = new Uri($"http://127.0.0.1:{port}/");
        parse = new Uri(origin, "parse/");
        // 300 tries with 100 ms between them give the server about 30 seconds, plus the time the
        // requests take. A failed connection only means it is not listening yet, so the loop goes
        // on; a process that has exited fails the test at once.
        for (var tries = 0; tries < 300; tries++)
        {
            Assert.False(server.HasExited, $"the second server stopped: {serverLog}");
            try
            {
                using var ready = await http.GetAsync(new Uri(origin, "ready"));
                if (ready.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        Assert.Fail($"the second server did not get ready: {serverLog}");
    }

    public Task DisposeAsync()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(10_000);
        }
        server?.Dispose();
        return Task.CompletedTask;
    }

    static int FreePort()
    {
        // Port 0 lets the system choose. The number is read before the listener is closed on
        // return, which frees the port for the server.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Parses the answer as JSON only when it starts with { or [; other text, empty included, comes
    /// back as a plain value, and indexing that by a name such as "code" throws.
    /// </summary>
    async Task<(int Status, JToken Body)> Send(HttpMethod method, string path, object? body = null, string? session = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(parse, path));
        request.Headers.Add("X-Parse-Application-Id", Settings!.AppId);
        request.Headers.Add("X-Parse-REST-API-Key", Settings.RestApiKey);
        if (session is not null) request.Headers.Add("X-Parse-Session-Token", session);
        if (body is not null) request.Content = new StringContent(JToken.FromObject(body).ToString(), Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, text.StartsWith('{') || text.StartsWith('[') ? JToken.Parse(text) : new JValue(text));
    }

    [BackendFact]
    public async Task One_address_makes_a_few_accounts_and_log_ins_then_waits_while_the_game_plays_on()
    {
        var password = "pw-" + Guid.NewGuid().ToString("N");
        var names = new List<string>();
        for (var i = 0; i < SignUps; i++)
        {
            var name = UniqueName("lim");
            var (status, answer) = await Send(HttpMethod.Post, "users", new { username = name, password });
            Assert.True(status == 201, $"sign-up {i + 1}: {status} {answer}");
            names.Add(name);
        }
        // The fourth sign-up uses a new name, so it can only fail on the count and not as a name
        // already taken.
        var (limited, refusal) = await Send(HttpMethod.Post, "users", new { username = UniqueName("lim"), password });
        Assert.True(limited == 429, $"{limited} {refusal}");
        Assert.Equal(100, (int?)refusal["code"]);
        Assert.Contains("Too many new accounts", (string?)refusal["error"], StringComparison.Ordinal);
        // Nor by another way in.
        foreach (var path in new[] { "classes/_User", "USERS/", "batch" })
        {
            var body = path == "batch"
                ? (object)new { requests = new[] { new { method = "POST", path = "/parse/users", body = new { username = UniqueName("lim"), password } } } }
                : new { username = UniqueName("lim"), password };
            var (status, answer) = await Send(HttpMethod.Post, path, body);
            Assert.True(status >= 400 && answer["code"] is not null, $"{path}: {status} {answer}");
        }

        // The rounds go POST, GET, POST. They succeed although the sign-ups are used up, and
        // together they spend the log-in limit.
        for (var i = 0; i < LogIns; i++)
        {
            var (status, answer) = i % 2 == 0
                ? await Send(HttpMethod.Post, "login", new { username = names[0], password })
                : await Send(HttpMethod.Get, $"login?username={Uri.EscapeDataString(names[0])}&password={Uri.EscapeDataString(password)}");
            Assert.True(status == 200, $"log-in {i + 1}: {status} {answer}");
        }
        // names[1] has not logged in before, so this refusal shows that the count is not kept per
        // account.
        var (refused, _) = await Send(HttpMethod.Post, "login", new { username = names[1], password });
        Assert.Equal(429, refused);

        // Everything else answers as before, and the accounts made stay.
        var (time, _) = await Send(HttpMethod.Post, "functions/GetTimeServer", new { });
        Assert.Equal(200, time);
        var (read, _) = await Send(HttpMethod.Get, "classes/DailyChallenge?limit=1");
        Assert.Equal(200, read);
        // The table name is quoted because PostgreSQL folds unquoted names to lower case. Sql
        // answers text, hence the comparison with "3".
        var known = Sql($"SELECT count(*) FROM \"_User\" WHERE username IN ({string.Join(',', names.Select(n => $"'{Checked(n)}'"))});");
        Assert.Equal(SignUps.ToString(System.Globalization.CultureInfo.InvariantCulture), known);
    }
}
