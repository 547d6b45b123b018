/*
 * Plays short songs through the whole play screen and checks what a player would see and hear. A
 * PlayFixture takes the song and the kind of play; a test then steps it until the first combo is
 * playable, usually on until it rests on the line, and touches at world X positions. Results are
 * read from the game object, the recorded sounds, the names of the screens shown and SharedData.
 * Much of that state is static, so a test must set what it relies on and read positions before a
 * touch takes the notes away.
 */
using System.Numerics;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Online;
using Vellacord.Platform;

namespace Vellacord.Tests.Gameplay;

/// <summary>
/// SharedData, LaneNames and the Instance fields are shared by the whole process. xUnit runs the
/// tests of one collection one after another, which keeps two plays from overwriting each other's
/// state.
/// </summary>
[Collection("Statics")]
public class PlayScreenTests
{
    // Chord [60, 64]: the two notes stand at the two ends of the spread.
    const float ChordLeft = -8.5333f;
    const float ChordRight = 8.5333f;

    /// <summary>
    /// The notes are played without a touch here, so the sounds must match the keys in the song
    /// data one for one, while the score, the word and the streak of a real play stay out of it.
    /// </summary>
    [Fact]
    public void LearnModePlaysTwinkleToItsEndAndOpensTheModeScreen()
    {
        using var play = new PlayFixture(Assets.ReadBytes("midis/twinkle_twinkle"), learn: true);
        // A score from an earlier play, set to a value that this one could not reach by chance; it
        // must still be there at the end, since learning may not overwrite it.
        SharedData.score = 77;
        play.Test.StepUntil(() => play.Game.currentState == GameState.Finished, 60 * 120);

        Assert.Equal((int)play.Game.listNotesSize, SharedData.Notessize);
        var keys = play.Game.data!.notesData!.Count;
        Assert.Equal(keys, play.Sound.Played.Count);
        Assert.Equal(1f, play.Game.TimeBar!.fillAmount, 4);
        Assert.Equal(0, play.Game.currScore);
        Assert.Equal("", play.Word);
        Assert.Empty(play.Shown);
        // Finishing and leaving are two moments: no screen is shown when the state turns to
        // Finished, and the mode screen opens within the next 122 steps.
        play.Step(2 * 60 + 2);
        Assert.Equal(new[] { "SelectMod" }, play.Shown);
        Assert.Equal(77, SharedData.score);
        Assert.False(SharedData.learnSong);
    }

    [Fact]
    public void ASingleNotePlayedOnTheLineScoresTheModesPointsAndEndsThePlay()
    {
        using var play = new PlayFixture(Songs.Singles(60));
        play.UntilPlayable();
        // The title has left with the cover by the time the notes can be played.
        var title = SSScenevellacord.Instance!.songName!;
        Assert.True(!title.gameObject.activeInHierarchy || title.color.A < 0.05f, $"the title still shows at alpha {title.color.A}");
        play.UntilResting();
        play.TouchAt(0);

        Assert.Equal((4, 1, 1), (play.Game.currScore, play.Game.noteStreak, play.Game.comboTap));
        Assert.Equal(new[] { 60 }, play.Sound.PlayedKeys);
        Assert.Equal(GameState.Finished, play.Game.currentState);
        // The result is copied to SharedData as soon as the play finishes, before the Result
        // screen that opens later.
        Assert.Equal((4, 1, 1), (SharedData.score, SharedData.noteStreak, SharedData.Notessize));
        Assert.Equal("4", play.Game.scoreText!.text);
        // Graded where it was played, just above the line, and gone soon after.
        var grade = play.Game.hitGrade!;
        Assert.Equal(("Perfect", 0f), (grade.label!.text, grade.transform.position.X));
        Assert.True(grade.label.color.A > 0.9f);
        play.Step(2 * 60 + 2);
        Assert.Equal(0f, grade.label.color.A);
        Assert.Equal(new[] { "Result" }, play.Shown);
    }

