/*
 * Checks the live backend from two sides: through ParseClient, as the game uses it, and through
 * raw HTTP requests that the game would not send. Call turns the client's callbacks into something
 * to await, Raw gives the status and JSON body of a hand-made request, and Sql looks into the
 * database directly. Tests share that database, so they sign up new players with unique names and
 * do not rely on each other's order. Most refusals are followed by a read that shows the data
 * unchanged or the server still answering.
 */
using System.Net.Http;
using Newtonsoft.Json.Linq;
using Vellacord.Platform;
using static Vellacord.Tests.Online.LiveBackend;

namespace Vellacord.Tests.Online;

/// <summary>The real Parse Server on PostgreSQL: accounts, the user record's rules, the clock and the read-only classes.</summary>
public class BackendAccountTests
{
    /// <summary>
    /// One session file is followed through its life: written by sign-up, read by a second client,
    /// used again by log-in and deleted by log-out. The steps build on each other and cannot be
    /// reordered.
    /// </summary>
    [BackendFact]
    public async Task Sign_up_log_in_and_log_out_keep_the_session_in_an_owner_only_file()
    {
        var folder = Directory.CreateTempSubdirectory("vellacord-session-").FullName;
        var sessionFile = Path.Combine(folder, ParseClient.SessionFileName);
        var name = UniqueName();
        const string password = "correct horse 42";
        var client = NewClient(sessionFile);

        var signedUp = await Call<ParseResult<ParseUser>>(cb => client.SignUp(name, password, cb));
        Assert.True(signedUp.IsSuccess, signedUp.Error?.ToString());
        Assert.Equal(name, client.CurrentUser!.Username);
        Assert.Matches("^[0-9]{16}$", client.CurrentUser.GetString("fbID"));
        // Unix file modes cannot be read on Windows, where the call throws, so the owner-only
        // check is left out there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(sessionFile));
        Assert.DoesNotContain(password, File.ReadAllText(sessionFile), StringComparison.Ordinal);

        // The next start finds the player still signed in.
        var restarted = NewClient(sessionFile);
        Assert.Equal(name, restarted.CurrentUser?.Username);

        // The two expected failures go through fresh clients, so that restarted can carry on with
        // the session it read from the file.
        var taken = await Call<ParseResult<ParseUser>>(cb => NewClient().SignUp(name, "another one", cb));
        Assert.Equal(ParseError.UsernameTaken, taken.Error?.Code);
        var wrong = await Call<ParseResult<ParseUser>>(cb => NewClient().LogIn(name, "not the password", cb));
        Assert.Equal(ParseError.ObjectNotFound, wrong.Error?.Code);

        var loggedIn = await Call<ParseResult<ParseUser>>(cb => restarted.LogIn(name, password, cb));
        Assert.True(loggedIn.IsSuccess, loggedIn.Error?.ToString());
        // Kept now because log-out sets CurrentUser to null, and the token is needed below to ask
        // the server about it.
        var token = restarted.CurrentUser!.SessionToken;

        var loggedOut = await Call<ParseResult<bool>>(cb => restarted.LogOut(cb));
        Assert.True(loggedOut.IsSuccess, loggedOut.Error?.ToString());
        Assert.Null(restarted.CurrentUser);
        Assert.False(File.Exists(sessionFile));
        // Deleting the local file would not end the session by itself. Sending the old token by
        // hand shows that the server has dropped it too.
        var (status, body) = await Raw(HttpMethod.Get, "users/me", session: token);
        Assert.Equal(ParseError.InvalidSessionToken, (int?)body["code"]);
        Assert.NotEqual(200, status);
        Directory.Delete(folder, true);
    }

