/*
 * Checks how experience turns into levels and level bars, and how profiles, reward tables and best
 * scores are stored. The level curve tests pass plain numbers to Progression. The others run in a
 * GameFixture, plant or read files through it, and set the static fields of SharedData that the
 * reward and best score methods take as their input. Because of those shared fields only the
 * second class belongs to the Statics collection.
 */
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Tests.Screens;

namespace Vellacord.Tests.Data;

public sealed class LevelCurveTests
{
    /// <summary>
    /// The curve is (sqrt(exp / 50 * 4 + 1) + 1) / 2. For 100 EXP the root is that of 9, so the
    /// level is (3 + 1) / 2 = 2; for 450 it is that of 37, which gives 3.54.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f, 1)]
    [InlineData(99, 1.99331f, 1)]
    [InlineData(100, 2.0f, 2)]
    [InlineData(299, 2.99600f, 2)]
    [InlineData(300, 3.0f, 3)]
    [InlineData(450, 3.54138f, 3)]
    [InlineData(1000, 5.0f, 5)]
    [InlineData(4500, 10.0f, 10)]
    public void The_level_grows_with_the_square_root_of_exp(int exp, float level, int whole)
    {
        Assert.Equal(level, Progression.Level(exp), 4);
        Assert.Equal(whole, Progression.WholeLevel(exp));
    }

    [Fact]
    public void Every_level_begins_exactly_where_the_curve_says()
    {
        for (var n = 1; n <= 60; n++)
        {
            // Level n starts at 50 * n * (n - 1), for example 300 for level 3 and 177,000 for
            // level 60. Level 1 starts at 0, so there is no EXP before it to check.
            var start = (int)Progression.LevelStart(n);
            Assert.Equal(n, Progression.WholeLevel(start));
            if (start > 0) Assert.Equal(n - 1, Progression.WholeLevel(start - 1));
        }
    }

    [Fact]
    public void The_curve_is_computed_in_single_precision()
    {
        // One EXP short of level 513 (13,132,800): in double precision still 512, in single precision already 513.
        Assert.Equal(512, (int)((Math.Sqrt(13_132_799 / 50.0 * 4 + 1) + 1) * 0.5));
        // The formula has to stay in float throughout: computing it in double would move the point
        // where this level begins by one EXP.
        Assert.Equal(513, (int)SharedData.getEXPandLevel(13_132_799));
        Assert.Equal(6554.1001f, SharedData.getEXPandLevel(int.MaxValue));
    }

    /// <summary>
    /// The cases are one step over a boundary, a gain that stays inside level 2, and a jump across
    /// many levels at once.
    /// </summary>
    [Theory]
    [InlineData(99, 100, true)]
    [InlineData(100, 299, false)]
    [InlineData(0, 4500, true)]
    public void A_level_is_gained_when_the_whole_level_grows(int before, int after, bool gained) =>
        Assert.Equal(gained, Progression.GainsLevel(before, after));

    // Every level bar (the profile bar, the result, the progress screen) shows the total against
    // the next level's start, as the progress screen's "EXP/next XP" reads beside it.
    [Theory]
    [InlineData(0, 100, 0f)]
    [InlineData(50, 100, 0.5f)]
    [InlineData(99, 100, 0.99f)]
    [InlineData(100, 300, 1 / 3f)]
    [InlineData(110, 300, 110 / 300f)]
    [InlineData(299, 300, 299 / 300f)]
    [InlineData(300, 600, 0.5f)]
    [InlineData(4500, 5500, 4500 / 5500f)]
    [InlineData(-20, 100, 0f)]
    public void The_level_bar_shows_the_exp_against_the_next_levels_start(int exp, long next, float fill)
    {
        // For 110 EXP the level is 2 and the next starts at 300, so the bar shows 110 / 300 =
        // 0.37, not the 10 / 200 gained within the level. A negative total counts as level 1 with
        // an empty bar.
        Assert.Equal(next, Progression.NextLevelAt(exp));
        Assert.Equal(fill, Progression.BarFill(exp), 4);
    }

    [Fact]
    public void The_level_bar_stays_within_its_ends_at_the_largest_total()
    {
        // The level here is 6554 and the next one starts at 50 * 6555 * 6554 = 2,148,073,500, more
        // than an int holds. NextLevelAt therefore deals in long, and the figures for the screen
        // stop at int.MaxValue.
        var fill = Progression.BarFill(int.MaxValue);
        Assert.InRange(fill, 0.99f, 1f);
        Assert.Equal(int.MaxValue, global::Vellacord.Screens.ProgressFigures.Of(int.MaxValue).ExpNextLevel);
    }