    [Theory]
    [InlineData(-3.5f, "Too Far Left")]
    [InlineData(3.5f, "Too Far Right")]
    public void ASingleNoteTouchedWellOffItIsAMiss(float touchX, string word)
    {
        // The second note keeps the play from finishing on the miss, so the word and the counters
        // can be read in mid-play.
        using var play = new PlayFixture(Songs.Singles(60, 60));
        play.UntilPlayable();
        play.UntilResting();
        // Starts above zero so that the zero checked below proves a reset and not merely an
        // untouched counter.
        play.Game.comboTap = 3;
        play.TouchAt(touchX);

        Assert.Equal(word, play.Word);
        Assert.Equal((0, 0, 0), (play.Game.currScore, play.Game.noteStreak, play.Game.comboTap));
        // A miss still sounds its key; only the points and the streak are lost.
        Assert.Equal(new[] { 60 }, play.Sound.PlayedKeys);
    }

    [Fact]
    public void MoreNewFingersThanNotesSoundTheChordButScoreNothing()
    {
        using var play = new PlayFixture(Songs.Chords(new[] { 60, 64 }, new[] { 60 }));
        play.UntilPlayable();
        play.UntilResting();
        // Three new fingers in one frame against two notes. The two outer ones are right on their
        // notes, yet the extra one spoils the chord.
        play.TouchAt(ChordLeft, ChordRight, 0);

        Assert.Equal("Too Many Fingers", play.Word);
        Assert.Equal(new[] { 60, 64 }, play.Sound.PlayedKeys);
        Assert.Equal(0, play.Game.currScore);
        // The flag must be down again after the touch, or it would reach into the combo that
        // follows.
        Assert.False(play.Game.manyFiger);
    }

    /// <summary>
    /// Crosses each order with rolled or held keys and with mouse or no mouse, which makes four
    /// cases for an order.
    /// </summary>
    public static IEnumerable<object[]> KeyOrders() =>
        from order in Keying.Orders(3)
        from roll in new[] { false, true }
        from mouse in new[] { false, true }
        select new object[] { order, roll, mouse };

    // Keys pressed one a frame in any order, held or rolled, or the mouse with keys held: each
    // new finger finds a note left for it, so the chord scores as keyed left to right.
    [Theory]
    [MemberData(nameof(KeyOrders))]
    public void AChordKeyedInAnyOrderScoresAsInTheSortedOrder(int[] order, bool roll, bool mouse)
    {
        using var play = new PlayFixture(Songs.Chords(new[] { 60, 64, 67 }, new[] { 60 }), Rank.Hard);
        play.UntilPlayable();
        play.UntilResting();
        // The pixels are taken once, before the first press, because the notes may be gone or
        // moved by the time the later fingers land.
        var at = play.Combo0.notes.Select(n => play.Px(n.transform.position.X, PlayLayout.ScoreDotMidY)).ToArray();
        // The ids have gaps, so a finger can't be matched to a note by using its id as an index.
        // Id 0 is the mouse.
        int[] ids = mouse ? new[] { 0, 5, 9 } : new[] { 1, 5, 9 };

        foreach (var frame in Keying.Frames(ids, at, order, roll)) play.Test.Step(input: frame);

        Assert.Equal(4, play.Game.currScore);
        Assert.NotEqual("Too Many Fingers", play.Word);
        // Sorted before comparing, as the keys sound in the order they were pressed; what matters
        // is that each sounded once.
        Assert.Equal(new[] { 60, 64, 67 }, play.Sound.PlayedKeys.Order());
    }

    [Fact]
    public void AChordPlayedOneFingerAtATimeScores()
    {
        using var play = new PlayFixture(Songs.Chords(new[] { 60, 64 }));
        play.UntilPlayable();
        play.UntilResting();
        play.TouchAt(ChordLeft);
        // The first finger sounds its note but pays nothing: a chord is scored when its last note
        // is played.
        Assert.Equal(0, play.Game.currScore);
        play.TouchAt(ChordRight);

        Assert.Equal(4, play.Game.currScore);
        Assert.Equal(new[] { 60, 64 }, play.Sound.PlayedKeys);
    }

