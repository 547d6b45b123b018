namespace Vellacord.Achievements;

/// <summary>What a finished play adds one to.</summary>
public enum RequirementType
{
    Null = 0,
    PlaySongCollected = 1,
    DifficultyHardCollected = 2,
    _20StreaksInASong = 3,
    _50StreaksInASong = 4,
    _20StreaksInHardMod = 5,
    _50StreaksInHardMod = 6,
    _3StarInHardMod = 7,
    _3StarInASong = 8,
}
