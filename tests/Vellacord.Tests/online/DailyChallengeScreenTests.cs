/*
 * Checks the daily challenge screen, its pop-ups and the rank screen without a live backend. Load
 * plays the server's part: it sets the server time, fills the board cache and hands the challenge
 * list to the screen's completion callback, after which a test presses buttons and steps frames to
 * see the result. Tests about outages leave the backend unconfigured or point it at an address
 * that does not answer. The attempt file and SharedData carry state between screens, so tests that
 * need an earlier attempt write it before the step that reads it.
 */
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Online;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Tests.Screens;

namespace Vellacord.Tests.Online;

/// <summary>The daily challenge screen's rules, with the challenges, time and boards handed to it as the server would.</summary>
[Collection("Statics")]
public sealed class DailyChallengeScreenTests : IDisposable
{
    // Published at .5 s: the server's clock reads whole seconds.
    static readonly DateTime Published = new DateTime(2026, 12, 24, 6, 0, 0, DateTimeKind.Utc).AddMilliseconds(500);
    readonly ScreensFixture f = new();
    readonly DailyChellengeScreen screen;

    /// <summary>
    /// Opens the challenge screen before any data is there, so each test starts with it shown and
    /// without challenges. The screen is kept in a field because the tests drive it directly.
    /// </summary>
    public DailyChallengeScreenTests()
    {
        f.Manager.Register(ScreenNames.DailyChallengeScreen, DailyChellengeScreen.Build);
        f.Manager.Register(ScreenNames.PopUpDaillyChallenge, PopUpDailly.Build);
        f.Manager.Register(ScreenNames.PopUpPauseRank, PopUpPauseRank.Build);
        f.Manager.Register(ScreenNames.PlayRankScreen, PlayRankScreen.Build);
        ParseManager.Create(f.World);
        SceneController.Instance!.ChangeScene(ScreenNames.DailyChallengeScreen, false);
        f.Test.Steps(3);
        screen = DailyChellengeScreen.Instance!;
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Newest first and a day apart, so page 0 is today's challenge and page 2 was published two
    /// days before it.
    /// </summary>
    static List<DailyChallengeModel> Challenges(int count) => Enumerable.Range(0, count).Select(i => new DailyChallengeModel
    {
        songName = $"Song {i}",
        singer = $"Singer {i}",
        idsongname = $"song_{i}",
        createdAt = Published.AddDays(-i),
    }).ToList();

    /// <summary>
    /// Scores fall from 1000 by one a row, so the list is already in board order: P0 has 1000 and
    /// P11 has 989.
    /// </summary>
    static List<UserRankDailyChallenge> Board(int rows) =>
        Enumerable.Range(0, rows).Select(i => new UserRankDailyChallenge { playerName = $"P{i}", score = 1000 - i, fbID = "1" + i }).ToList();

    /// <summary>
    /// Puts the screen in the state a successful fetch would leave, with the newest challenge
    /// published the given time ago. Time and boards are set before the callback, which builds the
    /// pages from them.
    /// </summary>
    void Load(int challenges, TimeSpan after)
    {
        var at = Published + after;
        // Cuts the time to whole seconds, as the server's clock does. With an offset of -0.4 s the
        // moment 06:00:00.1 becomes 06:00:00, half a second before publication.
        screen.timeServer = new DateTime(at.Ticks - at.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        // The boards answer from the cache, as after a first fetch.
        for (var i = 0; i < challenges; i++) screen.playersInSongDailly[i] = Board(i == 0 ? 12 : 2);
        screen.isCompleteLoadDailychallege(true, "", Challenges(challenges));
        f.Test.Step();
    }

    HorizontalScrollDailly Page(int i) => screen.horizontalSongsDaillyTransfroms[i];

    /// <summary>
    /// The cut to whole seconds moves each case by up to a second. 24 hours is read as half a
    /// second less and is playable; 24 hours and 1 second is read as half a second over and is not.
    /// At -0.4 s the clock seems to be just before publication, which must still count as
    /// published, while a minute early must not.
    /// </summary>
    [Theory]
    [InlineData(10 * 3600, true)]
    [InlineData(24 * 3600, true)]
    [InlineData(24 * 3600 + 1, false)]
    [InlineData(-60, false)]
    [InlineData(-0.4, true)]
    public void APageIsPlayableFromItsPublicationToExactlyADayLater(double seconds, bool playable)
    {
        Load(3, TimeSpan.FromSeconds(seconds));

        Assert.Equal(playable, screen.IsPlayDailyChallenge(0));
        Assert.Equal("Today's Song", Page(0).lblTitleIndexSongDailly!.text);
        Assert.Equal(playable ? "Play" : "Song Books", Page(0).lblButtonPlay!.text);
        Assert.Equal(!playable, Page(0).IconSongbooks!.activeSelf);
        // The same button has two targets: the challenge pop-up while the page is playable, the
        // song book otherwise.
        Page(0).BtnPlayDailly!.onClick.Invoke();
        f.Test.Steps(3);
        if (playable) Assert.True(f.Manager.IsShowing(ScreenNames.PopUpDaillyChallenge));
        else Assert.True(f.Manager.IsShowing(ScreenNames.SongBookScreen));
    }

    /// <summary>
    /// A zero is what is recorded when a play starts, so the mere existence of a record, not its
    /// score, closes the challenge. The own row stays hidden.
    /// </summary>
    [Fact]
    public void AnAttemptWithScoreZeroMakesTheChallengeUnplayable()
    {
        GenericSaveLoad.AddObjectToFile(new UserRankDailyChallenge { idsong = "song_0", score = 0 }, SharedData.filePlayerRank);
        Load(3, TimeSpan.FromHours(2));

        Assert.False(screen.IsPlayDailyChallenge(0));
        Assert.False(screen.currUserCtrl!.gameObject.activeSelf);
    }

    [Fact]
    public void WhenTheServerStopsAnsweringThePagesReadBeforeOfferNoPlay()
    {
        Load(3, TimeSpan.FromHours(2));
        Assert.Equal("Play", Page(0).lblButtonPlay!.text);
        // Played since: the record is here, but the next showing cannot read the server.
        ChallengeAttempts.Append(new UserRankDailyChallenge { idsong = "song_0", score = 845 });
        // Asks for the time again with no server to answer, so loading never completes and what
        // was read before can no longer be relied on.
        screen.GetTimeServer();
        f.Test.Steps(2);

        Assert.True(screen.IsLoading);
        // The pages stay in place but lose their Play button, including those that were never
        // attempted.
        Assert.Equal(3, screen.horizontalSongsDaillyTransfroms.Count);
        Assert.All(screen.horizontalSongsDaillyTransfroms, page => Assert.Equal("Song Books", page.lblButtonPlay!.text));
        Page(0).BtnPlayDailly!.onClick.Invoke();
        f.Test.Steps(3);
        Assert.False(f.Manager.IsShowing(ScreenNames.PopUpDaillyChallenge));
    }

    /// <summary>
    /// The file breaks off inside its second record. Neither song may be offered again, since an
    /// unreadable record could be of a play already made, and the damaged text is kept under a
    /// suffixed name.
    /// </summary>
    [Fact]
    public void ADamagedAttemptFileIsKeptAsideAndItsChallengesCountAsAttempted()
    {
        f.Game.Write(SharedData.filePlayerRank, "[{\"idsong\":\"song_0\",\"score\":0}, {\"idsong\":\"song_1\"");
        Load(3, TimeSpan.FromHours(2));

        Assert.Equal(3, screen.horizontalSongsDaillyTransfroms.Count);
        Assert.False(screen.IsPlayDailyChallenge(0));
        Assert.False(screen.IsPlayDailyChallenge(1));
        Assert.True(f.Game.Has(SharedData.filePlayerRank + DamagedData.Suffix));
    }

    [Fact]
    public void TwoChallengesMakeTwoPagesTitledByPlace()
    {
        // At 30 hours even the newest challenge is more than a day old; the titles still go by
        // page position, not by the time passed.
        Load(2, TimeSpan.FromHours(30));

        Assert.Equal(2, screen.horizontalSongsDaillyTransfroms.Count);
        Assert.Equal(2, screen.horizontalScrollSnap!.pageCount);
        Assert.Equal("One day ago's Song", Page(1).lblTitleIndexSongDailly!.text);
        Assert.Equal(("Song 1", "Singer 1"), (Page(1).lblNameSongs!.text, Page(1).lblSinger!.text));
        // A second load replaces the pages. Had it added to them, page 2 would be a new first page
        // titled "Today's Song".
        Load(3, TimeSpan.FromHours(30));
        Assert.Equal("Two day ago's Song", Page(2).lblTitleIndexSongDailly!.text);
    }

    [Fact]
    public void ABoardOfTwelveRowsMakesTheBackground1120HighAndShowsItsPlacesWithMedals()
    {
        Load(3, TimeSpan.FromHours(1));

        Assert.Equal(1120, screen.contentBackground!.size.Y);
        Assert.False(screen.IsLoading);
        // Reads the rows from the list's content, in the order they are laid out.
        var rows = screen.leaderboardList!.content.Children.Select(c => c.GetComponent<PlayerDaillyCtrl>()!).ToList();
        Assert.True(rows.Count >= 3);
        // Places count from 1, so row index 0 shows "1".
        Assert.Equal(("1", "P0", "1000"), (rows[0].lblNo!.text, rows[0].lblPlayName!.text, rows[0].lblScore!.text));
        Assert.Equal("3", rows[2].lblNo!.text);
        Assert.True(rows[2].medal!.gameObject.activeSelf);
        // Medals end with third place. The count is tested first because the list may not have
        // made a fourth row.
        Assert.False(rows.Count > 3 && rows[3].medal!.gameObject.activeSelf);
    }

    [Fact]
    public void EachPagesBoardIsAskedOnceAndThenComesFromTheCache()
    {
        Load(3, TimeSpan.FromHours(1));
        // Emptying one cache entry makes page 1 look as if it was never fetched, while page 0
        // keeps its twelve rows.
        screen.playersInSongDailly[1] = null;

        screen.HandleendDragEvent(1);
        Assert.True(screen.IsLoading);
        // Offline here: the board cannot be read, the screen says so and can try again.
        f.Test.Steps(2);
        Assert.Contains(ParseManager.NotConfiguredText, screen.statusText!.text, StringComparison.Ordinal);
        Assert.True(screen.retryButton!.activeSelf);
        // Going back needs no frame and no server: the cached board is shown at once and the
        // failed loading of the other page ends.
        screen.HandleendDragEvent(0);
        Assert.False(screen.IsLoading);
        Assert.Equal(12, screen.listContentLeaderBoard.Count);
    }

    [Fact]
    public void OfflineTheScreenSaysSoInsteadOfSpinning()
    {
        // Leaves for the song book and returns, so that the screen is shown anew with no server
        // configured.
        SceneController.Instance!.ChangeScene(ScreenNames.SongBookScreen, false);
        f.Test.Steps(2);
        SceneController.Instance.ChangeScene(ScreenNames.DailyChallengeScreen, false);
        f.Test.Steps(3);

        Assert.True(screen.IsLoading);
        Assert.Equal(ParseManager.NotConfiguredText, screen.statusText!.text);
    }

    [Fact]
    public void PlayingTheChallengeForcesHardAndSlowAndOpensTheSongLoader()
    {
        Load(3, TimeSpan.FromHours(1));
        // Starts from other values than the expected ones, so the check below proves that both
        // were changed.
        SharedData.rank = Rank.Easy;
        SharedData.gameSpeed = GameSpeed.fast;

        screen.PlayBtnTap();
        f.Test.Steps(3);

        Assert.True(SharedData.playRank);
        Assert.Equal((Rank.Hard, GameSpeed.slow), (SharedData.rank, SharedData.gameSpeed));
        Assert.Equal(("song_0", "Song 0"), (SharedData.Songmodel!.IdStore, SharedData.Songmodel.Namesong));
        Assert.Contains(ScreenNames.LoadingSong, f.Opened);
    }

    /// <summary>
    /// A signed-in player's attempt must be opened by the server before the song loads. When that
    /// fails the pop-up stays open with the reason, and the try is not used up.
    /// </summary>
    [Fact]
    public void ASignedInPlayersTryDoesNotStartWhileTheServerCannotOpenIt()
    {
        // Signed in from an earlier run, but the server does not answer.
        var session = Path.Combine(f.Game.DataDir, ParseClient.SessionFileName);
        File.WriteAllText(session, """{"sessionToken":"r:earlier","user":{"objectId":"u1","username":"ann","fbID":"1234567890123456"}}""");
        // Built after the session file is written, so that the client finds the player already
        // signed in.
        Backend.Current = new ParseClient(new ParseSettings(new Uri("http://127.0.0.1:9/parse/"), "a", "k"), f.World.Dispatcher, session);
        Load(3, TimeSpan.FromHours(1));
        Page(0).BtnPlayDailly!.onClick.Invoke();
        f.Test.Steps(3);
        var popup = f.Screen<PopUpDailly>(ScreenNames.PopUpDaillyChallenge);

        popup.yesBtn!.onClick.Invoke();
        // The button is locked while the call is under way, so a second press cannot start another
        // attempt.
        Assert.False(popup.yesBtn.interactable);
        var until = DateTime.UtcNow.AddSeconds(30);
        // The button becoming usable again marks the end of the failed call; the time limit keeps
        // the loop from running for ever.
        while (!popup.yesBtn.interactable && DateTime.UtcNow < until)
        {
            f.Test.Step();
            Thread.Sleep(2);
        }

        Assert.Equal(ParseManager.UnreachableText + ": the challenge can be played once it answers", popup.decription!.text);
        Assert.True(f.Manager.IsShowing(ScreenNames.PopUpDaillyChallenge));
        Assert.DoesNotContain(ScreenNames.LoadingSong, f.Opened);
        // No local record was written, and that is why the page is still playable.
        Assert.Null(ChallengeAttempts.Latest("song_0"));
        Assert.True(screen.IsPlayDailyChallenge(0));
    }

    /// <summary>
    /// Leaving goes through two pop-ups: the pause pop-up opens the challenge pop-up with an exit
    /// question, and a yes there must close both, not just the upper one.
    /// </summary>
    [Fact]
    public void LeavingAPausedChallengeClosesBothPopUpsAndOpensTheSongBook()
    {
        Load(3, TimeSpan.FromHours(1));
        f.PausedPlay();
        f.Manager.ShowPopup(ScreenNames.PopUpPauseRank);
        f.Test.Steps(2);
        f.Screen<PopUpPauseRank>(ScreenNames.PopUpPauseRank).ChangeSongTap();
        f.Test.Steps(2);
        var dailly = f.Screen<PopUpDailly>(ScreenNames.PopUpDaillyChallenge);
        Assert.Equal("Are you sure you want to exit? You cannot replay today's challenge", dailly.decription!.text);

        dailly.yesBtn!.onClick.Invoke();
        f.Test.Steps(4);

        Assert.False(f.Manager.IsShowing(ScreenNames.PopUpDaillyChallenge));
        Assert.False(f.Manager.IsShowing(ScreenNames.PopUpPauseRank));
        Assert.True(f.Manager.IsShowing(ScreenNames.SongBookScreen));
    }

    /// <summary>
    /// Short ranks are filled with zeros on the left: 7 on three labels gives 007. A rank with too
    /// many digits keeps its leading ones, so 12345 gives 123.
    /// </summary>
    [Theory]
    [InlineData(7, 3, new[] { "0", "0", "7" })]
    [InlineData(12345, 3, new[] { "1", "2", "3" })]
    [InlineData(42, 4, new[] { "0", "0", "4", "2" })]
    public void TheRankCounterShowsTheRankInItsDigits(int rank, int labels, string[] digits) =>
        Assert.Equal(digits, DailyChallengeRules.RankDigits(rank, labels));

    /// <summary>
    /// The attempt file is added to, not overwritten: the zero from the start stays first and the
    /// final 845 follows it. No player is signed in, so the new record has no fbID.
    /// </summary>
    [Fact]
    public void TheRankScreenRecordsTheFinalScoreAfterTheStartRecordAndStopsItsCounterWhenNoRankCanCome()
    {
        SharedData.Songmodel = new SongDataModel { IdStore = "song_0", Namesong = "Song 0" };
        SharedData.score = 845;
        SharedData.noteStreak = 120;
        // Stands for the record made at the start of the play, which the rank screen must leave in
        // place.
        ChallengeAttempts.Append(new UserRankDailyChallenge { idsong = "song_0", score = 0 });

        SceneController.Instance!.ChangeScene(ScreenNames.PlayRankScreen, true);
        f.Test.Steps(3);
        var rank = f.Screen<PlayRankScreen>(ScreenNames.PlayRankScreen);

        Assert.Equal(("845", "120", "Song 0"), (rank.score!.text, rank.treaks!.text, rank.nameSong!.text));
        var records = GenericSaveLoad.LoadObjectFromFile<List<UserRankDailyChallenge>>(SharedData.filePlayerRank)!;
        Assert.Equal(new[] { 0, 845 }, records.Select(r => r.score));
        Assert.Null(records[1].fbID);
        // Offline no rank comes: the counter stops and says why instead of rolling for ever.
        Assert.True(rank.stopRandomNumber);
        Assert.Equal(ParseManager.NotConfiguredText, rank.rankNote!.text);
        // Hands over a rank as the server's answer would, to show that a stopped counter still
        // displays it: 7 on four labels is 0007.
        rank.onFinishedCountRank(true, "", 7);
        f.Test.Step();
        Assert.Equal(new[] { "0", "0", "0", "7" }, rank._scoreTXT.Select(l => l.text));
    }

    // Under the rank screen lies only the finished play: back goes on to the boards, over the book.
    [Fact]
    public void BackFromTheRankScreenGoesToTheBoardsOverTheBook()
    {
        SharedData.Songmodel = new SongDataModel { IdStore = "song_0", Namesong = "Song 0" };
        f.OpenBook();
        // Builds the stack a real play leaves: the book at the bottom, then the play, then the
        // rank screen.
        SceneController.Instance!.ChangeScene(ScreenNames.Vellacord, false);
        SceneController.Instance.ChangeScene(ScreenNames.PlayRankScreen, true);
        f.Test.Steps(3);

        f.Test.BackKey();
        f.Test.Steps(3);

        // The stack is listed from the bottom. The play and the rank screen are both gone, so the
        // next back key leads from the boards to the book and not into a finished play.
        Assert.Equal(new[] { ScreenNames.SongBookScreen, ScreenNames.DailyChallengeScreen }, f.Manager.Stack.Select(s => s.ScreenName));
        Assert.True(f.Manager.IsShowing(ScreenNames.DailyChallengeScreen));
        f.Test.BackKey();
        f.Test.Steps(3);
        Assert.Equal(new[] { ScreenNames.SongBookScreen }, f.Manager.Stack.Select(s => s.ScreenName));
    }
}
