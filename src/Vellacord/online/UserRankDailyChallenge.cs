namespace Vellacord.Online;

/// <summary>
/// A row of a daily-challenge leaderboard, and the player's own record of one challenge attempt
/// (appended to "playerrank" when the play starts, and again with the final score).
/// </summary>
public class UserRankDailyChallenge
{
    public string? idsong { get; set; }
    public string? playerName { get; set; }
    public string? linkAvatar { get; set; }
    public string? fbID { get; set; }

    /// <summary>The downloaded avatar picture (its file), once fetched; never stored with a value.</summary>
    public string? sprite { get; set; }

    public int score { get; set; }
    public int rank { get; set; }
}
