/*
 * Checks how a finished play is counted: which requirements it advances, what happens to each
 * achievement's count, and which events, log lines and saves follow. Most tests give a bare
 * controller a small list, put the play's rank, streak and stars into SharedData where they
 * matter, and call CheckCollectedAchievement. The forecast of FinishedBy is held against the real
 * count, so that the two cannot drift apart. The last test goes in through the result screen's
 * hook instead.
 */
using Vellacord.Achievements;
using Vellacord.Data;
using Vellacord.Gameplay;
using static Vellacord.Achievements.RequirementType;
using static Vellacord.Tests.Achievements.AchievementFixture;

namespace Vellacord.Tests.Achievements;

[Collection("Statics")]
public sealed class CountingTests : IDisposable
{
    readonly AchievementFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Each row is rank, streak, stars and the expected types in order. A streak of 19 earns
    /// nothing, while exactly 20 and exactly 50 count; only three stars count, not two. A hard play
    /// adds the hard version of each streak and star type it reaches.
    /// </summary>
    public static TheoryData<Rank, int, int, RequirementType[]> Plays => new()
    {
        { Rank.Hard, 60, 3, [PlaySongCollected, DifficultyHardCollected, _20StreaksInASong, _50StreaksInASong, _20StreaksInHardMod, _50StreaksInHardMod, _3StarInASong, _3StarInHardMod] },
        { Rank.Medium, 25, 2, [PlaySongCollected, _20StreaksInASong] },
        { Rank.Easy, 19, 3, [PlaySongCollected, _3StarInASong] },
        { Rank.Medium, 50, 0, [PlaySongCollected, _20StreaksInASong, _50StreaksInASong] },
        { Rank.Hard, 20, 0, [PlaySongCollected, DifficultyHardCollected, _20StreaksInASong, _20StreaksInHardMod] },
        { Rank.Hard, 0, 2, [PlaySongCollected, DifficultyHardCollected] },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void A_finished_play_advances_these_requirements_in_this_order(Rank rank, int streak, int stars, RequirementType[] expected)
    {
        Assert.Equal(expected, AchievementRules.Advanced(rank, streak, stars));
    }

    // The result names the achievements a play will finish before the play is counted; the names
    // must be those the count then finishes, for every kind of play.
    [Theory]
    [MemberData(nameof(Plays))]
    public void The_achievements_told_on_the_result_are_those_the_count_finishes(Rank rank, int streak, int stars, RequirementType[] advanced)
    {
        // Both theories share one data set, so the parameter must exist here although the expected
        // names are worked out below.
        _ = advanced;
        var list = new List<Achievement>();
        foreach (var r in Enum.GetValues<RequirementType>())
        {
            // Four achievements for each type, and only this one may be finished by the play: 2 of
            // 3 becomes 3. The next reaches only 2, the third is full already and the fourth is
            // claimed.
            list.Add(Ach(r + " one short", r, 2, 3));
            list.Add(Ach(r + " two short", r, 1, 3));
            list.Add(Ach(r + " waiting", r, 3, 3));
            list.Add(Ach(r + " claimed short", r, 2, 3, claimed: true));
        }
        list.Add(Ach("target 0", PlaySongCollected, 0, 0));
        var c = f.Bare(list.ToArray());
        SharedData.rank = rank;
        SharedData.noteStreak = streak;
        SharedData.numStar = stars;
        // Taken before the count, and made a list at once: the count changes these same objects,
        // and a later reading would find them full.
        var told = AchievementRules.FinishedBy(list, rank, streak, stars).Select(a => a.Name).ToList();
        var finished = new List<string?>();
        c.achManager.OnAchievementUnlocked += a => finished.Add(a.Name);

        c.CheckCollectedAchievement();

        Assert.Equal(finished, told);
        // Guards against both sides being wrong in the same way, for instance both empty.
        Assert.Equal(AchievementRules.Advanced(rank, streak, stars).Where(r => r != Null).Select(r => r + " one short"), told);
    }

    [Fact]
    public void A_hard_play_with_60_combos_and_three_stars_advances_all_eight_types_once_each_in_order()
    {
        // Null is left out because no play advances it, and the check below wants each count to be
        // 1.
        var all = Enum.GetValues<RequirementType>().Where(r => r != Null).Select(r => Ach(r.ToString(), r, 0, 5)).ToArray();
        var c = f.Bare(all);
        var advanced = new List<RequirementType>();
        c.achManager.OnAchievementProgess += a => advanced.Add(a.Requirement);
        SharedData.rank = Rank.Hard;
        SharedData.noteStreak = 60;
        SharedData.numStar = 3;

        c.CheckCollectedAchievement();

        Assert.Equal(AchievementRules.Advanced(Rank.Hard, 60, 3), advanced);
        Assert.All(all, a => Assert.Equal(1, a.CollectedRequirementsCount));
    }

    [Fact]
    public void A_medium_play_with_25_combos_and_two_stars_advances_only_finished_songs_and_20_combos()
    {
        // Null stays in here, so the test also shows that it is not advanced.
        var all = Enum.GetValues<RequirementType>().Select(r => Ach(r.ToString(), r, 0, 5)).ToArray();
        var c = f.Bare(all);
        SharedData.rank = Rank.Medium;
        SharedData.noteStreak = 25;
        SharedData.numStar = 2;

        c.CheckCollectedAchievement();

        Assert.Equal(new[] { "PlaySongCollected", "_20StreaksInASong" }, all.Where(a => a.CollectedRequirementsCount == 1).Select(a => a.Name));
    }

    [Fact]
    public void A_target_of_three_reports_progress_twice_then_unlocks_and_then_stays_put()
    {
        var three = Ach("Three", PlaySongCollected, 0, 3);
        var c = f.Bare(three);
        var events = new List<string>();
        c.achManager.OnAchievementProgess += a => events.Add("progress " + a.CollectedRequirementsCount);
        c.achManager.OnAchievementUnlocked += a => events.Add("unlocked " + a.CollectedRequirementsCount);

        // Rank, streak and stars are not set, since a finished song counts whatever they are. The
        // fourth play finds 3 of 3 and must change nothing.
        for (var play = 0; play < 4; play++) c.CheckCollectedAchievement();

        // The play that reaches the target raises only the unlock event, not progress as well.
        Assert.Equal(new[] { "progress 1", "progress 2", "unlocked 3" }, events);
        Assert.Equal(3, three.CollectedRequirementsCount);
        // Reaching the target does not set the flag; it stays false until the reward is claimed.
        Assert.False(three.IsUnlocked);
        Assert.True(AchievementRules.IsRewardWaiting(three));
        // Each advance saved the list into the profile; the fourth play saved nothing.
        Assert.Equal(3, f.Test.Logged.Count(l => l.text == "save Achievements Progess"));
        Assert.Equal(3, ProfileCollection().Single().CollectedRequirementsCount);
    }

    [Fact]
    public void Claimed_and_zero_target_achievements_are_never_counted()
    {
        var claimedEarly = Ach("Claimed", PlaySongCollected, 0, 3, claimed: true);
        // 0 of 0 is finished from the start, so its reward waits without any play.
        var zero = Ach("Zero", PlaySongCollected, 0, 0);
        var c = f.Bare(claimedEarly, zero);
        var raised = 0;
        c.achManager.OnAchievementProgess += _ => raised++;
        c.achManager.OnAchievementUnlocked += _ => raised++;

        c.CheckCollectedAchievement();

        Assert.Equal(0, claimedEarly.CollectedRequirementsCount);
        Assert.Equal(0, zero.CollectedRequirementsCount);
        Assert.Equal(0, raised);
        Assert.True(AchievementRules.IsRewardWaiting(zero));
        Assert.False(AchievementRules.IsRewardWaiting(claimedEarly));
    }

    [Fact]
    public void Two_achievements_of_one_requirement_count_independently()
    {
        // One play takes both from 9 to 10, which finishes the target of 10 and leaves the other
        // at 10 of 100.
        var ten = Ach("Ten", PlaySongCollected, 9, 10);
        var hundred = Ach("Hundred", PlaySongCollected, 9, 100);
        var c = f.Bare(ten, hundred);
        var unlocked = new List<string?>();
        c.achManager.OnAchievementUnlocked += a => unlocked.Add(a.Name);

        c.CheckCollectedAchievement();

        Assert.Equal(new[] { "Ten" }, unlocked);
        Assert.Equal(10, hundred.CollectedRequirementsCount);
    }

    [Fact]
    public void Handlers_are_subscribed_once_however_often_they_are_set_up()
    {
        var c = f.Bare(Ach("One", PlaySongCollected, 0, 5));
        c.ProgessingAchievement();
        c.ProgessingAchievement();

        c.CheckCollectedAchievement();

        // Bare emptied the log, so a handler subscribed twice would show up here as a second line.
        Assert.Single(f.Test.Logged, l => l.text == "complete OnAchievementProgess");
    }

    [Fact]
    public void Leaving_the_result_screen_counts_the_play_once_even_with_a_duplicate_controller()
    {
        var songs = Ach("Songs", PlaySongCollected, 0, 5);
        var c = f.Bare(songs);
        // The second controller gets a frame to start. If it also listened to the hook, the play
        // would count twice.
        AchievementsControler.Create(f.World);
        f.Test.Step();

        Vellacord.Screens.ResultHooks.RaisePlayCounted();

        Assert.Equal(1, songs.CollectedRequirementsCount);
        // The duplicate must not take over as the instance, or screens would read its list
        // instead.
        Assert.Same(c, AchievementsControler.Instance);
    }
}
