/*
 * Keeps the created interstitials and native loaders in lists, and one reusable video, so a test
 * can reach the very objects the code under test was given. For interstitials and native loaders a
 * load call is only counted; methods such as FinishLoad, Deliver, Fail and Close then raise the
 * events by hand, before they return. Showing an interstitial or the video adds its kind to the
 * one Shown list, in order.
 */
using Vellacord.Platform;

namespace Vellacord.Tests.Screens;

/// <summary>
/// An advertising network whose loads and shows a test drives: interstitials wait until told they
/// loaded, the video loads at once unless told otherwise, and what was shown is recorded.
/// </summary>
sealed class FakeAds : IAdNetwork
{
    public readonly List<string> Shown = new();
    public readonly List<FakeInterstitial> Interstitials = new();
    public readonly List<FakeNativeLoader> NativeLoaders = new();
    public readonly FakeVideo Video;

    public FakeAds() => Video = new FakeVideo(this);

    /// <summary>What a shown video reports; null keeps the video open until <see cref="EndVideo"/>.</summary>
    public bool? VideoOutcome = true;

    /// <summary>The video answers a load at once; cleared, loads are left pending.</summary>
    public bool VideoLoadsAtOnce = true;

    public string? AppId { get; private set; }

    public IRewardedVideoAd RewardedVideo => Video;

    /// <summary>
    /// The newest one only: after a retry this is a different object from the one that failed.
    /// </summary>
    public FakeInterstitial? Interstitial => Interstitials.Count > 0 ? Interstitials[^1] : null;

    public bool IsInterstitialLoaded
    {
        get => Interstitial?.IsLoaded == true;
        set
        {
            // Only true has an effect, and it raises Loaded; with no interstitial created yet it
            // does nothing.
            if (value) Interstitial?.FinishLoad();
        }
    }

    public bool IsVideoLoaded
    {
        get => Video.IsLoaded;
        // Changes the flag alone, without raising Loaded or counting a load.
        set => Video.IsLoaded = value;
    }

    public void Initialize(string appId) => AppId = appId;

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var ad = new FakeInterstitial(this);
        Interstitials.Add(ad);
        return ad;
    }

    public INativeAdLoader CreateNativeLoader(string unitId)
    {
        var loader = new FakeNativeLoader();
        NativeLoaders.Add(loader);
        return loader;
    }

    /// <summary>
    /// Acts on the newest interstitial, so it does nothing if another was created after the one on
    /// show.
    /// </summary>
    public void CloseInterstitial() => Interstitial?.Close();

    public void EndVideo(bool rewarded) => Video.End(rewarded);

    public sealed class FakeInterstitial(FakeAds network) : IInterstitialAd
    {
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Closed;

        public bool IsLoaded { get; private set; }
        public int Loads { get; private set; }
        public bool Destroyed { get; private set; }
        bool showing;

        public void Load() => Loads++;

        public void FinishLoad()
        {
            IsLoaded = true;
            Loaded?.Invoke();
        }

        public void Fail(string error = "no fill") => FailedToLoad?.Invoke(error);

        public void Show()
        {
            network.Shown.Add("interstitial");
            showing = true;
        }

        public void Close()
        {
            // Closed is raised once at most for a Show; the flags are cleared first, so a handler
            // sees the advertisement already closed and unloaded.
            if (!showing) return;
            showing = false;
            IsLoaded = false;
            Closed?.Invoke();
        }

        public void Destroy() => Destroyed = true;
    }

    public sealed class FakeVideo(FakeAds network) : IRewardedVideoAd
    {
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Rewarded;
        public event Action? Closed;

        public bool IsLoaded { get; set; }
        public int Loads { get; private set; }
        public int Shows { get; private set; }

        public void Load(string unitId)
        {
            Loads++;
            if (!network.VideoLoadsAtOnce) return;
            IsLoaded = true;
            Loaded?.Invoke();
        }

        public void FinishLoad()
        {
            IsLoaded = true;
            Loaded?.Invoke();
        }

        public void Fail(string error = "no fill") => FailedToLoad?.Invoke(error);

        public void Show()
        {
            Shows++;
            network.Shown.Add("video");
            // Used up before the outcome is reported, because a Closed handler may load again
            // within End, and that load must leave the flag true.
            IsLoaded = false;
            if (network.VideoOutcome is { } outcome) End(outcome);
        }

        public void End(bool rewarded)
        {
            // Rewarded comes before Closed, so a listener knows the result when the close arrives.
            // Whether the video is open is not checked: call this once for a Show.
            if (rewarded) Rewarded?.Invoke();
            Closed?.Invoke();
        }
    }

    public sealed class FakeNativeLoader : INativeAdLoader
    {
        public event Action<INativeAd>? Loaded;
        public event Action<string>? FailedToLoad;

        public int Loads { get; private set; }

        public void Load() => Loads++;

        public void Deliver(INativeAd ad) => Loaded?.Invoke(ad);

        public void Fail(string error = "no fill") => FailedToLoad?.Invoke(error);
    }
}
