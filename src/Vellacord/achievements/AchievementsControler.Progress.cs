using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Achievements;

// Counting finished plays and saving the progress everywhere it is kept.
public sealed partial class AchievementsControler
{
    // While a play is counted, each achievement it moves on only marks the list to be saved once.
    bool countingPlay;
    bool moved;

    /// <summary>Counts the play that just ended; called each time the result screen is hidden.</summary>
    public void CheckCollectedAchievement()
    {
        // One save of the profile for all that the play moved on, not a read and a write each.
        countingPlay = true;
        try
        {
            foreach (var requirement in AchievementRules.Advanced(SharedData.rank, SharedData.noteStreak, SharedData.numStar))
            {
                achManager.CollectRequirement(requirement, 1);
            }
        }
        finally
        {
            countingPlay = false;
        }
        if (!moved) return;
        moved = false;
        SaveAchievementsCollection(achManager._achievements);
    }

    public List<Achievement> GetAch() => achManager._achievements;

    /// <summary>Takes the list held in the profile; the argument is not used.</summary>
    public void UpdateAchievement(List<Achievement>? listAchUpdate)
    {
        try
        {
            achManager._achievements = SharedData.GetUserProfile().AchievementsCollection ?? new List<Achievement>();
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The profile could not be read, the achievement list stays as it is: {e.Message}");
        }
    }

    /// <summary>Subscribes the two handlers, each exactly once.</summary>
    public void ProgessingAchievement()
    {
        achManager.OnAchievementUnlocked -= OnAchievementUnlocked;
        achManager.OnAchievementUnlocked += OnAchievementUnlocked;
        achManager.OnAchievementProgess -= OnAchievementProgess;
        achManager.OnAchievementProgess += OnAchievementProgess;
    }

    public void OnAchievementUnlocked(Achievement obj)
    {
        Log.Info("complete OnAchievementUnlocked");
        SaveMoved();
    }

    public void OnAchievementProgess(Achievement obj)
    {
        Log.Info("complete OnAchievementProgess");
        SaveMoved();
    }

    void SaveMoved()
    {
        if (countingPlay) moved = true;
        else SaveAchievementsCollection(achManager._achievements);
    }

    /// <summary>
    /// Saves the list into the profile (the copy that counts) and, when someone is signed in, to the
    /// backend user without waiting for it. The local file "achievement" is not rewritten here.
    /// </summary>
    public void SaveAchievementsCollection(List<Achievement> listAchForSave)
    {
        Log.Info("save Achievements Progess");
        SaveToBackend(listAchForSave);
        try
        {
            var profile = SharedData.GetUserProfile();
            profile.AchievementsCollection = listAchForSave;
            SharedData.SaveUserProfile(profile);
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException or UnauthorizedAccessException)
        {
            // A profile that cannot be read is not written over with an empty one.
            Log.Error($"The achievements could not be saved into the profile: {e.Message}");
            return;
        }
        Log.Info("complesave");
    }

    static void SaveToBackend(List<Achievement> list)
    {
        try
        {
            if (Backend.Current.CurrentUser is not { } user) return;
            user.Set("ach", GenericSaveLoad.ParseObjectToJson(list));
            user.SaveAsync(error =>
            {
                if (error is not null) Log.Error($"The achievements could not be saved to the backend: {error}");
            });
        }
        catch (Exception e)
        {
            Log.Error($"The achievements could not be sent to the backend: {e.Message}");
        }
    }
}
