/*
 * Runs ParseManager, and in one test the result screen, against four kinds of backend: the offline
 * one, an address nobody answers, a local server with scripted answers, and the live one. xUnit
 * builds a new fixture and manager for each test, and the test sets the static Backend.Current
 * before its calls on the manager. Clients made here take the fixture world's dispatcher, so their
 * answers show up only as frames are stepped, which StepUntil does and Run wraps. The Statics
 * collection keeps these tests from running in parallel with others in it, because SharedData,
 * Backend and Network hold static state.
 */
using System.Net.Http;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Online;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Tests.Screens;

namespace Vellacord.Tests.Online;

/// <summary>The game's own flows on the real backend and offline: EXP after a play, sign-in texts, a challenge's score and rank.</summary>
[Collection("Statics")]
public sealed class OnlineGameTests : IDisposable
{
    readonly ScreensFixture f = new();
    readonly ParseManager manager;

    public OnlineGameTests()
    {
        manager = ParseManager.Create(f.World);
        // The starting EXP that the result screen test must see grow.
        SharedData.SaveUserProfile(new UserProfille { exp = 90 });
        // The 10 and the 2 in that test's sum of 90 + 10 + 2 are entries of this table and the
        // bonus table below.
        GenericSaveLoad.SaveObjectToFile(new[] { 0, 0, 10, 15, 20 }, SharedData.fileconfigExpInMod);
        GenericSaveLoad.SaveObjectToFile(new[] { 0, 1, 2, 3 }, SharedData.fileconfigExpBonus);
        GenericSaveLoad.SaveObjectToFile(new[] { 0, 5, 10, 20 }, SharedData.fileconfigRuby);
        SharedData.Songmodel = f.SongById("p1");
    }

    public void Dispose() => f.Dispose();

