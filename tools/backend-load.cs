// A load run of the backend on loopback: simulated players each sign up, read the challenges and a
// board, open an attempt, submit one score and ask its rank. Reports requests per second, latency
// percentiles and checks that no request failed and every player has exactly one row.
//   bash tools/backend-load.sh [PLAYERS] [CONCURRENCY]     (starts and stops a private backend)
// Bounded: at most 5000 players, and the run gives up after 10 minutes.
using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

// Values out of range are pulled to the nearest limit, while text that is not a whole number stops
// the run with an exception.
var players = Math.Clamp(args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500, 1, 5000);
var concurrency = Math.Clamp(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50, 1, 500);
// The closing slash matters: relative request paths resolve against the base address, and without
// it the last segment of the server's path would be replaced.
var server = Required("PARSE_SERVER_URL").TrimEnd('/') + "/";
var appId = Required("PARSE_APP_ID");
var restKey = Required("PARSE_REST_API_KEY");
var masterKey = Environment.GetEnvironmentVariable("PARSE_MASTER_KEY") ?? "vellacord-master-dev";
var database = Required("PARSE_DATABASE_URI");
// Stands before the first request because the run creates users and rows and rewrites attempt
// times.
if (!new Uri(server).IsLoopback) return Fail($"{server} is not on this machine: the load run only targets loopback");

// Ends waiting for a turn as well as requests in flight; the client's own limit of 30 seconds
// applies to each request.
using var overall = new CancellationTokenSource(TimeSpan.FromMinutes(10));
// As many connections as players at once, so requests do not queue inside the client and inflate
// the latencies.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency }) { BaseAddress = new Uri(server), Timeout = TimeSpan.FromSeconds(30) };
// Written by many players at once, like the failure list, so each is locked while the players run.
var latencies = new Dictionary<string, List<double>>();
var failures = new List<string>();

// The run's own challenge, so its rows can be counted apart from anything else on the board.
const string Song = "amazing_grace";
// Sent with the master key and recorded under "setup", a kind the figures below leave out.
var challenge = await Send("setup", HttpMethod.Post, "classes/DailyChallenge", new JsonObject
{
    ["idsong"] = Song, ["songname"] = "Load run", ["singer"] = "", ["linkmidi"] = "", ["decription"] = "", ["reward"] = 0, ["index"] = 0,
}, master: true);
if (challenge?["objectId"]?.GetValue<string>() is not { } challengeId) return Fail("could not create the run's challenge");

// Keeps user names apart from those of earlier runs against the same database.
var runTag = Guid.NewGuid().ToString("N")[..8];
// Each player writes only its own slot, so these arrays need no lock. A slot left null tells the
// second half to skip that player.
var sessions = new string?[players];
var attempts = new string?[players];
var clock = Stopwatch.StartNew();
await ForEachPlayer(async i =>
{
    var user = await Send("sign up", HttpMethod.Post, "users", new JsonObject { ["username"] = $"load{runTag}_{i}", ["password"] = $"pw-{runTag}-{i}" });
    var session = user?["sessionToken"]?.GetValue<string>();
    if (session is null) return;
    sessions[i] = session;
    await Send("read challenges", HttpMethod.Get, "classes/DailyChallenge?order=-createdAt&limit=3", null, session);
    await Send("read board", HttpMethod.Get, $"classes/{Song}?order=-score&limit=50", null, session);
    var started = await Send("start attempt", HttpMethod.Post, "functions/StartChallengeAttempt", new JsonObject { ["idsong"] = Song }, session);
    attempts[i] = started?["result"]?["attempt"]?.GetValue<string>();
});
// Read before the database update, so the time psql takes is not counted as load.
var firstHalf = clock.Elapsed;

// The plays take the song's length: move every attempt's start back instead of waiting for it.
Psql($"UPDATE \"ChallengeAttempt\" SET \"startedAt\" = \"startedAt\" - interval '1 hour' WHERE \"challenge\" = '{challengeId}';");

clock.Restart();
await ForEachPlayer(async i =>
{
    // A player without an attempt submits nothing; the missing board row then makes the run fail
    // even if no request was logged as failed.
    if (sessions[i] is not { } session || attempts[i] is not { } attempt) return;
    // Scores cycle from 1 to 100, so with more than 100 players some share a score: players 0 and
    // 100 both submit 1.
    var score = 1 + i % 100;
    await Send("submit", HttpMethod.Post, "functions/SubmitChallengeScore", new JsonObject { ["idsong"] = Song, ["score"] = score, ["attempt"] = attempt }, session);
    await Send("rank", HttpMethod.Post, "functions/GetPlayerRank", new JsonObject { ["idsong"] = Song, ["score"] = score }, session);
});
var secondHalf = clock.Elapsed;

