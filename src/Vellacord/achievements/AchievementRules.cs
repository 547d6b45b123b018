using Vellacord.Gameplay;

namespace Vellacord.Achievements;

/// <summary>The pure rules of achievements: what a finished play advances, and the state of one goal.</summary>
public static class AchievementRules
{
    const int FewStreaks = 20;
    const int ManyStreaks = 50;

    /// <summary>
    /// The requirement types a finished play adds one to, in the order they are counted.
    /// <paramref name="noteStreak"/> is the number of combos scored, <paramref name="numStar"/> the stars.
    /// </summary>
    public static IReadOnlyList<RequirementType> Advanced(Rank rank, int noteStreak, int numStar)
    {
        var hard = rank == Rank.Hard;
        var threeStars = numStar > 2;
        var list = new List<RequirementType> { RequirementType.PlaySongCollected };
        if (hard) list.Add(RequirementType.DifficultyHardCollected);
        if (noteStreak >= FewStreaks) list.Add(RequirementType._20StreaksInASong);
        if (noteStreak >= ManyStreaks) list.Add(RequirementType._50StreaksInASong);
        if (noteStreak >= FewStreaks && hard) list.Add(RequirementType._20StreaksInHardMod);
        if (noteStreak >= ManyStreaks && hard) list.Add(RequirementType._50StreaksInHardMod);
        if (threeStars) list.Add(RequirementType._3StarInASong);
        if (threeStars && hard) list.Add(RequirementType._3StarInHardMod);
        return list;
    }

    /// <summary>
    /// The achievements that counting this play will finish: still in progress, of a requirement the
    /// play advances, and one short of the target. Each achievement counts one requirement, which a
    /// play advances at most once.
    /// </summary>
    public static IReadOnlyList<Achievement> FinishedBy(IEnumerable<Achievement?>? list, Rank rank, int noteStreak, int numStar)
    {
        if (list is null) return Array.Empty<Achievement>();
        var all = list.ToList();
        // In the order the count finishes them: requirement by requirement, each in list order.
        return Advanced(rank, noteStreak, numStar)
            .SelectMany(r => all.Where(a => a is not null && a.Requirement == r && IsInProgress(a) && a.CollectedRequirementsCount + 1 >= a.NumberOfRequirements))
            .Select(a => a!).ToList();
    }

    /// <summary>The count has reached the target (whether or not the reward was claimed).</summary>
    public static bool IsFinished(Achievement a) => a.CollectedRequirementsCount >= a.NumberOfRequirements;

    /// <summary>Finished and not yet claimed: the badge counts these and the screen offers their claim.</summary>
    public static bool IsRewardWaiting(Achievement a) => !a.IsUnlocked && IsFinished(a);

    /// <summary>Still counted by finished plays.</summary>
    public static bool IsInProgress(Achievement a) => !a.IsUnlocked && !IsFinished(a);

    public static int CountRewardsWaiting(IEnumerable<Achievement?>? list) =>
        list?.Count(a => a is not null && IsRewardWaiting(a)) ?? 0;

    /// <summary>The share of the target still missing, 0 to 1: the progress cover's fill.</summary>
    public static float MissingShare(Achievement a)
    {
        if (a.NumberOfRequirements <= 0) return 0f;
        var missing = (float)(a.NumberOfRequirements - a.CollectedRequirementsCount) / a.NumberOfRequirements;
        return Math.Clamp(missing, 0f, 1f);
    }
}
