using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Services;

namespace Tallow;

/// <summary>
/// Keeps one interstitial, one rewarded video and one native advertisement loaded through the
/// advertising network, retries failed loads a few times in real time, and shows them on request.
/// A caller never waits for nothing: asked for an advertisement that cannot show, it is told at once.
/// </summary>
public sealed partial class AdmobManager : Component
{
    public const string NoVideoMessage = "No video right now, try again in a moment";

    /// <summary>The notices sit over every screen and every advertisement.</summary>
    public const int NoticeOrder = 6000;

    public static float InterstitialReloadInterval { get; set; } = 5f;
    public static float NativeReloadInterval { get; set; } = 5f;
    public static float VideoReloadInterval { get; set; } = 5f;
    public static int InterstitialReloadLimitTime { get; set; } = 3;
    public static int NativeReloadLimitTime { get; set; } = 3;
    public static int VideoReloadLimitTime { get; set; } = 3;

    // The house account's ids; an ad network on a phone would take its own.
    public AdID _appID = new("house~vellacord-app", "house~vellacord-app-ios");
    public AdID _interstitialID = new("house/interstitial", "house/interstitial-ios");
    public AdID _videoID = new("house/rewarded", "house/rewarded-ios");
    public AdID _nativeID = new("house/native", "house/native-ios");

    public int _requestVideoFailedCount;
    public int _requestInterstitialFailedCount;
    public int _requestNativeFailedCount;

    IAdNetwork? network;
    IInterstitialAd? _interstitial;
    IRewardedVideoAd? _video;
    INativeAd? _native;
    ScheduledCall? _requestInterstitialTween;
    ScheduledCall? _requestRewardedTween;
    ScheduledCall? _requestNativeTween;
    Action? _onInterstitialClosed;
    Action<bool>? _onRewarded;
    bool _isRewarded;
    bool interstitialShowing;
    bool videoShowing;
    Toast? notice;

    public static AdmobManager? Instance => Singleton.Get<AdmobManager>();

    public bool IsInterstitialLoaded => InterstitialSetting.IsOn && _interstitial?.IsLoaded == true;

    public bool IsVideoLoaded => _video?.IsLoaded == true;

    public bool IsNativeLoaded => _native is not null;

    public INativeAd? NativeAds => _native;

    /// <summary>An interstitial or a video covers the screen now.</summary>
    public bool IsShowing => interstitialShowing || videoShowing;

    /// <summary>The manager for the run on its own object, with its notice layer.</summary>
    public static AdmobManager Create(World world)
    {
        var go = new GameObject("AdmobManager", null, world);
        go.SetActive(false);
        var manager = go.AddComponent<AdmobManager>();
        var layer = Widgets.Canvas(go, "Notices");
        layer.screenOrder = NoticeOrder;
        manager.notice = Toast.Build(layer.gameObject);
        go.SetActive(true);
        return manager;
    }

    protected override void Awake() => Singleton.Take(this);

    protected override void Start()
    {
        network = Advertising.Network;
        network.Initialize(_appID.ID);
        _video = network.RewardedVideo;
        _video.Rewarded += OnVideoRewarded;
        _video.Closed += OnVideoClosed;
        _video.Loaded += OnVideoLoaded;
        _video.FailedToLoad += OnVideoFailed;
        RequestRewarded();
        RequestNativeAds();
        RequestInterstitial();
    }

    protected override void OnDestroy()
    {
        _requestInterstitialTween?.Cancel();
        _requestRewardedTween?.Cancel();
        _requestNativeTween?.Cancel();
        if (_video is not null)
        {
            _video.Rewarded -= OnVideoRewarded;
            _video.Closed -= OnVideoClosed;
            _video.Loaded -= OnVideoLoaded;
            _video.FailedToLoad -= OnVideoFailed;
        }
        DropInterstitial();
        Singleton.Release(this);
    }

    /// <summary>The text shown last in the manager's own notice, while it shows.</summary>
    public string? Notice => notice?.Shown;

    /// <summary>
    /// Shows the loaded interstitial; <paramref name="closeCallback"/> runs once it is closed. With
    /// none to show (none loaded, turned off, or a play running), the callback runs at once.
    /// </summary>
    public void ShowInterstitial(Action? closeCallback)
    {
        if (!IsInterstitialLoaded || IsShowing || PlayInProgress)
        {
            Log.Info("No interstitial to show now");
            closeCallback?.Invoke();
            return;
        }
        _onInterstitialClosed = closeCallback;
        interstitialShowing = true;
        _interstitial!.Show();
    }

    /// <summary>
    /// Shows the rewarded video; <paramref name="rewardCallback"/> hears whether it was watched to its
    /// end. With no video to show, the player is told so and the callback hears false at once.
    /// </summary>
    public void ShowVideo(Action<bool> rewardCallback)
    {
        if (!IsVideoLoaded || IsShowing || PlayInProgress)
        {
            Log.Info("No rewarded video loaded");
            notice?.Show(NoVideoMessage);
            rewardCallback(false);
            return;
        }
        _onRewarded = rewardCallback;
        _isRewarded = false;
        videoShowing = true;
        _video!.Show();
    }

    /// <summary>Hands the waiting native advertisement over: the next view gets a fresh one.</summary>
    public void ClearNative() => _native = null;

    // The pause interstitial is shown once the play is paused; nothing may cover a running play.
    static bool PlayInProgress => VellacordGamePlay.Instance is { isActiveAndEnabled: true, currentState: GameState.Playing };
}
