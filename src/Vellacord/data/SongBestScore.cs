using Newtonsoft.Json;
using Vellacord.Gameplay;

namespace Vellacord.Data;

/// <summary>
/// The best results of one song title: <see cref="bestScore"/>[rank − 2] is the best score in that
/// mode and [rank + 1] the stars of that play, at the default speed. Plays at the other speeds keep
/// theirs apart, laid out the same, in <see cref="bestScoreBySpeed"/>.
/// </summary>
public class SongBestScore
{
    public const int Entries = 6;

    public string? mySong;
    public int[] bestScore = new int[Entries];

    /// <summary>Absent until a song is played at another speed than the default, so older files read and write as before.</summary>
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)]
    public Dictionary<string, int[]>? bestScoreBySpeed;

    public string? MySong { get => mySong; set => mySong = value; }
    public int[] BestScore { get => bestScore; set => bestScore = value; }

    /// <summary>The six places at <paramref name="speed"/>: those of the default speed are <see cref="bestScore"/> itself.</summary>
    public int[] ScoresAt(GameSpeed speed)
    {
        if (speed == GameSpeed.slow) return bestScore;
        var stored = bestScoreBySpeed?.GetValueOrDefault(speed.ToString());
        var scores = new int[Entries];
        if (stored is not null) Array.Copy(stored, scores, Math.Min(stored.Length, Entries));
        return scores;
    }

    /// <summary>
    /// Each of the six places at its best over every speed: the highest score and the most stars
    /// won in each mode, so a player of the fast speed sees the stars of their plays.
    /// </summary>
    public int[] BestAcrossSpeeds()
    {
        // Plain loops: LINQ over ints and the enum's list of values are generic framework code, which
        // is compiled in the frame that first meets it, and the song book's rows meet this.
        var best = new int[Entries];
        var slow = ScoresAt(GameSpeed.slow);
        Array.Copy(slow, best, Math.Min(slow.Length, Entries));
        RaiseTo(best, ScoresAt(GameSpeed.standard));
        RaiseTo(best, ScoresAt(GameSpeed.fast));
        return best;
    }

    static void RaiseTo(int[] best, int[] scores)
    {
        for (var i = 0; i < Entries && i < scores.Length; i++) best[i] = Math.Max(best[i], scores[i]);
    }

    public void SetScoresAt(GameSpeed speed, int[] scores)
    {
        if (speed == GameSpeed.slow)
        {
            bestScore = scores;
            return;
        }
        bestScoreBySpeed ??= new Dictionary<string, int[]>(StringComparer.Ordinal);
        bestScoreBySpeed[speed.ToString()] = scores;
    }
}
