using Tallow;
using Vellacord.Achievements;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Services;

namespace Vellacord;

/// <summary>
/// Every static of the engine and the game that holds state for a run, with what puts it back as at
/// program start. <see cref="ResetAll"/> is the one reset: the test fixtures call it alone, and a test
/// fails when a type holds static state without being listed here. Single instances of components
/// are no statics: the world keeps them (see <see cref="Singleton"/>), so a new world starts without.
/// </summary>
public static class GameStatics
{
    static readonly (Type Owner, Action Reset)[] All =
    [
        // Writes still waiting go to the folder they were made for, before anything is put back.
        (typeof(DataWriter), DataWriter.Reset),

        // The engine's.
        (typeof(World), () => World.Current = null),
        (typeof(Faults), () => Faults.Strict = false),
        (typeof(Log), Log.Reset),
        (typeof(DataFolder), DataFolder.Reset),
        (typeof(Prefs), Prefs.Reset),
        (typeof(Assets), Assets.Reset),
        (typeof(Links), Links.Reset),
        (typeof(Network), Network.Reset),
        (typeof(HttpGet), () => HttpGet.OverallTimeout = TimeSpan.FromMinutes(10)),
        (typeof(Backend), Backend.Reset),
        (typeof(SocialSdk), SocialSdk.Reset),
        (typeof(Advertising), Advertising.Reset),
        (typeof(AppEvents), AppEvents.Reset),
        (typeof(KeyLanes), KeyLanes.Reset),
        (typeof(LaneNames), LaneNames.Reset),
        (typeof(MidiKeys), MidiKeys.Reset),
        (typeof(TextMetrics), TextMetrics.Reset),
        (typeof(StepTimings), StepTimings.Reset),
        (typeof(SoundPool), () =>
        {
            SoundPool.Current = new SilentSoundPool();
            SoundPool.Factory = _ => SoundPool.Current;
        }),

        // The game's.
        (typeof(SharedData), SharedData.Reset),
        (typeof(PlayTimings), PlayTimings.Reset),
        (typeof(StoreHelper), StoreHelper.ResetStatics),
        (typeof(global::Vellacord.Achievements.Achievements), global::Vellacord.Achievements.Achievements.ResetStatics),
        (typeof(ResultHooks), ResultHooks.Reset),
        (typeof(TutorialHooks), TutorialHooks.Reset),
        (typeof(DirectPlay), DirectPlay.Reset),
        (typeof(SongFactsBook), SongFactsBook.Reset),
        (typeof(SoundSetting), SoundSetting.Reset),
        (typeof(AssetDownloader), () => AssetDownloader.waitWhenCheckProgress = 0.1f),
        (typeof(InstrumentFiles), InstrumentFiles.Reset),
        (typeof(DamagedData), DamagedData.Reset),
        (typeof(DataBatch), DataBatch.Reset),
        (typeof(FileUtilities), FileUtilities.ResetStatics),
        (typeof(AdmobManager), () =>
        {
            AdmobManager.InterstitialReloadInterval = AdmobManager.NativeReloadInterval = AdmobManager.VideoReloadInterval = 5f;
            AdmobManager.InterstitialReloadLimitTime = AdmobManager.NativeReloadLimitTime = AdmobManager.VideoReloadLimitTime = 3;
        }),
    ];

    /// <summary>The types whose statics <see cref="ResetAll"/> puts back.</summary>
    public static IEnumerable<Type> Owners => All.Select(a => a.Owner);

    /// <summary>Puts every static of the engine and the game back to its value at program start.</summary>
    public static void ResetAll()
    {
        foreach (var (_, reset) in All) reset();
    }
}
