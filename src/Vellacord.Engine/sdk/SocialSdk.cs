namespace Vellacord.Platform;

/// <summary>The social network SDK calls the game makes at start and on resume.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    void Init(Action onInitComplete);
    void ActivateApp();
    void FetchDeferredAppLinkData(Action<string> onResult);
}

public static class SocialSdk
{
    public static ISocialSdk Current { get; set; } = new LocalSocialSdk();

    public static void Reset() => Current = new LocalSocialSdk();
}

/// <summary>The desktop has no social network app: every call completes at once and is logged.</summary>
public sealed class LocalSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }
    public int ActivationCount { get; private set; }

    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        Log.Info("Social network SDK initialised (local)");
        onInitComplete();
    }

    public void ActivateApp()
    {
        ActivationCount++;
        Log.Info("Social network app activation event");
    }

    public void FetchDeferredAppLinkData(Action<string> onResult) => onResult("{\"deferred_link\":null}");
}
