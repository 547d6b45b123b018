using Vellacord.Data;

namespace Vellacord.Content;

/// <summary>What every start writes from the shipped configuration: the reward and category tables.</summary>
public static class StartupData
{
    /// <summary>Writes the four tables of the configuration text; a bad text throws, leaving the files as they were.</summary>
    public static void WriteConfig(string? configText)
    {
        var config = GameConfig.Parse(ShippedJson.ParseObject(configText));
        SharedData.versionStore = config.VersionStore;
        GenericSaveLoad.SaveObjectToFile(config.Category, SharedData.fileconfigCategory);
        GenericSaveLoad.SaveObjectToFile(config.ExpWithMod, SharedData.fileconfigExpInMod);
        GenericSaveLoad.SaveObjectToFile(config.ExpBonusInStar, SharedData.fileconfigExpBonus);
        GenericSaveLoad.SaveObjectToFile(config.RubyBonusInLevel, SharedData.fileconfigRuby);
    }
}