    [BackendFact]
    public async Task Exp_and_achievements_reach_the_record_and_the_record_keeps_its_rules()
    {
        var client = await SignedUpClient();
        var user = client.CurrentUser!;
        var ach = """[{"ID":1,"Name":"First Steps","Description":"Finish your first song.","IsUnlocked":true,"Requirement":"PlaySongCollected","CollectedRequirementsCount":1,"NumberOfRequirements":1,"RubyReward":5}]""";
        // Both keys are set before one save, and a null answer means that it succeeded. The
        // refresh below reads the record back from the server, so the assertions do not just see
        // the values set here.
        user.Set("exp", 120);
        user.Set("ach", ach);
        Assert.Null(await Call<string?>(cb => user.SaveAsync(cb)));

        var refreshed = await Call<ParseResult<ParseUser>>(cb => client.RefreshCurrentUser(cb));
        Assert.Equal(120, refreshed.Value!.GetInt("exp"));
        Assert.Equal(ach, refreshed.Value.GetString("ach"));

        // Each refused change leaves the record as it was.
        foreach (var (key, value) in new (string, object)[] { ("exp", 119), ("exp", -1), ("exp", 1.5), ("exp", 3_000_000_000L), ("ach", "not json"), ("ach", "{\"a\":1}"), ("ach", new string('x', 40_000)), ("fbID", "1234567890123456") })
        {
            user.Set(key, value);
            var error = await Call<string?>(cb => user.SaveAsync(cb));
            Assert.True(error is not null, $"{key} = {value} was accepted");
        }
        var after = await Call<ParseResult<ParseUser>>(cb => client.RefreshCurrentUser(cb));
        Assert.Equal(120, after.Value!.GetInt("exp"));
        Assert.Equal(ach, after.Value.GetString("ach"));
    }

    [BackendFact]
    public async Task A_player_cannot_write_another_players_record_nor_list_the_players()
    {
        var owner = await SignedUpClient();
        var other = await SignedUpClient();
        // The path names the owner's record while the session belongs to the other player. The
        // request after it sends the same change with no session at all.
        var (status, body) = await Raw(HttpMethod.Put, "users/" + owner.CurrentUser!.ObjectId, new { exp = 999999 }, other.CurrentUser!.SessionToken);
        Assert.NotEqual(200, status);
        Assert.NotNull(body["code"]);
        var (_, anonymous) = await Raw(HttpMethod.Put, "users/" + owner.CurrentUser.ObjectId, new { exp = 999999 });
        Assert.NotNull(anonymous["code"]);
        var (_, list) = await Raw(HttpMethod.Get, "users", session: other.CurrentUser.SessionToken);
        Assert.Equal(ParseError.OperationForbidden, (int?)list["code"]);
        var refreshed = await Call<ParseResult<ParseUser>>(cb => owner.RefreshCurrentUser(cb));
        // A new record may have no exp at all, so the key is looked for before its value is read.
        Assert.False(refreshed.Value!.ContainsKey("exp") && refreshed.Value.GetInt("exp") == 999999);

        // Nobody opens a record to everyone (and so to deletion by anyone), at sign-up or later.
        var open = new Dictionary<string, object> { ["*"] = new { read = true, write = true } };
        var (signUp, _) = await Raw(HttpMethod.Post, "users", new { username = UniqueName(), password = "pw-open", ACL = open });
        Assert.NotEqual(201, signUp);
        var (opened, _) = await Raw(HttpMethod.Put, "users/" + owner.CurrentUser.ObjectId, new { ACL = open }, owner.CurrentUser.SessionToken);
        Assert.NotEqual(200, opened);
        // Comes after the attempt to open the record on purpose: had that worked, the other player
        // could delete it now. The refresh that follows shows the account still exists.
        var (deleted, _) = await Raw(HttpMethod.Delete, "users/" + owner.CurrentUser.ObjectId, session: other.CurrentUser.SessionToken);
        Assert.NotEqual(200, deleted);
        Assert.True((await Call<ParseResult<ParseUser>>(cb => owner.RefreshCurrentUser(cb))).IsSuccess);
    }

