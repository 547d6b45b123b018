namespace Vellacord.Screens;

/// <summary>Every screen name the game opens. The side menu's items bear the names of the screens they open.</summary>
public static class ScreenNames
{
    public const string SplashScreen = "SplashScreen";
    public const string MainMenu = "MainMenu";
    public const string Loading = "Loading";
    public const string Tutorial = "Tutorial";
    public const string SongBookScreen = "SongBookScreen";
    public const string SelectMod = "SelectMod";
    public const string LoadingSong = "LoadingSong";
    public const string Vellacord = "vellacord";
    public const string Result = "Result";
    public const string PlayRankScreen = "PlayRankScreen";
    public const string PopUpPauseGame = "PopUpPauseGame";
    public const string PopUpLearnSongs = "PopUpLearnSongs";
    public const string PopUpPauseRank = "PopUpPauseRank";
    public const string PopUpBuy = "PopUpBuy";
    public const string PopUpAch = "PopUpAch";
    public const string PopUpDaillyChallenge = "PopUpDaillyChallenge";
    public const string PopUpFailConnectFB = "PopUpFailConnectFB";
    public const string ProgressScreen = "ProgressScreen";
    public const string DailyChallengeScreen = "DailyChallengeScreen";

    // Opened only from the side menu.
    public const string AchievementsScreen = "AchievementsScreen";
    public const string InstrumentScreen = "InstrumentScreen";
    public const string AccountScreen = "AccountScreen";
    public const string SettingScreen = "SettingScreen";
    public const string AppScreen = "AppScreen";

    // Opened from the settings screen.
    public const string CalibrationScreen = "CalibrationScreen";

    // The player's own songs: the track choice of a file to import, and the question before one is removed.
    public const string PopUpImportSong = "PopUpImportSong";
    public const string PopUpRemoveSong = "PopUpRemoveSong";

    // The sign-in pop-up: from the account screen and the daily challenge's own row.
    public const string PopUpSignIn = "PopUpSignIn";
}
