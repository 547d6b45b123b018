using System.Globalization;
using Vellacord.Platform;

namespace Vellacord.Services;

/// <summary>
/// How late (positive) or early (negative) the player taps, in whole milliseconds, as the tap-timing
/// calibration measured it: the stored preference "TapOffsetMs", absent 0. A play judges every tap as
/// if it came this much earlier, so a player whose screen or hands lag is not marked down for it.
/// </summary>
public static class TapOffsetSetting
{
    public const string Key = "TapOffsetMs";

    /// <summary>Half the calibration's beat: no measurement can give more, so a larger stored value is damage.</summary>
    public const int MaxMs = 300;

    /// <summary>The stored offset; a value out of range is dropped, logged, and counts as 0.</summary>
    public static int Ms
    {
        get
        {
            var value = Prefs.GetInt(Key);
            if (value is >= -MaxMs and <= MaxMs) return value;
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"The stored tap offset {value} ms is beyond ±{MaxMs} ms; taps are judged as they come (0 ms)"));
            Prefs.DeleteKey(Key);
            return 0;
        }
    }

    /// <summary>Stores the offset (kept within range) and writes the preferences at once, so it outlives a crash.</summary>
    public static void Store(int ms)
    {
        Prefs.SetInt(Key, Math.Clamp(ms, -MaxMs, MaxMs));
        Prefs.Save();
    }

    /// <summary>What a play does with the stored offset, in words: "Taps judged 23 ms earlier".</summary>
    public static string Describe(int ms) => ms switch
    {
        0 => "Taps are judged as they come",
        > 0 => string.Create(CultureInfo.InvariantCulture, $"Taps judged {ms} ms earlier: you tap late"),
        _ => string.Create(CultureInfo.InvariantCulture, $"Taps judged {-ms} ms later: you tap early"),
    };
}
