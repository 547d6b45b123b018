namespace Vellacord.Platform;

/// <summary>What the game asks of an advertising provider.</summary>
public interface IAdProvider
{
    bool IsInterstitialLoaded { get; }
    bool IsVideoLoaded { get; }

    /// <summary>Shows a full-screen advertisement; <paramref name="closed"/> runs when it is closed.</summary>
    void ShowInterstitial(Action? closed);

    /// <summary>Shows a rewarded video; the callback says whether the reward was earned.</summary>
    void ShowVideo(Action<bool> rewarded);
}

/// <summary>The provider in use; until one is installed nothing is ever loaded.</summary>
public static class Advertising
{
    public static IAdProvider Provider { get; set; } = new NoAdvertising();

    public static void Reset() => Provider = new NoAdvertising();
}

/// <summary>Reports nothing loaded. A video asked for anyway ends at once without a reward, so no screen waits for it.</summary>
public sealed class NoAdvertising : IAdProvider
{
    public bool IsInterstitialLoaded => false;
    public bool IsVideoLoaded => false;

    public void ShowInterstitial(Action? closed) => Log.Info("No interstitial advertisement loaded");

    public void ShowVideo(Action<bool> rewarded)
    {
        Log.Info("No rewarded video loaded");
        rewarded(false);
    }
}
