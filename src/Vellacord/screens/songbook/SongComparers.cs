using System.Globalization;
using Vellacord.Content;

namespace Vellacord.Screens;

/// <summary>Orders songs by category: "My Songs" and "New Songs" come after every other section, in that order.</summary>
public sealed class SortWithCategory : IComparer<SongDataModel>
{
    public int Compare(SongDataModel? x, SongDataModel? y) =>
        CultureInfo.CurrentCulture.CompareInfo.Compare(SortKey(x?.category), SortKey(y?.category), CompareOptions.None);

    /// <summary>The key a category sorts by.</summary>
    public static string SortKey(string? category) => category switch
    {
        SongBookRows.MySongs => "Z My Songs",
        SongBookRows.NewSongs => "Z New Songs",
        _ => category ?? "",
    };
}

/// <summary>Orders songs by title in the current locale's order.</summary>
public sealed class SortWithNameSong : IComparer<SongDataModel>
{
    public int Compare(SongDataModel? x, SongDataModel? y) =>
        CultureInfo.CurrentCulture.CompareInfo.Compare(x?.namesong, y?.namesong, CompareOptions.None);
}

/// <summary>Orders songs by artist in the current locale's order.</summary>
public sealed class SortWithArtist : IComparer<SongDataModel>
{
    public int Compare(SongDataModel? x, SongDataModel? y) =>
        CultureInfo.CurrentCulture.CompareInfo.Compare(x?.singer, y?.singer, CompareOptions.None);
}

/// <summary>
/// Orders songs from the easiest to the hardest: by difficulty, then by number of combos, then by
/// title; songs without facts come last.
/// </summary>
public sealed class SortWithDifficulty : IComparer<SongDataModel>
{
    public int Compare(SongDataModel? x, SongDataModel? y)
    {
        var a = SongFactsBook.Of(x?.idStore);
        var b = SongFactsBook.Of(y?.idStore);
        if (a is null || b is null)
        {
            if (a is not null) return -1;
            if (b is not null) return 1;
        }
        else
        {
            var byDifficulty = a.Difficulty.CompareTo(b.Difficulty);
            if (byDifficulty != 0) return byDifficulty;
            var byCombos = a.Combos.CompareTo(b.Combos);
            if (byCombos != 0) return byCombos;
        }
        return CultureInfo.CurrentCulture.CompareInfo.Compare(x?.namesong, y?.namesong, CompareOptions.None);
    }
}
