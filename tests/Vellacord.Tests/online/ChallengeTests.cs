/*
 * Exercises the daily challenge's server calls on the live backend, from opening an attempt to
 * reading the board. A test posts a challenge, opens attempts for newly signed-up players, ages
 * them through SQL and submits scores, then checks the answers and the stored rows. A song's board
 * is a table named after the song and keeps rows from earlier runs, so each posted challenge has a
 * song of its own and row counts are narrowed by challenge id. Score ceilings and shortest play
 * times come from the repository's song table, so the limits tested follow the data.
 */
using System.Net.Http;
using Newtonsoft.Json.Linq;
using Vellacord.Platform;
using static Vellacord.Tests.Online.LiveBackend;

namespace Vellacord.Tests.Online;

/// <summary>Scores enter a board only through the start and submit calls, with every check; ranks count the scores above.</summary>
public class ChallengeTests
{
    /// <summary>
    /// Loaded by the static initializer, so a missing or malformed file shows up as a
    /// TypeInitializationException in the tests that read it, with the real cause inside.
    /// </summary>
    static readonly JObject Table = JObject.Parse(File.ReadAllText(RepoFile("backend/data/songs.json")));

    /// <summary>
    /// Climbs from the folder of the test binaries towards the root, so the depth of the build
    /// output does not matter; the nearest folder that holds the relative path wins.
    /// </summary>
    internal static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        // Reached once the root has been tried as well, since the root's Parent is null.
        throw new FileNotFoundException(relative);
    }

    /// <summary>
    /// Takes the ceiling for Hard, the level the challenge screen forces. An unknown song has no
    /// entry and ends in a NullReferenceException.
    /// </summary>
    static int MaxScore(string idsong) => (int)Table["songs"]![idsong]!["maxScore"]!["Hard"]!;

    static double MinSeconds(string idsong) => (double)Table["songs"]![idsong]!["minSeconds"]!;

    /// <summary>A challenge of its own for a test, released now, for a song no other test uses.</summary>
    static async Task<string> NewChallenge(string idsong)
    {
        var (status, body) = await Raw(HttpMethod.Post, "classes/DailyChallenge",
            new { idsong, songname = idsong, singer = "test", linkmidi = "", decription = "test", reward = 0, index = 0 }, master: true);
        // Checked before the id is read, so a refused post fails with the server's own words.
        Assert.True(status == 201, body.ToString());
        return (string)body["objectId"]!;
    }

    /// <summary>
    /// Asserts success and returns the attempt's id, which AgeAttempt needs. Tests that expect a
    /// refused start call Function directly.
    /// </summary>
    static async Task<string> Start(ParseClient player, string idsong)
    {
        var started = await Function(player, "StartChallengeAttempt", new { idsong });
        Assert.True(started.IsSuccess, started.Error?.ToString());
        return (string)started.Value!["attempt"]!;
    }

    /// <summary>
    /// The score is an object so that fractions and strings can be sent too, and the result goes
    /// back unchecked. Without an attempt the field is left out, not sent as null.
    /// </summary>
    static Task<ParseResult<JToken?>> Submit(ParseClient player, string idsong, object score, string? attempt = null) =>
        Function(player, "SubmitChallengeScore", attempt is null ? new { idsong, score } : new { idsong, score, attempt });

    /// <summary>
    /// Counts one challenge's rows in the song's table, for all players when user is null. It reads
    /// through SQL because the user column is not shown to clients.
    /// </summary>
    static int Rows(string idsong, string challenge, string? user = null) => int.Parse(Sql(
        $"SELECT count(*) FROM \"{idsong}\" WHERE \"challenge\" = '{Checked(challenge)}'" + (user is null ? "" : $" AND \"user\" = '{Checked(user)}'") + ";"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Refusals must not use up the attempt: after one early and four forged submissions the same
    /// attempt still takes the honest score. The accepted score then closes the challenge to that
    /// player, for submitting and for starting.
    /// </summary>
    [BackendFact]
    public async Task A_played_score_enters_once_and_forged_ones_are_refused()
    {
        const string song = "twinkle_twinkle";
        var challenge = await NewChallenge(song);
        var max = MaxScore(song);

        var honest = await SignedUpClient();
        var attempt = await Start(honest, song);
        var tooSoon = await Submit(honest, song, 10);
        Assert.Contains("sooner", tooSoon.Error?.Message, StringComparison.Ordinal);
        // Must come before the forged scores; otherwise they could be refused for coming too soon
        // and would prove nothing about the score checks.
        AgeAttempt(attempt, MinSeconds(song) + 1);
        // One above the ceiling, a fraction, a negative number and a number sent as a string.
        foreach (var forged in new object[] { max + 1, 10.5, -3, "12" })
        {
            var refused = await Submit(honest, song, forged);
            Assert.False(refused.IsSuccess, $"score {forged} was accepted");
        }
        // The ceiling itself is allowed, and no valid score can lie above it, so the rank is 1
        // even if earlier runs left equal scores.
        var accepted = await Submit(honest, song, max);
        Assert.True(accepted.IsSuccess, accepted.Error?.ToString());
        Assert.Equal(1, (int)accepted.Value!["rank"]!);

        var again = await Submit(honest, song, 5);
        Assert.Equal(ParseError.DuplicateValue, again.Error?.Code);
        var secondStart = await Function(honest, "StartChallengeAttempt", new { idsong = song });
        Assert.Equal(ParseError.DuplicateValue, secondStart.Error?.Code);

        var noAttempt = await SignedUpClient();
        var unopened = await Submit(noAttempt, song, 5);
        Assert.Contains("No attempt", unopened.Error?.Message, StringComparison.Ordinal);

        // The thief has an open attempt too, and the victim's is old enough, so what is wrong is
        // whose attempt was sent.
        var thief = await SignedUpClient();
        await Start(thief, song);
        var victim = await SignedUpClient();
        var victimAttempt = await Start(victim, song);
        AgeAttempt(victimAttempt, MinSeconds(song) + 1);
        var stolen = await Submit(thief, song, 5, victimAttempt);
        Assert.Contains("another player", stolen.Error?.Message, StringComparison.Ordinal);

        var anonymous = await Submit(NewClient(), song, 5);
        Assert.Equal(ParseError.InvalidSessionToken, anonymous.Error?.Code);

        var board = await Call<ParseResult<IReadOnlyList<ParseObject>>>(cb => NewClient().Find(new ParseQuery(song).OrderByDescending("score").WithLimit(50), cb));
        var row = Assert.Single(board.Value!, r => r.GetString("username") == honest.CurrentUser!.Username);
        Assert.Equal(max, row.GetInt("score"));
        Assert.Equal(honest.CurrentUser!.GetString("fbID"), row.GetString("fbid"));
        Assert.False(row.ContainsKey("user"));
        // Nine refused submissions have left no row behind.
        Assert.Equal(1, Rows(song, challenge));
    }

    /// <summary>
    /// These names are inherited by JavaScript objects, so a plain property lookup in a song table
    /// would find them. Each call must answer as it does for an unknown song.
    /// </summary>
    [BackendFact]
    public async Task Names_every_object_answers_to_are_no_songs()
    {
        var player = await SignedUpClient();
        foreach (var idsong in new[] { "constructor", "hasOwnProperty", "toString", "valueOf" })
        {
            foreach (var (function, parameters) in new (string, object)[]
            {
                ("StartChallengeAttempt", new { idsong }),
                ("SubmitChallengeScore", new { idsong, score = 1 }),
                ("GetPlayerRank", new { idsong, score = 1 }),
            })
            {
                var answer = await Function(player, function, parameters);
                Assert.Equal($"There is no song \"{idsong}\"", answer.Error?.Message);
            }
        }
    }

    /// <summary>
    /// Moves the challenge 25 hours back instead of waiting, one hour past its day.
    /// </summary>
    [BackendFact]
    public async Task A_score_after_the_challenges_day_is_refused()
    {
        const string song = "clementine";
        var challenge = await NewChallenge(song);
        var player = await SignedUpClient();
        var attempt = await Start(player, song);
        // The play started in time, but the score arrives after the day is over.
        Sql($"UPDATE \"DailyChallenge\" SET \"createdAt\" = \"createdAt\" - interval '25 hours' WHERE \"objectId\" = '{Checked(challenge)}';");
        // An hour-old attempt keeps a play that was too short from being the reason for the
        // refusal.
        AgeAttempt(attempt, 3600);
        var late = await Submit(player, song, 5);
        Assert.False(late.IsSuccess);
        // A new player is used, so an earlier attempt cannot explain the refused start.
        var lateStart = await Function(await SignedUpClient(), "StartChallengeAttempt", new { idsong = song });
        Assert.False(lateStart.IsSuccess);
        Assert.Equal(0, Rows(song, challenge));
    }

    [BackendFact]
    public async Task Parallel_submissions_leave_exactly_one_row_per_player()
    {
        const string song = "london_bridge";
        var challenge = await NewChallenge(song);
        var players = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => SignedUpClient()));
        var attempts = await Task.WhenAll(players.Select(p => Start(p, song)));
        foreach (var a in attempts) AgeAttempt(a, MinSeconds(song) + 1);

        // Scores run from 1 to 50, one for each player, which the rank check below relies on.
        var results = await Task.WhenAll(players.Select((p, i) => Submit(p, song, i + 1)));
        Assert.All(results, r => Assert.True(r.IsSuccess, r.Error?.ToString()));
        Assert.Equal(50, Rows(song, challenge));
        // Fifty rows could still hide a player entered twice and another lost; fifty distinct
        // users rule that out.
        Assert.Equal("50", Sql($"SELECT count(DISTINCT \"user\") FROM \"{song}\" WHERE \"challenge\" = '{challenge}';"));

        var one = await SignedUpClient();
        AgeAttempt(await Start(one, song), MinSeconds(song) + 1);
        // Twenty submissions race on one attempt with scores 60 to 79. Whichever gets in, its
        // score is above 25, and the rest must fail as duplicates.
        var racing = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => Submit(one, song, 60 + i)));
        Assert.Single(racing, r => r.IsSuccess);
        Assert.All(racing.Where(r => !r.IsSuccess), r => Assert.Equal(ParseError.DuplicateValue, r.Error?.Code));
        Assert.Equal(1, Rows(song, challenge, one.CurrentUser!.ObjectId));

        // Ranks count the whole board (earlier runs against the same backend included).
        var above = int.Parse(Sql($"SELECT count(*) FROM \"{song}\" WHERE \"score\" > 25;"), System.Globalization.CultureInfo.InvariantCulture);
        // This run alone gives 26: the 25 scores from 26 to 50 and the single winner of the race.
        Assert.True(above >= 26, $"only {above} scores above 25");
        var rank = await Function(NewClient(), "GetPlayerRank", new { idsong = song, score = 25 });
        // A rank is one more than the number of higher scores, so 26 scores above 25 would give
        // rank 27.
        Assert.Equal(above + 1, (int)rank.Value!["rank"]!);
        var top = await Function(NewClient(), "GetPlayerRank", new { idsong = song, score = 1000 });
        Assert.Equal(1, (int)top.Value!["rank"]!);
    }
}
