namespace Vellacord.Achievements;

/// <summary>The tracked list of achievements and the notifications raised as finished plays count into it.</summary>
public class AchievementsManagers
{
    public List<Achievement> _achievements = new();

    /// <summary>The count of an achievement reached its target; the reward is not claimed by this.</summary>
    public event Action<Achievement>? OnAchievementUnlocked;

    public event Action<Achievement>? OnAchievementProgess;

    /// <summary>
    /// Adds progress to every achievement of this requirement that is still in progress; finished
    /// ones waiting for their claim and claimed ones are left alone.
    /// </summary>
    public void CollectRequirement(RequirementType requrement, int numberOfRequrements)
    {
        foreach (var ach in _achievements.ToArray())
        {
            if (ach is null || ach.Requirement != requrement || ach.IsUnlocked) continue;
            if (ach.CollectedRequirementsCount >= ach.NumberOfRequirements) continue;
            ach.CollectedRequirementsCount += numberOfRequrements;
            if (ach.CollectedRequirementsCount < ach.NumberOfRequirements) OnAchievementProgess?.Invoke(ach);
            else OnAchievementUnlocked?.Invoke(ach);
        }
    }

    public void AddAchievement(Achievement ach) => _achievements.Add(ach);
}
