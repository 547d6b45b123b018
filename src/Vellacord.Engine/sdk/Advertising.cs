namespace Vellacord.Platform;

/// <summary>
/// What the game asks of an advertising network's SDK: one interstitial object per unit, a single
/// rewarded-video object, and loaders of native advertisements. Events arrive on the main thread.
/// </summary>
public interface IAdNetwork
{
    void Initialize(string appId);

    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>The SDK's one rewarded-video object, the same every time.</summary>
    IRewardedVideoAd RewardedVideo { get; }

    INativeAdLoader CreateNativeLoader(string unitId);
}

/// <summary>A full-screen advertisement for one unit; loaded once, shown once, then destroyed.</summary>
public interface IInterstitialAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Closed;

    bool IsLoaded { get; }

    void Load();
    void Show();
    void Destroy();
}

/// <summary>A video the player chooses to watch; <see cref="Rewarded"/> comes before <see cref="Closed"/> when watched to its end.</summary>
public interface IRewardedVideoAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Rewarded;
    event Action? Closed;

    bool IsLoaded { get; }

    void Load(string unitId);
    void Show();
}

public interface INativeAdLoader
{
    event Action<INativeAd>? Loaded;
    event Action<string>? FailedToLoad;

    void Load();
}

/// <summary>A picture of an advertisement: a shipped sprite, or a symbol on a coloured tile.</summary>
public sealed record AdPicture(string? Sprite, string Glyph, Color Background, Color Foreground);

/// <summary>
/// A native advertisement that a screen lays out in its own views. The views showing its parts are
/// registered with it, so the network can count what was seen and act on taps; a refused
/// registration answers false.
/// </summary>
public interface INativeAd
{
    AdPicture Icon { get; }
    AdPicture AdChoicesLogo { get; }
    string Headline { get; }
    string Body { get; }
    string CallToAction { get; }

    bool RegisterAdChoicesLogoView(GameObject view);
    bool RegisterIconView(GameObject view);
    bool RegisterHeadlineView(GameObject view);
    bool RegisterBodyView(GameObject view);
    bool RegisterCallToActionView(GameObject view);
}

/// <summary>The network in use; a platform without one has <see cref="NoAdNetwork"/>.</summary>
public static class Advertising
{
    public static IAdNetwork Network { get; set; } = new NoAdNetwork();

    public static void Reset() => Network = new NoAdNetwork();
}

/// <summary>No network: every load fails at once with the same reason, so nothing is ever shown.</summary>
public sealed class NoAdNetwork : IAdNetwork
{
    public const string Reason = "No advertising network on this platform";

    readonly Video video = new();

    public IRewardedVideoAd RewardedVideo => video;

    public void Initialize(string appId) => Log.Info("No advertising network to initialise");

    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial();

    public INativeAdLoader CreateNativeLoader(string unitId) => new NativeLoader();

    sealed class Interstitial : IInterstitialAd
    {
        public event Action? Loaded { add { } remove { } }
        public event Action<string>? FailedToLoad;
        public event Action? Closed { add { } remove { } }

        public bool IsLoaded => false;

        public void Load() => FailedToLoad?.Invoke(Reason);

        public void Show() { }

        public void Destroy() { }
    }

    sealed class Video : IRewardedVideoAd
    {
        public event Action? Loaded { add { } remove { } }
        public event Action<string>? FailedToLoad;
        public event Action? Rewarded { add { } remove { } }
        public event Action? Closed { add { } remove { } }

        public bool IsLoaded => false;

        public void Load(string unitId) => FailedToLoad?.Invoke(Reason);

        public void Show() { }
    }

    sealed class NativeLoader : INativeAdLoader
    {
        public event Action<INativeAd>? Loaded { add { } remove { } }
        public event Action<string>? FailedToLoad;

        public void Load() => FailedToLoad?.Invoke(Reason);
    }
}
