using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Gameplay;

/// <summary>How the play changes screens: through the navigation controller, or straight to the root's manager when there is none.</summary>
public static class Navigation
{
    /// <summary>With <paramref name="effectAnim"/> the screen is added over the main screen, else it becomes the main screen;
    /// <paramref name="callback"/> hears whether the change was made (a change to the current screen is refused).</summary>
    public static void ChangeScene(string sceneName, bool effectAnim, Action<bool>? callback = null)
    {
        if (SceneController.Instance is { } controller)
        {
            controller.ChangeScene(sceneName, effectAnim, callback);
            return;
        }
        var manager = Vellacord.Instance2;
        if (manager is null)
        {
            Log.Warning($"No screen manager to open \"{sceneName}\"");
            return;
        }
        if (effectAnim) manager.AddScreen(sceneName);
        else manager.ShowMainScreen(sceneName);
        callback?.Invoke(true);
    }

    /// <summary>Opens <paramref name="sceneName"/> over the song book alone, so back from it leads to the book, not to the play.</summary>
    public static void ChangeSceneFromBook(string sceneName)
    {
        if (SceneController.Instance is { } controller)
        {
            controller.ChangeSceneFromBook(sceneName);
            return;
        }
        if (Vellacord.Instance2 is { } manager) manager.ShowOverMainScreen(ScreenNames.SongBookScreen, sceneName);
        else Log.Warning($"No screen manager to open \"{sceneName}\"");
    }
}
