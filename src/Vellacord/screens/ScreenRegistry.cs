/*
 * Ties screen names to the methods that build them, and makes sure the objects shared by the
 * screens exist. RegisterAll takes the screen manager, first fills its world with those shared
 * objects, then hands over name and builder pairs. The builders are passed as method references,
 * so registering does not itself run them. A name passed to the scene controller or the manager
 * later has to be the same string as the one registered here.
 */
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// Every screen name of the game with the builder of its screen, and the objects that live for the
/// whole run. A screen not built yet shows a placeholder; building it means changing its one line.
/// </summary>
public static class ScreenRegistry
{
    public static void RegisterAll(ScreenManager manager)
    {
        // Comes before the registrations, so a builder finds the scene controller and the other
        // shared objects already in the world whenever it is run.
        CreateRunObjects(manager.World);

        manager.Register(ScreenNames.SplashScreen, SplashScreen.Build);
        manager.Register(ScreenNames.MainMenu, SideMenuLayout.Build);
        manager.Register(ScreenNames.Loading, Loading.Build);
        manager.Register(ScreenNames.Tutorial, Gameplay.ToturialLayout.Build);
        manager.Register(ScreenNames.SongBookScreen, SongBookLayout.Build);
        manager.Register(ScreenNames.SelectMod, SelectModLayout.Build);
        manager.Register(ScreenNames.LoadingSong, LoadingSong.Build);
        manager.Register(ScreenNames.Vellacord, Gameplay.PlayScreen.Build);
        manager.Register(ScreenNames.Result, ResultLayout.Build);
        manager.Register(ScreenNames.PlayRankScreen, Online.PlayRankScreen.Build);
        manager.Register(ScreenNames.ProgressScreen, Progess.Build);
        manager.Register(ScreenNames.DailyChallengeScreen, Online.DailyChellengeScreen.Build);
        manager.Register(ScreenNames.AchievementsScreen, Achievements.AchievementsLayout.Build);
        manager.Register(ScreenNames.InstrumentScreen, ChoosePianoScreen.Build);
        manager.Register(ScreenNames.AccountScreen, AccountSetting.Build);
        manager.Register(ScreenNames.SettingScreen, SettingScreenCtrl.Build);
        manager.Register(ScreenNames.AppScreen, AppScreen.Build);
        manager.Register(ScreenNames.CalibrationScreen, CalibrationScreen.Build);

        manager.Register(ScreenNames.PopUpPauseGame, PopUpPauseGame.Build);
        // The one name here that is taken from its own screen class and not from ScreenNames, so a
        // search of ScreenNames alone will miss it.
        manager.Register(Gameplay.ToturialScreen.PausePopup, Gameplay.ToturialPausePopup.Build);
        manager.Register(ScreenNames.PopUpLearnSongs, PopupLearnSong.Build);
        manager.Register(ScreenNames.PopUpPauseRank, Online.PopUpPauseRank.Build);
        manager.Register(ScreenNames.PopUpBuy, PopUpBuyItem.Build);
        manager.Register(ScreenNames.PopUpAch, Achievements.PopUpAch.Build);
        manager.Register(ScreenNames.PopUpDaillyChallenge, Online.PopUpDailly.Build);
        manager.Register(ScreenNames.PopUpSignIn, Online.PopUpSignIn.Build);
        manager.Register(ScreenNames.PopUpFailConnectFB, Online.PopupFailConnectFB.Build);
        manager.Register(ScreenNames.PopUpImportSong, PopUpImportSong.Build);
        manager.Register(ScreenNames.PopUpRemoveSong, PopUpRemoveSong.Build);
    }

    /// <summary>The single objects screens rely on, made once before the first screen opens.</summary>
    static void CreateRunObjects(World world)
    {
        // Each object is made only if the world has none, so a second call adds no duplicates;
        // inactive objects count as present. The controller looks for a ScreenManager as it wakes,
        // and its default record holds two screens: the current one and the one to go back to.
        if (world.FindObjectOfType<SceneController>(includeInactive: true) is null) SceneController.Create(world);
        if (world.FindObjectOfType<StoreHelper>(includeInactive: true) is null) new GameObject("StoreHelper", null, world).AddComponent<StoreHelper>();
        if (world.FindObjectOfType<Achievements.AchievementsControler>(includeInactive: true) is null) Achievements.AchievementsControler.Create(world);
        if (world.FindObjectOfType<Online.ParseManager>(includeInactive: true) is null) Online.ParseManager.Create(world);
        if (world.FindObjectOfType<Tallow.AdmobManager>(includeInactive: true) is null) Tallow.AdmobManager.Create(world);
        if (world.FindObjectOfType<ImportDesk>(includeInactive: true) is null) ImportDesk.Create(world);
        if (world.FindObjectOfType<Notices>(includeInactive: true) is null) Notices.Create(world);
        // Has no existence check, unlike the steps above, so it runs on each call. The instance
        // passed is whatever is registered at that moment.
        InstrumentFiles.RestoreChosen(Gameplay.TouchSoundEffectManager.Instance);
    }
}
