using Vellacord.Data;

namespace Vellacord.Screens;

/// <summary>
/// What the progress screen shows for an EXP total: the whole level, the EXP at which the next level
/// begins, and the bar as the total against that threshold (not the progress inside the level).
/// </summary>
public readonly record struct ProgressFigures(int Exp, int Level, int ExpNextLevel, float Fill)
{
    public static ProgressFigures Of(int exp)
    {
        var level = (int)SharedData.getEXPandLevel(exp);
        var next = (int)Math.Min(Progression.NextLevelAt(exp), int.MaxValue);
        return new ProgressFigures(exp, level, next, Progression.BarFill(exp));
    }

    public string LevelText => "Level " + Level;

    public string ExpText => Exp + "/" + ExpNextLevel + " XP";

    /// <summary>The next level's reward, named as it is paid: in rubies.</summary>
    public static string RewardText(int reward) => Currency.Reward(CurrencyKind.Ruby, reward);
}
