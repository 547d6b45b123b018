namespace Vellacord.Data;

/// <summary>
/// The best results of one song title: <see cref="bestScore"/>[rank − 2] is the best score in that
/// mode and [rank + 1] the stars of that play.
/// </summary>
public class SongBestScore
{
    public const int Entries = 6;

    public string? mySong;
    public int[] bestScore = new int[Entries];

    public string? MySong { get => mySong; set => mySong = value; }
    public int[] BestScore { get => bestScore; set => bestScore = value; }
}