    [BackendFact]
    public async Task A_name_is_what_the_sign_in_field_takes_whoever_sends_it()
    {
        // Eight hex digits that make the accepted names new on each run; fixed names would be
        // refused as taken the second time.
        var stamp = Guid.NewGuid().ToString("N")[..8];
        // Lengths count the stamp: "p", 8 digits and 23 letters make 32, and one letter more is
        // too long. A single space inside a name is accepted, but not a double one or one at
        // either end. The Cyrillic name ends in nine decimal digits instead of the stamp, because
        // the stamp's hex digits can be Latin letters and would make it a name of mixed alphabets,
        // which is refused.
        foreach (var (name, accepted) in new[]
        {
            ("p" + stamp + new string('a', 23), true), // 32, the field's limit
            ("Zoë🎹" + stamp, true),
            ("p" + stamp + new string('a', 24), false),
            ("p" + stamp + new string('a', 10_000), false),
            ("bell\u0007" + stamp, false),
            ("flip\u202e" + stamp, false),
            ("   ", false),
            // Names that pass for another on a board.
            ("Tiến Đạt " + stamp[..4], true),
            ("Иван" + Random.Shared.Next(100_000_000, 999_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture), true),
            ("p" + stamp + " ", false),
            (" p" + stamp, false),
            ("p" + stamp[..4] + "  " + stamp[4..], false),
            ("\uff50" + stamp, false), // full-width p
            ("\U0001d429" + stamp, false), // mathematical bold p
            ("p\u00a0" + stamp, false),
            ("p" + stamp + "\u2800", false), // braille blank
            ("p" + stamp + "\u3164", false), // Hangul filler
            ("p\u043e" + stamp, false), // Cyrillic o among Latin letters
            ("pe\u0301" + stamp, false), // é as e and an accent
            ("p\u0336\u0336\u0336\u0336" + stamp, false),
        })
        {
            var (status, body) = await Raw(HttpMethod.Post, "users", new { username = name, password = "secret-" + stamp });
            // Fails both when a good name is refused and when a bad one gets in. The name is cut
            // to 40 characters so that the one of over 10,000 does not flood the message.
            Assert.True(accepted == (status == 201), $"{name[..Math.Min(name.Length, 40)]}: {status} {body}");
        }
        // The rule has to hold for a change of name as well as at sign-up; 40 characters are over
        // the limit of 32.
        var player = await SignedUpClient();
        var (renamed, _) = await Raw(HttpMethod.Put, "users/" + player.CurrentUser!.ObjectId,
            new { username = new string('x', 40) }, player.CurrentUser.SessionToken);
        Assert.NotEqual(200, renamed);
    }

    [BackendFact]
    public async Task The_time_call_answers_the_servers_clock_in_milliseconds()
    {
        // The server reads its clock between these two readings, so its answer must lie between
        // them. The 5,000 ms on either side allow for clocks that do not quite agree.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var result = await Function(NewClient(), "GetTimeServer", new { });
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.True(result.IsSuccess, result.Error?.ToString());
        var time = result.Value!["server_time"]!;
        // A number sent as text or with a fraction would have another token type and fail here.
        Assert.Equal(JTokenType.Integer, time.Type);
        Assert.InRange(time.Value<long>(), before - 5000, after + 5000);
    }

