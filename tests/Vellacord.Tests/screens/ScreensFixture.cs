using System.Globalization;
using Tallow;
using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Tests.Screens;

/// <summary>Marks a screen a test does not build; records that it was shown.</summary>
sealed class StandIn : ScreenBase
{
    public Action? shown;
    public object? data;

    protected internal override void OnShow() => shown?.Invoke();

    protected internal override void OnData(object? d) => data = d;
}

/// <summary>
/// The screens of this folder on a real screen manager in a headless world, with a set-up wallet,
/// a small catalogue, fake advertising and stand-ins for the screens the tests only expect to open.
/// </summary>
sealed class ScreensFixture : IDisposable
{
    public static readonly string[] StandIns =
    {
        ScreenNames.LoadingSong, ScreenNames.SplashScreen, ScreenNames.Tutorial, ScreenNames.Vellacord, ScreenNames.ProgressScreen,
    };

    public readonly GameFixture Game = new();
    public readonly ScreenManager Manager;
    public readonly StoreHelper Store;
    public readonly FakeAds Ads = new();
    public readonly Tests.Gameplay.RecordingSoundPool Sound = new();
    public readonly List<string> Opened = new();
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public ScreensFixture(IEnumerable<SongDataModel>? catalogue = null)
    {
        // Sections are ordered by the locale; the tests read them in English order.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        // The game fixture put every static back before it set up its world.
        SharedData.listsong = (catalogue ?? Catalogue()).ToList();
        SharedData.versionStore = 1;
        SharedData.versionNewSongs = 2;
        Advertising.Network = Ads;
        SoundPool.Factory = _ => Sound;
        Manager = new GameObject("Screens", null, World).AddComponent<ScreenManager>();
        Manager.Register(ScreenNames.SongBookScreen, SongBookLayout.Build);
        Manager.Register(ScreenNames.SelectMod, SelectModLayout.Build);
        Manager.Register(ScreenNames.Result, ResultLayout.Build);
        Manager.Register(ScreenNames.PopUpPauseGame, PopUpPauseGame.Build);
        Manager.Register(ScreenNames.PopUpLearnSongs, PopupLearnSong.Build);
        Manager.Register(ScreenNames.PopUpBuy, PopUpBuyItem.Build);
        Manager.Register(ScreenNames.PopUpImportSong, PopUpImportSong.Build);
        Manager.Register(ScreenNames.PopUpRemoveSong, PopUpRemoveSong.Build);
        foreach (var name in StandIns)
        {
            Manager.Register(name, go => go.AddComponent<StandIn>().shown = () => Opened.Add(name));
        }
        SceneController.Create(World);
        Store = new GameObject("StoreHelper", null, World).AddComponent<StoreHelper>();
        Store.InitializeStoreData();
        AdManager = AdmobManager.Create(World);
        ImportDesk.Create(World);
    }

    public readonly AdmobManager AdManager;

    public World World => Game.World;
    public Tests.Platform.TestWorld Test => Game.Test;

    public static SongDataModel Song(string id, string name, string singer, string category, int price = 0, int version = 1) =>
        new() { idStore = id, namesong = name, singer = singer, category = category, priceruby = price, version = version };

    /// <summary>Four sections: Classic (1), Pop (3), My Songs (2), New Songs (2), eight songs in all.</summary>
    public static List<SongDataModel> Catalogue() => new()
    {
        Song("p1", "Pop One", "Alice", "Pop"),
        Song("m1", "Mine One", "Bob", "My Songs"),
        Song("p2", "Pop Two", "Carol", "Pop", 30),
        Song("c1", "Classic One", "Dora", "Classic", -1),
        Song("n1", "Hà Nội", "Phú Quang", "New Songs", 0, 2),
        Song("p3", "Pop Three", "Eve", "Pop", 5),
        Song("m2", "Mine Two", "Frank", "My Songs"),
        Song("n2", "New Two", "Gina", "New Songs", 60, 2),
    };

    public T Screen<T>(string name) where T : ScreenBase => (T)Manager.GetLoaded(name)!;

    public SongsBook OpenBook()
    {
        SceneController.Instance!.ChangeScene(ScreenNames.SongBookScreen, false);
        Test.Steps(3);
        return SongsBook.Instance!;
    }

    public SongDataModel SongById(string id) => SharedData.listsong!.First(s => s.idStore == id);

    /// <summary>A paused play on an object named as the pop-ups look for it; it never runs its own frames.</summary>
    public VellacordGamePlay PausedPlay()
    {
        var go = new GameObject(VellacordGamePlay.ObjectName, null, World);
        go.SetActive(false);
        var play = go.AddComponent<VellacordGamePlay>();
        play.currentState = GameState.Paused;
        return play;
    }

    public void Dispose()
    {
        Game.Dispose();
        CultureInfo.CurrentCulture = culture;
    }
}
