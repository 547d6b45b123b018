using Vellacord.Content;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// The home screen "SongBookScreen": the catalogue in one recycling list, grouped into sections by
/// category, with a category bar that follows the list, "All Songs", two sorts and a search.
/// Built once and kept for the run; the rows and the grouping are made ahead while the loading
/// screen fades (<see cref="ScreenManager.Prepare"/>), or else at the first showing.
/// </summary>
public sealed partial class SongsBook : ScreenBase
{
    public const string SortMode = "Sort";
    public const string SearchMode = "Search";
    public const string NoCategory = "Other";
    public const string SortByTitle = "songs";
    public const string SortByArtist = "artist";
    public const string SortByDifficulty = "difficulty";

    public List<SongDataModel> songsData = new();
    public List<SongDataModel> firstListSongs = new();
    public List<SongDataModel> DynamicListAllSongsData = new();
    public List<SongDataModel> DynamicListSongsContent = new();
    public List<SongDataModel> _resultSearch = new();
    public List<string> listCategory = new();
    public Dictionary<string, int> dic_categoryPosIndex = new();
    public Dictionary<string, int> dic_categoryNumberContent = new();
    public Dictionary<string, CategoryCallBackCellHandle> dic_categoryObject = new();
    public string lastCatelogyChoose = SongBookRows.MySongs;
    public string currCategory = NoCategory;
    public bool _onSortOrSearchMode;
    public bool activeBuySong = true;
    public bool flash;
    public float sizeScreen;
    public GameObject? categoryObj;

    // Scene references, set up with the layout.
    public TextField? inputField;
    public Canvas? m_Canvas;
    public RecyclingList? listSongs;
    public GameObject? contentTf;
    public GameObject? themeActiveSortName;
    public GameObject? themeActiveSortArtist;
    public GameObject? themeActiveSortDifficulty;

    /// <summary>Plays the beginning of a held song row.</summary>
    public PreviewPlayer? preview;
    public GameObject? scrollLimTop;
    public GameObject? scrollLimBot;
    public GameObject? parentCategoryTf;
    public Prefab? categoryTemplate;

    /// <summary>Shown over the list when it has no rows (a search that found nothing).</summary>
    public GameObject? emptyNotice;

    /// <summary>A short message at the bottom of the screen.</summary>
    public Toast? toast;

    Action<bool>? scrollHandler;
    bool contentFilled;

    public static SongsBook? Instance => Singleton.Get<SongsBook>("SongsBook instance is null");


    protected override void OnScreenCreated() => InitOnScrollEvent();

    protected override void OnHide() => preview?.Stop();

    protected override void OnDestroy()
    {
        Singleton.Release(this);
    }

    /// <summary>Listens to the list once: every update of its visible rows may move the highlight.</summary>
    public void InitOnScrollEvent()
    {
        if (listSongs is null) return;
        scrollHandler ??= OnContentSongsScroll;
        listSongs.onScrolled.RemoveListener(scrollHandler);
        listSongs.onScrolled.AddListener(scrollHandler);
    }

    protected override void OnFirstShow()
    {
        if (!Singleton.Claim(this))
        {
            GameObject.Destroy(this);
            return;
        }
        Manager?.DestroyScreen(ScreenNames.SplashScreen);
        Manager?.DestroyScreen(ScreenNames.Tutorial);
        if (!contentFilled) FillContent();
        ScreenCamera.Give(m_Canvas);
    }

    // Built ahead while the loading screen fades (the heaviest first showing of the game): the rows
    // the list shows, one a step, then the sections filled from the catalogue. Hidden under a
    // result, the list is brought back after the play here, so the showing only binds its rows again.
    protected override bool OnPrepare(int piece)
    {
        if (contentFilled)
        {
            BringUpToDateAfterPlay();
            return false;
        }
        if (listSongs is not null && listSongs.PrepareRow(0, RowsInView(listSongs))) return true;
        FillContent();
        return false;
    }

    // As many rows as the shortest (header) rows fill the list with, and one partly in view.
    static int RowsInView(RecyclingList list) => (int)MathF.Ceiling(list.ViewportHeight / Theme.SectionRowHeight) + 1;

    /// <summary>The catalogue and the imported songs grouped into sections, the list filled, the category buttons made.</summary>
    void FillContent()
    {
        contentFilled = true;
        var catalogue = SharedData.listsong;
        if (catalogue is null) Log.Warning("The song book opened before the catalogue was loaded; it shows no songs");
        firstListSongs.AddRange(catalogue ?? new List<SongDataModel>());
        dic_categoryPosIndex = new Dictionary<string, int>();
        listCategory = new List<string>();
        songsData.AddRange(catalogue ?? new List<SongDataModel>());
        // The player's imported songs live apart from the catalogue, so an update of it keeps them.
        var imported = Content.MidiImport.Songs();
        firstListSongs.AddRange(imported);
        songsData.AddRange(imported);

        ClassifySongs();
        UpdateContent(DynamicListAllSongsData, 0, true);
        SpawnCategoryBtn();

        sizeScreen = m_Canvas?.Size.Y ?? 0;
        if (listCategory.Count > 0) ShowListSongWithCategory(listCategory[0]);
        // A run's first culture-aware lowercasing loads the system's Unicode tables (10–16 ms): a
        // worker does it now, not the frame of the first letter typed into the search.
        _ = Task.Run(() => SongBookRows.Search([], "A"));
    }