    [BackendFact]
    public async Task Challenges_and_boards_are_read_only_and_no_class_can_be_made_by_a_client()
    {
        var player = await SignedUpClient();
        var session = player.CurrentUser!.SessionToken;
        // Newest first, so the first entry is the one the forged requests aim at. The database
        // must already hold at least three challenges.
        var challenges = await Call<ParseResult<IReadOnlyList<ParseObject>>>(cb =>
            player.Find(new ParseQuery("DailyChallenge").OrderByDescending("createdAt").WithLimit(3), cb));
        Assert.True(challenges.IsSuccess, challenges.Error?.ToString());
        Assert.Equal(3, challenges.Value!.Count);
        // A song's id is also the class name of its board, which is how a made-up score is posted
        // below.
        var idsong = challenges.Value[0].GetString("idsong")!;

        // The list is built in full before the first request goes out, including the awaited
        // look-up of this session's objectId that the last path needs. The requests carry a valid
        // session, so being signed in must not be enough to write.
        foreach (var (method, path, body) in new (HttpMethod, string, object?)[]
        {
            (HttpMethod.Post, "classes/DailyChallenge", new { idsong = "twinkle_twinkle", songname = "forged" }),
            (HttpMethod.Put, "classes/DailyChallenge/" + challenges.Value[0].ObjectId, new { songname = "changed" }),
            (HttpMethod.Delete, "classes/DailyChallenge/" + challenges.Value[0].ObjectId, null),
            (HttpMethod.Post, "classes/" + idsong, new { username = "me", score = 1, fbid = "1" }),
            (HttpMethod.Post, "classes/ChallengeAttempt", new { user = player.CurrentUser.ObjectId }),
            (HttpMethod.Post, "classes/BrandNewClass", new { a = 1 }),
            (HttpMethod.Post, "classes/_Installation", new { deviceType = "android", installationId = "a1", junk = "x" }),
            (HttpMethod.Post, "classes/_Role", new { name = "admin", ACL = new { } }),
            // Sessions come from sign-up and log-in only, and take no new columns.
            (HttpMethod.Post, "sessions", new { }),
            (HttpMethod.Post, "classes/_Session", new { junk = "x" }),
            (HttpMethod.Put, "classes/_Session/" + (string?)(await Raw(HttpMethod.Get, "sessions/me", session: session)).Body["objectId"], new { junk = "x" }),
        })
        {
            var (status, answer) = await Raw(method, path, body, session);
            // The status alone would also accept an error page from something in front of Parse;
            // the code shows that the answer is a Parse error.
            Assert.True(status >= 400 && answer["code"] is not null, $"{method} {path} answered {status} {answer}");
        }
        var still = await Call<ParseResult<IReadOnlyList<ParseObject>>>(cb =>
            player.Find(new ParseQuery("DailyChallenge").OrderByDescending("createdAt").WithLimit(3), cb));
        // An accepted post would have put "forged" at the top as the newest challenge, and an
        // accepted change would read "changed" here. A deletion would have moved another challenge
        // up.
        Assert.Equal(challenges.Value[0].GetString("songname"), still.Value![0].GetString("songname"));

        // A class that does not exist reads as empty, not as a failure.
        var none = await Call<ParseResult<IReadOnlyList<ParseObject>>>(cb => player.Find(new ParseQuery("NoSuchBoard").WithLimit(5), cb));
        Assert.True(none.IsSuccess);
        Assert.Empty(none.Value!);
    }

