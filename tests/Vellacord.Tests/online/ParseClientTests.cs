/*
 * Tests ParseClient and ParseSettings without a live backend. Most tests set an answer on
 * ScriptedHandler, make a call through a client from NewClient, and read the result and the
 * recorded requests; the broken-answer cases go to a BadServer over a real connection instead.
 * Callbacks wait in the dispatcher until the test runs it, which Run and PumpUntil do. Clients in
 * one test share a session file in a temporary folder, so building a second client plays the part
 * of a restart. Log is static, so the constructor redirects it and Dispose resets it.
 */
using System.Net;
using System.Net.Http;
using System.Text;
using Vellacord.Platform;

namespace Vellacord.Tests.Online;

/// <summary>The client on a scripted HTTP handler: what it reads from answers, and where its results arrive.</summary>
[Collection("Statics")]
public sealed class ParseClientTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("vellacord-parse-").FullName;
    readonly MainThreadDispatcher dispatcher = new();
    readonly ScriptedHandler handler = new();
    readonly List<string> log = new();

    /// <summary>
    /// The scripted handler answers in process, so nothing connects to this address. The trailing
    /// slash matters: Uri resolution would replace a last segment without one, and "parse" would
    /// vanish from the request paths.
    /// </summary>
    static readonly ParseSettings Settings = new(new Uri("http://127.0.0.1:9/parse/"), "app", "client-key");

    public ParseClientTests()
    {
        Log.Reset();
        Log.WriteToStandardError = false;
        // Collects the messages so that tests can look for a warning, or for secrets that must not
        // appear.
        Log.Sink = (_, message) => log.Add(message);
    }

    public void Dispose()
    {
        Log.Reset();
        Directory.Delete(folder, true);
        GC.SuppressFinalize(this);
    }

    string SessionFile => Path.Combine(folder, ParseClient.SessionFileName);

    /// <summary>
    /// Each call builds a new client, which reads whatever sign-in the session file holds at that
    /// moment.
    /// </summary>
    ParseClient NewClient() => new(Settings, dispatcher, SessionFile, handler);

    /// <summary>Runs the dispatcher until <paramref name="done"/> holds (the HTTP work runs on the pool).</summary>
    void PumpUntil(Func<bool> done)
    {
        // The deadline turns a lost callback into a failed test instead of a hang. The loop sleeps
        // only when the dispatcher had nothing to run.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "no callback arrived");
            if (dispatcher.RunPending() == 0) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The struct constraint makes T? a Nullable, so null can only mean that the callback has not
    /// run, whatever value the result carries.
    /// </summary>
    T Run<T>(Action<Action<T>> start) where T : struct
    {
        T? result = null;
        start(r => result = r);
        PumpUntil(() => result is not null);
        return result!.Value;
    }

    /// <summary>
    /// The Parse code in the body decides, not the HTTP status alone: status 400 with code 119
    /// counts as a success with no rows, while 404 with code 101 stays a failure. The 502 page has
    /// no JSON to read a code from, so it becomes BadAnswer.
    /// </summary>
    [Theory]
    [InlineData(400, """{"code":119,"error":"Permission denied"}""", 0, true)]
    [InlineData(200, """{"results":[{"objectId":"a","createdAt":"2026-12-24T10:00:00.000Z","score":7}]}""", 1, true)]
    [InlineData(404, """{"code":101,"error":"Object not found."}""", 0, false)]
    [InlineData(502, "<html>bad gateway</html>", 0, false)]
    public void A_find_reads_the_code_from_the_body_and_takes_119_as_empty(int status, string body, int rows, bool ok)
    {
        handler.Answer(status, body);
        var result = Run<ParseResult<IReadOnlyList<ParseObject>>>(cb => NewClient().Find(new ParseQuery("song_a").OrderByDescending("score").WithLimit(50), cb));
        Assert.Equal(ok, result.IsSuccess);
        if (ok) Assert.Equal(rows, result.Value!.Count);
        if (status == 404) Assert.Equal(ParseError.ObjectNotFound, result.Error!.Code);
        if (status == 502) Assert.Equal(ParseError.BadAnswer, result.Error!.Code);
        // Descending order is sent as a minus before the key. Single also proves that the call
        // made one request, with no retry.
        Assert.Equal("/parse/classes/song_a?order=-score&limit=50", handler.Requests.Single().PathAndQuery);
        if (rows == 1)
        {
            var row = result.Value![0];
            Assert.Equal(7, row.GetInt("score"));
            Assert.Equal(new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc), row.CreatedAt);
            // A missing key throws rather than reading as 0, which could pass for a real score.
            Assert.Throws<KeyNotFoundException>(() => row.GetInt("missing"));
        }
    }

    [Fact]
    public void Results_arrive_only_through_the_dispatcher()
    {
        handler.Answer(200, """{"result":{"server_time":1798000000000}}""");
        var client = NewClient();
        var arrived = false;
        client.CallFunction("GetTimeServer", null, _ => arrived = true);
        // Waits for the answer to be queued without running it, so the check below shows that a
        // finished request alone does not call back.
        SpinWait.SpinUntil(() => dispatcher.PendingCount > 0, TimeSpan.FromSeconds(10));
        Assert.False(arrived);
        dispatcher.RunPending();
        Assert.True(arrived);
    }

    [Fact]
    public void An_unreachable_server_is_a_connection_failure_with_a_clear_text()
    {
        // The handler throws the exception HttpClient would raise on a refused connection; the
        // client must turn it into a result whose text names host and port.
        handler.Fail = true;
        var result = Run<ParseResult<bool>>(cb => NewClient().CheckServer(cb));
        Assert.Equal(ParseError.ConnectionFailed, result.Error!.Code);
        Assert.Contains("Cannot reach the server at 127.0.0.1:9", result.Error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the raw bytes to send, the expected error code
    /// and a part of the expected text. The code 99999999999 does not fit an int, the cut-off body
    /// announces 5000 bytes but sends far fewer, and 5 &lt;&lt; 20 is 5242880 characters, over the
    /// 4 MB limit. With the $$ prefix only double braces are filled in, so the single ones stay
    /// part of the JSON.
    /// </summary>
    public static TheoryData<string, byte[], int, string> BrokenAnswers => new()
    {
        { "a code beyond any Parse code", Answer(400, """{"code":99999999999,"error":"x"}"""), ParseError.BadAnswer, "no Parse code" },
        { "an error that is no text", Answer(400, """{"code":141,"error":{"nested":[1]}}"""), ParseError.ScriptFailed, "HTTP 400" },
        { "a session that is no text", Answer(200, """{"objectId":{"a":1},"sessionToken":["r:x"]}"""), ParseError.BadAnswer, "no session" },
        { "a page of error text", Answer(400, $$"""{"code":141,"error":"{{new string('e', 5000)}}"}"""), ParseError.ScriptFailed, "eee…" },
        { "not JSON", Answer(200, "<html>hello</html>"), ParseError.BadAnswer, "not JSON" },
        { "a body cut off", BadServer.Response(200, Encoding.UTF8.GetBytes("""{"objectId":"u1","sess"""), announcedLength: 5000), ParseError.ConnectionFailed, "Cannot reach" },
        { "no answer at all", Array.Empty<byte>(), ParseError.ConnectionFailed, "Cannot reach" },
        { "an answer of 5 MB", Answer(200, "{\"pad\":\"" + new string('x', 5 << 20) + "\"}"), ParseError.BadAnswer, "larger than 4 MB" },
        { "too many requests from here", Answer(429, """{"code":100,"error":"Too many log-ins from this address: try again in a few minutes"}"""), ParseError.TooManyRequests, "Too many log-ins" },
    };

    static byte[] Answer(int status, string body) => BadServer.Response(status, Encoding.UTF8.GetBytes(body));

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void A_broken_or_hostile_answer_ends_the_call_with_a_failure_that_says_what_was_wrong(string what, byte[] answer, int code, string text)
    {
        // A real connection is needed here, because an empty answer or a body shorter than
        // announced fails in the HTTP layer, beneath the point where ScriptedHandler steps in.
        using var server = new BadServer { Answer = answer };
        var client = new ParseClient(new ParseSettings(server.ParseUrl, "app", "client-key"), dispatcher, SessionFile);
        var result = Run<ParseResult<ParseUser>>(cb => client.LogIn("ann", "pw", cb));
        Assert.False(result.IsSuccess, what);
        Assert.Equal(code, result.Error!.Code);
        Assert.Contains(text, result.Error.Message, StringComparison.Ordinal);
        // Keeps server text from flooding a message: the row with 5000 letters must arrive
        // shortened, with an ellipsis.
        Assert.True(result.Error.Message.Length < 400, what);
        // A failed log-in must leave no half-made sign-in, in memory or on disk. This matters most
        // for the row with status 200 and an unusable session.
        Assert.Null(client.CurrentUser);
        Assert.False(File.Exists(SessionFile));
    }

    [Fact]
    public void Rows_of_odd_shapes_are_still_rows()
    {
        handler.Answer(200, """{"results":[{"objectId":{"x":1},"createdAt":{"iso":5},"score":"high"},{"objectId":"b","createdAt":[]},7]}""");
        var result = Run<ParseResult<IReadOnlyList<ParseObject>>>(cb => NewClient().Find(new ParseQuery("song_a"), cb));
        Assert.True(result.IsSuccess);
        // An objectId that is no text reads as empty, and the bare 7, which is no object, is
        // dropped: three entries give two rows.
        Assert.Equal(new[] { "", "b" }, result.Value!.Select(r => r.ObjectId));
        Assert.All(result.Value!, r => Assert.Null(r.CreatedAt));
        // A wrong type is reported only when the field is read, so one odd value does not cost the
        // whole page of rows.
        Assert.Throws<FormatException>(() => result.Value![0].GetInt("score"));
    }

    [Fact]
    public void The_session_is_kept_owner_only_and_neither_it_nor_the_password_is_logged_or_stored()
    {
        handler.Answer(200, """{"objectId":"u1","username":"ann","sessionToken":"r:secret-token","fbID":"1234567890123456"}""");
        var client = NewClient();
        var result = Run<ParseResult<ParseUser>>(cb => client.LogIn("ann", "hunter2-password", cb));
        Assert.True(result.IsSuccess);
        Assert.Equal("1234567890123456", client.CurrentUser!.GetString("fbID"));
        var request = handler.Requests.Single();
        // Shows that the password really was sent, which gives meaning to its absence from the
        // file and the log below.
        Assert.Contains("hunter2-password", request.Body, StringComparison.Ordinal);

        var saved = File.ReadAllText(SessionFile);
        Assert.Contains("r:secret-token", saved, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", saved, StringComparison.Ordinal);
        // Unix file modes do not exist on Windows, so the owner-only rule is checked on other
        // systems.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SessionFile));

        // The next start is signed in from the file, and sends the session with its calls.
        handler.Answer(200, """{"result":{"rank":3}}""");
        var restarted = NewClient();
        Assert.Equal("ann", restarted.CurrentUser!.Username);
        Run<ParseResult<Newtonsoft.Json.Linq.JToken?>>(cb => restarted.CallFunction("GetPlayerRank", new Dictionary<string, object?> { ["score"] = 5 }, cb));
        // The last request is the function call; its token can only have come from the file, as
        // this client never logged in.
        Assert.Equal("r:secret-token", handler.Requests[^1].Session);

        handler.Answer(200, "{}");
        Run<ParseResult<bool>>(cb => restarted.LogOut(cb));
        Assert.Null(restarted.CurrentUser);
        Assert.False(File.Exists(SessionFile));
        // Checked last, so it covers the log-in, the restart, the function call and the log-out
        // together.
        Assert.DoesNotContain(log, l => l.Contains("secret-token", StringComparison.Ordinal) || l.Contains("hunter2", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_session_file_signs_out_with_a_warning_instead_of_failing()
    {
        File.WriteAllText(SessionFile, "{not json");
        Assert.Null(NewClient().CurrentUser);
        // This one is valid JSON but has no session token, and a user without a token does not
        // count as signed in.
        File.WriteAllText(SessionFile, """{"user":{"objectId":"u1"}}""");
        Assert.Null(NewClient().CurrentUser);
        Assert.Contains(log, l => l.Contains("saved sign-in could not be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null stands for a variable that is not set or a file that is not there. A scheme other than
    /// HTTP and a missing app id each make the settings unusable, and so does a file that is not
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, false)]
    [InlineData("http://127.0.0.1:1337/parse", "app", "key", null, true)]
    [InlineData("ftp://host/parse", "app", "key", null, false)]
    [InlineData("http://127.0.0.1:1337/parse", null, "key", null, false)]
    [InlineData(null, null, null, """{"serverUrl":"http://127.0.0.1:2000/parse","appId":"a","restApiKey":"k"}""", true)]
    [InlineData(null, null, null, "{broken", false)]
    public void Settings_come_from_the_environment_or_the_data_folders_file(string? url, string? app, string? key, string? file, bool usable)
    {
        if (file is not null) File.WriteAllText(Path.Combine(folder, ParseSettings.FileName), file);
        // The variables are passed in as a lookup, so the test neither reads nor changes the
        // process's real environment.
        var env = new Dictionary<string, string?> { ["PARSE_SERVER_URL"] = url, ["PARSE_APP_ID"] = app, ["PARSE_REST_API_KEY"] = key };
        var settings = ParseSettings.Load(folder, name => env.GetValueOrDefault(name), out var problem);
        Assert.Equal(usable, settings is not null);
        // The inputs end in "/parse"; loading adds the slash that relative request paths depend
        // on.
        if (settings is not null) Assert.EndsWith("/parse/", settings.ServerUrl.AbsoluteUri, StringComparison.Ordinal);
        // With nothing configured at all no problem is demanded, since playing offline is a normal
        // state. A partial or broken configuration must say what is wrong.
        if (!usable && (url ?? app ?? key ?? file) is not null) Assert.NotNull(problem);
        // The second row's REST key is the word "key", so printed settings that included it would
        // fail here.
        Assert.DoesNotContain("key", settings?.ToString() ?? "", StringComparison.Ordinal);
    }

    /// <summary>
    /// Stands in for the network: it gives the same answer to every request until Answer replaces
    /// it, and records what was sent.
    /// </summary>
    sealed class ScriptedHandler : HttpMessageHandler
    {
        (int Status, string Body) answer = (200, "{}");

        public bool Fail { get; set; }

        public List<(string PathAndQuery, string Body, string? Session)> Requests { get; } = new();

        public void Answer(int status, string body) => answer = (status, body);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Thrown before anything is recorded, so a failed request does not appear in Requests.
            if (Fail) throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused");
            var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
            // Single throws if the session header carries more than one value, so a doubled token
            // would surface as an error.
            var session = request.Headers.TryGetValues("X-Parse-Session-Token", out var values) ? values.Single() : null;
            // Sending happens on pool threads, so additions to the list are locked.
            lock (Requests) Requests.Add((request.RequestUri!.PathAndQuery, body, session));
            // The content type is JSON even for the HTML page, so the client has to judge the body
            // by its content.
            return new HttpResponseMessage((HttpStatusCode)answer.Status) { Content = new StringContent(answer.Body, Encoding.UTF8, "application/json") };
        }
    }
}
