using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord;

/// <summary>Where the host hands over: builds the root object, its camera and the screens.</summary>
public static class GameEntry
{
    public static void Start(World world, GameOptions options)
    {
        var root = Gameplay.Vellacord.Create(world, ScreenNames.SplashScreen);
        ScreenRegistry.RegisterAll(root);
        if (options.Play is not null) Log.Warning($"--play {options.Play}: playing a song straight away is not available yet");
    }
}