    protected override void OnShow()
    {
        flash = false;
        // Saved data that did not read is told once, here where the player lands.
        if (DamagedData.TakeNotice() is { } notice) toast?.Show(notice, 3 * Toast.Seconds);
        SharedData.learnSong = false;
        Invoke(nameof(PrepareModes), PrepareModesDelay);
        // A song bought or unlocked since the last showing (or since the list was brought up to
        // date ahead) must show its stars, not its price.
        if (!BringUpToDateAfterPlay()) listSongs?.RefreshCells();
    }

    // The list back at the row opened before a play, once per play; false when there was no play to bring it back from.
    bool BringUpToDateAfterPlay()
    {
        if (!SharedData.updateContent) return false;
        SharedData.updateContent = false;
        UpdateSongsAfterPlay(SharedData.songForUpdateContent);
        return true;
    }

    public void ClassifySongs()
    {
        DynamicListAllSongsData.Clear();
        songsData.Sort(new SortWithCategory());
        var grouping = SongBookRows.Group(songsData);
        DynamicListAllSongsData.AddRange(grouping.Rows);
        listCategory.AddRange(grouping.Categories);
        dic_categoryNumberContent = grouping.Counts;
        foreach (var (category, position) in grouping.Positions) AddCategoryPos(category, position);
    }

    public void AddCategoryPos(string keyCategory, int index) => dic_categoryPosIndex[keyCategory] = index;

    /// <summary>One button per section under the category bar, stacked from the top.</summary>
    public void SpawnCategoryBtn()
    {
        dic_categoryObject = new Dictionary<string, CategoryCallBackCellHandle>();
        if (categoryTemplate is null || parentCategoryTf is null) return;
        for (var i = 0; i < listCategory.Count; i++)
        {
            var name = listCategory[i];
            var go = categoryTemplate.Instantiate(parentCategoryTf);
            categoryObj = go;
            var handle = go.GetComponent<CategoryCallBackCellHandle>();
            if (handle is null) continue;
            dic_categoryObject[name] = handle;
            SongBookLayout.PlaceCategoryButton(go, i);
            go.GetComponent<Button>()?.onClick.AddListener(() => ShowListSongWithCategory(name));
            if (go.Children.Count > 0 && go.Children[0].GetComponent<Label>() is { } label) label.text = name;
            handle.ActiveBtn(false);
        }
        SongBookLayout.SizeCategoryContent(parentCategoryTf, listCategory.Count);
    }

    /// <summary>Shows <paramref name="_list"/> (copied in when <paramref name="clearList"/>) from item <paramref name="_starRefill"/>.</summary>
    public void UpdateContent(List<SongDataModel> _list, int _starRefill, bool clearList)
    {
        if (clearList)
        {
            var rows = _list.ToList();
            DynamicListSongsContent.Clear();
            DynamicListSongsContent.AddRange(rows);
        }
        emptyNotice?.SetActive(_list.Count == 0);
        if (listSongs is null) return;
        listSongs.paddingBottom = SongBookLayout.BottomPadding(DynamicListSongsContent, listSongs.ViewportHeight);
        listSongs.totalCount = _list.Count;
        listSongs.RefillCells(_starRefill);
    }

    public void ShowListSongWithCategory(string nameCategory)
    {
        if (lastCatelogyChoose is SortMode or SearchMode)
        {
            Log.Info("lol btn = sort");
            HideSortMarkers();
            UpdateContent(DynamicListAllSongsData, 0, true);
        }
        if (nameCategory == lastCatelogyChoose) return;
        if (nameCategory == SongBookRows.AllSongs)
        {
            Log.Info("allsong");
            lastCatelogyChoose = SongBookRows.AllSongs;
            DynamicListSongsContent.Clear();
            DynamicListSongsContent.Add(SongBookRows.Header(SongBookRows.AllSongs));
            DynamicListSongsContent.AddRange(firstListSongs);
            // The flat list's header counts every song.
            dic_categoryNumberContent[SongBookRows.AllSongs] = firstListSongs.Count;
            UpdateContent(DynamicListSongsContent, 0, false);
            return;
        }
        if (lastCatelogyChoose == SongBookRows.AllSongs) UpdateContent(DynamicListAllSongsData, 0, true);
        _onSortOrSearchMode = false;
        lastCatelogyChoose = nameCategory;
        listSongs?.RefillCells(dic_categoryPosIndex.TryGetValue(nameCategory, out var position) ? position : 0);
    }

    public void ReSetDataUI()
    {
        lastCatelogyChoose = SongBookRows.MySongs;
        _onSortOrSearchMode = false;
        currCategory = NoCategory;
        HideSortMarkers();
    }

    public void BntXPTap() => SceneController.Instance?.ChangeScene(ScreenNames.ProgressScreen, true);

    public void OnSongBooksBtnTap() => SideMenuCtrl.Instance?.ShowMenu();

    void HideSortMarkers()
    {
        themeActiveSortName?.SetActive(false);
        themeActiveSortArtist?.SetActive(false);
        themeActiveSortDifficulty?.SetActive(false);
    }
}
