using System.Globalization;

namespace Vellacord.Online;

/// <summary>The daily challenge's rules as plain functions of numbers and times.</summary>
public static class DailyChallengeRules
{
    public const float RowHeight = 60;
    public const float BackgroundBase = 400;
    public const float OwnRowRoom = 60;

    /// <summary>
    /// A challenge may be played from its publication to exactly 24 hours later, by the server's
    /// clock. The clock is read in whole seconds, so the publication is too: a challenge published
    /// in the second the clock shows is not in the future.
    /// </summary>
    public static bool IsWithinItsDay(DateTime serverTime, DateTime createdAt)
    {
        createdAt = new DateTime(createdAt.Ticks - createdAt.Ticks % TimeSpan.TicksPerSecond, createdAt.Kind);
        var days = (serverTime - createdAt).TotalDays;
        return days is >= 0 and <= 1;
    }

    public static string PageTitle(int page) => page switch
    {
        0 => "Today's Song",
        1 => "One day ago's Song",
        _ => "Two day ago's Song",
    };

    /// <summary>Height of the backdrop behind a leaderboard of <paramref name="rows"/> rows.</summary>
    public static float BackgroundHeight(int rows) => RowHeight * rows + BackgroundBase;

    /// <summary>
    /// The rank as <paramref name="labels"/> digits: zero-padded at the front, or its leading digits
    /// when it has more.
    /// </summary>
    public static string[] RankDigits(int rank, int labels)
    {
        var text = rank.ToString(CultureInfo.InvariantCulture);
        if (text.Length < labels) text = text.PadLeft(labels, '0');
        var digits = new string[labels];
        for (var i = 0; i < labels; i++) digits[i] = text[i].ToString();
        return digits;
    }
}
