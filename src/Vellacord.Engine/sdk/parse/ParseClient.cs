using System.Net.Http;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Vellacord.Platform;

/// <summary>
/// The game's client of the Parse backend, over its REST protocol. Every call returns at once; its
/// callback runs on the main thread through the dispatcher, with a value or a <see cref="ParseError"/>
/// whose code is read from the answer's body (Parse sends 119 with HTTP 400, 101 with 404). The
/// signed-in player's session is kept in a file in the data folder that only its owner can read.
/// </summary>
public sealed partial class ParseClient : IBackend
{
    public const string SessionFileName = "parse_session";

    static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(15);

    // The largest answer the game reads is a board of 50 rows or a record with its achievements,
    // a few tens of KB; a server that sends more is broken or hostile and is not read to the end.
    internal const int MaxAnswerBytes = 4 * 1024 * 1024;

    // A server's error text goes to the log and the screen: a page of it helps nobody.
    const int MaxErrorChars = 300;

    readonly HttpClient http;
    readonly MainThreadDispatcher dispatcher;
    readonly string? sessionFile;

    public ParseClient(ParseSettings settings, MainThreadDispatcher dispatcher, string? sessionFile, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(dispatcher);
        Settings = settings;
        this.dispatcher = dispatcher;
        this.sessionFile = sessionFile;
        http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.Timeout = CallTimeout;
        http.MaxResponseContentBufferSize = MaxAnswerBytes;
        http.BaseAddress = settings.ServerUrl;
        http.DefaultRequestHeaders.Add("X-Parse-Application-Id", settings.AppId);
        http.DefaultRequestHeaders.Add("X-Parse-REST-API-Key", settings.RestApiKey);
        http.DefaultRequestHeaders.UserAgent.ParseAdd("Vellacord/1.0");
        CurrentUser = LoadSession();
    }

    public ParseSettings Settings { get; }

    /// <summary>The signed-in player, or null. Kept across runs in the session file.</summary>
    public ParseUser? CurrentUser { get; private set; }

    IBackendUser? IBackend.CurrentUser => CurrentUser;

    /// <summary>Raised on the main thread after a sign-up, log-in or log-out.</summary>
    public event Action? CurrentUserChanged;

    /// <summary>Creates an account and signs it in. A taken name fails with <see cref="ParseError.UsernameTaken"/>.</summary>
    public void SignUp(string username, string password, Action<ParseResult<ParseUser>> done)
    {
        var body = new JObject { ["username"] = username, ["password"] = password };
        Send(HttpMethod.Post, "users", body, null, result => SignedIn(result, body, done), revocable: true);
    }

    /// <summary>Signs in. A wrong name or password fails with <see cref="ParseError.ObjectNotFound"/>.</summary>
    public void LogIn(string username, string password, Action<ParseResult<ParseUser>> done)
    {
        var body = new JObject { ["username"] = username, ["password"] = password };
        Send(HttpMethod.Post, "login", body, null, result => SignedIn(result, null, done), revocable: true);
    }

    /// <summary>Signs out here at once and ends the session on the server; the callback reports the server's part.</summary>
    public void LogOut(Action<ParseResult<bool>>? done = null)
    {
        var user = CurrentUser;
        SetCurrentUser(null);
        if (user is null)
        {
            dispatcher.Enqueue(() => done?.Invoke(ParseResult.Success<bool>(true)));
            return;
        }
        Send(HttpMethod.Post, "logout", new JObject(), user.SessionToken, result =>
            done?.Invoke(result.IsSuccess ? ParseResult.Success<bool>(true) : ParseResult.Failure<bool>(result.Error!)));
    }

    /// <summary>Reads the signed-in player's record again; a session the server no longer knows signs out.</summary>
    public void RefreshCurrentUser(Action<ParseResult<ParseUser>>? done = null)
    {
        var user = CurrentUser;
        if (user is null)
        {
            dispatcher.Enqueue(() => done?.Invoke(ParseResult.Failure<ParseUser>(new ParseError(ParseError.InvalidSessionToken, "Nobody is signed in"))));
            return;
        }
        Send(HttpMethod.Get, "users/me", null, user.SessionToken, result =>
        {
            if (result.IsSuccess && ReferenceEquals(CurrentUser, user))
            {
                user.Merge(result.Value!);
                SaveSession(user);
            }
            else if (result.Error?.Code == ParseError.InvalidSessionToken && ReferenceEquals(CurrentUser, user))
            {
                SetCurrentUser(null);
            }
            done?.Invoke(result.IsSuccess ? ParseResult.Success<ParseUser>(user) : ParseResult.Failure<ParseUser>(result.Error!));
        });
    }

