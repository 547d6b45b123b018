using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Content;

/// <summary>How the startup screens move on: a change without the transition animation.</summary>
public static class StartupNavigation
{
    public const string TutorialPreference = "TutorialComple";

    /// <summary>The first interactive screen: the tutorial until the preference says it was finished (1).</summary>
    public static string NextScreen(int tutorialComplete) =>
        tutorialComplete == 1 ? ScreenNames.SongBookScreen : ScreenNames.Tutorial;

    public static void Change(World world, string screen)
    {
        if (SceneController.Instance is { } controller)
        {
            controller.ChangeScene(screen, false);
            return;
        }
        // Without the controller the start would stop dead; the manager alone still gets there.
        Log.Error($"No screen controller: opening \"{screen}\" directly");
        world.FindObjectOfType<ScreenManager>(includeInactive: true)?.ShowMainScreen(screen);
    }
}
