using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord;

/// <summary>Where the host hands over: builds the root object, its camera and the screens.</summary>
public static class GameEntry
{
    public static void Start(World world, GameOptions options)
    {
        // A save cut short by a kill is finished or undone before anything reads the files.
        Data.DataBatch.Recover();
        // The keyboard focus's ring in the game's gold, parted from gold buttons by the piano black.
        world.Events.Navigation.RingColor = Theme.Accent;
        world.Events.Navigation.RingBandColor = Theme.Ebony;
        if (options.Import is { } import) Content.MidiImport.ImportFile(import);
        // A song asked for on the command line opens straight away, without the startup screens.
        var root = Gameplay.Vellacord.Create(world, options.Play is null ? ScreenNames.SplashScreen : null);
        // The desktop has no ad network: the game's own advertisements fill the seam.
        var ads = Services.HouseAdsOverlay.Create(world);
        Advertising.Network = new Services.HouseAds(world, ads, Services.HouseAds.FailFromEnvironment);
        root.BackKeyTaken = ads.TakeBackKey;
        ScreenRegistry.RegisterAll(root);
        Gameplay.PlayScreen.Register(root);
        if (options.Play is not null) Gameplay.DirectPlay.Open(root, options);
    }
}
