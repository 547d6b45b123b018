using Vellacord.Platform;

namespace Vellacord.Data;

// The player's progression: profile, EXP and level, reward tables, best scores.
public static partial class SharedData
{
    /// <summary>A profile the daily challenge prefers over the stored one when present; nothing sets it yet.</summary>
    public static UserProfille? temUserplrofile;

    /// <summary>File of every song's best scores.</summary>
    public const string fileLocalBestScore = "data_song_local_bestscore";

    /// <summary>The stored profile, read anew on every call, or a new empty one; never creates the file.</summary>
    public static UserProfille GetUserProfile()
    {
        var profile = GenericSaveLoad.LoadObjectFromFile<UserProfille>(userInLocal);
        if (profile is null) return new UserProfille();
        if (profile.exp < 0)
        {
            DamagedData.KeepAside(userInLocal, $"{profile.exp} EXP", move: false);
            profile.exp = 0;
        }
        return profile;
    }

    public static void SaveUserProfile(UserProfille user) => GenericSaveLoad.SaveObjectToFile(user, userInLocal);

    /// <summary>EXP for finishing a song in the current mode; 0 before the tables are written.</summary>
    public static int GetEXPInMod() => TableEntry(fileconfigExpInMod, (int)rank);

    /// <summary>Bonus EXP for the stars of the last play.</summary>
    public static int GetEXPBonus() => TableEntry(fileconfigExpBonus, numStar);

    /// <summary>Rubies for reaching <paramref name="level"/>; the table's last entry serves all higher levels.</summary>
    public static int GetRubyBonus(int level)
    {
        if (!FileUtilities.IsFileExist(fileconfigRuby)) return 0;
        var table = LoadTable(fileconfigRuby);
        return Entry(table, Progression.RubyBonusIndex(level, table.Length), fileconfigRuby);
    }

    public static float getEXPandLevel(int exp) => Progression.Level(exp);

    /// <summary>
    /// The stored best results of a title, or six zeros for a title never played: a copy the caller
    /// may change. Writes nothing.
    /// </summary>
    public static SongBestScore GetBestScoreInCurrentMod(string? nameSong)
    {
        var result = new SongBestScore { mySong = nameSong, bestScore = new int[SongBestScore.Entries] };
        if (!FileUtilities.IsFileExist(fileLocalBestScore)) return result;
        var found = StoredBestScores().Of(nameSong);
        if (found is null) return result;
        if (found.bestScoreBySpeed is { } bySpeed)
        {
            result.bestScoreBySpeed = new Dictionary<string, int[]>(bySpeed.Count, StringComparer.Ordinal);
            foreach (var (speed, scores) in bySpeed) result.bestScoreBySpeed[speed] = (int[])scores?.Clone()!;
        }
        if (found.bestScore is { } stored)
        {
            // A short array from an older or edited file still gets all six places.
            result.bestScore = new int[Math.Max(stored.Length, SongBestScore.Entries)];
            stored.CopyTo(result.bestScore, 0);
        }
        return result;
    }

    // The best-score file as last read: the song book asks for a record per row, and parsing the
    // whole file for each cost a frame its time. Kept with the bytes it was read from, so a file
    // that changed in any way (a play, another run, a hand edit) is read again.
    static BestScoresRead? bestScoresRead;

    sealed class BestScoresRead
    {
        public readonly byte[]? Bytes;
        readonly Dictionary<string, SongBestScore> byTitle = new(StringComparer.Ordinal);
        readonly SongBestScore? untitled;

        public BestScoresRead(byte[]? bytes, List<SongBestScore>? records)
        {
            Bytes = bytes;
            // The first record of a title counts, as a search from the start of the list finds it.
            foreach (var record in records ?? [])
            {
                if (record is null) continue;
                if (record.mySong is { } title) byTitle.TryAdd(title, record);
                else untitled ??= record;
            }
        }

        public SongBestScore? Of(string? title) => title is null ? untitled : byTitle.GetValueOrDefault(title);
    }

