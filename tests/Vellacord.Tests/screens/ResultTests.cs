/*
 * Tests what follows a played song: the scoring rules, the step-by-step count, and the result
 * screen with its rewards, saves, advertisements and ways of leaving. The screen tests mostly go
 * through Show, which puts the play into SharedData, opens the screen and runs two frames. By then
 * EXP and rubies are granted, while the level card and toasts wait for the count to end and the
 * new best for about a second more. Leaving or quitting early has to store what is still pending,
 * and count the play once. Several tests watch the files written through the static hook
 * FileUtilities.AfterWrite.
 */
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Services;

namespace Vellacord.Tests.Screens;

public sealed class ResultRulesTests
{
    /// <summary>
    /// Below 20 combos the base is combos times rank, as 19 * 2 = 38; from 20 it is higher, as 51
    /// instead of 40 for 20 combos at rank 2. The rows sit on both sides of 20, 30 and 50. The
    /// total drops the fraction: 51 * 0.9 = 45.9 gives 45.
    /// </summary>
    [Theory]
    [InlineData(100, 3, 523, 470)]
    [InlineData(9, 4, 36, 32)]
    [InlineData(19, 2, 38, 34)]
    [InlineData(20, 2, 51, 45)]
    [InlineData(29, 4, 136, 122)]
    [InlineData(30, 3, 122, 109)]
    [InlineData(49, 4, 266, 239)]
    [InlineData(50, 2, 173, 155)]
    [InlineData(5, 3, 15, 13)]
    [InlineData(0, 4, 0, 0)]
    public void The_full_result_is_nine_tenths_of_the_songs_base(int combos, int rank, int expectedBase, int total)
    {
        Assert.Equal(expectedBase, ResultRules.Base(combos, rank));
        // The third argument is the score, kept at 0 here so that it cannot lift the total.
        Assert.Equal(total, ResultRules.TotalScore(combos, rank, 0));
    }

    /// <summary>
    /// A quarter of 470 is 117.5, so three quarters need 352.5: 352 gives 2 stars and 353 gives 3.
    /// A score of 32 out of 32 holds four quarters, yet the stars stop at 3.
    /// </summary>
    [Theory]
    [InlineData(300, 470, 2)]
    [InlineData(352, 470, 2)]
    [InlineData(353, 470, 3)]
    [InlineData(117, 470, 0)]
    [InlineData(118, 470, 1)]
    [InlineData(32, 32, 3)]
    [InlineData(0, 32, 0)]
    public void Stars_are_the_whole_quarters_of_the_full_result_reached(int score, int total, int stars) =>
        Assert.Equal(stars, ResultRules.Stars(score, total * 0.25f));

    /// <summary>
    /// The full result for 100 combos at rank 3 is 470, so the higher score of 500 takes its place
    /// and a score cannot exceed its own total.
    /// </summary>
    [Fact]
    public void A_score_above_the_full_result_becomes_the_full_result() =>
        Assert.Equal(500, ResultRules.TotalScore(100, 3, 500));

    /// <summary>
    /// A score of zero goes before the full result: with score and total both 0 the two are equal,
    /// but the verdict is still "Keep Practicing" and not "Excellent".
    /// </summary>
    [Theory]
    [InlineData(300, 470f, 2, "Good")]
    [InlineData(32, 32f, 4, "Excellent")]
    [InlineData(0, 32f, 0, "Keep Practicing")]
    [InlineData(0, 0f, 0, "Keep Practicing")]
    [InlineData(150, 470f, 1, "Not Bad")]
    [InlineData(400, 470f, 3, "Perfect")]
    public void The_verdict_follows_the_quarters_unless_the_full_result_was_reached(int score, float total, int quarters, string verdict) =>
        Assert.Equal(verdict, ResultRules.Verdict(score, total, quarters));

    /// <summary>
    /// Each step adds 300 / 1200 = 0.25, so the stars light after 470 and 940 steps, at exactly
    /// 117.5 and 235. Fill is the share of the current quarter and restarts at each star; the run
    /// ends at 65 / 117.5, about 0.55.
    /// </summary>
    [Fact]
    public void The_count_lights_a_star_at_each_quarter_and_empties_the_ring()
    {
        var count = new ScoreCount(300, 470);
        var starsAt = new List<float>();
        var steps = 0;
        while (count.RunStep())
        {
            steps++;
            if (count.StarsShown > starsAt.Count)
            {
                starsAt.Add(count.scoreInText);
                Assert.Equal(0, count.Fill);
            }
        }
        Assert.Equal(new[] { 117.5f, 235f }, starsAt);
        Assert.Equal(1200, steps);
        Assert.Equal(2, count.i);
        Assert.Equal(300, count.scoreInText);
        Assert.Equal((300 - 235) / 117.5f, count.Fill, 4);
    }