    [Fact]
    public void ACombosPlayedBeforeItLandsIsEarlyAndOneStillHighUpIsNotPlayed()
    {
        using var play = new PlayFixture(Songs.Singles(60, 60));
        play.UntilPlayable();
        // Playable is not the same as well timed. A combo can be touched from MaximumPlayY down,
        // but is good only once it is inside the window that starts at ScoreDotTopY.
        Assert.True(play.Combo0.transform.position.Y > PlayLayout.ScoreDotTopY);
        play.TouchAt(0);
        Assert.Equal("Play Slower", play.Word);
        Assert.Equal(HitGradeMark.MissWord, play.Game.hitGrade!.label!.text);
        Assert.Equal(0, play.Game.currScore);

        // The next combo is still above the playable height: touching plays nothing.
        Assert.True(play.Combo0.transform.position.Y > PlayLayout.MaximumPlayY);
        play.TouchAt(0);
        // The one sound is that of the early touch. The counts below show the second combo still
        // waiting with its note unplayed.
        Assert.Single(play.Sound.Played);
        Assert.Equal(1, play.Game.currNotesSize);
        Assert.Equal(1, play.Game.CheckSizeNoteComboActive(play.Combo0));
    }

    /// <summary>
    /// Late is told as "Play Faster" and pays nothing, the mirror of the early case with its "Play
    /// Slower".
    /// </summary>
    [Fact]
    public void AComboPlayedBelowTheWindowIsLate()
    {
        using var play = new PlayFixture(Songs.Singles(60, 60));
        play.UntilPlayable();
        play.UntilResting();
        // Only a very long frame carries a combo past its rest height; put it there.
        play.Combo0.transform.position = new Vector3(0, PlayLayout.ScoreDotBottomY - 0.3f, 0);
        play.TouchAt(0);

        Assert.Equal("Play Faster", play.Word);
        Assert.Equal(0, play.Game.currScore);
    }

    [Fact]
    public void TheTenthGoodComboInARowInMediumScoresWithTheFirstBonus()
    {
        // Eleven notes, so that the tenth hit does not end the play before the label is read.
        using var play = new PlayFixture(Songs.Singles(Enumerable.Repeat(60, 11).ToArray()), Rank.Medium);
        play.UntilPlayable();
        for (var i = 0; i < 9; i++)
        {
            play.UntilResting();
            play.TouchAt(0);
        }
        // Nine perfect hits at 3 points in Medium. The word "Nice!" came with the fifth and still
        // stands.
        Assert.Equal(27, play.Game.currScore);
        Assert.Equal("Nice!", play.Word);

        play.UntilResting();
        play.TouchAt(0);
        // The bonus counts for the very combo that earns it: 27 + 3 + 1 = 31.
        Assert.Equal(31, play.Game.currScore);
        var combo = DoScaleObjManager.Instance!.lblCombo!;
        Assert.Equal("x2", combo.text);
    }

    [Fact]
    public void TheFiftiethGoodComboInHardScoresSeven()
    {
        using var play = new PlayFixture(Songs.Singles(60, 60));
        play.UntilPlayable();
        play.UntilResting();
        // Calls Scoring directly to build the streak, which spares a song of fifty notes. The
        // combo stays at rest meanwhile, so the distance, and with it the base of 4 points, does
        // not change.
        for (var i = 0; i < 49; i++) play.Game.Scoring();
        var before = play.Game.currScore;
        play.Game.Scoring();

        // The fiftieth pays 4 for a perfect hit in Hard plus the bonus of 3.
        Assert.Equal(7, play.Game.currScore - before);
        Assert.Equal((50, 3), (play.Game.noteStreak, play.Game.scoreBonus));
        Assert.Equal("x4", DoScaleObjManager.Instance!.lblCombo!.text);
    }

