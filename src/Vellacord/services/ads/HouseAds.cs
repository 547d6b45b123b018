using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Services;

/// <summary>
/// The advertising network the desktop game ships: its advertisements are the game's own songs and
/// features, "loaded" a moment after they are asked for, and shown by <see cref="HouseAdsOverlay"/>.
/// With <see cref="FailVariable"/> set, every load fails, which shows the retries at work.
/// </summary>
public sealed class HouseAds : IAdNetwork
{
    public const string FailVariable = "VELLACORD_ADS_FAIL";
    public const string FailReason = "House advertisements are set to fail (" + FailVariable + ")";
    public const float DefaultLoadSeconds = 1.5f;

    readonly World world;
    readonly HouseVideo video;

    public HouseAds(World world, HouseAdsOverlay overlay, bool failLoads = false, float loadSeconds = DefaultLoadSeconds)
    {
        this.world = world;
        Overlay = overlay;
        FailLoads = failLoads;
        LoadSeconds = loadSeconds;
        video = new HouseVideo(this);
    }

    /// <summary>Whether loads fail, from the environment: any value but empty or "0".</summary>
    public static bool FailFromEnvironment => Environment.GetEnvironmentVariable(FailVariable) is { Length: > 0 } v && v != "0";

    public HouseAdsOverlay Overlay { get; }
    public HouseAdInventory Inventory { get; } = new();
    public bool FailLoads { get; set; }
    public float LoadSeconds { get; set; }
    public int LoadsStarted { get; private set; }

    public IRewardedVideoAd RewardedVideo => video;

    public void Initialize(string appId) => Log.Info($"House advertisements ready for {appId}{(FailLoads ? "; every load will fail" : "")}");

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(this);

    public INativeAdLoader CreateNativeLoader(string unitId) => new HouseNativeLoader(this);

    /// <summary>After the load time (real seconds), <paramref name="loaded"/> with the picked item, or <paramref name="failed"/> with why not.</summary>
    internal PendingLoad Load(Func<HouseAd?> pick, Action<HouseAd> loaded, Action<string> failed)
    {
        LoadsStarted++;
        var call = new PendingLoad();
        call.Current = world.Scheduler.Schedule(LoadSeconds, Try, realTime: true, owner: this, name: "house ad load");
        return call;

        // Before the catalogue is read there is little to show: the load waits for it, as a slow network would.
        void Try()
        {
            if (call.Cancelled) return;
            if (FailLoads)
            {
                failed(FailReason);
                return;
            }
            if (SharedData.listsong is not { Count: > 0 } && call.Waited < CatalogueWaitSeconds)
            {
                call.Waited += RecheckSeconds;
                call.Current = world.Scheduler.Schedule(RecheckSeconds, Try, realTime: true, owner: this, name: "house ad load");
                return;
            }
            if (pick() is { } item) loaded(item);
            else failed("Nothing to advertise");
        }
    }

    const float RecheckSeconds = 0.5f;
    const float CatalogueWaitSeconds = 60f;

    /// <summary>A load in progress; cancelling it drops whichever wait it is in.</summary>
    internal sealed class PendingLoad
    {
        public ScheduledCall? Current;
        public float Waited;
        public bool Cancelled { get; private set; }

        public void Cancel()
        {
            Cancelled = true;
            Current?.Cancel();
        }
    }

    /// <summary>A song the video previews: the locked song the player is looking at, else the first locked one.</summary>
    internal HouseAd? PickVideoSong()
    {
        var songs = HouseAdInventory.UnownedSongs().Where(s => Assets.Exists("midis/" + s.idStore)).ToList();
        var chosen = SharedData.Songmodel;
        var song = songs.FirstOrDefault(s => s.idStore == chosen?.idStore) ?? songs.FirstOrDefault()
            ?? SharedData.listsong?.FirstOrDefault(s => !Screens.SongBookRows.IsHeader(s) && Assets.Exists("midis/" + s.idStore));
        return song is null ? null : HouseAdInventory.SongAd(song);
    }

    sealed class HouseInterstitial(HouseAds network) : IInterstitialAd
    {
        PendingLoad? loading;
        HouseAd? item;
        bool shown;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Closed;

        public bool IsLoaded => item is not null && !shown;

        public void Load()
        {
            loading?.Cancel();
            loading = network.Load(network.Inventory.Pick, ad =>
            {
                item = ad;
                Loaded?.Invoke();
            }, e => FailedToLoad?.Invoke(e));
        }

        public void Show()
        {
            if (!IsLoaded) return;
            shown = true;
            network.Overlay.ShowInterstitial(item!, () => Closed?.Invoke());
        }

        public void Destroy()
        {
            loading?.Cancel();
            item = null;
        }
    }

    sealed class HouseVideo(HouseAds network) : IRewardedVideoAd
    {
        PendingLoad? loading;
        HouseAd? item;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Rewarded;
        public event Action? Closed;

        public bool IsLoaded => item is not null;

        public void Load(string unitId)
        {
            loading?.Cancel();
            item = null;
            loading = network.Load(network.PickVideoSong, ad =>
            {
                item = ad;
                Loaded?.Invoke();
            }, e => FailedToLoad?.Invoke(e));
        }

        public void Show()
        {
            if (item is null) return;
            // The song tapped since the load, if it is a locked one, is the one previewed.
            var ad = network.PickVideoSong() ?? item;
            item = null;
            network.Overlay.ShowVideo(ad, watched =>
            {
                if (watched) Rewarded?.Invoke();
                Closed?.Invoke();
            });
        }
    }

    sealed class HouseNativeLoader(HouseAds network) : INativeAdLoader
    {
        public event Action<INativeAd>? Loaded;
        public event Action<string>? FailedToLoad;

        public void Load() => network.Load(network.Inventory.Pick, ad => Loaded?.Invoke(new HouseNativeAd(ad)), e => FailedToLoad?.Invoke(e));
    }
}

/// <summary>A house item laid out by a screen; a tap on its call to action opens what it promotes.</summary>
public sealed class HouseNativeAd(HouseAd item) : INativeAd
{
    public HouseAd Item => item;
    public AdPicture Icon => item.Cover;
    public AdPicture AdChoicesLogo => HouseAdInventory.AdBadge;
    public string Headline => item.Headline;
    public string Body => item.Body;
    public string CallToAction => item.CallToAction;

    public bool RegisterAdChoicesLogoView(GameObject view) => true;
    public bool RegisterIconView(GameObject view) => true;
    public bool RegisterHeadlineView(GameObject view) => true;
    public bool RegisterBodyView(GameObject view) => true;

    public bool RegisterCallToActionView(GameObject view)
    {
        if (view.GetComponentInChildren<Button>(true) is not { } button) return false;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(item.Open);
        return true;
    }
}
