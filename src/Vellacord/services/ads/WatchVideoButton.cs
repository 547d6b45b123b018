using Vellacord.Data;
using Vellacord.Platform;

namespace Tallow;

/// <summary>A button that plays a rewarded video and, when it was watched to its end, credits rubies.</summary>
public sealed class WatchVideoButton : Component
{
    public int _rewardCoin = 5;
    public bool _isWatching;

    protected override void Awake() => gameObject.GetComponentInChildren<Button>(true)?.onClick.AddListener(OnTap);

    public void OnTap()
    {
        if (_isWatching) return;
        if (AdmobManager.Instance is not { } ads)
        {
            Log.Warning("No advertising manager to show a video");
            return;
        }
        _isWatching = true;
        ads.ShowVideo(OnRewarded);
    }

    void OnRewarded(bool success)
    {
        _isWatching = false;
        if (!success) return;
        var profile = SharedData.GetUserProfile();
        profile.Ruby += _rewardCoin;
        // A closed wallet ignores the change: the rubies wait for the start that opens it.
        StoreHelper.KeepWhileClosed(_rewardCoin);
        Log.Info($"A watched video earned {_rewardCoin} rubies");
    }
}
