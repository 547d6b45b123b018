using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vellacord.Platform;

namespace Vellacord.Content;

/// <summary>
/// What a player chooses a song by, as the song compiler measured it from the song's MIDI file:
/// its combos, its length at the song clock, tempo, key range, share of chords and a difficulty 1 to 5.
/// </summary>
public sealed record SongFact(
    string IdStore,
    int Combos,
    double Seconds,
    int Tempo,
    int LowKey,
    int HighKey,
    double ChordShare,
    int Difficulty)
{
    public const int MaxDifficulty = 5;

    /// <summary>The length as minutes and seconds, "1:05".</summary>
    public string LengthText => Length(Seconds);

    public string KeyRangeText => $"{KeyName(LowKey)}–{KeyName(HighKey)}";

    public string ChordText => ((int)Math.Round(ChordShare * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    public static string Length(double seconds)
    {
        var whole = (int)Math.Round(Math.Max(0, seconds));
        return $"{whole / 60}:{whole % 60:00}";
    }

    public static string KeyName(int key)
    {
        string[] names = ["C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B"];
        return names[((key % 12) + 12) % 12] + (key / 12 - 1).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The shipped facts file "data/songfacts.json", written by the song compiler beside the catalogue.
/// Read once on first use; a missing or broken file is logged and leaves every song without facts.
/// </summary>
public static class SongFactsBook
{
    public const string ResourceName = "data/songfacts.json";

    static Dictionary<string, SongFact>? facts;

    /// <summary>Another source of the file's text; tests set it, null reads the shipped resource.</summary>
    public static Func<string?>? Source { get; set; }

    public static IReadOnlyDictionary<string, SongFact> All => facts ??= Load((Source ?? ReadShipped)());

    /// <summary>The facts of a song, or null for a song the file does not know (a daily-challenge song).</summary>
    public static SongFact? Of(string? idStore) => idStore is not null && All.TryGetValue(idStore, out var f) ? f : null;

    public static void Reset()
    {
        facts = null;
        Source = null;
    }

    static string? ReadShipped() => Assets.ReadText(ResourceName);

    public static Dictionary<string, SongFact> Load(string? text)
    {
        var result = new Dictionary<string, SongFact>(StringComparer.Ordinal);
        if (text is null)
        {
            Log.Error($"The song facts \"{ResourceName}\" are missing; songs show no difficulty or length");
            return result;
        }
        try
        {
            var songs = ShippedJson.Required(ShippedJson.ParseObject(text), "songs", ResourceName) as JArray
                ?? throw new FormatException($"{ResourceName}: \"songs\" is not an array");
            foreach (var token in songs)
            {
                var fact = Read(token as JObject ?? throw new FormatException($"{ResourceName}: a song entry is not an object"));
                result[fact.IdStore] = fact;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or OverflowException)
        {
            Log.Error($"The song facts \"{ResourceName}\" cannot be read: {e.Message}");
            result.Clear();
        }
        return result;
    }

    static SongFact Read(JObject o)
    {
        var id = ShippedJson.RequiredString(o, "idstore", ResourceName) ?? throw new FormatException($"{ResourceName}: \"idstore\" is not a string");
        int Int(string key) => (int)Number(key);
        double Number(string key) =>
            ShippedJson.Required(o, key, $"{ResourceName} ({id})") is { Type: JTokenType.Integer or JTokenType.Float } n
                ? (double)n
                : throw new FormatException($"{ResourceName} ({id}): \"{key}\" is not a number");
        var difficulty = Int("difficulty");
        if (difficulty is < 1 or > SongFact.MaxDifficulty) throw new FormatException($"{ResourceName} ({id}): difficulty {difficulty} is not 1 to {SongFact.MaxDifficulty}");
        return new SongFact(id, Int("combos"), Number("seconds"), Int("tempo"), Int("lowkey"), Int("highkey"), Number("chordshare"), difficulty);
    }
}
