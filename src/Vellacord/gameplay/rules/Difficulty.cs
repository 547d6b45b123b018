namespace Vellacord.Gameplay;

/// <summary>A difficulty a song's track can carry in its name; see <see cref="LevelParser.DifficultyTable"/>.</summary>
public enum Difficulty
{
    SuperEasy = 0,
    Easy = 1,
    Normal = 2,
    Advanced = 3,
    Expert = 4,
}
