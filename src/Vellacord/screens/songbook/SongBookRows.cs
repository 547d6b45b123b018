using System.Globalization;
using Vellacord.Content;

namespace Vellacord.Screens;

/// <summary>The grouped list: header rows and songs, with each section's place and size.</summary>
public sealed class SongGrouping
{
    public List<SongDataModel> Rows { get; } = new();

    /// <summary>Section names in the order their headers appear.</summary>
    public List<string> Categories { get; } = new();

    public Dictionary<string, int> Counts { get; } = new();

    /// <summary>Row index of each section's header.</summary>
    public Dictionary<string, int> Positions { get; } = new();
}

/// <summary>The song book's rules for rows, sections and the search, apart from any view.</summary>
public static class SongBookRows
{
    /// <summary>The title that marks a row as a section header.</summary>
    public const string HeaderTitle = "category";

    public const string MySongs = "My Songs";
    public const string NewSongs = "New Songs";
    public const string AllSongs = "All Songs";

    public static bool IsHeader(SongDataModel? row) => row?.namesong == HeaderTitle;

    public static SongDataModel Header(string? category) => new() { namesong = HeaderTitle, category = category };

    /// <summary>Header text: the section's name and its number of songs, as "Pop (12)".</summary>
    public static string HeaderText(string? category, IReadOnlyDictionary<string, int> counts) =>
        string.Format(CultureInfo.InvariantCulture, "{0} ({1})", category, category is not null && counts.TryGetValue(category, out var n) ? n : 0);

    /// <summary>
    /// Groups songs already sorted by category: a header before the first song and before every song
    /// whose category differs from the song before it.
    /// </summary>
    public static SongGrouping Group(IEnumerable<SongDataModel> sortedSongs)
    {
        var g = new SongGrouping();
        SongDataModel? previous = null;
        foreach (var song in sortedSongs)
        {
            if (previous is null || (previous.category != song.category && !IsHeader(previous)))
            {
                g.Rows.Add(Header(song.category));
                g.Categories.Add(song.category ?? "");
            }
            var key = song.category ?? "";
            g.Counts[key] = g.Counts.TryGetValue(key, out var n) ? n + 1 : 1;
            g.Rows.Add(song);
            previous = song;
        }
        for (var i = 0; i < g.Rows.Count; i++)
        {
            if (IsHeader(g.Rows[i])) g.Positions[g.Rows[i].category ?? ""] = i;
        }
        return g;
    }

    /// <summary>
    /// The songs whose title followed by artist, lower-cased and stripped of Vietnamese diacritics,
    /// contains the lower-cased query. The query keeps its own diacritics; an empty one matches all.
    /// </summary>
    public static List<SongDataModel> Search(IEnumerable<SongDataModel> songs, string? text)
    {
        var query = (text ?? "").ToLower(CultureInfo.CurrentCulture);
        var found = new List<SongDataModel>();
        foreach (var song in songs)
        {
            var key = StringUtil.RemoveSign4VietnameseString(
                (song.namesong ?? "").ToLower(CultureInfo.CurrentCulture) + (song.singer ?? "").ToLower(CultureInfo.CurrentCulture))
                .ToLower(CultureInfo.CurrentCulture);
            if (key.Contains(query, StringComparison.Ordinal)) found.Add(song);
        }
        return found;
    }
}
