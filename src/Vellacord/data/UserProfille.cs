using Vellacord.Achievements;

namespace Vellacord.Data;

/// <summary>
/// The player's profile, stored in "user_profile". <see cref="Coin"/> and <see cref="Ruby"/> are views
/// onto the wallet and are not part of the file.
/// </summary>
public class UserProfille
{
    public string? fbID;
    public string? userName;
    public string? linkImgAvata;
    public int exp;
    public List<Achievement>? achievementsCollection;
    public int scoreOnSongDailyChallenge;
    public string? inventory;

    public string? FbID { get => fbID; set => fbID = value; }
    public string? UserName { get => userName; set => userName = value; }
    public string? LinkImgAvata { get => linkImgAvata; set => linkImgAvata = value; }
    public int Exp { get => exp; set => exp = value; }
    public List<Achievement>? AchievementsCollection { get => achievementsCollection; set => achievementsCollection = value; }
    public int ScoreOnSongDailyChallenge { get => scoreOnSongDailyChallenge; set => scoreOnSongDailyChallenge = value; }
    public string? Inventory { get => inventory; set => inventory = value; }

    public int Coin
    {
        get => StoreHelper.Instance?.GetCoinBalance() ?? 0;
        set => StoreHelper.Instance?.SetCoinBalance(value);
    }

    /// <summary>Writing saves the wallet and tells the ruby listeners.</summary>
    public int Ruby
    {
        get => StoreHelper.Instance?.GetRubyBalance() ?? 0;
        set => StoreHelper.Instance?.SetRubyBalance(value);
    }
}
