namespace Vellacord.Data;

/// <summary>The pure rules of EXP, levels and best scores.</summary>
public static class Progression
{
    /// <summary>
    /// The level reached with <paramref name="exp"/>, its fraction the part of the level already
    /// earned. Single precision, in this order, so every caller shows the same value.
    /// </summary>
    public static float Level(int exp)
    {
        var x = (float)exp;
        x /= 50f;
        x *= 4f;
        x += 1f;
        return (MathF.Sqrt(x) + 1f) * 0.5f;
    }

    /// <summary>The whole level shown to the player.</summary>
    public static int WholeLevel(int exp) => (int)Level(exp);

    /// <summary>The EXP at which level <paramref name="level"/> begins: 50 × n × (n − 1).</summary>
    public static long LevelStart(int level) => 50L * level * (level - 1);

    /// <summary>The EXP at which the level after the one reached with <paramref name="exp"/> begins.</summary>
    public static long NextLevelAt(int exp) => LevelStart(WholeLevel(Math.Max(0, exp)) + 1);

    /// <summary>
    /// The share every level bar shows: the EXP total against the start of the next level, as the
    /// progress screen reads it beside the bar ("110/300 XP" fills 37 %).
    /// </summary>
    public static float BarFill(int exp)
    {
        var next = NextLevelAt(exp);
        return next <= 0 ? 0f : Math.Clamp((float)((double)Math.Max(0, exp) / next), 0f, 1f);
    }

    /// <summary>What a play's EXP did to the level: the levels before and after, and whether one was gained.</summary>
    public static LevelChange Change(int oldExp, int gained)
    {
        var newExp = (int)Math.Clamp((long)oldExp + gained, 0, int.MaxValue);
        return new LevelChange(oldExp, newExp, WholeLevel(oldExp), WholeLevel(newExp));
    }

    /// <summary>Whether going from <paramref name="oldExp"/> to <paramref name="newExp"/> reaches a new whole level.</summary>
    public static bool GainsLevel(int oldExp, int newExp) => WholeLevel(newExp) > WholeLevel(oldExp);

    /// <summary>An equal score is not a new best.</summary>
    public static bool IsNewBest(int storedBest, int score) => score > storedBest;

    /// <summary>The reward table entry for a level: the last entry serves every higher level.</summary>
    public static int RubyBonusIndex(int level, int tableLength) => Math.Min(level, tableLength - 1);

    public static int ScoreIndex(Gameplay.Rank rank) => (int)rank - 2;

    public static int StarIndex(Gameplay.Rank rank) => (int)rank + 1;
}

/// <summary>The EXP and whole levels before and after a play.</summary>
public readonly record struct LevelChange(int OldExp, int NewExp, int OldLevel, int NewLevel)
{
    public bool IsLevelUp => NewLevel > OldLevel;
}
