using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Content;

/// <summary>
/// The startup loading screen. Each showing fades the logo in, then within one frame records the
/// guest login, writes the configuration and catalogue files, and sets the three flags; the next
/// frame sets up the store and fades the logo out towards the tutorial or the song book.
/// </summary>
public sealed partial class Loading : ScreenBase
{
    public const string CatalogueError = "Can't parse JSON data from the song files";

    public Image? background;
    public Image? logo;
    public Image? progressImage;
    public GameObject? timeBar;
    public Canvas? m_Canvas;

    public string? configText;
    public string? songsData;

    /// <summary>The record being filled while the catalogue is read.</summary>
    public SongDataModel? newsong;

    public bool DOWNLOAD_DATA_CONFIG;
    public bool COMPLE_UPDATE_PARSE;
    public bool CHECK_FOR_DOWN_LOAD_DATA_FROM_PARSE;

    protected override void OnShow()
    {
        Manager?.LoadMenuLayer(ScreenNames.MainMenu);
        ShowSplashScreen(2);
        ScreenCamera.Give(m_Canvas);
    }

    protected override void OnHide() => World.Tweens.KillTweensOf(this);

    protected override void Update()
    {
        if (!(DOWNLOAD_DATA_CONFIG && COMPLE_UPDATE_PARSE && CHECK_FOR_DOWN_LOAD_DATA_FROM_PARSE)) return;
        DOWNLOAD_DATA_CONFIG = COMPLE_UPDATE_PARSE = CHECK_FOR_DOWN_LOAD_DATA_FROM_PARSE = false;
        try
        {
            StoreHelper.Instance?.InitializeStoreData();
        }
        catch (Exception e)
        {
            // The stored wallet stays as it is on disk; the game goes on with the store closed.
            Log.Error($"The store could not be set up, so songs cannot be bought this run: {e.Message}");
        }
        // The song book, the heaviest screen to open, is built while the logo fades out.
        if (StartupNavigation.NextScreen(Prefs.GetInt(StartupNavigation.TutorialPreference)) == ScreenNames.SongBookScreen)
        {
            Manager?.Prepare(ScreenNames.SongBookScreen);
        }
        EndSplashScreen(2);
    }

    /// <summary>Background in over <paramref name="fadeInDuration"/>, the logo from 0.8 of it; then the data work.</summary>
    public void ShowSplashScreen(float fadeInDuration, float showDuration = 0)
    {
        if (background is null || logo is null) return;
        World.Tweens.KillTweensOf(this);
        var timeline = World.Tweens.Sequence();
        timeline.Append(background.DOFade(1, fadeInDuration));
        timeline.Join(logo.DOFade(1, fadeInDuration).SetDelay(0.8f * fadeInDuration));
        timeline.SetTarget(this);
        timeline.OnComplete(InitData);
    }

    public void InitData()
    {
        HideProblem();
        timeBar?.SetActive(true);
        if (progressImage is not null) progressImage.fillAmount = 0;
        try
        {
            UpdateCacheParseUser();
        }
        catch (Exception e)
        {
            Log.Error("ERROR Updating user: " + e.StackTrace);
            COMPLE_UPDATE_PARSE = true;
        }
        try
        {
            GetFileConfig();
            LoadSongData();
        }
        catch (Exception e)
        {
            Log.Error($"Loading the game data failed: {e.Message}");
            ShowProblem("The game data could not be loaded", e.Message);
        }
    }

    /// <summary>The player step: there is no online account on this path, only a guest.</summary>
    public void UpdateCacheParseUser()
    {
        Log.Info("Guest login");
        COMPLE_UPDATE_PARSE = true;
    }

    /// <summary>Reads the configuration and writes its four tables; an error leaves the flag clear.</summary>
    public void GetFileConfig()
    {
        StartupData.WriteConfig(configText);
        DOWNLOAD_DATA_CONFIG = true;
    }

    /// <summary>
    /// Reads the catalogue into <see cref="SharedData.listsong"/> and writes "versionstore",
    /// "versionnewsongs" and "songsData". The whole catalogue is read before anything is kept, so a
    /// bad one leaves the statics and the files of the last good start as they were.
    /// </summary>
    public void LoadSongData()
    {
        JObject catalogue;
        try
        {
            catalogue = ShippedJson.ParseObject(songsData);
        }
        catch (JsonException e)
        {
            Log.Error(CatalogueError);
            ShowProblem("The song list could not be read", $"{CatalogueError} ({e.Message})");
            return;
        }
        var parsed = SongCatalogue.Parse(catalogue, ParseJson);
        SharedData.versionStore = parsed.VersionStore;
        SharedData.versionNewSongs = parsed.VersionNewSongs;
        GenericSaveLoad.SaveObjectToFile(parsed.VersionStore, "versionstore");
        GenericSaveLoad.SaveObjectToFile(parsed.VersionNewSongs, "versionnewsongs");
        SharedData.listsong = parsed.Songs;
        GenericSaveLoad.SaveObjectToFile(parsed.Songs, "songsData");
        if (progressImage is not null) progressImage.fillAmount = 1;
        CHECK_FOR_DOWN_LOAD_DATA_FROM_PARSE = true;
    }

    /// <summary>One new record per element of "songs", in order; a missing key ends the whole read.</summary>
    public List<SongDataModel> ParseJson(JArray jsonArray)
    {
        var list = new List<SongDataModel>(jsonArray.Count);
        for (var i = 0; i < jsonArray.Count; i++)
        {
            newsong = new SongDataModel();
            SongCatalogue.Fill(newsong, jsonArray[i], i);
            list.Add(newsong);
        }
        return list;
    }

    /// <summary>Hides the time bar and fades the logo out, then opens the next screen.</summary>
    public void EndSplashScreen(float fadeInDuration, float showDuration = 0)
    {
        timeBar?.SetActive(false);
        if (logo is null)
        {
            OpenNextScreen();
            return;
        }
        logo.DOFade(0, fadeInDuration).SetTarget(this).OnComplete(OpenNextScreen);
    }

    void OpenNextScreen()
    {
        var next = StartupNavigation.NextScreen(Prefs.GetInt(StartupNavigation.TutorialPreference));
        if (next == ScreenNames.Tutorial) SharedData.tutorial = true;
        StartupNavigation.Change(World, next);
    }
}
