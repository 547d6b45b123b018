using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord;

/// <summary>Where the host hands over: builds the root object, its camera and the screens.</summary>
public static class GameEntry
{
    public static void Start(World world, GameOptions options)
    {
        var root = new GameObject("Vellacord", null, world);
        root.AddComponent<Camera>().backgroundColor = Color.FromHex("#0C1020");
        var screens = root.AddComponent<ScreenManager>();
        screens.Register(FirstScreen.Name, FirstScreen.Build);
        screens.firstScreen = FirstScreen.Name;
        if (options.Play is not null) Log.Warning($"--play {options.Play}: playing a song straight away is not available yet");
    }
}
