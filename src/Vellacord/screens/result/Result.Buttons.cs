using Tallow;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Screens;

// EXP and rubies of the play, and the two ways on.
public sealed partial class Result
{
    /// <summary>Adds the play's EXP, gives the level-up rubies, saves the profile and sends the EXP online.</summary>
    public void UploadDataUserInLocalAndServer()
    {
        var a = SharedData.GetEXPInMod();
        var b = SharedData.GetEXPBonus();
        if (expBonus_text is not null) expBonus_text.text = b.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (totalEXP_text is not null) totalEXP_text.text = (a + b).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var profile = SharedData.GetUserProfile();
        var change = Progression.Change(profile.Exp, a + b);
        var reward = change.IsLevelUp ? SharedData.GetRubyBonus(change.NewLevel) : 0;
        profile.Exp = change.NewExp;
        if (reward > 0) Log.Info($"Level {change.NewLevel} reached: {reward} rubies");
        SharedData.onXpChange = true;
        var kept = false;
        var rubiesBefore = profile.Ruby;
        // A full or read-only disk: the result still shows, and the wallet does not keep rubies whose EXP was not saved.
        void Unsaved(Exception e)
        {
            StoreHelper.Instance?.PutBackUnsavedRubies(rubiesBefore);
            Log.Error($"The play's EXP and rubies could not be saved: {e.Message}");
        }
        // The rubies and the EXP they were paid for reach the folder together or not at all, off
        // the window's thread: the result's first frame does not wait for the disk.
        try
        {
            DataBatch.RunLater(() =>
            {
                profile.Ruby = StoreHelper.Sum(profile.Ruby, reward);
                kept = StoreHelper.KeepWhileClosed(reward);
                SharedData.SaveUserProfile(profile);
            }, Unsaved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unsaved(e);
        }
        levelPanel?.Show(change, reward, kept);
        try
        {
            if (Network.IsReachable && Backend.Current.CurrentUser is not null)
            {
                Log.Info("push userData into server");
                UploadServer(profile);
            }
        }
        catch (Exception e)
        {
            Log.Warning($"The EXP could not be sent: {e.Message}");
        }
    }

    /// <summary>Starts saving the EXP on the backend user record; the outcome is not awaited.</summary>
    public void UploadServer(UserProfille userProfileUploadServer)
    {
        Log.Info("upload connect");
        var user = Backend.Current.CurrentUser;
        if (user is null) return;
        user.Set("exp", userProfileUploadServer.Exp);
        user.SaveAsync(error =>
        {
            if (error is not null) Log.Warning($"Saving the EXP online failed: {error}");
        });
    }

    public void PlayAgainTap()
    {
        if (!isComple) return;
        CheckNewBestScore();
        var ads = AdmobManager.Instance;
        // This video is not one the player asked for: it goes with the interstitials when they are turned off.
        if (ads is { IsVideoLoaded: true } && Services.InterstitialSetting.IsOn) ads.ShowVideo(PlayAgain);
        else if (ads is { IsInterstitialLoaded: true }) ads.ShowInterstitial(() => PlayAgain(true));
        else PlayAgain(true);
    }

    public void PlayAgain(bool success)
    {
        if (success) SceneController.Instance?.ChangeSceneFromBook(ScreenNames.SelectMod);
    }

    public void NewSongTap()
    {
        if (!isComple) return;
        CheckNewBestScore();
        var ads = AdmobManager.Instance;
        if (ads is { IsInterstitialLoaded: true }) ads.ShowInterstitial(NewSong);
        else NewSong();
    }

    public void NewSong() => SceneController.Instance?.ChangeScene(ScreenNames.SongBookScreen, true);
}