    [Fact]
    public void AFoldedChordSoundsEveryKeyOfItsNote()
    {
        using var play = new PlayFixture(Songs.Chords(new[] { 48, 60, 64, 67, 72 }), Rank.Easy);
        play.UntilPlayable();
        play.UntilResting();
        // Easy folds the five keys into two notes: 48 stays alone at the left, and the other four
        // share one note. One finger on that note must sound all four.
        Assert.Equal(2, play.Combo0.NumNoteExisted);
        play.TouchAt(0);
        Assert.Equal(new[] { 60, 64, 67, 72 }, play.Sound.PlayedKeys);
        play.TouchAt(-8.5f);
        Assert.Equal(new[] { 60, 64, 67, 72, 48 }, play.Sound.PlayedKeys);
    }

    [Fact]
    public void EveryNoteOfAComboBurstsInTheColourOfItsSize()
    {
        using var play = new PlayFixture(Songs.Chords(new[] { 48, 60, 72 }), Rank.Medium);
        play.UntilPlayable();
        play.UntilResting();
        // Read before the touch, since the burst has to appear where the note stood when it was
        // played.
        var top = play.Combo0.notes[2].transform.position;
        play.TouchAt(-8.5f, 0, 8.5f);

        var bursts = play.World.FindObjectsOfType<RemoveParticle>().Select(r => r.gameObject).ToList();
        // The 3 in the name is the number of notes in the combo, so a chord of three makes three
        // bursts of one kind.
        Assert.Equal(3, bursts.Count(b => b.name == "Burst3"));
        Assert.Contains(bursts, b => Vector3.Distance(b.transform.position, top) < 0.01f);
        play.Step(70);
        Assert.Empty(play.World.FindObjectsOfType<RemoveParticle>());
    }

    /// <summary>
    /// Escape and the corner must lead to the same pop-up; which one it is depends on learning or a
    /// challenge, not on how the pause was asked for.
    /// </summary>
    [Theory]
    [InlineData(false, false, "PopUpPauseGame", false)]
    [InlineData(false, true, "PopUpPauseRank", false)]
    [InlineData(true, false, "PopUpLearnSongs", false)]
    [InlineData(false, false, "PopUpPauseGame", true)]
    [InlineData(true, false, "PopUpLearnSongs", true)]
    public void TheTopLeftCornerAndEscapePauseWithThePopUpOfTheKindOfPlay(bool learn, bool challenge, string popup, bool escape)
    {
        using var play = new PlayFixture(Songs.Singles(60, 60), learn: learn, playRank: challenge);
        play.UntilPlayable();
        // Pixel Y grows upward, so 700 is near the top of a window 720 high.
        var frame = escape ? new InputFrame { BackPressed = true } : new InputFrame { Touches = { new Touch(0, TouchPhase.Began, new Vector2(20, 700)) } };
        play.Test.Step(input: frame);
        // Taken after the frame that pauses. Thirty more steps must leave it exactly equal, not
        // just close.
        var clock = play.Game.currentTime;
        play.Step(30);

        Assert.Equal(GameState.Paused, play.Game.currentState);
        Assert.Equal(new[] { popup }, play.Shown);
        Assert.Equal(clock, play.Game.currentTime);
    }

    [Fact]
    public void TheExitButtonStopsTimeUnderThePausePopUpWithoutPlayingANote()
    {
        using var play = new PlayFixture(Songs.Singles(60, 60));
        play.UntilPlayable();
        // The note is resting and could be hit, so a click that leaked through the button would
        // show up as a sound.
        play.UntilResting();
        var exit = new Vector2(1230, 678);
        play.Test.Click(exit);
        play.Step(2);

        Assert.Empty(play.Sound.Played);
        Assert.Equal(new[] { "PopUpPauseGame" }, play.Shown);
        Assert.Equal(0f, play.World.Clock.TimeScale);

        play.Test.BackKey();
        play.Step(2);
        Assert.Equal(1f, play.World.Clock.TimeScale);
        play.TouchAt(0);
        // The note outlived the pause unplayed and still pays the full 4 points.
        Assert.Equal(4, play.Game.currScore);
    }

