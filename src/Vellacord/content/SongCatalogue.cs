using Newtonsoft.Json.Linq;

namespace Vellacord.Content;

/// <summary>The song catalogue resource, parsed: both versions and the songs in catalogue order.</summary>
public sealed record SongCatalogue(int VersionStore, int VersionNewSongs, List<SongDataModel> Songs)
{
    public const string ResourceName = "data/songs.json";

    /// <summary>
    /// Everything the catalogue says, or an exception naming what is wrong. Nothing is kept or
    /// written here, so a bad catalogue changes nothing.
    /// </summary>
    public static SongCatalogue Parse(JObject catalogue, Func<JArray, List<SongDataModel>>? parseSongs = null)
    {
        var versionStore = CatalogueNumbers.Whole(ShippedJson.Required(catalogue, "versionstore", "The song catalogue"));
        var versionNewSongs = CatalogueNumbers.Whole(ShippedJson.Required(catalogue, "versionnewsongs", "The song catalogue"));
        if (ShippedJson.Required(catalogue, "songs", "The song catalogue") is not JArray songs)
        {
            throw new FormatException("The song catalogue's \"songs\" is not an array");
        }
        return new SongCatalogue(versionStore, versionNewSongs, (parseSongs ?? ParseSongs)(songs));
    }

    public static List<SongDataModel> ParseSongs(JArray songs)
    {
        var list = new List<SongDataModel>(songs.Count);
        for (var i = 0; i < songs.Count; i++)
        {
            var song = new SongDataModel();
            Fill(song, songs[i], i);
            list.Add(song);
        }
        return list;
    }

    /// <summary>Fills a new record from element <paramref name="index"/> of "songs", in the catalogue's key order.</summary>
    public static void Fill(SongDataModel song, JToken element, int index)
    {
        var where = $"Song {index + 1} of the catalogue";
        if (element is not JObject e) throw new FormatException($"{where} is not an object");
        song.idsong = ShippedJson.RequiredRounded(e, "IDSong", where);
        song.idStore = ShippedJson.RequiredString(e, "idstore", where);
        song.namesong = ShippedJson.RequiredString(e, "namesong", where);
        song.singer = ShippedJson.RequiredString(e, "singer", where);
        song.linknote = ShippedJson.RequiredString(e, "linknote", where);
        song.priceruby = ShippedJson.RequiredRounded(e, "ruby", where);
        song.category = ShippedJson.RequiredString(e, "category", where);
        song.version = OptionalVersion(e);
    }

    // Older catalogue entries have no version; those and unreadable ones count as version 0.
    static int OptionalVersion(JObject e)
    {
        if (!e.TryGetValue("version", StringComparison.Ordinal, out var v)) return 0;
        if (v.Type is not (JTokenType.Integer or JTokenType.Float)) return 0;
        try
        {
            return CatalogueNumbers.Rounded(v);
        }
        catch (OverflowException)
        {
            return 0;
        }
    }
}
