using System.Globalization;
using Vellacord.Content;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>What a song row shows: the price of an unowned song, or the stars won in each mode.</summary>
public readonly record struct SongRowLook(
    bool Owned,
    Color PriceColor,
    string PriceText,
    bool RubyIcon,
    int StarsEasy,
    int StarsMedium,
    int StarsHard,
    bool NewBadge)
{
    public static readonly Color FreeColor = Rgb(101, 176, 91);
    public static readonly Color VideoColor = Rgb(206, 73, 203);
    public static readonly Color BuyColor = Rgb(176, 146, 91);

    public const string FreeText = "FREE";
    public const string VideoText = "Watch Video";

    /// <param name="bestScore">The song's six best-score entries; entries 3 to 5 are the stars.</param>
    public static SongRowLook Of(SongDataModel song, bool owned, IReadOnlyList<int>? bestScore, int versionNewSongs)
    {
        var (color, text, icon) = song.priceruby switch
        {
            > 0 => (BuyColor, song.priceruby.ToString(CultureInfo.InvariantCulture), true),
            0 => (FreeColor, FreeText, false),
            _ => (VideoColor, VideoText, false),
        };
        int Star(int i) => owned && bestScore is not null && bestScore.Count > i ? bestScore[i] : 0;
        return new SongRowLook(owned, color, text, icon, Star(3), Star(4), Star(5), song.version >= versionNewSongs && !owned);
    }

    static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
