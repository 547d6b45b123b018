/*
 * Turns the shipped catalogue into the song table as JSON text. Build reads each catalogue entry,
 * has ChallengeLimits work out the numbers from the song's MIDI file, and stores them under the
 * song's id.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vellacord.Platform;

namespace Vellacord.Online;

/// <summary>The backend's song table (backend/data/songs.json) from the shipped catalogue and songs.</summary>
public static class FullResultTable
{
    /// <summary>The table as JSON text, songs in catalogue order, for the shipped resources under <paramref name="assetsDir"/>.</summary>
    public static string Build(string assetsDir)
    {
        var catalogue = Json.ReadObject(File.ReadAllText(Path.Combine(assetsDir, "data", "songs.json")));
        var songs = new JObject();
        // A catalogue without a "songs" array gives a table with no songs, not an error.
        foreach (var song in catalogue["songs"] as JArray ?? new JArray())
        {
            var id = (string?)song["idstore"];
            // The id is both the MIDI file's name and the table key, so an entry without an id or
            // without its file is left out.
            if (string.IsNullOrEmpty(id)) continue;
            var midi = Path.Combine(assetsDir, "midis", id);
            if (!File.Exists(midi)) continue;
            var limits = ChallengeLimits.Of(File.ReadAllBytes(midi));
            songs[id] = new JObject
            {
                ["namesong"] = (string?)song["namesong"] ?? id,
                ["singer"] = (string?)song["singer"] ?? "",
                ["combos"] = limits.Combos,
                ["fullResult"] = ByMode(limits.FullResult),
                ["maxScore"] = ByMode(limits.MaxScore),
                ["minSeconds"] = limits.MinSeconds,
            };
        }
        var table = new JObject { ["songs"] = songs };
        return table.ToString(Formatting.Indented) + "\n";
    }

    /// <summary>
    /// Writes one property per mode, named after it, in the order Easy, Medium, Hard. The
    /// dictionary must hold every mode, or the lookup throws.
    /// </summary>
    static JObject ByMode(IReadOnlyDictionary<Gameplay.Rank, int> values)
    {
        var o = new JObject();
        foreach (var mode in ChallengeLimits.Modes) o[mode.ToString()] = values[mode];
        return o;
    }
}
