using Vellacord.Content;
using Vellacord.Gameplay;

namespace Vellacord.Data;

/// <summary>
/// The hand-over between screens: the current song and mode, the outcome of the last play, and the
/// names of the data files. Plain statics that live for the run.
/// </summary>
public static partial class SharedData
{
    public static SongDataModel? Songmodel;
    public static List<SongDataModel>? listsong;

    /// <summary>Score of the last finished scored play.</summary>
    public static int score;

    /// <summary>Combos scored in the last play.</summary>
    public static int noteStreak;

    /// <summary>Combos of the song being played.</summary>
    public static int Notessize;

    /// <summary>The game plays the song itself and keeps no score.</summary>
    public static bool learnSong;

    /// <summary>Standard MIDI File bytes of the current song.</summary>
    public static byte[]? midiSong;

    public static Rank rank = Rank.Hard;
    public static GameSpeed gameSpeed = GameSpeed.slow;

    /// <summary>Stars of the last play, 0 to 3.</summary>
    public static int numStar;

    public static string userInLocal = "user_profile";
    public static string fileconfigExpInMod = "exptable";
    public static string fileconfigExpBonus = "expbonus";
    public static string fileconfigRuby = "ruby";
    public static string fileconfigCategory = "categorytable";
    public static string filePlayerRank = "playerrank";

    /// <summary>The current play is a daily-challenge play.</summary>
    public static bool playRank;

    public static int indexSongUpdate = -1;

    /// <summary>The tutorial is running.</summary>
    public static bool tutorial;

    public static SongDataModel? songForUpdateContent;
    public static bool updateContent;
    public static bool onXpChange;
    public static int versionStore;
    public static int versionNewSongs;
    public static string currentPianoName = "Grand Piano";

    /// <summary>Puts every static back to its value at program start (tests, a fresh run in the same process).</summary>
    public static void Reset()
    {
        Songmodel = null;
        listsong = null;
        score = 0;
        noteStreak = 0;
        Notessize = 0;
        learnSong = false;
        midiSong = null;
        rank = Rank.Hard;
        gameSpeed = GameSpeed.slow;
        numStar = 0;
        userInLocal = "user_profile";
        fileconfigExpInMod = "exptable";
        fileconfigExpBonus = "expbonus";
        fileconfigRuby = "ruby";
        fileconfigCategory = "categorytable";
        filePlayerRank = "playerrank";
        playRank = false;
        indexSongUpdate = -1;
        temUserplrofile = null;
        tutorial = false;
        songForUpdateContent = null;
        updateContent = false;
        onXpChange = false;
        versionStore = 0;
        versionNewSongs = 0;
        currentPianoName = "Grand Piano";
        ForgetBestScoresRead();
        DamagedData.Reset();
        DataBatch.Reset();
    }
}
