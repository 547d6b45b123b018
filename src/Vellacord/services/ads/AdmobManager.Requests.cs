/*
 * Each request starts a load whose outcome returns through events, and a failure schedules the
 * same request again until that kind's limit is reached. Start makes the first requests once it
 * has set the network and the video, so earlier calls do nothing. When an interstitial or video
 * closes, its showing flag drops, the next load starts, and then the caller's callback runs.
 */
using Vellacord.Platform;

namespace Tallow;

// Loading each kind, and the retries after a failed load.
public sealed partial class AdmobManager
{
    /// <summary>Throws the current interstitial away and starts loading a new one.</summary>
    public void RequestInterstitial()
    {
        if (network is null) return;
        // A retry still waiting would otherwise fire later and throw away the advertisement loaded
        // here.
        _requestInterstitialTween?.Cancel();
        _requestInterstitialTween = null;
        DropInterstitial();
        var ad = network.CreateInterstitial(_interstitialID.ID);
        _interstitial = ad;
        // Handlers go on before Load, so an outcome raised during that call is heard too.
        ad.Closed += OnInterstitialClosed;
        ad.Loaded += OnInterstitialLoaded;
        ad.FailedToLoad += OnInterstitialFailed;
        ad.Load();
    }

    public void RequestRewarded()
    {
        if (_video is null) return;
        _requestRewardedTween?.Cancel();
        _requestRewardedTween = null;
        _video.Load(_videoID.ID);
    }

    public void RequestNativeAds()
    {
        if (network is null) return;
        var loader = network.CreateNativeLoader(_nativeID.ID);
        loader.Loaded += ad => _native = ad;
        loader.FailedToLoad += OnNativeFailed;
        loader.Load();
    }

    void DropInterstitial()
    {
        if (_interstitial is not { } old) return;
        // Unhooked before Destroy, so a late event from the old advertisement cannot pass for one
        // from its successor.
        old.Closed -= OnInterstitialClosed;
        old.Loaded -= OnInterstitialLoaded;
        old.FailedToLoad -= OnInterstitialFailed;
        old.Destroy();
        _interstitial = null;
    }

    void OnInterstitialLoaded()
    {
        _requestInterstitialFailedCount = 0;
        _requestInterstitialTween?.Cancel();
        _requestInterstitialTween = null;
    }

    void OnInterstitialFailed(string error)
    {
        Log.Info($"Request Interstitial Failed: {error}");
        // With the limit at 3, the first three failures each schedule a retry and the fourth
        // stops; a successful load sets the count back to 0.
        if (_requestInterstitialFailedCount >= InterstitialReloadLimitTime) return;
        _requestInterstitialFailedCount++;
        _requestInterstitialTween = Retry(InterstitialReloadInterval, RequestInterstitial);
    }

    // The next one starts loading before the caller moves on.
    void OnInterstitialClosed()
    {
        interstitialShowing = false;
        RequestInterstitial();
        var closed = _onInterstitialClosed;
        // Cleared before the call, so a callback that shows another interstitial does not lose the
        // callback it registers.
        _onInterstitialClosed = null;
        closed?.Invoke();
    }

    void OnVideoLoaded() => _requestVideoFailedCount = 0;

    void OnVideoFailed(string error)
    {
        Log.Info($"Request Video Failed: {error}");
        if (_requestVideoFailedCount >= VideoReloadLimitTime) return;
        _requestVideoFailedCount++;
        _requestRewardedTween = Retry(VideoReloadInterval, RequestRewarded);
    }

    void OnVideoRewarded() => _isRewarded = true;

    void OnVideoClosed()
    {
        videoShowing = false;
        RequestRewarded();
        var rewarded = _onRewarded;
        _onRewarded = null;
        // True only when Rewarded arrived before Closed, as ShowVideo resets the flag for each
        // showing.
        rewarded?.Invoke(_isRewarded);
    }

    // Native failures are counted for the whole run.
    void OnNativeFailed(string error)
    {
        Log.Info($"Request Native Ads Failed: {error}");
        if (_requestNativeFailedCount >= NativeReloadLimitTime) return;
        _requestNativeFailedCount++;
        _requestNativeTween = Retry(NativeReloadInterval, RequestNativeAds);
    }

    // Real time: a stopped game clock must not hold the retries back.
    ScheduledCall Retry(float seconds, Action request) => World.Scheduler.Schedule(seconds, request, realTime: true, owner: this);
}