    static BestScoresRead StoredBestScores()
    {
        var bytes = FileUtilities.LoadFile(fileLocalBestScore);
        if (bytes is null) return bestScoresRead = new BestScoresRead(null, null);
        if (bestScoresRead is { Bytes: { } known } read && (known == bytes || known.AsSpan().SequenceEqual(bytes))) return read;
        // Read whole again, damaged files kept aside with their message as any load does.
        var records = GenericSaveLoad.LoadObjectFromFile<List<SongBestScore>>(fileLocalBestScore);
        return bestScoresRead = new BestScoresRead(bytes, records);
    }

    /// <summary>Forgets the best scores read (a fresh run).</summary>
    internal static void ForgetBestScoresRead() => bestScoresRead = null;

    /// <summary>
    /// Stores the last play as the best of its song, mode and speed when it beats the stored score; the stars of
    /// that play replace the old stars, even when fewer. True when something was stored; a disk that cannot
    /// be written is logged and stores nothing. Written off the window's thread when the writes are in the
    /// background: a disk that then fails is logged at a later step, and <paramref name="unsaved"/> is called.
    /// </summary>
    public static bool SaveNewBestScore(Action? unsaved = null)
    {
        var failedNow = false;
        void Failed(Exception e)
        {
            failedNow = true;
            Log.Error($"The best score could not be saved: {e.Message}");
            unsaved?.Invoke();
        }
        try
        {
            var stored = false;
            DataBatch.RunLater(() => stored = StoreNewBestScore(), Failed);
            return stored && !failedNow;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!failedNow) Failed(e);
            return false;
        }
    }

    static bool StoreNewBestScore()
    {
        if (Songmodel is null)
        {
            Log.Error("No current song: the best score cannot be saved");
            return false;
        }
        var record = GetBestScoreInCurrentMod(Songmodel.namesong);
        var scoreIndex = Progression.ScoreIndex(rank);
        var scores = record.ScoresAt(gameSpeed);
        if (!Progression.IsNewBest(scores[scoreIndex], score)) return false;
        scores[scoreIndex] = score;
        scores[Progression.StarIndex(rank)] = numStar;
        record.SetScoresAt(gameSpeed, scores);
        var list = RemoveOldSong(fileLocalBestScore, Songmodel.namesong);
        list.Add(record);
        GenericSaveLoad.SaveObjectToFile(list, fileLocalBestScore);
        // What was just written is what the next read finds (the song book after this result), so it
        // need not be parsed back; a write that fails leaves other bytes in the file, read anew.
        if (FileUtilities.LoadFile(fileLocalBestScore) is { } written) bestScoresRead = new BestScoresRead(written, list);
        return true;
    }

    /// <summary>The stored best scores without the current song's record. Both arguments are ignored.</summary>
    public static List<SongBestScore> RemoveOldSong(string? fileName, string? songNeedRemove)
    {
        var list = GenericSaveLoad.LoadObjectFromFile<List<SongBestScore>>(fileLocalBestScore) ?? new List<SongBestScore>();
        var name = Songmodel?.namesong;
        var index = list.FindIndex(s => s is not null && string.Equals(s.mySong, name, StringComparison.Ordinal));
        if (index >= 0) list.RemoveAt(index);
        return list;
    }

    public static int[] ParseConfigInfo(string s) => Content.GameConfig.ParseConfigInfo(s);

    static int TableEntry(string fileName, int index) =>
        FileUtilities.IsFileExist(fileName) ? Entry(LoadTable(fileName), index, fileName) : 0;

    static int[] LoadTable(string fileName) =>
        GenericSaveLoad.LoadObjectFromFile<int[]>(fileName) ?? throw new InvalidDataException($"\"{fileName}\" holds no table");

    static int Entry(int[] table, int index, string fileName) =>
        index >= 0 && index < table.Length
            ? table[index]
            : throw new InvalidDataException($"\"{fileName}\" has {table.Length} entries; entry {index} was asked for");
}
