/*
 * Plays daily challenges through the game's own screens against the live backend. The tests sign
 * up through ParseManager, post a challenge, open an attempt, then let the rank screen submit the
 * score and the challenge screen show the board. One test swaps Backend.Current for a client that
 * reaches nobody before the score is sent, then swaps the live one back. Answers arrive while
 * frames are stepped, so the tests wait with StepUntil. Backend.Current, SharedData and the scene
 * controller are static, which is why the class sits in the Statics collection, whose tests do not
 * run beside each other.
 */
using System.Net.Http;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Online;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Tests.Screens;

namespace Vellacord.Tests.Online;

/// <summary>A whole challenge on the real backend: the screen, the attempt, the rank screen, the board.</summary>
[Collection("Statics")]
public sealed class DailyChallengeFlowTests : IDisposable
{
    readonly ScreensFixture f = new();
    readonly ParseManager manager;

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own fixture and manager. The
    /// screens are registered here, before a scene change asks for them by name.
    /// </summary>
    public DailyChallengeFlowTests()
    {
        f.Manager.Register(ScreenNames.DailyChallengeScreen, DailyChellengeScreen.Build);
        f.Manager.Register(ScreenNames.PlayRankScreen, PlayRankScreen.Build);
        f.Manager.Register(ScreenNames.PopUpDaillyChallenge, PopUpDailly.Build);
        manager = ParseManager.Create(f.World);
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Steps frames until the condition holds, testing it before each step, so one that already
    /// holds costs no frame. The short sleep leaves time for the network, and after 30 seconds the
    /// test fails instead of hanging.
    /// </summary>
    void StepUntil(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "the backend did not answer in time");
            f.Test.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Follows a score through an outage: opened online, finished offline, kept in PendingScores,
    /// then sent when the challenge screen loads. Both clients share one session file, which is how
    /// the unreachable one has the same player signed in.
    /// </summary>
    [BackendFact]
    public async Task AScoreTheServerDidNotAnswerForIsKeptAndReachesTheBoardWhenItAnswersAgain()
    {
        var sessionFile = Path.Combine(f.Game.DataDir, ParseClient.SessionFileName);
        var live = new ParseClient(LiveBackend.Settings!, f.World.Dispatcher, sessionFile);
        Backend.Current = live;
        var signedIn = false;
        // A refused sign-up leaves the flag false, so it ends as a timeout in StepUntil.
        manager.SignUp(LiveBackend.UniqueName("k"), "pw-kept", (ok, _) => signedIn = ok);
        StepUntil(() => signedIn);
        const string song = "amazing_grace";
        var (status, _) = await LiveBackend.Raw(HttpMethod.Post, "classes/DailyChallenge",
            new { idsong = song, songname = "Amazing Grace", singer = "", linkmidi = "", decription = "", reward = 0, index = 0 }, master: true);
        Assert.Equal(201, status);
        var opened = false;
        manager.StartChallengeAttempt(song, (ok, _) => opened = ok);
        StepUntil(() => opened);
        // The player has just signed up and has one attempt, so looking it up by user gives a
        // single id. Ageing it by 600 seconds stands for the time of the play.
        LiveBackend.AgeAttempt(LiveBackend.Sql($"SELECT \"objectId\" FROM \"ChallengeAttempt\" WHERE \"user\" = '{live.CurrentUser!.ObjectId}';"), 600);

        // The server stops before the play ends: the same player, signed in, reaches nobody.
        Backend.Current = new ParseClient(new ParseSettings(new Uri("http://127.0.0.1:9/parse/"), "a", "k"), f.World.Dispatcher, sessionFile);
        // Song and score are set in SharedData, where the rank screen finds them, since no play is
        // run here.
        SharedData.Songmodel = new SongDataModel { IdStore = song, Namesong = "Amazing Grace" };
        SharedData.score = 70;
        SceneController.Instance!.ChangeScene(ScreenNames.PlayRankScreen, true);
        f.Test.Steps(2);
        var rank = f.Screen<PlayRankScreen>(ScreenNames.PlayRankScreen);
        // Waits for both: the counter has stopped and the score is stored for later.
        StepUntil(() => rank.stopRandomNumber && PendingScores.All().Count == 1);
        Assert.Equal(ParseManager.KeptScoreText, rank.rankNote!.text);
        Assert.Equal(70, ChallengeAttempts.Latest(song)!.score);

        // It answers again: the challenge screen sends the kept score before it reads the boards.
        Backend.Current = live;
        rank.GoLeaderBoardBtnTap();
        var screen = (DailyChellengeScreen?)null;
        // Instance can be null until the screen exists, and the pattern is then false. The
        // assignment inside the condition keeps the instance for the checks below.
        StepUntil(() => (screen = DailyChellengeScreen.Instance) is { IsLoading: false, IsShown: true });
        // Empty by the time loading is over, so the kept score went out before the boards were
        // shown.
        Assert.Empty(PendingScores.All());
        Assert.Contains(screen!.listContentLeaderBoard, r => r.playerName == live.CurrentUser!.Username && r.score == 70);
        Assert.Contains(f.Test.Logged, l => l.text.Contains("(sent once the server answered again)", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected rank is worked out from the board as it was before the play, then compared with
    /// the server's answer, the digits on the rank screen and the player's own row.
    /// </summary>
    [BackendFact]
    public async Task AChallengePlayedEndsOnTheServersRankAndTheBoardThenHoldsItInOrder()
    {
        var client = new ParseClient(LiveBackend.Settings!, f.World.Dispatcher, Path.Combine(f.Game.DataDir, ParseClient.SessionFileName));
        Backend.Current = client;
        var signedIn = false;
        manager.SignUp(LiveBackend.UniqueName("d"), "pw-daily", (ok, _) => signedIn = ok);
        StepUntil(() => signedIn);
        const string song = "hot_cross_buns";
        var (status, _) = await LiveBackend.Raw(HttpMethod.Post, "classes/DailyChallenge",
            new { idsong = song, songname = "Hot Cross Buns", singer = "Traditional", linkmidi = "", decription = "", reward = 0, index = 0 }, master: true);
        Assert.Equal(201, status);

        SceneController.Instance!.ChangeScene(ScreenNames.DailyChallengeScreen, false);
        var screen = (DailyChellengeScreen?)null;
        StepUntil(() => (screen = DailyChellengeScreen.Instance) is { IsLoading: false });
        // The challenge just posted is the newest, so it must be on the first page.
        Assert.Equal(song, screen!.listSongsDailychellenge[0].idsongname);
        Assert.True(screen.IsPlayDailyChallenge(0), $"server {screen.timeServer:o}, published {screen.listSongsDailychellenge[0].createdAt:o}");
        // ToList copies the scores now, because the screen's list holds the new row later on.
        var before = screen.listContentLeaderBoard.Select(r => r.score).ToList();

        // The play: started from the page, its attempt opened as the play screen opens it.
        screen.PlayBtnTap();
        f.Test.Steps(2);
        Assert.Contains(ScreenNames.LoadingSong, f.Opened);
        // Called directly because the play screen itself is not run; this is the step that opens
        // the attempt on the server.
        SSScenevellacord.RecordChallengeAttempt();
        string? attempt = null;
        // The attempt is opened in the background, so the table is polled; the query gives empty
        // text until the row is there.
        StepUntil(() => (attempt = LiveBackend.Sql($"SELECT \"objectId\" FROM \"ChallengeAttempt\" WHERE \"user\" = '{client.CurrentUser!.ObjectId}';")) is { Length: > 0 });
        // A real play takes as long as the song; the attempt is made as old.
        LiveBackend.AgeAttempt(attempt!.Trim(), 600);
        const int score = 60;
        SharedData.score = score;
        SharedData.noteStreak = 20;

        SceneController.Instance.ChangeScene(ScreenNames.PlayRankScreen, true);
        f.Test.Steps(2);
        var rank = f.Screen<PlayRankScreen>(ScreenNames.PlayRankScreen);
        StepUntil(() => rank.stopRandomNumber);
        // Equal scores do not push the rank down: with 80, 60 and 40 on the board, a 60 has one
        // score above it and gets rank 2.
        var expected = before.Count(s => s > score) + 1;
        Assert.Equal(expected, rank._playerRank);
        Assert.Equal(DailyChallengeRules.RankDigits(expected, PlayRankScreen.DigitCount), rank._scoreTXT.Select(l => l.text));

        // Back on the challenge screen: the page is done, the board holds the new row in order, and the own row shows it.
        rank.GoLeaderBoardBtnTap();
        StepUntil(() => !screen.IsLoading && screen.IsShown && screen.listContentLeaderBoard.Count > 0);
        Assert.Contains(screen.listContentLeaderBoard, r => r.playerName == client.CurrentUser!.Username && r.score == score);
        var scores = screen.listContentLeaderBoard.Select(r => r.score).ToList();
        // Sorting the list again must change nothing, so it was already in descending order; ties
        // are allowed.
        Assert.Equal(scores.OrderByDescending(s => s), scores);
        Assert.False(screen.IsPlayDailyChallenge(0));
        // The own row is waited for, as it may be filled after the board has loaded.
        StepUntil(() => screen.currUserCtrl!.gameObject.activeSelf && screen.currUserCtrl.lblRank!.text == expected.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.currUserCtrl!.lblScore!.text);
    }
}
