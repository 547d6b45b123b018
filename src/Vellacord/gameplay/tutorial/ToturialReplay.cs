using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>The tutorial played again from the settings: from lesson 1, ending back on the screen it was opened over.</summary>
public static class ToturialReplay
{
    /// <summary>
    /// Opens a new tutorial over the current screen. It grants nothing and keeps "TutorialComple", so
    /// a game closed half-way through starts on the song book as before.
    /// </summary>
    public static void Start(ScreenManager? manager)
    {
        manager ??= Vellacord.Instance2;
        if (manager is null) return;
        // The screen of an earlier run of the tutorial is still loaded: the replay starts anew.
        manager.DestroyScreen(ToturialScreen.Name);
        TutorialHooks.ReplayRequested = true;
        SharedData.tutorial = true;
        Navigation.ChangeScene(ToturialScreen.Name, true);
    }
}
