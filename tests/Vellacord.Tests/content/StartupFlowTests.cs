/*
 * Drives the game from the splash screen through loading to its first interactive screen, in a
 * simulated world stepped frame by frame, and checks timing, stored files and the wallet. The
 * constructor builds the root and registers the screens, but nothing advances until a test steps
 * the world. Tests therefore prepare preferences, files or a replaced screen first, and then step.
 * Results are read from the root, from the fixture's files and from statics such as SharedData and
 * StoreHelper.Instance.
 */
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Tests.Screens;

namespace Vellacord.Tests.Content;

/// <summary>
/// Classes in the same xUnit collection don't run in parallel, which matters because these tests
/// read and change process-wide statics.
/// </summary>
[Collection("Statics")]
public sealed class StartupFlowTests : IDisposable
{
    static readonly string[] StartupFiles = { "songsData", "versionstore", "versionnewsongs", "categorytable", "exptable", "expbonus", "ruby" };

    readonly GameFixture game = new();
    readonly global::Vellacord.Gameplay.Vellacord root;
    readonly Dictionary<string, double> activated = new();

    public StartupFlowTests()
    {
        root = global::Vellacord.Gameplay.Vellacord.Create(game.World, ScreenNames.SplashScreen);
        ScreenRegistry.RegisterAll(root);
        // TryAdd keeps the first activation time, so a screen shown again doesn't shift the
        // intervals measured from here.
        root.ScreenActivated += name => activated.TryAdd(name, game.World.Clock.Time);
    }

    public void Dispose() => game.Dispose();

    string? Top => root.TopScreen?.ScreenName;

    /// <summary>
    /// Waits for the screen to be on top and shown, for at most 1200 frames.
    /// </summary>
    void RunUntil(string screen) => game.Test.StepUntil(() => Top == screen && root.TopScreen!.IsShown, maxFrames: 60 * 20);

    [Fact]
    public void A_first_launch_goes_from_the_splash_through_loading_to_the_tutorial()
    {
        double? dataLoadedAt = null;
        game.Test.StepUntil(() =>
        {
            // Sampled in the stepping condition, so the time is that of the first step at which
            // the song list was seen. That is why the ranges below allow a few frames.
            if (dataLoadedAt is null && SharedData.listsong is not null) dataLoadedAt = game.World.Clock.Time;
            return Top == ScreenNames.Tutorial;
        }, maxFrames: 60 * 20);

        var frame = Platform.TestWorld.Frame;
        var loadingAt = activated[ScreenNames.Loading] - activated[ScreenNames.SplashScreen];
        // The lower bounds are strict and the upper ones leave two or three frames: loading may
        // not open before 7.6 s, nor later than 7.6 s plus three frames.
        Assert.InRange(loadingAt, 7.6, 7.6 + 3 * frame);
        Assert.InRange(dataLoadedAt!.Value - activated[ScreenNames.Loading], 3.6, 3.6 + 2 * frame);
        Assert.InRange(activated[ScreenNames.Tutorial] - dataLoadedAt.Value, 2.0, 2.0 + 3 * frame);

        Assert.True(SharedData.tutorial);
        Assert.NotNull(root.Menu);
        Assert.Equal(ScreenNames.MainMenu, root.Menu!.ScreenName);
        Assert.All(StartupFiles, f => Assert.True(game.Has(f), f));
        // The wallet is set up in memory; its file waits for the first change or the quit.
        Assert.Equal((true, 50, 50), (StoreHelper.Instance!.isInit, StoreHelper.Instance.GetRubyBalance(), StoreHelper.Instance.GetCoinBalance()));
        Assert.Equal(SharedData.listsong!.Count, StoreHelper.Instance.storeData!.listSongs.Count);
        Assert.False(game.Has(StoreHelper.STORE_FILE_NAME));
        Assert.False(game.Has(SharedData.userInLocal));
        Assert.Equal(new[] { ScreenNames.Loading, ScreenNames.Tutorial }, SceneController.Instance!.currentScene);
        Assert.Empty(game.Test.Errors);
    }