    [Theory]
    [InlineData(90, 22, 112, 1, 2, true)]
    [InlineData(0, 10, 10, 1, 1, false)]
    [InlineData(100, 199, 299, 2, 2, false)]
    [InlineData(150, 550, 700, 2, 4, true)]
    [InlineData(299, 1, 300, 2, 3, true)]
    [InlineData(int.MaxValue - 5, 100, int.MaxValue, 6554, 6554, false)]
    public void A_plays_exp_gains_a_level_when_the_whole_level_grows(int before, int gained, int after, int oldLevel, int newLevel, bool up)
    {
        // The new total stops at int.MaxValue instead of wrapping to a negative number, as the
        // last case shows. From 150 to 700 the level goes from 2 to 4, which is still one
        // level-up.
        var change = Progression.Change(before, gained);
        Assert.Equal((after, oldLevel, newLevel, up), (change.NewExp, change.OldLevel, change.NewLevel, change.IsLevelUp));
    }
}

[Collection("Statics")]
public sealed class ProgressionTests : IDisposable
{
    readonly GameFixture game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Without_a_profile_file_a_new_profile_is_given_and_no_file_made()
    {
        var profile = SharedData.GetUserProfile();
        Assert.Equal(0, profile.exp);
        Assert.Null(profile.achievementsCollection);
        // Reading must not leave a file behind; only a save creates one.
        Assert.False(game.Has("user_profile"));
    }

    [Fact]
    public void A_saved_profile_reads_back_without_the_wallet_views()
    {
        SharedData.SaveUserProfile(new UserProfille { userName = "Ada", exp = 420 });
        // The wallet balances are views on the profile, so writing them here would store the same
        // amount in two places.
        Assert.DoesNotContain("Ruby", game.Read("user_profile"));
        var again = SharedData.GetUserProfile();
        Assert.Equal(("Ada", 420), (again.userName, again.exp));
    }

    [Fact]
    public void Reward_tables_are_zero_before_they_are_written()
    {
        // A missing table means no reward, unlike a table that exists but is too short, which
        // throws.
        Assert.Equal(0, SharedData.GetEXPInMod());
        Assert.Equal(0, SharedData.GetEXPBonus());
        Assert.Equal(0, SharedData.GetRubyBonus(3));
    }

    [Theory]
    [InlineData(Rank.Easy, 30)]
    [InlineData(Rank.Medium, 40)]
    [InlineData(Rank.Hard, 50)]
    public void Exp_for_a_mode_is_read_at_the_rank_value(Rank rank, int exp)
    {
        // The rank's numeric value is the index: Easy reads the third entry, 30, and Hard the
        // fifth, 50. The first two entries belong to no rank tested here.
        GenericSaveLoad.SaveObjectToFile(new[] { 10, 20, 30, 40, 50 }, SharedData.fileconfigExpInMod);
        SharedData.rank = rank;
        Assert.Equal(exp, SharedData.GetEXPInMod());
    }

    [Theory]
    [InlineData(2, 10)]
    [InlineData(3, 20)]
    [InlineData(7, 20)]
    public void The_last_ruby_entry_serves_all_higher_levels(int level, int rubies)
    {
        // The level is the index, held at the last entry: level 2 reads 10, and levels 3 and 7
        // both read 20.
        GenericSaveLoad.SaveObjectToFile(new[] { 0, 5, 10, 20 }, SharedData.fileconfigRuby);
        Assert.Equal(rubies, SharedData.GetRubyBonus(level));
    }

    [Fact]
    public void A_table_too_short_for_the_question_is_an_error()
    {
        // Two entries cannot answer for three stars. Unlike the ruby table, this one does not fall
        // back to its last entry.
        GenericSaveLoad.SaveObjectToFile(new[] { 0, 5 }, SharedData.fileconfigExpBonus);
        SharedData.numStar = 3;
        Assert.Throws<InvalidDataException>(() => SharedData.GetEXPBonus());
    }

    /// <summary>
    /// Fills the static fields that SaveNewBestScore reads. The speed is not among them, so a test
    /// that needs another one sets gameSpeed itself and it stays set for the calls that follow.
    /// </summary>
    static void Played(string title, Rank rank, int score, int stars)
    {
        SharedData.Songmodel = new SongDataModel { namesong = title };
        SharedData.rank = rank;
        SharedData.score = score;
        SharedData.numStar = stars;
    }

