using Vellacord.Platform;

namespace Vellacord.Services;

/// <summary>The player's sound choice, the stored preference "Sound": 1 on, 0 off, absent on.</summary>
public static class SoundSetting
{
    public const string Key = "Sound";

    public static bool IsOn => Prefs.GetInt(Key, 1) > 0;

    /// <summary>Adapted sources are muted only by an explicit 0.</summary>
    public static bool MutesSources => Prefs.GetInt(Key, 1) == 0;

    /// <summary>Raised after every stored choice, so every button that shows it follows.</summary>
    public static event Action? Changed;

    /// <summary>Forgets the listeners (tests, a fresh run in the same process).</summary>
    public static void Reset() => Changed = null;

    public static void Store(bool on)
    {
        Prefs.SetInt(Key, on ? 1 : 0);
        // On disk at once: a run that is killed, not quit, keeps the choice.
        Prefs.Save();
        Changed?.Invoke();
    }
}
