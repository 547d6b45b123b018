using Newtonsoft.Json;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Achievements;

/// <summary>The local file of the achievement list, the icon files, the join with the profile and the reward.</summary>
public static class AchievementsHelper
{
    public static readonly string achievementsFileName = "achievement";

    /// <summary>The list stored at the last start with network, or null when there is none or it cannot be read.</summary>
    public static List<Achievement>? LoadAchievement()
    {
        try
        {
            return GenericSaveLoad.LoadObjectFromFile<List<Achievement>>(achievementsFileName);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The file is left as it is; the next start with network writes it anew.
            Log.Error($"The achievement list \"{achievementsFileName}\" could not be read: {e.Message}");
            return null;
        }
    }

    public static void SaveAchievement(List<Achievement> ach)
    {
        try
        {
            GenericSaveLoad.SaveObjectToFile(ach, achievementsFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The achievement list could not be saved: {e.Message}");
        }
    }

    /// <summary>
    /// The player's saved progress on the achievement of this exact name, read from the profile anew,
    /// or null when the profile holds none (or cannot be read).
    /// </summary>
    public static Achievement? LoadAchievementsCollection(string? achName) => FindSaved(ReadSavedProgress($"the progress of \"{achName}\""), achName);

    /// <summary>
    /// The profile's saved progress, read once to join many names with <see cref="FindSaved"/>, as
    /// <see cref="LoadAchievementsCollection"/> joins one; null when it holds none (or cannot be read).
    /// </summary>
    public static List<Achievement>? LoadSavedProgress() => ReadSavedProgress("the achievements' progress");

    /// <summary>The first entry of <paramref name="progress"/> named exactly <paramref name="achName"/>, or null.</summary>
    public static Achievement? FindSaved(List<Achievement>? progress, string? achName) =>
        progress?.FirstOrDefault(a => a is not null && string.Equals(a.Name, achName, StringComparison.Ordinal));

    static List<Achievement>? ReadSavedProgress(string what)
    {
        try
        {
            return SharedData.GetUserProfile().AchievementsCollection;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The profile could not be read for {what}: {e.Message}");
            return null;
        }
    }

    /// <summary>The bytes of the icon file named <paramref name="iconName"/>, or null when there is none.</summary>
    public static byte[]? LoadIconAchievements(string? iconName)
    {
        if (!IsSafeFileName(iconName)) return null;
        try
        {
            return FileUtilities.LoadFile(iconName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The icon \"{iconName}\" could not be read: {e.Message}");
            return null;
        }
    }

    public static void SaveIconAchievements(byte[] bytes, string? iconName)
    {
        if (!IsSafeFileName(iconName))
        {
            Log.Error($"No icon saved: \"{iconName}\" is not a file name");
            return;
        }
        try
        {
            FileUtilities.SaveFile(bytes, iconName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The icon \"{iconName}\" could not be saved: {e.Message}");
        }
    }

    /// <summary>The data-folder path of an icon file, for pictures drawn from a file; null when there is none.</summary>
    public static string? IconPath(string? iconName) =>
        IsSafeFileName(iconName) && FileUtilities.IsFileExist(iconName) ? FileUtilities.GetWritablePath(iconName!) : null;

    /// <summary>Whether icon bytes are a PNG or JPEG picture, the two kinds an icon file may hold.</summary>
    public static bool IsPicture(byte[]? bytes) =>
        bytes is { Length: >= 8 } b
        && ((b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A)
            || (b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF));

    /// <summary>Pays the reward through the wallet, which saves itself.</summary>
    public static void Reward(Achievement ach)
    {
        var store = StoreHelper.Instance;
        if (store is null)
        {
            Log.Error($"No wallet: the {ach.RubyReward} rubies of \"{ach.Name}\" could not be given");
            return;
        }
        store.GiveRuby(ach.RubyReward);
    }

    static readonly System.Buffers.SearchValues<char> PathSeparators = System.Buffers.SearchValues.Create("/\\");

    // Names come from the definitions: one that would reach outside the data folder is no icon.
    static bool IsSafeFileName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(PathSeparators) < 0 && name != "." && name != ".."
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
