using Vellacord.Platform;

namespace Vellacord.Services;

/// <summary>
/// Mutes its object's sound source when the player switched sound off. The choice is read when the
/// object is created and again whenever another screen becomes active.
/// </summary>
public sealed class SoundSettingAdapter : Component
{
    ScreenManager? manager;

    protected override void Awake()
    {
        manager = World.FindObjectOfType<ScreenManager>(includeInactive: true);
        if (manager is not null) manager.ScreenActivated += OnScreenActivated;
        UpdateSoundSettings();
    }

    protected override void OnDestroy()
    {
        if (manager is not null) manager.ScreenActivated -= OnScreenActivated;
    }

    public void UpdateSoundSettings()
    {
        if (GetComponent<SoundSource>() is { } source) source.mute = SoundSetting.MutesSources;
    }

    /// <summary>The screen shown before and the one shown now.</summary>
    public void ActiveSceneChangedCallback(string? previous, string? next) => UpdateSoundSettings();

    string? lastActive;

    void OnScreenActivated(string name)
    {
        ActiveSceneChangedCallback(lastActive, name);
        lastActive = name;
    }
}