    [BackendFact]
    public async Task Requests_far_beyond_what_the_game_sends_are_refused_and_the_server_answers_on()
    {
        var player = await SignedUpClient();
        var session = player.CurrentUser!.SessionToken;
        // The server answers 413 as soon as the body passes its limit and reads no further, so a
        // client still sending may see its connection end instead of the answer: refused either way.
        // A client of its own, so the connection the server dropped is no other request's.
        using (var alone = new HttpClient())
        using (var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Settings!.ServerUrl, "functions/GetTimeServer")))
        {
            request.Headers.Add("X-Parse-Application-Id", Settings.AppId);
            request.Headers.Add("X-Parse-REST-API-Key", Settings.RestApiKey);
            // About 300,000 characters, roughly ten times the achievements list that is accepted
            // further down.
            request.Content = new StringContent(new JObject { ["pad"] = new string('x', 300_000) }.ToString(), System.Text.Encoding.UTF8, "application/json");
            try
            {
                using var big = await alone.SendAsync(request);
                Assert.Equal(413, (int)big.StatusCode);
            }
            catch (HttpRequestException)
            {
            }
        }
        // 21 reads in one batch. They are harmless one by one, so the refusal is about the batch
        // and not what is in it.
        var manyGets = Enumerable.Range(0, 21).Select(_ => new { method = "GET", path = "/parse/classes/DailyChallenge", @params = new { limit = 1 } });
        var batch = await Raw(HttpMethod.Post, "batch", new { requests = manyGets }, session);
        Assert.True(batch.Status >= 400, batch.Body.ToString());
        object where = new { score = 1 };
        // Wraps the condition in one more $or per round, giving {"$or":[{"$or":[...]}]} 50 levels
        // deep around score = 1.
        for (var i = 0; i < 50; i++) where = new Dictionary<string, object> { ["$or"] = new[] { where } };
        // Parse takes a POST with _method set to GET as a read whose query travels in the body. An
        // error status is not enough here: code 1 also fails the test.
        var (deepStatus, deep) = await Raw(HttpMethod.Post, "classes/DailyChallenge", new { _method = "GET", where }, session);
        Assert.True(deepStatus >= 400 && (int?)deep["code"] != 1, deep.ToString());

        // No patterns: one on a number column broke the query with an internal error.
        foreach (var pattern in new object[] { new { songname = new Dictionary<string, object> { ["$regex"] = "a" } }, new { index = new Dictionary<string, object> { ["$regex"] = "1" } } })
        {
            var (regexStatus, regex) = await Raw(HttpMethod.Post, "classes/DailyChallenge", new { _method = "GET", where = pattern }, session);
            Assert.True(regexStatus == 400 && (int?)regex["code"] == ParseError.InvalidQuery, regex.ToString());
        }

        // The largest thing the game sends, the achievements list, still goes through.
        var (saved, answer) = await Raw(HttpMethod.Put, "users/" + player.CurrentUser.ObjectId, new { ach = "[" + string.Join(",", Enumerable.Repeat("""{"ID":1,"Name":"x"}""", 1500)) + "]" }, session);
        Assert.True(saved == 200, answer.ToString());
        // A plain call from a new client at the end shows that none of the requests above brought
        // the server down.
        var time = await Function(NewClient(), "GetTimeServer", new { });
        Assert.True(time.IsSuccess, time.Error?.ToString());
    }

    [BackendFact]
    public async Task Routes_the_game_never_calls_are_closed_to_the_client_key()
    {
        var player = await SignedUpClient();
        var session = player.CurrentUser!.SessionToken;
        // Both local functions query the database anew at each call, so the same one serves before
        // and after the requests.
        string Sessions() => Sql($"SELECT count(*) FROM \"_Session\" WHERE \"user\" = '{Checked(player.CurrentUser.ObjectId)}';");
        // A name made up for this run, so if the column turns up in the _Session table, one of
        // these requests put it there.
        var column = "k" + Guid.NewGuid().ToString("N")[..10];
        string Columns() => Sql($"SELECT count(*) FROM information_schema.columns WHERE table_name = '_Session' AND column_name = '{column}';");
        // Taken after the sign-up, whose own session is part of the count, and before the first
        // refused request.
        var before = Sessions();
        // Some entries differ only slightly from calls that still work below: "sessions" from
        // "sessions/me", "USERS/me" from "users/me", and "config" without the master key.
        foreach (var (method, path) in new[]
        {
            // Answered "Permission denied" after making the session, with a column for each key sent.
            (HttpMethod.Post, "classes/_Session"),
            // Each call made one more session of the same player, and broke with an internal error.
            (HttpMethod.Post, "upgradeToRevocableSession"),
            // Twenty calls in one, each its own attack.
            (HttpMethod.Post, "batch"),
            // No e-mail is ever sent: these answered an internal error naming the server's settings.
            (HttpMethod.Post, "requestPasswordReset"),
            (HttpMethod.Post, "verificationEmailRequest"),
            (HttpMethod.Post, "verifyPassword"),
            (HttpMethod.Get, "config"),
            (HttpMethod.Post, "events/AppOpened"),
            (HttpMethod.Get, "sessions"),
            (HttpMethod.Get, "aggregate/DailyChallenge"),
            (HttpMethod.Post, "functions/NoSuchFunction"),
            (HttpMethod.Get, "USERS/me"),
        })
        {
            // One body serves all routes and holds the fields that several of them would look for,
            // plus the made-up column that must not reach the table.
            var sent = new Dictionary<string, object> { ["email"] = "someone@example.com", ["username"] = player.CurrentUser.Username, ["password"] = "x", [column] = "x" };
            var (status, body) = await Raw(method, path, sent, session);
            // The same status and code for every route: a different error would mean that the
            // request got past the check and failed further in.
            Assert.True(status == 400 && (int?)body["code"] == ParseError.OperationForbidden, $"{method} {path}: {status} {body}");
        }
        // A refusal in the answer does not prove that nothing was written, so the number of
        // sessions and the table's columns are compared as well.
        Assert.Equal(before, Sessions());
        Assert.Equal("0", Columns());

        // What the game calls still answers, and the master key still reaches the rest.
        Assert.Equal(200, (await Raw(HttpMethod.Get, "users/me", session: session)).Status);
        Assert.Equal(200, (await Raw(HttpMethod.Get, "sessions/me", session: session)).Status);
        Assert.Equal(200, (await Raw(HttpMethod.Get, "health")).Status);
        Assert.Equal(200, (await Raw(HttpMethod.Get, "config", master: true)).Status);
    }

    [BackendFact]
    public async Task A_query_gets_at_most_a_thousand_rows_however_many_it_asks_for()
    {
        // A class of its own, under a new name each run, so that the row counts below are exact.
        var probe = "LimitProbe" + Guid.NewGuid().ToString("N")[..8];
        var everyone = new Dictionary<string, object> { ["*"] = true };
        // Only the master key can make a class. Reading is open to everyone so that the queries
        // below need no session, while the empty permissions let no client write.
        var (made, schema) = await Raw(HttpMethod.Post, "schemas/" + probe, new Dictionary<string, object>
        {
            ["className"] = probe,
            ["fields"] = new { n = new { type = "Number" } },
            ["classLevelPermissions"] = new { find = everyone, get = everyone, count = everyone, create = new { }, update = new { }, delete = new { }, addField = new { } },
        }, master: true);
        Assert.True(made == 200, schema.ToString());
        try
        {
            // Written straight to the table because clients may not create here; it makes the rows
            // r1 to r1100, 100 more than one answer may hold.
            Sql($"INSERT INTO \"{probe}\" (\"objectId\", n) SELECT 'r' || g, g FROM generate_series(1, 1100) g;");
            var (status, body) = await Raw(HttpMethod.Get, $"classes/{probe}?limit=5000");
            Assert.Equal(200, status);
            Assert.Equal(1000, ((JArray)body["results"]!).Count);
            // Limit 0 with count=1 asks for the number alone. The 1,100 shows that the rows were
            // all there and that only the answer was cut to 1,000.
            var (_, counted) = await Raw(HttpMethod.Get, $"classes/{probe}?limit=0&count=1");
            Assert.Equal(1100, (int?)counted["count"]);
        }
        finally
        {
            // The rows go first, since Parse refuses to drop a class that still holds objects.
            // Being in finally, this also runs when an assertion above fails.
            Sql($"DELETE FROM \"{probe}\";");
            await Raw(HttpMethod.Delete, "schemas/" + probe, master: true);
        }
    }

    [BackendFact]
    public async Task Every_player_has_an_avatar_picture_under_the_same_origin()
    {
        var player = await SignedUpClient();
        var fbId = player.CurrentUser!.GetString("fbID");
        // The leading slash drops the path of the server's URL and keeps scheme, host and port;
        // pictures are served beside the Parse path, not under it.
        var origin = new Uri(LiveBackend.Settings!.ServerUrl, "/");
        // A plain client without keys or session: the picture has to be readable by address alone.
        using var http = new HttpClient();
        var first = await http.GetByteArrayAsync(new Uri(origin, fbId + "/picture?type=square"));
        var again = await http.GetByteArrayAsync(new Uri(origin, fbId + "/picture?type=square"));
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4e, 0x47 }, first[..4]);
        // The picture must depend on the id alone: the same bytes when asked for again, and
        // different ones for the other id below.
        Assert.Equal(first, again);
        var otherPicture = await http.GetByteArrayAsync(new Uri(origin, "1000000000000001/picture?type=square"));
        Assert.NotEqual(first, otherPicture);
        // The slash is sent as %2F so that the client does not fold the ".." away itself; the
        // server receives it as one odd id and must answer 404.
        var bad = await http.GetAsync(new Uri(origin, "..%2Fetc/picture?type=square"));
        Assert.Equal(System.Net.HttpStatusCode.NotFound, bad.StatusCode);
    }
}