    /// <summary>Steps frames until <paramref name="done"/> holds; the backend answers in real time, so frames wait a little for it.</summary>
    void StepUntil(Func<bool> done)
    {
        // The deadline is in wall-clock time, since stepped frames can pass much faster than a
        // network answer. The condition is checked before the first step, so one that already
        // holds steps no frame.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the backend did not answer in time");
            f.Test.Step();
            Thread.Sleep(2);
        }
    }

    (bool Ok, string Text) Run(Action<Action<bool, string>> call)
    {
        (bool, string)? result = null;
        // The nullable result tells "no answer yet" from a real answer of false with an empty
        // text, so the wait ends only on the callback itself.
        call((ok, text) => result = (ok, text));
        StepUntil(() => result is not null);
        return result!.Value;
    }

    /// <summary>
    /// Makes a live client the current backend. Only BackendFact tests call it, and those are
    /// skipped when Settings is null unless VELLACORD_REQUIRE_BACKEND is 1. The session file goes
    /// into the fixture's own data folder.
    /// </summary>
    ParseClient Connect()
    {
        var client = new ParseClient(LiveBackend.Settings!, f.World.Dispatcher, Path.Combine(f.Game.DataDir, ParseClient.SessionFileName));
        Backend.Current = client;
        return client;
    }

    [Fact]
    public void Offline_every_call_answers_a_frame_later_with_the_offline_text()
    {
        Backend.Current = new OfflineBackend();
        (bool, string, int)? rank = null;
        manager.GetPlayerRank(10, "twinkle_twinkle", (ok, text, r) => rank = (ok, text, r));
        var signIn = (false, "");
        var answered = false;
        manager.LogIn("ann", "pw", (ok, text) => (signIn, answered) = ((ok, text), true));
        // Even with no network involved the callback must not run inside the call: callers may
        // rely on their own code finishing first. The single step below then delivers both
        // answers.
        Assert.Null(rank);
        f.Test.Step();
        Assert.Equal((false, ParseManager.NotConfiguredText, 0), rank);
        Assert.True(answered);
        Assert.Equal((false, ParseManager.NotConfiguredText), signIn);
        // No callback is passed here, so the log is what shows that the call was made.
        manager.UploadScoreInParse("twinkle_twinkle", 10, "1");
        Assert.Contains("calling parse upload score", f.Test.Logged.Select(l => l.text));
        Assert.Contains("Calling get player rank", f.Test.Logged.Select(l => l.text));
    }

    [Fact]
    public void An_unreachable_server_says_so_on_every_call()
    {
        Assert.Null(ParseManager.AvatarAddress("1234567890123456"));
        Backend.Current = new ParseClient(new ParseSettings(new Uri("http://127.0.0.1:9/parse/"), "a", "k"), f.World.Dispatcher, null);
        // The address is built from the server's root, not from its /parse/ path: the host and
        // port stay and the id follows directly.
        Assert.Equal("http://127.0.0.1:9/1234567890123456/picture?type=square", ParseManager.AvatarAddress("1234567890123456"));
        // An id with path characters gives no address, so it cannot change which path is
        // requested.
        Assert.Null(ParseManager.AvatarAddress("../etc"));
        Assert.Equal((false, ParseManager.UnreachableText), Run(done => manager.LogIn("ann", "pw", done)));
        Assert.Equal((false, ParseManager.UnreachableText), Run(done => manager.CheckServer(done)));
        (bool, string, int)? rank = null;
        manager.GetPlayerRank(10, "twinkle_twinkle", (ok, text, r) => rank = (ok, text, r));
        StepUntil(() => rank is not null);
        Assert.Equal((false, ParseManager.UnreachableText, 0), rank);
    }

    [Fact]
    public void Answers_of_the_wrong_shape_end_each_call_with_a_failure_and_a_score_refused_for_now_waits()
    {
        using var server = new BadServer();
        var session = Path.Combine(f.Game.DataDir, ParseClient.SessionFileName);
        // Written before the client is built, because the client reads its saved sign-in on
        // construction. The fbID is the one the upload further down passes.
        File.WriteAllText(session, """{"sessionToken":"r:earlier","user":{"objectId":"u1","username":"ann","fbID":"1234567890123456"}}""");
        Backend.Current = new ParseClient(new ParseSettings(server.ParseUrl, "a", "k"), f.World.Dispatcher, session);

        // Three shapes that parse as JSON but hold nothing usable: a text instead of an object, an
        // object whose rank exceeds the int maximum of 2147483647 and whose attempt is a number,
        // and an array. Each must end all three calls below with a failure, not with an exception
        // or a silent wait.
        foreach (var result in new[] { """{"result":"oops"}""", """{"result":{"rank":99999999999,"attempt":7}}""", """{"result":[1]}""" })
        {
            server.Respond(200, result);
            (bool, string, int)? rank = null;
            manager.GetPlayerRank(10, "twinkle_twinkle", (ok, text, r) => rank = (ok, text, r));
            StepUntil(() => rank is not null);
            Assert.Equal((false, "The server sent no rank", 0), rank);
            Assert.Equal((false, "The server opened no attempt"), Run(done => manager.StartChallengeAttempt("twinkle_twinkle", done)));
            ParseResult<DateTime>? time = null;
            manager.GetServerTime(r => time = r);
            StepUntil(() => time is not null);
            // This call hands over the ParseResult itself, so the error code is checked instead of
            // a text for the player.
            Assert.Equal(ParseError.BadAnswer, time!.Value.Error?.Code);
        }

        // The server's limit on requests from one address decides nothing: the score waits for a later send.
        server.Respond(429, """{"code":100,"error":"Too many requests from this address: try again in a few minutes"}""");
        Assert.Equal((false, ParseManager.KeptScoreText), Run(done => manager.UploadScoreInParse("twinkle_twinkle", 120, "1234567890123456", done)));
        // Single also fails on a second entry, so the refused score must be queued exactly once
        // for this song.
        Assert.Equal(120, PendingScores.All().Single(e => e.idsong == "twinkle_twinkle").score);
        Assert.Equal((false, "Too many requests from this address: try again in a few minutes"), Run(done => manager.LogIn("ann", "pw", done)));
    }

    [BackendFact]
    public void Sign_in_texts_say_what_went_wrong_and_the_exp_of_a_play_reaches_the_record()
    {
        var client = Connect();
        var name = LiveBackend.UniqueName("g");
        // The order matters: this account has to exist for the next sign-up to find its name
        // taken, and for the wrong password to be refused for a known name.
        Assert.Equal((true, $"Signed in as {name}"), Run(done => manager.SignUp(name, "first-password", done)));
        Assert.Equal((true, "Signed out"), Run(done => manager.LogOut(done)));
        Assert.Equal((false, "That name is taken: choose another one"), Run(done => manager.SignUp(name, "other", done)));
        Assert.Equal((false, "Wrong name or password"), Run(done => manager.LogIn(name, "not it", done)));
        Assert.Equal((false, "Enter a name and a password"), Run(done => manager.LogIn(name, "", done)));
        Assert.Equal((true, $"Signed in as {name}"), Run(done => manager.LogIn(name, "first-password", done)));

        // A scored play's result screen sends the new EXP (90 + 10 + 2 for two stars of Easy).
        Network.Probe = () => Reachability.ReachableViaLocalAreaNetwork;
        // The result screen works from these static values, so they are set before the scene
        // changes.
        SharedData.score = 100;
        SharedData.Notessize = 20;
        SharedData.rank = Rank.Easy;
        SharedData.noteStreak = 7;
        SceneController.Instance!.ChangeScene(ScreenNames.Result, true);
        f.Test.Steps(2);
        var exp = SharedData.GetUserProfile().Exp;
        // Only growth is asserted here; the exact figure is then taken from the local profile and
        // must turn up on the server.
        Assert.True(exp > 90);
        ParseResult<ParseUser>? read = null;
        // Nothing signals that the EXP upload has finished, so the record is read again and again.
        // Each round checks the latest answer received, then asks once more. ContainsKey comes
        // first because GetInt throws on a missing key, which a new account's record may lack.
        StepUntil(() =>
        {
            if (read is { } r && r.Value?.ContainsKey("exp") == true && r.Value.GetInt("exp") == exp) return true;
            client.RefreshCurrentUser(result => read = result);
            return false;
        });
        Assert.Equal(exp, client.CurrentUser!.GetInt("exp"));
    }

    [BackendFact]
    public void A_typed_accent_is_sent_composed_and_ten_wrong_passwords_lock_the_name_for_a_while()
    {
        Connect();
        // "e" and a combining accent, as some keyboards type it: the server keeps names composed.
        var name = LiveBackend.UniqueName("Zoe\u0301");
        // Normalize without an argument composes (form C): the two characters "e" and U+0301
        // become the single "é", so the text differs from what was typed.
        var composed = name.Normalize();
        Assert.Equal((true, $"Signed in as {composed}"), Run(done => manager.SignUp(name, "right-password", done)));
        Assert.Equal((true, "Signed out"), Run(done => manager.LogOut(done)));
        // All ten failures use the typed form and still get the ordinary text. The lock shows on
        // the eleventh try, made with the composed name and the right password, so both spellings
        // must count against one account.
        for (var i = 0; i < 10; i++) Assert.Equal((false, "Wrong name or password"), Run(done => manager.LogIn(name, "wrong " + i, done)));
        var locked = Run(done => manager.LogIn(composed, "right-password", done));
        Assert.False(locked.Ok);
        Assert.Contains("locked", locked.Text, StringComparison.Ordinal);
    }

    [BackendFact]
    public async Task A_challenge_play_opens_its_attempt_sends_its_score_and_learns_its_rank()
    {
        var client = Connect();
        Assert.True(Run(done => manager.SignUp(LiveBackend.UniqueName("c"), "pw-challenge", done)).Ok);
        const string song = "old_macdonald";
        // The challenge has to exist before an attempt on its song is opened, and creating it
        // takes the master key, which the game's client does not send.
        var (status, _) = await LiveBackend.Raw(HttpMethod.Post, "classes/DailyChallenge",
            new { idsong = song, songname = song, singer = "", linkmidi = "", decription = "", reward = 0, index = 0 }, master: true);
        Assert.Equal(201, status);

        Assert.Equal((true, ""), Run(done => manager.StartChallengeAttempt(song, done)));
        // The user was signed up a moment ago and has opened one attempt, so the query finds a
        // single id.
        var attempt = LiveBackend.Sql($"SELECT \"objectId\" FROM \"ChallengeAttempt\" WHERE \"user\" = '{client.CurrentUser!.ObjectId}';");
        // Must come before the upload: the attempt was opened an instant ago, and this makes the
        // play look ten minutes long.
        LiveBackend.AgeAttempt(attempt, 600);

        manager.UploadScoreInParse(song, 77, client.CurrentUser.GetString("fbID")!);
        ParseResult<IReadOnlyList<ParseObject>>? board = null;
        // The upload was sent without a callback, so the leaderboard is polled until the player's
        // row appears.
        StepUntil(() =>
        {
            if (board is { IsSuccess: true } b && b.Value!.Any(r => r.GetString("username") == client.CurrentUser.Username)) return true;
            manager.GetLeaderboard(song, result => board = result);
            return false;
        });
        Assert.Equal(77, board!.Value.Value!.Single(r => r.GetString("username") == client.CurrentUser.Username).GetInt("score"));

        (bool, string, int)? rank = null;
        manager.GetPlayerRank(77, song, (ok, text, r) => rank = (ok, text, r));
        StepUntil(() => rank is not null);
        Assert.True(rank!.Value.Item1, rank.Value.Item2);
        // No exact rank is asserted, because the live database may hold other players' scores for
        // this song.
        Assert.True(rank.Value.Item3 >= 1);

        ParseResult<DateTime>? time = null;
        manager.GetServerTime(result => time = result);
        StepUntil(() => time is not null);
        // A minute either way allows for network delay and for clocks that differ a little.
        Assert.InRange(time!.Value.Value, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
        ParseResult<IReadOnlyList<ParseObject>>? challenges = null;
        manager.GetDailyChallenges(result => challenges = result);
        StepUntil(() => challenges is not null);
        Assert.Equal(3, challenges!.Value.Value!.Count);
    }
}
