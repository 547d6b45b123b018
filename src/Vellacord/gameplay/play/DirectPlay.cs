using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// Starts a play straight from the command line: a shipped song id or a MIDI file, a mode and
/// learn mode, with the song's title from the catalogue. A song that cannot be found is logged and
/// shown on the play screen.
/// </summary>
public static class DirectPlay
{
    /// <summary>Why the song asked for could not be loaded; the play screen shows it.</summary>
    public static string? LastError { get; private set; }

    public static void Open(ScreenManager manager, GameOptions options)
    {
        // The startup screens are skipped, not what they set up: without the reward tables and the
        // wallet a play straight from the command line would earn no EXP and lose its rubies.
        try
        {
            StartupData.WriteConfig(Assets.ReadText(GameConfig.ResourceName));
            var catalogue = SongCatalogue.Parse(ShippedJson.ParseObject(Assets.ReadText(SongCatalogue.ResourceName)));
            SharedData.versionStore = catalogue.VersionStore;
            SharedData.versionNewSongs = catalogue.VersionNewSongs;
            SharedData.listsong = catalogue.Songs;
            StoreHelper.Instance?.InitializeStoreData();
        }
        catch (Exception e)
        {
            Log.Warning($"The game data for the play could not be set up: {e.Message}");
        }
        Prepare(options);
        manager.ShowMainScreen(PlayScreen.Name);
    }

    /// <summary>Puts the song, mode and learn flag of <paramref name="options"/> into the shared state.</summary>
    public static void Prepare(GameOptions options)
    {
        LastError = null;
        var song = options.Play ?? "";
        SharedData.rank = ParseRank(options.Mode);
        SharedData.learnSong = options.Learn;
        SharedData.gameSpeed = options.Speed;
        SharedData.playRank = false;
        SharedData.tutorial = false;
        SharedData.midiSong = Load(song, out var id);
        SharedData.Songmodel = FromCatalogue(id) ?? new SongDataModel { idStore = id, namesong = id, singer = "" };
        Log.Info($"Playing \"{SharedData.Songmodel.namesong}\" in {(options.Learn ? "learn mode" : SharedData.rank.ToString())}");
    }

    public static Rank ParseRank(string? mode) =>
        Enum.TryParse<Rank>(mode, ignoreCase: true, out var rank) && Enum.IsDefined(rank) ? rank : Rank.Hard;

    static byte[]? Load(string song, out string id)
    {
        id = song;
        if (Assets.ReadBytes("midis/" + song) is { } shipped) return shipped;
        if (MidiImport.Read(song) is { } own) return own;
        if (File.Exists(song))
        {
            id = Path.GetFileNameWithoutExtension(song);
            try
            {
                return File.ReadAllBytes(song);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Fail($"The song file \"{song}\" could not be read: {e.Message}");
            }
        }
        return Fail($"There is no song \"{song}\": it is neither a shipped song id nor a MIDI file");
    }

    static byte[]? Fail(string message)
    {
        LastError = message;
        Log.Error(message);
        return null;
    }

    static SongDataModel? FromCatalogue(string id)
    {
        if (MidiImport.IsImported(id)) return MidiImport.Songs().FirstOrDefault(s => s.idStore == id);
        try
        {
            var text = Assets.ReadText(SongCatalogue.ResourceName);
            if (text is null) return null;
            return SongCatalogue.Parse(ShippedJson.ParseObject(text)).Songs.FirstOrDefault(s => s.idStore == id);
        }
        catch (Exception e)
        {
            Log.Warning($"The song catalogue could not be read for the song's title: {e.Message}");
            return null;
        }
    }

    public static void Reset() => LastError = null;
}
