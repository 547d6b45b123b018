namespace Vellacord.Gameplay;

/// <summary>The speed picked on the mode screen; kept for the player, no rule of a play reads it.</summary>
public enum GameSpeed
{
    slow = -2,
    standard = -3,
    fast = -4,
}
