using System.Globalization;
using Newtonsoft.Json.Linq;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Online;

/// <summary>
/// The game's small facade over the backend, living for the whole run. Every operation returns at
/// once and answers on the main thread. Without a configured backend each one fails with
/// <see cref="NotConfiguredText"/>; with one that cannot be reached, with <see cref="UnreachableText"/>.
/// </summary>
public sealed class ParseManager : Component
{
    public const string MissingInstanceWarning = "Parse instance is null";
    public const string NotConfiguredText = "Playing offline: no game server is set up";
    public const string UnreachableText = "The server cannot be reached";

    public const string DailyChallengeClass = "DailyChallenge";
    public const int ChallengesShown = 3;
    public const int LeaderboardRows = 50;

    public const string KeptScoreText = "The server cannot be reached: your score is kept and goes to the board once it answers";

    // The attempt the server opened for each challenge song played this run, by song id.
    readonly Dictionary<string, string> attempts = new();

    // The challenge song whose attempt was opened for the play about to start.
    string? openedForPlay;

    // Songs whose waiting score is on its way.
    readonly HashSet<string> sending = new();

    public static ParseManager? Instance => Singleton.Get<ParseManager>(MissingInstanceWarning);

    /// <summary>The backend client, or null when the game plays offline.</summary>
    public static ParseClient? Client => Backend.Current as ParseClient;

    /// <summary>The signed-in player's name, or null.</summary>
    public static string? SignedInName => Client?.CurrentUser?.Username;

    /// <summary>
    /// The avatar picture of a player id, on the backend's own origin ("/" + id + "/picture?type=square"),
    /// or null offline or for an id that is not plain digits.
    /// </summary>
    public static string? AvatarAddress(string? fbId)
    {
        if (Client is not { } client || string.IsNullOrEmpty(fbId) || !fbId.All(char.IsAsciiDigit)) return null;
        return client.Settings.ServerUrl.GetLeftPart(UriPartial.Authority) + "/" + fbId + "/picture?type=square";
    }

    public static ParseManager Create(World world) => new GameObject("ParseManager", null, world).AddComponent<ParseManager>();

    protected override void Awake()
    {
        if (!Singleton.Claim(this)) GameObject.Destroy(gameObject);
    }

    protected override void OnDestroy() => Singleton.Release(this);