    [Fact]
    public void AfterAPauseThePlayGoesOnFromTheSameSongTime()
    {
        using var play = new PlayFixture(Songs.Singles(60, 60));
        play.UntilPlayable();
        // Asks for the pause through the flag, which the game picks up in a later step, where
        // PauseGame is a direct call.
        play.Game.shouldPause = true;
        play.Step(2);
        var clock = play.Game.currentTime;
        Assert.Equal(GameState.Paused, play.Game.currentState);

        play.Game.currentState = GameState.Playing;
        play.Step();
        Assert.True(play.Game.currentTime > clock);
        // One step of 1/60 s is about 0.017 s. A larger jump would mean that the time spent paused
        // was added to the song.
        Assert.True(play.Game.currentTime - clock < 0.02f);
    }

    /// <summary>
    /// Closing the pop-up must itself set the state back to Playing; nothing else here does it.
    /// </summary>
    [Fact]
    public void ClosingThePausePopUpWithTheBackKeyResumes()
    {
        using var play = new PlayFixture(Songs.Singles(60, 60));
        play.UntilPlayable();
        play.Game.PauseGame();
        play.Step(2);
        Assert.True(play.Root.IsShowing("PopUpPauseGame"));
        play.Test.BackKey();
        play.Step(2);

        Assert.Equal(GameState.Playing, play.Game.currentState);
    }

    [Fact]
    public void ADailyChallengeAttemptIsRecordedWhenThePlayStartsAndEndsOnTheRankScreen()
    {
        using var play = new PlayFixture(Songs.Singles(60), playRank: true);
        // Read before the first step of the test: the attempt is saved with score 0 on starting,
        // so a play that is left early still counts as one.
        var attempts = GenericSaveLoad.LoadObjectFromFile<List<UserRankDailyChallenge>>(SharedData.filePlayerRank);
        var attempt = Assert.Single(attempts!);
        Assert.Equal(("test_song", 0), (attempt.idsong, attempt.score));

        play.UntilPlayable();
        play.UntilResting();
        play.TouchAt(0);
        play.Step(2 * 60 + 2);
        Assert.Equal(new[] { "PlayRankScreen" }, play.Shown);
        Assert.Equal(4, SharedData.score);
    }

