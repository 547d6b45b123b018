using Vellacord.Achievements;
using Vellacord.Data;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord;

/// <summary>Where the host hands over: builds the root object, its camera and the screens.</summary>
public static class GameEntry
{
    /// <summary>
    /// For a worker, while the host opens its window: meets for the first time what the first
    /// frames would (the JSON contracts of the profile and the achievement list, which the
    /// serializer works out by reflection, once, and its reader; the network probe), so the splash
    /// draws without waiting for them. Reads no file and changes nothing the run keeps.
    /// </summary>
    public static void Prepare()
    {
        try
        {
            _ = Network.IsReachable;
            var list = new List<Achievement> { new() { Name = "", Description = "" } };
            var json = GenericSaveLoad.ParseObjectToJson(new UserProfille { achievementsCollection = list });
            GenericSaveLoad.ParseJsonToObject<UserProfille>(json);
        }
        catch (Exception e)
        {
            // Only time is lost: the first frame meets it all again.
            Log.Warning($"Preparing the start beside the window failed: {e.Message}");
        }
    }

    public static void Start(World world, GameOptions options)
    {
        // A save cut short by a kill is finished or undone before anything reads the files.
        Data.DataBatch.Recover();
        // The keyboard focus's ring in the game's gold, parted from gold buttons by the piano black.
        world.Events.Navigation.RingColor = Theme.Accent;
        world.Events.Navigation.RingBandColor = Theme.Ebony;
        // A play from the command line needs the song at once: its tracks are all the melodic ones.
        if (options.Import is { } direct && options.Play is not null) Content.MidiImport.ImportFile(direct);
        // A song asked for on the command line opens straight away, without the startup screens.
        var root = Gameplay.Vellacord.Create(world, options.Play is null ? ScreenNames.SplashScreen : null);
        // The desktop has no ad network: the game's own advertisements fill the seam.
        var ads = Services.HouseAdsOverlay.Create(world);
        Advertising.Network = new Services.HouseAds(world, ads, Services.HouseAds.FailFromEnvironment);
        root.BackKeyTaken = ads.TakeBackKey;
        ScreenRegistry.RegisterAll(root);
        // Otherwise the file's track choice opens once the song book shows.
        if (options.Import is { } import && options.Play is null) ImportDesk.Offer(world, import);
        Gameplay.PlayScreen.Register(root);
        if (options.Play is not null) Gameplay.DirectPlay.Open(root, options);
    }
}