    [Fact]
    public void A_song_never_played_has_six_zeros()
    {
        var best = SharedData.GetBestScoreInCurrentMod("Nothing");
        Assert.Equal("Nothing", best.mySong);
        Assert.Equal(new int[6], best.bestScore);
        Assert.False(game.Has(SharedData.fileLocalBestScore));
    }

    [Fact]
    public void Best_scores_at_other_speeds_are_kept_apart_and_the_default_speeds_record_keeps_its_form()
    {
        Played("Alpha", Rank.Hard, 300, 3);
        Assert.True(SharedData.SaveNewBestScore());
        SharedData.gameSpeed = GameSpeed.fast;
        Played("Alpha", Rank.Hard, 120, 1);
        // 120 is below the 300 at the default speed and still a new best, because each speed is
        // compared only with itself.
        Assert.True(SharedData.SaveNewBestScore());
        Played("Alpha", Rank.Hard, 110, 1);
        Assert.False(SharedData.SaveNewBestScore());
        SharedData.gameSpeed = GameSpeed.standard;
        Played("Alpha", Rank.Easy, 40, 2);
        Assert.True(SharedData.SaveNewBestScore());

        var best = SharedData.GetBestScoreInCurrentMod("Alpha");
        // The six places are the scores for Easy, Medium and Hard, then their stars in the same
        // order, so Hard fills the third and the sixth.
        Assert.Equal(new[] { 0, 0, 300, 0, 0, 3 }, best.bestScore);
        Assert.Equal(new[] { 0, 0, 120, 0, 0, 1 }, best.ScoresAt(GameSpeed.fast));
        Assert.Equal(new[] { 40, 0, 0, 2, 0, 0 }, best.ScoresAt(GameSpeed.standard));
        Assert.Equal("[{\"mySong\":\"Alpha\",\"bestScore\":[0,0,300,0,0,3],\"bestScoreBySpeed\":{\"fast\":[0,0,120,0,0,1],\"standard\":[40,0,0,2,0,0]}}]",
            game.Read(SharedData.fileLocalBestScore));

        // A short array at a speed, as an edited file may hold, still gets all six places.
        game.Write(SharedData.fileLocalBestScore, "[{\"mySong\":\"Alpha\",\"bestScore\":[1,2,3],\"bestScoreBySpeed\":{\"fast\":[7]}}]");
        Assert.Equal(new[] { 7, 0, 0, 0, 0, 0 }, SharedData.GetBestScoreInCurrentMod("Alpha").ScoresAt(GameSpeed.fast));
    }

    [Fact]
    public void A_record_read_is_the_callers_own_and_a_file_changed_since_is_read_again()
    {
        game.Write(SharedData.fileLocalBestScore, "[{\"mySong\":\"Alpha\",\"bestScore\":[1,2,3,4,5,6],\"bestScoreBySpeed\":{\"fast\":[7,0,0,1,0,0]}}]");
        var first = SharedData.GetBestScoreInCurrentMod("Alpha");
        // Changes the returned arrays in place. If they were shared with a kept copy, the next
        // read would give 99.
        first.bestScore[0] = 99;
        first.bestScoreBySpeed!["fast"][0] = 99;
        var again = SharedData.GetBestScoreInCurrentMod("Alpha");
        Assert.Equal((1, 7), (again.bestScore[0], again.ScoresAt(GameSpeed.fast)[0]));

        // Another run, or a hand, wrote the file meanwhile.
        game.Write(SharedData.fileLocalBestScore, "[{\"mySong\":\"Alpha\",\"bestScore\":[10,2,3,4,5,6]},{\"mySong\":\"Beta\",\"bestScore\":[5]}]");
        var changed = SharedData.GetBestScoreInCurrentMod("Alpha");
        // The new text has no record for the fast speed, so the old 7 must not survive from the
        // earlier read.
        Assert.Equal((10, 0), (changed.bestScore[0], changed.ScoresAt(GameSpeed.fast)[0]));
        Assert.Equal(new[] { 5, 0, 0, 0, 0, 0 }, SharedData.GetBestScoreInCurrentMod("Beta").bestScore);
    }

    [Fact]
    public void A_best_score_is_stored_at_its_mode_with_its_stars()
    {
        Played("Alpha", Rank.Medium, 900, 2);
        Assert.True(SharedData.SaveNewBestScore());
        // With no score at another speed, the bestScoreBySpeed key is left out of the file.
        Assert.Equal("[{\"mySong\":\"Alpha\",\"bestScore\":[0,900,0,0,2,0]}]", game.Read(SharedData.fileLocalBestScore));
    }

