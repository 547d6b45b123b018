using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Screens;

// The highlight that follows the list, the sorts and the search.
public sealed partial class SongsBook
{
    /// <summary>After every update of the visible rows: light the section of the row in the middle.</summary>
    public void OnContentSongsScroll(bool change)
    {
        if (_onSortOrSearchMode || contentTf is null || contentTf.Children.Count < 2) return;
        var cells = contentTf.Children;
        if (cells[0].GetComponent<ScrollIndexCallback1>()?.GetIndex() == 0 && lastCatelogyChoose == SongBookRows.MySongs)
        {
            ChangeBackgroundCategoryBtn(SongBookRows.MySongs);
            return;
        }
        var n = cells.Count;
        if (cells[n - n / 2].GetComponent<ScrollIndexCallback1>()?.GetModelSong() is { } row) ChangeBackgroundCategoryBtn(row.category);
    }

    public void ChangeBackgroundCategoryBtn(string? category)
    {
        if (category == currCategory) return;
        foreach (var (name, button) in dic_categoryObject)
        {
            if (button.IsDestroyed)
            {
                Log.Error($"The category button \"{name}\" no longer exists");
                return;
            }
        }
        foreach (var (name, button) in dic_categoryObject)
        {
            if (name != category)
            {
                button.ActiveBtn(false);
                continue;
            }
            button.ActiveBtn(true);
            if (listCategory.Count == 0 || name != listCategory[0]) BringIntoView(button.gameObject);
        }
        currCategory = category ?? NoCategory;
    }

    // Distances are in the layer's own units, the same units the bar's content moves in.
    void BringIntoView(GameObject button)
    {
        if (parentCategoryTf is null || scrollLimTop is null || scrollLimBot is null) return;
        var at = UILayout.RectOf(button).Center;
        var bottom = UILayout.RectOf(scrollLimBot).Center;
        var top = UILayout.RectOf(scrollLimTop).Center;
        float move;
        if (at.Y < bottom.Y) move = Vector2.Distance(bottom, at) + 1;
        else if (at.Y > top.Y) move = -(Vector2.Distance(top, at) + 1);
        else return;
        var t = parentCategoryTf.transform;
        t.DOKill(World);
        var p = t.localPosition;
        t.DOLocalMove(new Vector3(p.X, p.Y + move, p.Z), 1f).SetUpdate(true);
    }

    /// <summary>
    /// "songs" sorts by title, "difficulty" from the easiest song to the hardest, anything else by
    /// artist; the order stays for "All Songs" and searches.
    /// </summary>
    public void SortSongsData(string sortMode)
    {
        _onSortOrSearchMode = true;
        currCategory = SortMode;
        lastCatelogyChoose = SortMode;
        ChangeBackgroundCategoryBtn(NoCategory);
        HideSortMarkers();
        IComparer<Content.SongDataModel> comparer;
        switch (sortMode)
        {
            case SortByTitle:
                themeActiveSortName?.SetActive(true);
                comparer = new SortWithNameSong();
                break;
            case SortByDifficulty:
                themeActiveSortDifficulty?.SetActive(true);
                comparer = new SortWithDifficulty();
                break;
            default:
                themeActiveSortArtist?.SetActive(true);
                comparer = new SortWithArtist();
                break;
        }
        firstListSongs.Sort(comparer);
        UpdateContent(firstListSongs, 0, true);
    }

    /// <summary>The search field's handler: the songs whose title and artist contain the typed text.</summary>
    public void ActionInputFieldSearchSong()
    {
        _onSortOrSearchMode = true;
        currCategory = SearchMode;
        lastCatelogyChoose = SearchMode;
        ChangeBackgroundCategoryBtn(NoCategory);
        HideSortMarkers();
        _resultSearch.Clear();
        _resultSearch.AddRange(SongBookRows.Search(firstListSongs, inputField?.text));
        UpdateContent(_resultSearch, 0, true);
    }

    /// <summary>Empties the search field and goes back to the sections.</summary>
    public void ClearSearch()
    {
        inputField?.SetText("", notify: false);
        if (World.Events.Focused == inputField) World.Events.Focused = null;
        if (listCategory.Count > 0) ShowListSongWithCategory(listCategory[0]);
    }
}
