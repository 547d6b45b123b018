namespace Vellacord.Gameplay;

/// <summary>The speed picked on the mode screen: how fast the song's clock, and so the fall, runs.</summary>
public enum GameSpeed
{
    slow = -2,
    standard = -3,
    fast = -4,
}

public static class SpeedRules
{
    /// <summary>
    /// How much faster than the song's own tempo its combos fall. Slow, which the mode screen picks
    /// first and the daily challenge forces, is the song's own tempo.
    /// </summary>
    public static float Factor(GameSpeed speed) => speed switch
    {
        GameSpeed.standard => 1.25f,
        GameSpeed.fast => 1.5f,
        _ => 1f,
    };

    /// <summary>The speed as the player reads it: "Slow", "Standard", "Fast".</summary>
    public static string Caption(GameSpeed speed) => speed switch
    {
        GameSpeed.standard => "Standard",
        GameSpeed.fast => "Fast",
        _ => "Slow",
    };
}