    /// <summary>
    /// Only the stored value 1 skips the tutorial here; 0 and 2 both lead to it.
    /// </summary>
    [Theory]
    [InlineData(1, ScreenNames.SongBookScreen)]
    [InlineData(2, ScreenNames.Tutorial)]
    [InlineData(0, ScreenNames.Tutorial)]
    public void The_tutorial_preference_decides_the_first_screen(int stored, string expected)
    {
        Prefs.SetInt(StartupNavigation.TutorialPreference, stored);
        RunUntil(expected);
        Assert.Equal(expected == ScreenNames.Tutorial, SharedData.tutorial);
    }

    [Fact]
    public void Showing_the_loading_screen_again_runs_it_again()
    {
        Prefs.SetInt(StartupNavigation.TutorialPreference, 1);
        RunUntil(ScreenNames.SongBookScreen);
        // Without the deletion, the file left by the first run would satisfy the final check even
        // if loading did nothing the second time.
        File.Delete(game.PathOf("songsData"));

        SceneController.Instance!.ChangeScene(ScreenNames.Loading, false);
        // The song book is still on top when the change is requested, so waiting for it directly
        // could succeed at once. Seeing the loading screen first proves that the second pass
        // began.
        RunUntil(ScreenNames.Loading);
        RunUntil(ScreenNames.SongBookScreen);

        Assert.True(game.Has("songsData"));
    }

    [Fact]
    public void A_broken_catalogue_stops_on_the_loading_screen_with_a_message_and_touches_no_stored_file()
    {
        game.Test.ExpectError("Can't parse JSON data from the song files");
        game.Write("user_profile", "{\"exp\":420}");
        game.Write("storemodel", "{\"listSongs\":[],\"rubyBalance\":3,\"coinBalance\":4,\"version\":1}");
        game.Write("songsData", "[]");
        var before = game.Snapshot();
        // Registers the loading screen under its name again with a builder that does the normal
        // build and then spoils the catalogue text. This has to happen before the first step.
        root.Register(ScreenNames.Loading, r =>
        {
            Loading.Build(r);
            r.GetComponent<Loading>()!.songsData = "{ \"songs\": [ oops";
        });

        // A fixed run of 960 frames, as there is no success to wait for: the point is that the
        // screen stays.
        game.Test.Steps(60 * 16);

        Assert.Equal(ScreenNames.Loading, Top);
        var loading = (Loading)root.TopScreen!;
        Assert.True(loading.problem!.activeSelf);
        Assert.Contains(Loading.CatalogueError, game.Test.Errors);
        // Files created during the run are left out; those present beforehand must be unchanged.
        Assert.Equal(before, game.Snapshot().Where(f => before.ContainsKey(f.Key)).ToDictionary(f => f.Key, f => f.Value));
        Assert.False(StoreHelper.Instance!.isInit);
    }

    [Fact]
    public void A_damaged_wallet_file_is_kept_aside_and_the_start_goes_on_with_a_working_wallet()
    {
        game.Test.ExpectError("\"storemodel\" is not valid JSON");
        game.Test.ExpectError("The store could not be set up");
        game.Write("storemodel", "{\"rubyBalance\":");

        RunUntil(ScreenNames.Tutorial);
        var store = StoreHelper.Instance!;
        Assert.True(store.isInit);
        Assert.Equal(SharedData.listsong!.Count, store.storeData!.listSongs.Count);
        store.GiveRuby(5);
        AppEvents.RaiseQuitting();

        Assert.Equal("{\"rubyBalance\":", game.Read("storemodel" + DamagedData.Suffix));
        // 55 is the starting balance of 50 plus the 5 given. The quit event comes before the read
        // because it is what gets the change written.
        Assert.Equal(55, GenericSaveLoad.LoadObjectFromFile<StoreModel>("storemodel")!.rubyBalance);
        Assert.Single(game.Test.Warnings, w => w.Contains("\"storemodel\" did not read", StringComparison.Ordinal));
    }
}