    /// <summary>The player-facing text for a failed call.</summary>
    public static string TextFor(ParseError error, bool signingIn = false)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error.Code switch
        {
            ParseError.NotConfigured => NotConfiguredText,
            ParseError.ConnectionFailed => UnreachableText,
            // The server's own words say what was too much (accounts, log-ins) and for how long.
            ParseError.TooManyRequests => error.Message,
            ParseError.UsernameTaken => "That name is taken: choose another one",
            // After ten wrong passwords the server locks the name for a while and says so.
            ParseError.ObjectNotFound when signingIn && !error.Message.Contains("locked", StringComparison.Ordinal) => "Wrong name or password",
            200 => "Enter a name",
            201 => "Enter a password",
            ParseError.InvalidSessionToken => "You are not signed in (or your sign-in has expired): log in again",
            _ => error.Message,
        };
    }

    // ---- Sign-in -------------------------------------------------------------------------------

    /// <summary>Creates an account and signs it in; <paramref name="done"/> gets success and a text to show.</summary>
    public void SignUp(string name, string password, Action<bool, string> done) =>
        SignIn(name, password, done, create: true);

    public void LogIn(string name, string password, Action<bool, string> done) =>
        SignIn(name, password, done, create: false);

    void SignIn(string name, string password, Action<bool, string> done, bool create)
    {
        var client = Client;
        if (client is null)
        {
            Later(() => done(false, NotConfiguredText));
            return;
        }
        // The server takes names only in their composed form; a typed "e" and accent become "é".
        name = (name?.Trim() ?? "").Normalize();
        if (name.Length == 0 || string.IsNullOrEmpty(password))
        {
            Later(() => done(false, "Enter a name and a password"));
            return;
        }
        void Finished(ParseResult<ParseUser> result)
        {
            if (result.IsSuccess)
            {
                Log.Info($"Signed in as {result.Value!.Username}");
                done(true, $"Signed in as {result.Value.Username}");
            }
            else
            {
                Log.Warning($"{(create ? "Sign-up" : "Log-in")} failed: {result.Error}");
                done(false, TextFor(result.Error!, signingIn: true));
            }
        }
        if (create) client.SignUp(name, password, Finished);
        else client.LogIn(name, password, Finished);
    }

    public void LogOut(Action<bool, string>? done = null)
    {
        var client = Client;
        if (client is null)
        {
            Later(() => done?.Invoke(false, NotConfiguredText));
            return;
        }
        attempts.Clear();
        client.LogOut(result =>
        {
            // Signed out here either way; the server forgets the session when it can.
            if (!result.IsSuccess) Log.Warning($"The server did not end the session: {result.Error}");
            done?.Invoke(true, "Signed out");
        });
    }

    /// <summary>Whether the server answers: success, or the text to show.</summary>
    public void CheckServer(Action<bool, string> done)
    {
        var client = Client;
        if (client is null)
        {
            Later(() => done(false, NotConfiguredText));
            return;
        }
        client.CheckServer(result => done(result.IsSuccess, result.IsSuccess ? "Online" : TextFor(result.Error!)));
    }

    // ---- The daily challenge's reads (flow 4) --------------------------------------------------

    /// <summary>"GetTimeServer": the server's clock in whole seconds, UTC.</summary>
    public void GetServerTime(Action<ParseResult<DateTime>> done) =>
        Call("GetTimeServer", new Dictionary<string, object?>(), result =>
        {
            if (!result.IsSuccess)
            {
                done(ParseResult.Failure<DateTime>(result.Error!));
                return;
            }
            if (Field(result.Value, "server_time") is not JValue { Type: JTokenType.Integer, Value: long time })
            {
                done(ParseResult.Failure<DateTime>(new ParseError(ParseError.BadAnswer, "The server's time has no whole \"server_time\"")));
                return;
            }
            done(ParseResult.Success(PianoUtils.UnixTimeToDateTime(time)));
        });

    /// <summary>The newest challenges, newest first ("DailyChallenge" by creation time, at most three). Needs no sign-in.</summary>
    public void GetDailyChallenges(Action<ParseResult<IReadOnlyList<ParseObject>>> done) =>
        Find(new ParseQuery(DailyChallengeClass).OrderByDescending("createdAt").WithLimit(ChallengesShown), done);

    /// <summary>A song's board, best first (its class by "score", at most 50); a board nobody has played yet is empty.</summary>
    public void GetLeaderboard(string idsong, Action<ParseResult<IReadOnlyList<ParseObject>>> done) =>
        Find(new ParseQuery(idsong).OrderByDescending("score").WithLimit(LeaderboardRows), done);

    // ---- Challenge plays (flow 5) ---------------------------------------------------------------

    /// <summary>
    /// Opens the attempt at the start of a challenge play: the server accepts the play's score only
    /// against it, once, within the challenge's day and not sooner than the song can be played.
    /// Without a signed-in player it does nothing and reports failure.
    /// </summary>
    public void StartChallengeAttempt(string idsong, Action<bool, string>? done = null)
    {
        if (Client?.CurrentUser is null)
        {
            Later(() => done?.Invoke(false, Client is null ? NotConfiguredText : "Sign in to take part in the daily challenge"));
            return;
        }
        // Opened already, before the play was let start.
        if (openedForPlay == idsong)
        {
            openedForPlay = null;
            Later(() => done?.Invoke(true, ""));
            return;
        }
        Call("StartChallengeAttempt", new Dictionary<string, object?> { ["idsong"] = idsong }, result =>
        {
            if (result.IsSuccess && Field(result.Value, "attempt") is JValue { Type: JTokenType.String, Value: string attempt })
            {
                attempts[idsong] = attempt;
                done?.Invoke(true, "");
                return;
            }
            var text = result.Error is null ? "The server opened no attempt" : TextFor(result.Error);
            Log.Warning($"The challenge attempt for {idsong} was not opened: {text}");
            done?.Invoke(false, text);
        });
    }

    /// <summary>
    /// Opens the attempt before a challenge play is let start; the play's own start then finds it
    /// open. <paramref name="done"/> gets success, or the text to show (the server cannot be
    /// reached, the challenge was already played).
    /// </summary>
    public void OpenChallengeForPlay(string idsong, Action<bool, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        openedForPlay = null;
        StartChallengeAttempt(idsong, (ok, text) =>
        {
            if (ok) openedForPlay = idsong;
            done(ok, ok ? "" : text == UnreachableText ? UnreachableText + ": the challenge can be played once it answers" : text);
        });
    }

    /// <summary>
    /// Sends a challenge play's score to the song's board. The server takes the player's id for the
    /// avatar from the account, so <paramref name="fbId"/> is only checked against it in the log.
    /// A score the server did not answer for is kept (<see cref="PendingScores"/>) and sent again by
    /// <see cref="SendPendingScores"/>; <paramref name="done"/> gets success and a text to show.
    /// </summary>
    public void UploadScoreInParse(string idsong, int score, string fbId, Action<bool, string>? done = null)
    {
        Log.Info("calling parse upload score");
        if (Client?.CurrentUser is not { } user)
        {
            Later(() => done?.Invoke(false, Client is null ? NotConfiguredText : "Sign in to take part in the daily challenge"));
            return;
        }
        if (fbId != user.GetString("fbID")) Log.Warning("The score's player id is not the signed-in player's; the server uses the account's");
        var entry = new PendingScores.Entry { user = user.ObjectId, idsong = idsong, score = score, attempt = attempts.GetValueOrDefault(idsong) };
        Submit(entry, late: false, done);
    }

    /// <summary>
    /// Sends the signed-in player's scores that waited for the server, then calls <paramref name="done"/>
    /// (at once when none waits).
    /// </summary>
    public void SendPendingScores(Action? done = null)
    {
        var user = Client?.CurrentUser?.ObjectId;
        var waiting = user is null ? new List<PendingScores.Entry>() : PendingScores.All().Where(e => e.user == user && !sending.Contains(e.idsong!)).ToList();
        if (waiting.Count == 0)
        {
            done?.Invoke();
            return;
        }
        var left = waiting.Count;
        foreach (var entry in waiting)
        {
            sending.Add(entry.idsong!);
            Submit(entry, late: true, (_, _) =>
            {
                sending.Remove(entry.idsong!);
                if (--left == 0) done?.Invoke();
            });
        }
    }

    void Submit(PendingScores.Entry entry, bool late, Action<bool, string>? done)
    {
        var idsong = entry.idsong!;
        var shown = entry.score.ToString(CultureInfo.InvariantCulture);
        var parameters = new Dictionary<string, object?> { ["idsong"] = idsong, ["score"] = entry.score };
        if (entry.attempt is not null) parameters["attempt"] = entry.attempt;
        Call("SubmitChallengeScore", parameters, result =>
        {
            if (result.IsSuccess)
            {
                PendingScores.Forget(entry.user, idsong);
                Log.Info($"Score {shown} on {idsong} is on the board" + (late ? " (sent once the server answered again)" : ""));
                done?.Invoke(true, "");
                return;
            }
            var text = TextFor(result.Error!);
            // No answer, none the server meant (it broke down), or not now: the score waits. A refusal is final.
            if (result.Error!.Code is ParseError.ConnectionFailed or ParseError.BadAnswer or ParseError.InternalServerError or ParseError.TooManyRequests)
            {
                PendingScores.Keep(entry);
                Log.Warning($"The score on {idsong} was not sent ({text}); it is kept and sent once the server answers");
                done?.Invoke(false, KeptScoreText);
                return;
            }
            PendingScores.Forget(entry.user, idsong);
            Log.Error($"The score on {idsong} was not accepted: {text}");
            done?.Invoke(false, text);
        });
    }

    /// <summary>The rank a score would have on a song's board (the scores above it, plus one), or failure with a message.</summary>
    public void GetPlayerRank(int score, string idsongname, Action<bool, string, int> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        Log.Info("Calling get player rank");
        Call("GetPlayerRank", new Dictionary<string, object?> { ["idsong"] = idsongname, ["score"] = score }, result =>
        {
            if (result.IsSuccess && Field(result.Value, "rank") is JValue { Type: JTokenType.Integer, Value: long rank } && rank is >= 1 and <= int.MaxValue)
            {
                onFinished(true, "", (int)rank);
                return;
            }
            onFinished(false, result.Error is null ? "The server sent no rank" : TextFor(result.Error), 0);
        });
    }

    // A function's result is whatever the server sent: an object with the key, or anything else.
    static JToken? Field(JToken? result, string key) => result is JObject o ? o[key] : null;

    void Call(string function, Dictionary<string, object?> parameters, Action<ParseResult<JToken?>> done)
    {
        var client = Client;
        if (client is null)
        {
            Later(() => done(ParseResult.Failure<JToken?>(new ParseError(ParseError.NotConfigured, NotConfiguredText))));
            return;
        }
        client.CallFunction(function, parameters, done);
    }

    void Find(ParseQuery query, Action<ParseResult<IReadOnlyList<ParseObject>>> done)
    {
        var client = Client;
        if (client is null)
        {
            Later(() => done(ParseResult.Failure<IReadOnlyList<ParseObject>>(new ParseError(ParseError.NotConfigured, NotConfiguredText))));
            return;
        }
        client.Find(query, done);
    }

    // Offline answers still come a frame later, like real ones, so callers see one behaviour.
    void Later(Action action)
    {
        gameObject.World.Dispatcher.Enqueue(action);
    }
}