    [Fact]
    public void An_equal_score_is_not_better_and_keeps_the_stars()
    {
        Played("Alpha", Rank.Hard, 500, 3);
        SharedData.SaveNewBestScore();
        Played("Alpha", Rank.Hard, 500, 1);
        // Only a strictly higher score is stored, so repeating 500 with one star does not replace
        // the three stars.
        Assert.False(SharedData.SaveNewBestScore());
        Assert.Equal(3, SharedData.GetBestScoreInCurrentMod("Alpha").bestScore[5]);
    }

    [Fact]
    public void A_higher_score_with_fewer_stars_stores_the_fewer_stars()
    {
        Played("Alpha", Rank.Easy, 500, 3);
        SharedData.SaveNewBestScore();
        Played("Alpha", Rank.Easy, 600, 1);
        Assert.True(SharedData.SaveNewBestScore());
        // The stars belong to the run that set the score; they are not a best value of their own.
        Assert.Equal(new[] { 600, 0, 0, 1, 0, 0 }, SharedData.GetBestScoreInCurrentMod("Alpha").bestScore);
    }

    [Fact]
    public void A_new_best_moves_the_song_to_the_end_and_titles_are_the_key()
    {
        Played("Alpha", Rank.Hard, 100, 1);
        SharedData.SaveNewBestScore();
        Played("Beta", Rank.Hard, 100, 1);
        SharedData.SaveNewBestScore();
        // Another catalogue song with the same title shares the record.
        SharedData.Songmodel = new SongDataModel { namesong = "Alpha", idStore = "other" };
        SharedData.score = 200;
        SharedData.SaveNewBestScore();

        var stored = GenericSaveLoad.LoadObjectFromFile<List<SongBestScore>>(SharedData.fileLocalBestScore)!;
        // The old record is taken out and the new one added at the end, so Alpha, stored first,
        // now follows Beta.
        Assert.Equal(new[] { "Beta", "Alpha" }, stored.Select(s => s.mySong));
        Assert.Equal(200, stored[1].bestScore[2]);
        // Titles compare exactly.
        Assert.Equal(0, SharedData.GetBestScoreInCurrentMod("alpha").bestScore[2]);
    }

    [Fact]
    public void A_damaged_best_score_file_is_kept_aside_and_the_new_best_stored()
    {
        game.Test.ExpectError("\"data_song_local_bestscore\" is not valid JSON");
        game.Write(SharedData.fileLocalBestScore, "[{\"mySong\":\"Alpha\",");
        Played("Alpha", Rank.Hard, 100, 1);
        // Saving has to read the old list first; that read sets the damaged file aside, and the
        // new best starts a fresh list.
        Assert.True(SharedData.SaveNewBestScore());
        Assert.Equal("[{\"mySong\":\"Alpha\",", game.Read(SharedData.fileLocalBestScore + DamagedData.Suffix));
        Assert.Equal(100, SharedData.GetBestScoreInCurrentMod("Alpha").bestScore[2]);
    }

    [Theory]
    [InlineData("""{"userName":"Ann","exp":"lots","achievementsCollection":[{"Name":"A","IsUnlocked":true}]}""", 0)]
    [InlineData("""{"userName":"Ann","exp":-30,"achievementsCollection":[{"Name":"A","IsUnlocked":true}]}""", 0)]
    public void A_profile_that_reads_only_in_part_is_kept_aside_before_it_is_written_over(string text, int exp)
    {
        game.Write(SharedData.userInLocal, text);

        var profile = SharedData.GetUserProfile();
        Assert.Equal(("Ann", exp), (profile.UserName, profile.Exp));
        // Both the unreadable and the negative EXP came back as 0, so the sum is 10 and not -20.
        profile.Exp += 10;
        SharedData.SaveUserProfile(profile);

        Assert.Equal(text, game.Read(SharedData.userInLocal + DamagedData.Suffix));
        Assert.Equal(10, SharedData.GetUserProfile().Exp);
        // The profile is read twice, but the second read finds the good file just saved, so there
        // is one warning.
        Assert.Single(game.Test.Warnings, w => w.StartsWith("\"user_profile\" did not read", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_current_song_nothing_is_stored()
    {
        game.Test.ExpectError("No current song: the best score cannot be saved");
        SharedData.score = 10;
        // The title is the key of a record, so without a song the save gives up with an error in
        // the log and returns false instead of throwing.
        Assert.False(SharedData.SaveNewBestScore());
        Assert.Contains(game.Test.Errors, e => e.Contains("No current song"));
    }
}