// Both counts come back as one line such as "500 500". They differ when a player has more than one
// row.
var counts = Psql($"SELECT count(*) || ' ' || count(DISTINCT \"user\") FROM \"{Song}\" WHERE \"challenge\" = '{challengeId}';").Split(' ');
var rows = int.Parse(counts[0], CultureInfo.InvariantCulture);
var distinct = int.Parse(counts[1], CultureInfo.InvariantCulture);

var all = latencies.Where(kv => kv.Key != "setup").SelectMany(kv => kv.Value).ToList();
var seconds = (firstHalf + secondHalf).TotalSeconds;
Console.WriteLine($"players {players}, concurrency {concurrency}, {all.Count} requests in {seconds:0.00} s: {all.Count / seconds:0} requests/s");
Console.WriteLine($"{"request",-16} {"count",6} {"p50 ms",8} {"p99 ms",8} {"max ms",8}");
foreach (var (kind, values) in latencies.Where(kv => kv.Key != "setup").Append(new("all", all)))
{
    // Percentile and the maximum both need ascending order. No lock is needed here, as all players
    // have finished.
    values.Sort();
    Console.WriteLine($"{kind,-16} {values.Count,6} {Percentile(values, 50),8:0.0} {Percentile(values, 99),8:0.0} {values[^1],8:0.0}");
}
Console.WriteLine($"failed requests: {failures.Count}; board rows: {rows} for {distinct} players (expected {players} and {players})");
foreach (var f in failures.Take(10)) Console.WriteLine("  " + f);
return failures.Count == 0 && rows == players && distinct == players ? 0 : 1;

// Starts a task per player but lets only the set number play at a time. A player sends its
// requests one after another, so that number also bounds the requests in flight.
async Task ForEachPlayer(Func<int, Task> play)
{
    using var gate = new SemaphoreSlim(concurrency);
    await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
    {
        // Stays outside the try: a wait that is cancelled has taken no slot and must not release
        // one.
        await gate.WaitAsync(overall.Token);
        try
        {
            await play(i);
        }
        finally
        {
            gate.Release();
        }
    }));
}

// Returns the parsed reply, or null after noting a failure, so callers test for null and one
// failed request does not stop the other players.
async Task<JsonNode?> Send(string kind, HttpMethod method, string path, JsonObject? body, string? session = null, bool master = false)
{
    using var request = new HttpRequestMessage(method, path);
    request.Headers.Add("X-Parse-Application-Id", appId);
    request.Headers.Add(master ? "X-Parse-Master-Key" : "X-Parse-REST-API-Key", master ? masterKey : restKey);
    if (session is not null) request.Headers.Add("X-Parse-Session-Token", session);
    if (body is not null) request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
    var started = Stopwatch.GetTimestamp();
    try
    {
        using var response = await http.SendAsync(request, overall.Token);
        var text = await response.Content.ReadAsStringAsync(overall.Token);
        // Taken after the whole body has arrived and before the status check, so replies with an
        // error status count in the latencies, while requests that throw earlier do not.
        Record(kind, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        if (!response.IsSuccessStatusCode)
        {
            lock (failures) failures.Add($"{kind}: HTTP {(int)response.StatusCode} {text}");
            return null;
        }
        return JsonNode.Parse(text);
    }
    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
    {
        lock (failures) failures.Add($"{kind}: {e.Message}");
        return null;
    }
}

void Record(string kind, double ms)
{
    lock (latencies)
    {
        if (!latencies.TryGetValue(kind, out var list)) latencies[kind] = list = new List<double>();
        list.Add(ms);
    }
}

// Nearest rank on a list sorted by the caller: for 5 values p50 gives ceil(2.5) - 1 = index 2, the
// middle one.
static double Percentile(List<double> sorted, int p) => sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Count) - 1, 0, sorted.Count - 1)];

string Psql(string sql)
{
    // Quiet, tuples only and unaligned output leaves just the values to parse. ON_ERROR_STOP makes
    // a failing statement end in a non-zero exit code, which is turned into an exception below.
    var start = new ProcessStartInfo("psql", new[] { database, "-q", "-t", "-A", "-v", "ON_ERROR_STOP=1" })
    {
        RedirectStandardInput = true,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
    };
    using var psql = Process.Start(start)!;
    psql.StandardInput.Write(sql);
    // Marks the end of the script; until then psql would wait for more input and the reads below
    // would not finish.
    psql.StandardInput.Close();
    var output = psql.StandardOutput.ReadToEnd();
    var error = psql.StandardError.ReadToEnd();
    psql.WaitForExit();
    if (psql.ExitCode != 0) throw new InvalidOperationException("psql: " + error);
    return output.Trim();
}

// An empty variable counts as not set.
static string Required(string name) => Environment.GetEnvironmentVariable(name) is { Length: > 0 } value
    ? value
    : throw new InvalidOperationException($"{name} is not set (tools/backend-load.sh sets it)");

// Returns the exit code, so that a top-level check can report and leave in one statement.
static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 1;
}