    /// <summary>
    /// The rows fit score / 20 in whole numbers plus 1, so a score of 0 still gets one step. For
    /// 300 that is 16 a frame, and the 1200 steps counted above take 75 frames, which is within the
    /// 100 that the screen tests allow.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(400, 21)]
    public void Bigger_scores_count_more_steps_a_frame(int score, int steps) => Assert.Equal(steps, ResultRules.StepsPerFrame(score));
}

/// <summary>
/// Shares its collection with ProfileTests, so that the two do not run side by side on the same
/// statics.
/// </summary>
[Collection("Statics")]
public sealed class ResultTests : IDisposable
{
    readonly ScreensFixture f = new();

    public ResultTests()
    {
        // Ten EXP short of level 2, so that an Easy play just reaches it and a Hard play passes
        // it.
        SharedData.SaveUserProfile(new UserProfille { exp = 90 });
        // Looked up by the rank's number: Easy is 2 and gives 10 EXP, Hard is 4 and gives 20. The
        // bonus below goes by the stars, and the rubies by the level reached, so level 2 brings
        // 10.
        GenericSaveLoad.SaveObjectToFile(new[] { 0, 0, 10, 15, 20 }, SharedData.fileconfigExpInMod);
        GenericSaveLoad.SaveObjectToFile(new[] { 0, 1, 2, 3 }, SharedData.fileconfigExpBonus);
        GenericSaveLoad.SaveObjectToFile(new[] { 0, 5, 10, 20 }, SharedData.fileconfigRuby);
        SharedData.Songmodel = f.SongById("p1");
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The static play data is set before the change of scene, because the screen takes its figures
    /// from it. The combos go into Notessize, from which the full result is worked out. After the
    /// two frames the screen is up, but the count for a score such as 300 is still running.
    /// </summary>
    Result Show(int score, int combos, Rank rank, int noteStreak = 7)
    {
        SharedData.score = score;
        SharedData.Notessize = combos;
        SharedData.rank = rank;
        SharedData.noteStreak = noteStreak;
        SceneController.Instance!.ChangeScene(ScreenNames.Result, true);
        f.Test.Steps(2);
        return f.Screen<Result>(ScreenNames.Result);
    }

    // A screen opened over the result, as the side menu opens one, then Escape back to the result.
    void OpenOverAndBack()
    {
        SceneController.Instance!.ChangeScene(ScreenNames.ProgressScreen, true);
        f.Test.Steps(2);
        f.Test.BackKey();
        f.Test.Steps(2);
    }

    /// <summary>
    /// Replaces the stored bests with a single record for "Pop One", the song p1. Its six numbers
    /// are the best scores for Easy, Medium and Hard, then the stars for the same three.
    /// </summary>
    void Best(params int[] record) =>
        GenericSaveLoad.SaveObjectToFile(new List<SongBestScore> { new() { mySong = "Pop One", bestScore = record } }, SharedData.fileLocalBestScore);

    [Fact]
    public void A_play_counts_up_to_its_score_with_two_stars_and_good_and_stores_the_new_best_a_second_later()
    {
        Best(100, 0, 0, 1, 0, 0);
        var result = Show(300, 100, Rank.Medium);

        // 300 of 470 holds two whole quarters of 117.5. The number of stars is known as soon as
        // the screen is open; only lighting them waits for the count.
        Assert.Equal(2, SharedData.numStar);
        Assert.Equal((470f, 117.5f), (result.totalScore, result.scorePerCirce));
        // The best shown is the Medium one, 0, and not the 100 stored for Easy.
        Assert.Equal(("0", "7", "Pop One"), (result.currentBestScore!.text, result.noteStreak!.text, result.nameSong!.text));
        Assert.False(result.playAgainButton!.interactable);

        f.Test.StepUntil(() => result.CountFinished, 100);
        Assert.Equal(("300", "Good"), (result.score!.text, result.messg!.text));
        Assert.Equal((true, true, false), (result.Star1!.activeSelf, result.Star2!.activeSelf, result.Star3!.activeSelf));
        Assert.True(result.playAgainButton.interactable);
        Assert.False(result.newBestBanner!.activeSelf);

        // At 60 frames a second this is just over a second. Only the Medium places of the record
        // change, to 300 and 2 stars.
        f.Test.Steps(61);
        Assert.Equal((Result.NewBestScoresText, "300"), (result.newBestScoreTitle!.text, result.newBestScore!.text));
        Assert.Equal(new[] { 100, 300, 0, 1, 2, 0 }, SharedData.GetBestScoreInCurrentMod("Pop One").bestScore);
        Assert.Equal(2, result.audioSource!.PlayedCount);
    }

    [Fact]
    public void The_timing_picture_draws_a_dot_per_judged_combo_in_its_colour_and_counts_the_words()
    {
        // Offsets are positive when early, but the text turns the sign: the mean of 0, 150 and -90
        // is 20, shown as "-20 ms (early)". An early dot has a larger Y than the middle of the
        // area and a late one a smaller.
        PlayTimings.Add(new ComboTiming(0, TimingMark.OnTime, TimingRules.OnTimeWord));
        PlayTimings.Add(new ComboTiming(150, TimingMark.Early, "Play Slower"));
        PlayTimings.Add(new ComboTiming(-90, TimingMark.Late, "Play Faster"));
        var plot = Show(30, 3, Rank.Hard).timingPlot!;

        Assert.Equal(new[] { Theme.Positive, Theme.Accent, Theme.Danger }, plot.dots.Select(d => d.GetComponent<Image>()!.color));
        var ys = plot.dots.Select(d => d.GetComponent<UIElement>()!.anchoredPosition.Y).ToArray();
        var mid = plot.area!.GetComponent<UIElement>()!.size.Y / 2;
        Assert.True(ys[1] > mid && ys[2] < mid && Math.Abs(ys[0] - mid) < 0.01f, string.Join(", ", ys));
        Assert.Equal("On Time 1  ·  Play Faster 1  ·  Play Slower 1", plot.counts!.text);
        Assert.Equal("±150 ms", plot.range!.text);
        Assert.Equal("mean -20 ms (early)", plot.mean!.text);
    }

    [Fact]
    public void Made_ready_ahead_a_long_plays_picture_takes_a_batch_of_dots_a_frame_and_the_showing_builds_none_again()
    {
        for (var k = 0; k < 400; k++) PlayTimings.Add(new ComboTiming(k % 3 * 20, TimingMark.OnTime, TimingRules.OnTimeWord));
        (SharedData.score, SharedData.Notessize, SharedData.rank, SharedData.noteStreak) = (300, 400, Rank.Medium, 7);
        f.Manager.Prepare(ScreenNames.Result);
        f.Test.Step();
        var result = f.Screen<Result>(ScreenNames.Result);
        var built = new List<int>();
        for (var frame = 0; frame < 8; frame++)
        {
            f.Test.Step();
            built.Add(result.timingPlot!.dots.Count);
        }

        // The first frame adds no dots, the next two add a full batch each, and the fourth brings
        // the rest up to 400. After that the number stays.
        Assert.Equal(new[] { 0, TimingPlot.DotsPerPiece, 2 * TimingPlot.DotsPerPiece, 400, 400, 400, 400, 400 }, built);
        // The fanfare of the count's end is decoding before it sounds.
        Assert.All(SoundClip.Fanfare.Samples, sample => Assert.Contains(sample, f.Sound.Prepared));
        // A copy of the list, so that the comparison after the showing would find dots that were
        // rebuilt or added by it.
        var dots = result.timingPlot!.dots.ToList();
        Assert.Same(result, Show(300, 400, Rank.Medium));
        Assert.Equal(dots, result.timingPlot.dots);
        Assert.Equal("On Time 400", result.timingPlot.counts!.text);
    }

    [Fact]
    public void Once_the_new_best_is_stored_the_hidden_book_is_brought_back_after_the_play_and_shows_its_stars_when_left_to()
    {
        var book = f.OpenBook();
        var song = f.SongById("p1");
        // The player now owns the song, which puts it under MySongs in the refreshed list.
        f.Store.GiveItem(song.idStore);
        // As the mode screen leaves it when the play starts.
        (SharedData.songForUpdateContent, SharedData.updateContent, SharedData.indexSongUpdate) = (song.Clone(), true, 0);
        var result = Show(300, 100, Rank.Medium);
        f.Test.StepUntil(() => result.CountFinished, 100);
        // The refresh has to wait: the row's stars come from the stored best, which is not written
        // yet when the count ends. Run now, it would give the book the old stars.
        Assert.True(SharedData.updateContent);

        f.Test.Steps(64);
        Assert.True(result.checkNewBestScore);
        Assert.False(SharedData.updateContent);
        Assert.False(book.IsShown);
        Assert.Equal(("p1", SongBookRows.MySongs), (book.DynamicListAllSongsData[7].idStore, book.DynamicListAllSongsData[7].category));

        f.Test.BackKey();
        f.Test.Steps(2);
        Assert.True(book.IsShown);
        var row = book.contentTf!.Children.Select(c => c.GetComponent<ScrollIndexCallback1>()!).First(c => c.GetModelSong()?.idStore == "p1");
        Assert.Equal(2, row.silver.Count(s => s.activeSelf));
    }

    /// <summary>
    /// The plain bestScore array serves the slow speed, so its Hard entry, 20, is shown. Fast has
    /// its own array in bestScoreBySpeed, whose Hard entry is 9.
    /// </summary>
    [Theory]
    [InlineData(GameSpeed.slow, "RESULT · HARD · SLOW", "20")]
    [InlineData(GameSpeed.fast, "RESULT · HARD · FAST", "9")]
    public void The_result_names_the_speed_and_shows_the_best_at_that_speed(GameSpeed speed, string mode, string before)
    {
        GenericSaveLoad.SaveObjectToFile(new List<SongBestScore>
        {
            new() { mySong = "Pop One", bestScore = new[] { 0, 0, 20, 0, 0, 1 }, bestScoreBySpeed = new() { ["fast"] = new[] { 0, 0, 9, 0, 0, 1 } } },
        }, SharedData.fileLocalBestScore);
        SharedData.gameSpeed = speed;
        var result = Show(32, 9, Rank.Hard);
        Assert.Equal((mode, before), (result.modeLabel!.text, result.currentBestScore!.text));
    }

    /// <summary>
    /// 32 is the full result for 9 combos on Hard, 36 * 0.9 without the fraction, so the play earns
    /// "Excellent" and 3 stars. The field keeps the 20 from before the play.
    /// </summary>
    [Fact]
    public void The_best_before_the_play_shows_also_when_the_play_beats_it()
    {
        Best(0, 0, 20, 0, 0, 1);
        var result = Show(32, 9, Rank.Hard);
        Assert.Equal("20", result.currentBestScore!.text);
        f.Test.StepUntil(() => result.CountFinished, 100);
        Assert.Equal("Excellent", result.messg!.text);
        Assert.Equal(3, SharedData.numStar);
    }

    /// <summary>
    /// Only a higher score replaces the best. The record keeps even its 2 stars, although 32 out of
    /// 32 earns 3 this time.
    /// </summary>
    [Fact]
    public void An_equal_score_is_not_a_new_best()
    {
        Best(0, 0, 32, 0, 0, 2);
        var result = Show(32, 9, Rank.Hard);
        f.Test.StepUntil(() => result.CountFinished, 100);
        f.Test.Steps(61);

        Assert.False(result.checkNewBestScore);
        Assert.Equal("", result.newBestScoreTitle!.text);
        Assert.Equal(new[] { 0, 0, 32, 0, 0, 2 }, SharedData.GetBestScoreInCurrentMod("Pop One").bestScore);
    }

    /// <summary>
    /// There is nothing to count up, so the verdict is already there one frame after Show.
    /// </summary>
    [Fact]
    public void A_score_of_zero_says_keep_practicing_at_once()
    {
        var result = Show(0, 40, Rank.Easy);
        f.Test.Step();
        Assert.Equal("Keep Practicing", result.messg!.text);
        Assert.Equal(0, SharedData.numStar);
        Assert.False(result.Star1!.activeSelf);
    }

    [Fact]
    public void A_level_up_gives_its_rubies_once_even_when_the_result_is_shown_again()
    {
        var result = Show(300, 100, Rank.Hard);
        // 90 EXP + 20 for Hard + 2 for two stars: level 2.
        Assert.Equal(112, SharedData.GetUserProfile().Exp);
        // The wallet starts at 50 and the new level adds 10. On the screen the total of 22 already
        // holds the bonus of 2.
        Assert.Equal(60, f.Store.GetRubyBalance());
        Assert.Equal(("2", "22"), (result.expBonus_text!.text, result.totalEXP_text!.text));
        Assert.True(SharedData.onXpChange);

        f.Test.StepUntil(() => result.CountFinished, 100);
        // The same result is covered and shown again. The reward belongs to the play and not to
        // the showing, so EXP and rubies must stay as they are.
        OpenOverAndBack();
        Assert.True(f.Manager.IsShowing(ScreenNames.Result));
        Assert.Equal(112, SharedData.GetUserProfile().Exp);
        Assert.Equal(60, f.Store.GetRubyBalance());
    }

    [Fact]
    public void A_level_up_shows_once_the_count_ends_with_the_new_level_and_its_rubies()
    {
        // 90 EXP + 20 for Hard + 2 for two stars: level 2, worth 10 rubies.
        var result = Show(300, 100, Rank.Hard);
        var level = result.levelPanel!;
        // The rewards are already granted here, but the card keeps showing the state before them
        // until the count ends.
        Assert.Equal(("Level 1", "1", "90/100 XP"), (level.title!.text, level.badgeNumber!.text, level.expText!.text));
        Assert.Equal(0.9f, level.bar!.fillAmount, 3);
        Assert.False(level.reward!.activeSelf);

        f.Test.StepUntil(() => result.CountFinished, 100);
        f.Test.StepUntil(() => level.Done, 60);
        Assert.Equal((ResultLevel.LevelUpText, "2", "112/300 XP"), (level.title.text, level.badgeNumber.text, level.expText.text));
        Assert.True(level.reward.activeSelf);
        Assert.Equal(("+10", ResultLevel.RubiesText), (level.rewardText!.text, level.rewardNote!.text));
        Assert.Equal(1, level.au!.PlayedCount);
        // Gives the bar time to settle. It ends lower than it began, at 112/300 after 90/100,
        // because the threshold has moved up.
        f.Test.Steps(60);
        Assert.Equal(112 / 300f, level.bar.fillAmount, 3);
    }

    [Fact]
    public void Without_a_level_up_the_card_only_runs_the_bar_to_the_new_total()
    {
        // From 0 an Easy play only gets to 10, far below 100. Its 10 points are less than a
        // quarter of the full result, so no star bonus is added.
        SharedData.SaveUserProfile(new UserProfille { exp = 0 });
        var result = Show(10, 100, Rank.Easy);
        var level = result.levelPanel!;
        f.Test.StepUntil(() => result.CountFinished, 100);
        f.Test.StepUntil(() => level.Done, 60);

        Assert.Equal(("Level 1", "1", "10/100 XP"), (level.title!.text, level.badgeNumber!.text, level.expText!.text));
        Assert.Equal(0.1f, level.bar!.fillAmount, 3);
        Assert.False(level.reward!.activeSelf);
        Assert.Equal(0, level.au!.PlayedCount);
    }

    [Fact]
    public void Level_up_rubies_earned_while_the_wallet_is_closed_wait_for_the_start_that_opens_it()
    {
        // While isInit is false the wallet takes no rubies: the 10 go to the pending ones, and the
        // EXP is recorded as usual.
        f.Store.isInit = false;
        var result = Show(300, 100, Rank.Hard);
        f.Test.StepUntil(() => result.CountFinished, 100);
        f.Test.StepUntil(() => result.levelPanel!.Done, 60);

        Assert.Equal(112, SharedData.GetUserProfile().Exp);
        Assert.Equal(10, StoreHelper.PendingRubies());
        Assert.Equal(ResultLevel.KeptText, result.levelPanel!.rewardNote!.text);
        Assert.Contains(f.Test.Warnings, w => w.Contains("10 rubies are kept"));

        // A later start whose wallet opens pays them in once.
        f.Store.InitializeStoreData();
        Assert.Equal(60, f.Store.GetRubyBalance());
        Assert.Equal(0, StoreHelper.PendingRubies());
        Assert.Equal(60, GenericSaveLoad.LoadObjectFromFile<StoreModel>(StoreHelper.STORE_FILE_NAME)!.rubyBalance);
        // Makes the wallet open a second time. Nothing is pending any more, so the balance stays
        // at 60.
        f.Store.isInit = false;
        f.Store.InitializeStoreData();
        Assert.Equal(60, f.Store.GetRubyBalance());
    }

    // Offline, so the achievements stay those set here: one a play finishes, one it moves on, one a Hard play finishes.
    void ThreeAchievements()
    {
        Network.Probe = () => Reachability.NotReachable;
        var controler = Vellacord.Achievements.AchievementsControler.Create(f.World);
        // A frame runs before the list is replaced, so that the controller's first frame cannot
        // overwrite the three set here.
        f.Test.Step();
        // The two numbers are the count so far and the count needed. A Hard play takes "First
        // Steps" to 1 of 1 and "Hard Start" from 2 to 3 of 3, while "Long Way" only gets to 1 of
        // 10.
        controler.achManager._achievements = new()
        {
            Tests.Achievements.AchievementFixture.Ach("First Steps", Vellacord.Achievements.RequirementType.PlaySongCollected, 0, 1, ruby: 5),
            Tests.Achievements.AchievementFixture.Ach("Long Way", Vellacord.Achievements.RequirementType.PlaySongCollected, 0, 10),
            Tests.Achievements.AchievementFixture.Ach("Hard Start", Vellacord.Achievements.RequirementType.DifficultyHardCollected, 2, 3, ruby: 8),
        };
    }

    [Fact]
    public void The_achievements_a_play_finishes_are_told_one_after_another_once_the_count_ends()
    {
        ThreeAchievements();
        var result = Show(300, 100, Rank.Hard);
        var toast = result.achievementToast!;
        Assert.Null(toast.Shown);

        f.Test.StepUntil(() => result.CountFinished, 100);
        // Two achievements are finished, so one is shown and one waits. "Long Way" has only moved
        // on and gets no toast.
        Assert.Equal(("First Steps · claim +5 rubies", 1), (toast.Shown, toast.Waiting));
        // The time of one toast and the gap after it, turned into frames at 60 a second, with two
        // to spare.
        f.Test.Steps((int)((Toast.Seconds + Toast.Gap) * 60) + 2);
        Assert.Equal(("Hard Start · claim +8 rubies", 0), (toast.Shown, toast.Waiting));
    }

    [Fact]
    public void Leaving_saves_every_achievement_the_play_moved_on_in_one_write_of_the_profile()
    {
        ThreeAchievements();
        var result = Show(300, 100, Rank.Hard);
        f.Test.StepUntil(() => result.CountFinished, 100);
        // Lets the new best be written first, a second after the count, so that the list holds
        // only what leaving writes.
        f.Test.Steps(70);
        var written = new List<string>();
        FileUtilities.AfterWrite = written.Add;
        try
        {
            result.NewSong();
            f.Test.Steps(2);
        }
        finally
        {
            // The hook is static, so it has to be taken off even when a step fails, or later tests
            // would run with it.
            FileUtilities.AfterWrite = null;
        }

        Assert.Equal(new[] { SharedData.userInLocal }, written);
        var saved = SharedData.GetUserProfile().AchievementsCollection!.ToDictionary(a => a.Name!, a => a.CollectedRequirementsCount);
        Assert.Equal(1, saved["First Steps"]);
        Assert.Equal(1, saved["Long Way"]);
        Assert.Equal(3, saved["Hard Start"]);
    }

    // Closing the window on the result is leaving it: nothing the screen showed is lost with the run.
    [Theory]
    [InlineData(1)]
    [InlineData(200)]
    public void Quitting_on_the_result_keeps_the_new_best_and_counts_the_play_once(int frames)
    {
        ThreeAchievements();
        Best(0, 0, 100, 0, 0, 1);
        var counted = 0;
        ResultHooks.PlayCounted += () => counted++;
        var result = Show(300, 100, Rank.Hard);
        // After 1 frame the count is still running and the new best is not due yet; after 200 it
        // has been stored without the quit. Both have to end with the same record.
        f.Test.Steps(frames);

        // Two quits and then NewSong all try to finish the same play, which must be counted only
        // once.
        AppEvents.RaiseQuitting();
        AppEvents.RaiseQuitting();

        Assert.Equal(new[] { 0, 0, 300, 0, 0, 2 }, SharedData.GetBestScoreInCurrentMod("Pop One").bestScore);
        Assert.Equal(1, SharedData.GetUserProfile().AchievementsCollection!.Single(a => a.Name == "First Steps").CollectedRequirementsCount);
        result.NewSong();
        f.Test.Steps(2);
        Assert.Equal(1, counted);
    }

    [Fact]
    public void Leaving_counts_the_play_in_the_frame_after_the_book_shows_and_a_quit_before_that_counts_it_at_once_and_once()
    {
        var counted = 0;
        ResultHooks.PlayCounted += () => counted++;
        var result = Show(300, 100, Rank.Hard);
        f.Test.StepUntil(() => result.CountFinished, 100);
        result.NewSong();
        f.Test.StepUntil(() => f.Manager.IsShowing(ScreenNames.SongBookScreen));
        // Counting is put off until the frame after the book shows. The quit has to do it at once
        // and also cancel the one put off, or the three frames below would count the play again.
        Assert.Equal(0, counted);

        AppEvents.RaiseQuitting();
        Assert.Equal(1, counted);
        f.Test.Steps(3);
        Assert.Equal(1, counted);
    }

    [Fact]
    public void With_the_saves_in_the_background_the_result_writes_nothing_on_the_windows_thread_and_loses_nothing()
    {
        ThreeAchievements();
        // Saved before the writer starts and the hook is set, so that this write is not among the
        // recorded ones.
        f.Store.SaveStoreData();
        DataWriter.Start();
        var window = Environment.CurrentManagedThreadId;
        var written = new List<(string Name, int Thread)>();
        FileUtilities.AfterWrite = name =>
        {
            // The hook runs on the thread that writes, so the list has to be locked while adding
            // to it.
            lock (written) written.Add((name, Environment.CurrentManagedThreadId));
        };
        var result = Show(300, 100, Rank.Hard);
        // Read as saved before they reach the disk.
        Assert.Equal((112, 60), (SharedData.GetUserProfile().Exp, f.Store.GetRubyBalance()));
        f.Test.StepUntil(() => result.CountFinished, 100);
        f.Test.Steps(70);
        Assert.True(result.newBestBanner!.activeSelf);
        result.NewSong();
        f.Test.Steps(2);
        // Waits up to ten seconds for the queued saves. The hook is taken off and the files are
        // read only after that, when the saves are on disk.
        Assert.True(DataWriter.Finish(TimeSpan.FromSeconds(10)));
        FileUtilities.AfterWrite = null;

        Assert.NotEmpty(written);
        Assert.DoesNotContain(written, w => w.Thread == window);
        // Reads the files themselves, because GetUserProfile also gives data that has not reached
        // the disk yet.
        var profile = GenericSaveLoad.ParseJsonToObject<UserProfille>(File.ReadAllText(Path.Combine(f.Game.DataDir, SharedData.userInLocal)))!;
        Assert.Equal(112, profile.exp);
        Assert.Equal(3, profile.AchievementsCollection!.Single(a => a.Name == "Hard Start").CollectedRequirementsCount);
        Assert.Equal(60, GenericSaveLoad.ParseJsonToObject<StoreModel>(File.ReadAllText(Path.Combine(f.Game.DataDir, StoreHelper.STORE_FILE_NAME)))!.rubyBalance);
        Assert.Contains("300", File.ReadAllText(Path.Combine(f.Game.DataDir, SharedData.fileLocalBestScore)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Stands for the sudden end of the process. A type of its own lets the catch take this error
    /// alone, so that a real failure still fails the test.
    /// </summary>
    sealed class Killed : Exception;

    // The level-up pays rubies into "storemodel" and records the EXP in "user_profile": the game
    // killed after any write of the pair, then started again, holds both or neither.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_kill_between_the_reward_writes_never_pays_without_recording(int stopAfter)
    {
        // Puts a wallet with 50 rubies on disk first, so that a kill before the reward reaches the
        // wallet still leaves a file to load.
        f.Store.SaveStoreData();
        var writes = 0;
        FileUtilities.AfterWrite = _ =>
        {
            // Thrown from the hook after a write, so the write with that number is already done.
            // If the play makes fewer writes, nothing is thrown and it simply completes.
            if (++writes == stopAfter) throw new Killed();
        };
        // The kill ends the run where it strikes: in a strict run it comes out of the frame as the
        // failure of the piece it stopped.
        f.Test.ExpectError(nameof(Killed));
        try
        {
            Show(300, 100, Rank.Hard);
        }
        catch (Exception e) when (e is Killed || e.InnerException is Killed)
        {
        }
        // Taken off before the recovery, whose own writes would otherwise be counted too and could
        // throw.
        FileUtilities.AfterWrite = null;

        // A kill inside a write leaves its half-written file too.
        File.WriteAllText(Path.Combine(f.Game.DataDir, "user_profile.new.tmp"), "{\"ex");

        // The next start.
        DataBatch.Recover();
        var exp = GenericSaveLoad.LoadObjectFromFile<UserProfille>(SharedData.userInLocal)!.exp;
        var rubies = GenericSaveLoad.LoadObjectFromFile<StoreModel>(StoreHelper.STORE_FILE_NAME)!.rubyBalance;
        Assert.True((exp, rubies) is (90, 50) or (112, 60), $"EXP {exp} with {rubies} rubies");
        // Names with a dot are compared as well, to catch leftovers such as
        // "user_profile.new.tmp". Other data files without a dot are ignored.
        Assert.Equal(new[] { StoreHelper.STORE_FILE_NAME, SharedData.userInLocal }.Order(),
            Directory.GetFiles(f.Game.DataDir).Select(Path.GetFileName).Where(n => n is "storemodel" or "user_profile" || n!.Contains('.')).Order());
    }

    [Fact]
    public void A_full_wallet_stays_full_and_the_exp_never_turns_negative()
    {
        // The 22 EXP of this play would go 17 past int.MaxValue and wrap round to a negative
        // number, so the sum has to stop at the maximum. The wallet keeps the same limit.
        SharedData.SaveUserProfile(new UserProfille { exp = int.MaxValue - 5 });
        f.Store.SetRubyBalance(int.MaxValue);
        f.Store.GiveRuby(10);
        Assert.Equal(int.MaxValue, f.Store.GetRubyBalance());

        Show(300, 100, Rank.Hard);

        Assert.Equal(int.MaxValue, SharedData.GetUserProfile().Exp);
        Assert.Equal(int.MaxValue, f.Store.GetRubyBalance());
    }

    [Fact]
    public void A_play_without_a_level_up_leaves_the_rubies_but_still_tells_the_listeners()
    {
        SharedData.SaveUserProfile(new UserProfille { exp = 0 });
        var told = 0;
        StoreHelper.onRubyChange += () => told++;
        Show(10, 100, Rank.Easy);
        Assert.Equal(10, SharedData.GetUserProfile().Exp);
        Assert.Equal(50, f.Store.GetRubyBalance());
        Assert.Equal(1, told);
    }

    [Fact]
    public void The_exp_reaches_a_signed_in_backend_user_without_waiting()
    {
        var user = new FakeUser();
        Backend.Current = new FakeBackend(user);
        Network.Probe = () => Reachability.ReachableViaLocalAreaNetwork;
        Show(10, 100, Rank.Easy);

        // 90 + 10 for Easy. The value is there after the two frames of Show although FakeUser does
        // not call done, so the screen is not held up by the save.
        Assert.Equal(100, user.Values["exp"]);
        Assert.Equal(1, user.Saves);
        Assert.Contains("push userData into server", f.Test.Logged.Select(l => l.text));
    }

    [Fact]
    public void Without_network_the_exp_is_kept_locally_only()
    {
        var user = new FakeUser();
        Backend.Current = new FakeBackend(user);
        Network.Probe = () => Reachability.NotReachable;
        Show(10, 100, Rank.Easy);

        // A signed-in user is not enough: without network nothing is even set on it, while the
        // local profile still gets its 100.
        Assert.Empty(user.Values);
        Assert.Equal(100, SharedData.GetUserProfile().Exp);
    }

    /// <summary>
    /// A video has to be watched: with watched false the player stays on the result. An
    /// interstitial only has to be closed. Where no video is loaded, watched is null.
    /// </summary>
    [Theory]
    [InlineData(false, false, null, true)]
    [InlineData(true, false, true, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, null, true)]
    public void Play_again_may_show_an_advertisement_first(bool video, bool interstitial, bool? watched, bool leaves)
    {
        var result = Show(30, 20, Rank.Easy);
        f.Test.StepUntil(() => result.CountFinished, 100);
        f.Ads.IsVideoLoaded = video;
        f.Ads.IsInterstitialLoaded = interstitial;
        f.Ads.VideoOutcome = watched;
        result.PlayAgainTap();
        f.Ads.CloseInterstitial();
        f.Test.Steps(2);

        Assert.Equal(leaves, f.Manager.IsShowing(ScreenNames.SelectMod));
        Assert.Equal(video ? new[] { "video" } : interstitial ? new[] { "interstitial" } : Array.Empty<string>(), f.Ads.Shown);
    }

    [Fact]
    public void With_interstitials_turned_off_play_again_shows_no_video_either()
    {
        var result = Show(30, 20, Rank.Easy);
        f.Test.StepUntil(() => result.CountFinished, 100);
        // This setting also holds back the loaded video, so the tap goes straight on to SelectMod.
        Vellacord.Services.InterstitialSetting.Store(false);
        f.Ads.IsVideoLoaded = true;
        result.PlayAgainTap();
        f.Test.Steps(2);

        Assert.Empty(f.Ads.Shown);
        Assert.True(f.Manager.IsShowing(ScreenNames.SelectMod));
    }

    [Fact]
    public void The_buttons_wait_for_the_count_and_a_new_song_stores_the_best_before_leaving()
    {
        var result = Show(400, 100, Rank.Medium);
        // Tapped during the count, the button does nothing. The second tap comes right after the
        // count, before the second that the new best usually waits, so leaving has to store the
        // 400 itself.
        result.NewSongTap();
        f.Test.Steps(2);
        Assert.False(f.Manager.IsShowing(ScreenNames.SongBookScreen));

        f.Test.StepUntil(() => result.CountFinished, 100);
        result.NewSongTap();
        f.Test.Steps(2);
        Assert.True(f.Manager.IsShowing(ScreenNames.SongBookScreen));
        Assert.Equal(400, SharedData.GetBestScoreInCurrentMod("Pop One").bestScore[1]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void Escape_while_the_count_runs_still_stores_the_new_best(int frames)
    {
        Best(0, 100, 0, 0, 1, 0);
        // Opened first, so that Escape has a screen to go back to.
        f.OpenBook();
        var result = Show(300, 100, Rank.Medium);
        f.Test.Steps(frames);
        Assert.False(result.CountFinished);

        f.Test.BackKey();
        f.Test.Steps(2);

        Assert.False(f.Manager.IsShowing(ScreenNames.Result));
        Assert.Equal(ScreenNames.SongBookScreen, f.Manager.TopScreen!.ScreenName);
        // The whole score of 300 and its 2 stars are stored, not the number the count had reached
        // when Escape was pressed.
        Assert.Equal(new[] { 0, 300, 0, 0, 2, 0 }, SharedData.GetBestScoreInCurrentMod("Pop One").bestScore);
        Assert.True(result.checkNewBestScore);
    }

    [Fact]
    public void Leaving_the_result_counts_the_play_once()
    {
        var counted = 0;
        ResultHooks.PlayCounted += () => counted++;
        var result = Show(30, 20, Rank.Easy);
        f.Test.StepUntil(() => result.CountFinished, 100);
        // Being covered by another screen is not leaving, so only NewSongTap may count the play.
        OpenOverAndBack();
        Assert.True(f.Manager.IsShowing(ScreenNames.Result));
        result.NewSongTap();
        f.Test.Steps(2);

        Assert.False(f.Manager.IsShowing(ScreenNames.Result));
        Assert.Equal(1, counted);
    }

    /// <summary>
    /// Keeps the values in memory and counts the saves, so that a test can see what was sent.
    /// </summary>
    sealed class FakeUser : IBackendUser
    {
        public readonly Dictionary<string, object?> Values = new();
        public int Saves;
        public string ObjectId => "u1";
        public bool ContainsKey(string key) => Values.ContainsKey(key);
        public object? Get(string key) => Values.GetValueOrDefault(key);
        public void Set(string key, object? value) => Values[key] = value;
        /// <summary>
        /// Leaves done uncalled, like a server that has not answered yet.
        /// </summary>
        public void SaveAsync(Action<string?>? done = null) => Saves++;
    }

    /// <summary>
    /// Has the given user signed in from the start, so no login is needed before the result is
    /// shown.
    /// </summary>
    sealed class FakeBackend(IBackendUser user) : IBackend
    {
        public IBackendUser? CurrentUser => user;
    }
}