    /// <summary>
    /// Finds the objects of a class, in the query's order. A class the server does not have yet
    /// (code 119) is an empty result, not a failure.
    /// </summary>
    public void Find(ParseQuery query, Action<ParseResult<IReadOnlyList<ParseObject>>> done)
    {
        ArgumentNullException.ThrowIfNull(query);
        if (!IsName(query.ClassName))
        {
            Fail(done, new ParseError(103, $"\"{query.ClassName}\" is not a class name"));
            return;
        }
        Send(HttpMethod.Get, "classes/" + query.ClassName + query.ToQueryString(), null, CurrentUser?.SessionToken, result =>
        {
            if (result.Error is { Code: ParseError.OperationForbidden })
            {
                done(ParseResult.Success<IReadOnlyList<ParseObject>>(Array.Empty<ParseObject>()));
                return;
            }
            if (!result.IsSuccess)
            {
                done(ParseResult.Failure<IReadOnlyList<ParseObject>>(result.Error!));
                return;
            }
            if (result.Value!["results"] is not JArray rows)
            {
                done(ParseResult.Failure<IReadOnlyList<ParseObject>>(new ParseError(ParseError.BadAnswer, "The server's answer has no results")));
                return;
            }
            var found = rows.OfType<JObject>().Select(o => new ParseObject(query.ClassName, o)).ToList();
            done(ParseResult.Success<IReadOnlyList<ParseObject>>(found));
        });
    }

    /// <summary>Calls a cloud function; its result is the answer's "result" (often an object), as the signed-in player when there is one.</summary>
    public void CallFunction(string name, IDictionary<string, object?>? parameters, Action<ParseResult<JToken?>> done)
    {
        if (!IsName(name))
        {
            Fail(done, new ParseError(ParseError.ScriptFailed, $"\"{name}\" is not a function name"));
            return;
        }
        var body = parameters is null ? new JObject() : JObject.FromObject(parameters);
        Send(HttpMethod.Post, "functions/" + name, body, CurrentUser?.SessionToken, result =>
            done(result.IsSuccess ? ParseResult.Success<JToken?>(result.Value!["result"]) : ParseResult.Failure<JToken?>(result.Error!)));
    }

    /// <summary>Whether the server answers at all (its health address).</summary>
    public void CheckServer(Action<ParseResult<bool>> done) =>
        Send(HttpMethod.Get, "health", null, null, result =>
            done(result.IsSuccess ? ParseResult.Success<bool>(true) : ParseResult.Failure<bool>(result.Error!)));

    internal void SaveUser(ParseUser user, JObject changes, Action<ParseResult<bool>> done)
    {
        if (changes.Count == 0)
        {
            dispatcher.Enqueue(() => done(ParseResult.Success<bool>(true)));
            return;
        }
        Send(HttpMethod.Put, "users/" + Uri.EscapeDataString(user.ObjectId), changes, user.SessionToken, result =>
        {
            if (result.IsSuccess)
            {
                if (ReferenceEquals(CurrentUser, user)) SaveSession(user);
                done(ParseResult.Success<bool>(true));
            }
            else
            {
                done(ParseResult.Failure<bool>(result.Error!));
            }
        });
    }

    void SignedIn(ParseResult<JObject> result, JObject? sent, Action<ParseResult<ParseUser>> done)
    {
        if (!result.IsSuccess)
        {
            done(ParseResult.Failure<ParseUser>(result.Error!));
            return;
        }
        var answer = result.Value!;
        var token = ParseObject.TextOf(answer["sessionToken"]);
        if (string.IsNullOrEmpty(token) || string.IsNullOrEmpty(ParseObject.TextOf(answer["objectId"])))
        {
            done(ParseResult.Failure<ParseUser>(new ParseError(ParseError.BadAnswer, "The server's answer has no session")));
            return;
        }
        // A sign-up answers only the new keys; the name comes from what was sent (never the password).
        if (sent is not null && answer["username"] is null) answer["username"] = sent["username"];
        var user = new ParseUser(this, answer, token);
        SetCurrentUser(user);
        if (sent is not null)
        {
            // The server sets the public id at sign-up; read the record so the game has it.
            RefreshCurrentUser(_ => done(ParseResult.Success<ParseUser>(user)));
            return;
        }
        done(ParseResult.Success<ParseUser>(user));
    }

    void SetCurrentUser(ParseUser? user)
    {
        CurrentUser = user;
        if (user is null) DeleteSession();
        else SaveSession(user);
        CurrentUserChanged?.Invoke();
    }

    void Fail<T>(Action<ParseResult<T>> done, ParseError error) => dispatcher.Enqueue(() => done(ParseResult.Failure<T>(error)));

    void Send(HttpMethod method, string path, JObject? body, string? session, Action<ParseResult<JObject>> onMainThread, bool revocable = false)
    {
        _ = Task.Run(async () =>
        {
            var result = await Exchange(method, path, body, session, revocable).ConfigureAwait(false);
            dispatcher.Enqueue(() => onMainThread(result));
        });
    }

