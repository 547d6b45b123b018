namespace Vellacord.Online;

/// <summary>One published challenge, as read from a "DailyChallenge" object.</summary>
public class DailyChallengeModel
{
    public int index { get; set; }
    public string? songName { get; set; }
    public string? idsongname { get; set; }
    public string? singer { get; set; }
    public string? linkMidi { get; set; }
    public string? decription { get; set; }
    public int reward { get; set; }
    public DateTime createdAt { get; set; }
    public bool isCompleted { get; set; }

    /// <summary>The challenge of a backend object; null when it names no song.</summary>
    public static DailyChallengeModel? From(Platform.ParseObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var id = Text(o, "idsong");
        if (string.IsNullOrWhiteSpace(id) || o.CreatedAt is not { } created) return null;
        return new DailyChallengeModel
        {
            index = Number(o, "index"),
            songName = Text(o, "songname"),
            idsongname = id,
            singer = Text(o, "singer"),
            linkMidi = Text(o, "linkmidi"),
            decription = Text(o, "decription"),
            reward = Number(o, "reward"),
            createdAt = created,
        };
    }

    static string? Text(Platform.ParseObject o, string key) => o.ContainsKey(key) ? o.GetString(key) : null;

    // Carried, never used: a value of another shape reads as 0.
    static int Number(Platform.ParseObject o, string key)
    {
        if (!o.ContainsKey(key)) return 0;
        try
        {
            return o.GetInt(key);
        }
        catch (FormatException)
        {
            return 0;
        }
    }
}
