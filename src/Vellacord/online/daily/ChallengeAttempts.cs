using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Online;

/// <summary>
/// The player's attempt records in "playerrank": appended when a challenge play starts (score 0) and
/// when it ends (the final score); the last record of a song is its attempt.
/// </summary>
public static class ChallengeAttempts
{
    /// <summary>The latest attempt record of <paramref name="idsong"/>, or null when it was never attempted here.</summary>
    public static UserRankDailyChallenge? Latest(string? idsong)
    {
        if (string.IsNullOrEmpty(idsong)) return null;
        var file = SharedData.filePlayerRank;
        List<UserRankDailyChallenge>? records = null;
        if (FileUtilities.IsFileExist(file))
        {
            try
            {
                records = GenericSaveLoad.LoadObjectFromFile<List<UserRankDailyChallenge>>(file);
            }
            catch (Exception e) when (e is Newtonsoft.Json.JsonException or InvalidCastException or FormatException)
            {
                Log.Error($"The challenge attempts could not be read: {e.Message}");
            }
        }
        var found = records?.LastOrDefault(r => r is not null && string.Equals(r.idsong, idsong, StringComparison.Ordinal));
        if (found is not null) return found;
        // A damaged file was kept aside: a challenge it may name counts as attempted, since the
        // server would refuse a second attempt anyway.
        if (AppearsInDamaged(idsong)) return new UserRankDailyChallenge { idsong = idsong, score = 0 };
        return null;
    }

    static bool AppearsInDamaged(string idsong)
    {
        var aside = SharedData.filePlayerRank + DamagedData.Suffix;
        if (!FileUtilities.IsFileExist(aside)) return false;
        var bytes = FileUtilities.LoadFile(aside);
        if (bytes is null) return false;
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        return text.Contains(idsong, StringComparison.Ordinal);
    }

    /// <summary>Appends an attempt record; a failure is logged, never thrown.</summary>
    public static void Append(UserRankDailyChallenge record)
    {
        try
        {
            GenericSaveLoad.AddObjectToFile(record, SharedData.filePlayerRank);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
        {
            Log.Error($"Could not record the daily challenge attempt: {e.Message}");
        }
    }
}