    /// <summary>
    /// Unreadable bytes and no bytes at all take the same way out: an error in the log, the same
    /// text on the label and no combos built.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 }, "The song could not be read")]
    [InlineData(null, "No song was given to play")]
    public void ASongThatCannotBeReadIsShownAndLoggedNotThrown(byte[]? midi, string error)
    {
        using var play = new PlayFixture(midi);
        play.Test.ExpectError(error);
        play.Step(60);

        Assert.Contains(play.Test.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Contains(play.Test.Warnings, w => w == "Could not load notes data from level file");
        var label = SSScenevellacord.Instance!.errorLabel!;
        Assert.True(label.gameObject.activeInHierarchy);
        Assert.StartsWith(error, label.text);
        Assert.Empty(play.Game.noteCombos);
    }

    [Fact]
    public void ASongWithoutNotesSaysSo()
    {
        // A well-formed file holding only a tempo, so reading succeeds and the empty song is what
        // gets reported.
        using var play = new PlayFixture(Platform.SmfBuilder.OneTrack(t => t.Tempo(0, 500_000)));
        play.Test.ExpectError("The song has no notes to play");
        play.Step(60);

        Assert.Contains(play.Test.Errors, e => e == "The song has no notes to play");
        Assert.Equal(0, SharedData.Notessize);
    }

    /// <summary>
    /// The whole song is counted from the start, but its objects are made as the clock nears them.
    /// The search takes in inactive objects too, so combos that are merely hidden would break the
    /// upper limit.
    /// </summary>
    [Fact]
    public void ALongSongKeepsOnlyTheCombosNearTheClockAsObjects()
    {
        using var play = new PlayFixture(Songs.Singles(Enumerable.Range(0, 3000).Select(i => 48 + i % 25).ToArray()), learn: true);
        play.Step(60 * 8);

        Assert.Equal(3000, SharedData.Notessize);
        Assert.True(play.Game.currNotesSize < 3000);
        Assert.InRange(play.World.FindObjectsOfType<NoteCombo>(true).Count(), 1, 20);
    }

    [Fact]
    public void ARestartedLevelStartsItsClockAgainAndBuildsOnlyItsFirstCombos()
    {
        using var play = new PlayFixture(Songs.Singles(Enumerable.Range(0, 300).Select(i => 48 + i % 25).ToArray()), learn: true);
        play.Step(60 * 20);
        Assert.True(play.Game.currentTime > 5);
        // Raising isTest makes the next step start the level over.
        play.Game.isTest = true;
        play.Step();

        Assert.InRange(play.Game.currentTime, 0f, 0.05f);
        // The count of combos left is back at the full 300, although only the first few exist as
        // objects.
        Assert.Equal(300, play.Game.currNotesSize);
        Assert.InRange(play.Game.noteCombos.Count, 1, 10);
    }

    [Fact]
    public void TheKeyboardLanesStandOverTheSongsNotesAndFollowTheWindow()
    {
        // The first two chords set the ends of the spread, 48 and 72. The third puts three
        // neighbours close together, and the last keeps the play running after they are hit.
        using var play = new PlayFixture(Songs.Chords([48], [72], [59, 60, 61], [60]));
        LaneNames.Keys = "ASDFGHJKL;";
        play.UntilResting();
        var spread = play.Game.NoteSpread;
        Assert.True(spread.Right - spread.Left > 10, "the song spans most of its key range");

        // A and ; stand on the lowest and the highest note, on the line.
        var first = KeyLanes.PositionOf(0, 10, play.World.ScreenSize)!.Value;
        var last = KeyLanes.PositionOf(9, 10, play.World.ScreenSize)!.Value;
        Assert.Equal(play.Px(spread.Left, PlayLayout.ScoreDotMidY), first, new PixelNear());
        Assert.Equal(play.Px(spread.Right, PlayLayout.ScoreDotMidY), last, new PixelNear());
        Assert.Equal("A", play.Combo0.notes[0].keyMark!.text);

        // Narrowed mid-play below the notes' spread: every lane stays inside the window.
        play.World.ScreenSize = new Vector2(560, 720);
        play.Step();
        for (var lane = 0; lane < 10; lane++)
        {
            Assert.InRange(KeyLanes.PositionOf(lane, 10, play.World.ScreenSize)!.Value.X, 1f, 559f);
        }
        // The width is put back before playing on, as the touches and pixels below are worked out
        // for the wide window.
        play.World.ScreenSize = new Vector2(1280, 720);
        play.Step();

        play.TouchAt(spread.Left);
        play.UntilResting();
        Assert.Equal(";", play.Combo0.notes[0].keyMark!.text);
        play.TouchAt(spread.Right);
        play.UntilResting();

        // Three neighbouring keys of a chord, nearest one lane: three keys side by side, low to high.
        var marks = play.Combo0.notes.OrderBy(n => n.transform.position.X).Select(n => n.keyMark!.text).ToArray();
        Assert.Equal(3, marks.Distinct().Count());
        var lanes = marks.Select(m => LaneNames.LaneOf(m[0])).ToArray();
        Assert.Equal(new[] { lanes[0], lanes[0] + 1, lanes[0] + 2 }, lanes);
        var scored = play.Game.noteStreak;
        // Lanes give pixels and TouchAt wants world X, so each lane is turned back through the
        // camera. The streak grows by one only if the three lanes reach the three notes.
        play.TouchAt(lanes.Select(l => play.Camera.ScreenToWorldPoint(new Vector3(KeyLanes.PositionOf(l, 10, play.World.ScreenSize)!.Value, 0)).X).ToArray());
        Assert.Equal(scored + 1, play.Game.noteStreak);

        play.Root.DestroyScreen(PlayScreen.Name);
        play.Step();
        // Off the play a lane key is no finger.
        Assert.Null(KeyLanes.PositionOf(0, 10, play.World.ScreenSize));
    }

    /// <summary>
    /// Allows half a pixel of rounding between the camera's way to a point and the lanes' way.
    /// </summary>
    sealed class PixelNear : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.5f;

        /// <summary>
        /// Points that count as equal must share a hash, and closeness offers no value to build one
        /// from, so a constant is the one that fits.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