    async Task<ParseResult<JObject>> Exchange(HttpMethod method, string path, JObject? body, string? session, bool revocable)
    {
        var target = new Uri(Settings.ServerUrl, path);
        try
        {
            using var request = new HttpRequestMessage(method, target);
            if (session is not null) request.Headers.Add("X-Parse-Session-Token", session);
            if (revocable) request.Headers.Add("X-Parse-Revocable-Session", "1");
            if (body is not null) request.Content = new StringContent(body.ToString(Formatting.None), Encoding.UTF8, "application/json");
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            var json = ReadJson(text);
            // The server's limit on requests from one address says "connection failed" in its body;
            // the server was reached and decided nothing, so it is a kind of its own.
            if (response.StatusCode == System.Net.HttpStatusCode.TooManyRequests)
            {
                return ParseResult.Failure<JObject>(new ParseError(ParseError.TooManyRequests, ErrorText(json) ?? "The server has had too many requests from here: try again in a few minutes"));
            }
            // Parse's own code decides, whatever the HTTP status says.
            if (json?["code"] is JValue { Type: JTokenType.Integer, Value: long code } && (json["error"] is not null || !response.IsSuccessStatusCode))
            {
                return code is >= int.MinValue and <= int.MaxValue
                    ? ParseResult.Failure<JObject>(new ParseError((int)code, ErrorText(json) ?? $"HTTP {(int)response.StatusCode}"))
                    : ParseResult.Failure<JObject>(new ParseError(ParseError.BadAnswer, $"The server answered HTTP {(int)response.StatusCode} with no Parse code"));
            }
            if (!response.IsSuccessStatusCode)
            {
                return ParseResult.Failure<JObject>(new ParseError(ParseError.BadAnswer, $"The server answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd()));
            }
            return json is null
                ? ParseResult.Failure<JObject>(new ParseError(ParseError.BadAnswer, "The server's answer is not JSON"))
                : ParseResult.Success<JObject>(json);
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded)
        {
            return ParseResult.Failure<JObject>(new ParseError(ParseError.BadAnswer, $"The server's answer is larger than {MaxAnswerBytes / (1024 * 1024)} MB"));
        }
        catch (HttpRequestException e)
        {
            return ParseResult.Failure<JObject>(new ParseError(ParseError.ConnectionFailed, $"Cannot reach the server at {target.Authority} ({e.HttpRequestError})"));
        }
        catch (TaskCanceledException)
        {
            return ParseResult.Failure<JObject>(new ParseError(ParseError.ConnectionFailed, $"The server at {target.Authority} did not answer within {CallTimeout.TotalSeconds:0} s"));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or FormatException or OverflowException or InvalidCastException)
        {
            // Whatever the answer held, the call ends with a failure its caller sees, never with none.
            return ParseResult.Failure<JObject>(new ParseError(ParseError.BadAnswer, $"The server's answer could not be read ({e.GetType().Name})"));
        }
    }

    static string? ErrorText(JObject? json)
    {
        var text = ParseObject.TextOf(json?["error"]);
        return text is null || text.Length <= MaxErrorChars ? text : text[..MaxErrorChars] + "…";
    }

    static JObject? ReadJson(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return Json.ReadValue(text) as JObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    ParseUser? LoadSession()
    {
        if (sessionFile is null || !File.Exists(sessionFile)) return null;
        try
        {
            var saved = ReadJson(File.ReadAllText(sessionFile));
            var token = (string?)saved?["sessionToken"];
            if (saved?["user"] is not JObject record || string.IsNullOrEmpty(token)) throw new InvalidDataException("no session in it");
            return new ParseUser(this, record, token);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"The saved sign-in could not be read ({e.Message}); signed out");
            return null;
        }
    }

    void SaveSession(ParseUser user)
    {
        if (sessionFile is null) return;
        try
        {
            var saved = new JObject { ["sessionToken"] = user.SessionToken, ["user"] = user.Fields.DeepClone() };
            WriteOwnerOnly(sessionFile, saved.ToString(Formatting.None));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The sign-in could not be kept for the next start: {e.Message}");
        }
    }

    void DeleteSession()
    {
        if (sessionFile is null) return;
        try
        {
            File.Delete(sessionFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The saved sign-in could not be removed: {e.Message}");
        }
    }

    /// <summary>Writes through a new file made readable by its owner only, then moves it over the old one.</summary>
    static void WriteOwnerOnly(string path, string text)
    {
        var temp = path + ".new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
        {
            writer.Write(text);
            writer.Flush();
            // On the disk before the rename, so a crash never leaves the name on an empty file.
            stream.Flush(flushToDisk: true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
    }

    static bool IsName(string name) => name is not null && NamePattern().IsMatch(name);

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]{0,99}$")]
    private static partial Regex NamePattern();
}
