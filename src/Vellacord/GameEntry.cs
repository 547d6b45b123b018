using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord;

/// <summary>Where the host hands over: builds the root object, its camera and the screens.</summary>
public static class GameEntry
{
    public static void Start(World world, GameOptions options)
    {
        // A song asked for on the command line opens straight away, without the startup screens.
        var root = Gameplay.Vellacord.Create(world, options.Play is null ? ScreenNames.SplashScreen : null);
        ScreenRegistry.RegisterAll(root);
        Gameplay.PlayScreen.Register(root);
        if (options.Play is not null) Gameplay.DirectPlay.Open(root, options);
    }
}
