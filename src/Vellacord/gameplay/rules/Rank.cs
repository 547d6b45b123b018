namespace Vellacord.Gameplay;

/// <summary>
/// The play mode. The value is at once the most notes a chord may ask for, the base points of a
/// well-played combo and the index into the EXP table.
/// </summary>
public enum Rank
{
    Easy = 2,
    Medium = 3,
    Hard = 4,
}
