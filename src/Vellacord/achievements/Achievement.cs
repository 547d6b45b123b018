namespace Vellacord.Achievements;

/// <summary>
/// A long-running goal and the player's progress on it. Complete once the count reaches its target;
/// claimed (its reward paid) once unlocked. The property order is the order of every stored form.
/// </summary>
public class Achievement
{
    public int ID { get; set; }
    public string? Name { get; set; }
    public string? Description { get; set; }
    public bool IsUnlocked { get; set; }
    public RequirementType Requirement { get; set; }
    public int CollectedRequirementsCount { get; set; }
    public int NumberOfRequirements { get; set; }
    public int RubyReward { get; set; }
}
