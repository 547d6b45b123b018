using Vellacord.Data;

namespace Vellacord.Online;

/// <summary>
/// Challenge scores that did not reach the server because it did not answer, kept in
/// "pending_scores" until it does. The server still decides: a score sent after its challenge's day
/// is refused like any other, and then forgotten here.
/// </summary>
public static class PendingScores
{
    public const string FileName = "pending_scores";

    /// <summary>One score waiting to be sent: whose, for which song, and the attempt the server opened for the play (when known).</summary>
    public sealed class Entry
    {
        public string? user { get; set; }
        public string? idsong { get; set; }
        public int score { get; set; }
        public string? attempt { get; set; }
    }

    /// <summary>Every waiting score; none when the file is missing or did not read (it is then kept aside).</summary>
    public static List<Entry> All() =>
        (GenericSaveLoad.LoadObjectFromFile<List<Entry>>(FileName) ?? new List<Entry>()).Where(e => e?.idsong is not null && e.user is not null).ToList();

    /// <summary>Keeps a score to send later, in place of an older one of the same player and song.</summary>
    public static void Keep(Entry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var all = All();
        all.RemoveAll(e => Same(e, entry.user, entry.idsong));
        all.Add(entry);
        Save(all);
    }

    /// <summary>Forgets the waiting score of a player and song, if any.</summary>
    public static void Forget(string? user, string? idsong)
    {
        if (!FileUtilities.IsFileExist(FileName)) return;
        var all = All();
        if (all.RemoveAll(e => Same(e, user, idsong)) > 0) Save(all);
    }

    static bool Same(Entry e, string? user, string? idsong) =>
        string.Equals(e.user, user, StringComparison.Ordinal) && string.Equals(e.idsong, idsong, StringComparison.Ordinal);

    static void Save(List<Entry> all)
    {
        try
        {
            GenericSaveLoad.SaveObjectToFile(all, FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Error($"The scores waiting for the server could not be saved: {e.Message}");
        }
    }
}
