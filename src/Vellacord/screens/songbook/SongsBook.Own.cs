using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Screens;

// The player's imported songs coming into the book and leaving it while it is kept.
public sealed partial class SongsBook
{
    public static string ImportedText(string? title) => $"\"{title}\" is in My Songs";

    public static string RemovedText(string? title) => $"\"{title}\" was removed";

    /// <summary>
    /// Adds a song just imported to the book and brings the list to it, first in "My Songs", in the
    /// sections whatever view was shown before.
    /// </summary>
    public void ShowImported(SongDataModel song)
    {
        songsData.Add(song);
        firstListSongs.Add(song);
        LeaveFlatViews();
        var row = AddToMySongs(song);
        if (row is null)
        {
            // No own-songs section yet: the sections are made again with one.
            Regroup();
            row = DynamicListAllSongsData.FindIndex(r => r.idStore == song.idStore && !SongBookRows.IsHeader(r));
        }
        var header = dic_categoryPosIndex.GetValueOrDefault(SongBookRows.MySongs, 0);
        UpdateContent(DynamicListAllSongsData, Math.Min(header, row.Value), true);
        ChangeBackgroundCategoryBtn(SongBookRows.MySongs);
        toast?.Show(ImportedText(song.namesong));
    }

    /// <summary>Takes every row of an imported song out of the book and shows "My Songs".</summary>
    public void RemoveSong(string idStore)
    {
        songsData.RemoveAll(s => s.idStore == idStore);
        firstListSongs.RemoveAll(s => s.idStore == idStore);
        _resultSearch.RemoveAll(s => s.idStore == idStore);
        for (var r = DynamicListAllSongsData.Count - 1; r >= 0; r--)
        {
            var row = DynamicListAllSongsData[r];
            if (row.idStore != idStore || SongBookRows.IsHeader(row)) continue;
            DynamicListAllSongsData.RemoveAt(r);
            foreach (var category in listCategory)
            {
                if (dic_categoryPosIndex.TryGetValue(category, out var position) && position > r) dic_categoryPosIndex[category] = position - 1;
            }
            if (row.category is { } c && dic_categoryNumberContent.TryGetValue(c, out var n)) dic_categoryNumberContent[c] = n - 1;
        }
        // A section left empty goes with its header and its button.
        if (listCategory.Any(c => dic_categoryNumberContent.GetValueOrDefault(c) <= 0)) Regroup();
        LeaveFlatViews();
        UpdateContent(DynamicListAllSongsData, dic_categoryPosIndex.GetValueOrDefault(SongBookRows.MySongs, 0), true);
        ChangeBackgroundCategoryBtn(SongBookRows.MySongs);
    }

    void LeaveFlatViews()
    {
        HideSortMarkers();
        _onSortOrSearchMode = false;
        lastCatelogyChoose = SongBookRows.MySongs;
        currCategory = NoCategory;
        // The next showing must not bring back a song the book no longer has, nor add one twice.
        SharedData.updateContent = false;
    }

    // The sections made again from the book's songs, with their buttons.
    void Regroup()
    {
        foreach (var button in dic_categoryObject.Values)
        {
            if (!button.IsDestroyed) GameObject.Destroy(button.gameObject);
        }
        listCategory.Clear();
        dic_categoryPosIndex.Clear();
        ClassifySongs();
        SpawnCategoryBtn();
    }
}
