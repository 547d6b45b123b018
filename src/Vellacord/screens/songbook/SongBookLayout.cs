using System.Numerics;
using Vellacord.Content;
using Vellacord.Platform;
using Vellacord.Services;

namespace Vellacord.Screens;

/// <summary>
/// The song book's layout: a header with the menu, the profile bar and the sound switch; on the
/// left the search, the sorts, "All Songs" and the category bar; on the right the song list.
/// </summary>
public static class SongBookLayout
{
    public const float ColumnLeft = 24;
    public const float ColumnWidth = 276;
    public const float ContentTop = Theme.HeaderHeight + Theme.SpaceM;
    public const float CategoryTop = ContentTop + 196;
    public const float CategoryHeight = 52;
    public const float CategoryGap = 8;
    public const float ListLeft = ColumnLeft + ColumnWidth + Theme.SpaceL;

    public static void Build(GameObject root)
    {
        var book = root.AddComponent<SongsBook>();
        var canvas = Widgets.Screen(root);
        book.m_Canvas = canvas;
        var layer = canvas.gameObject;

        BuildHeader(layer, book);
        BuildColumn(layer, book);
        BuildList(layer, book);
        book.toast = Toast.Build(layer);
        book.preview = root.AddComponent<PreviewPlayer>();
        book.preview.owner = book;
    }

    static void BuildHeader(GameObject layer, SongsBook book)
    {
        var bar = Widgets.HeaderBar(layer, "Song Book", out var title);
        title.alignment = TextAnchor.MiddleLeft;
        var te = title.GetComponent<UIElement>()!;
        te.anchorMin = te.anchorMax = te.pivot = Widgets.Left;
        te.anchoredPosition = new Vector2(120, 0);
        te.size = new Vector2(360, 64);
        Widgets.MenuButton(layer, book.OnSongBooksBtnTap);

        var profile = ProfileBarLayout.Build(bar, Widgets.Right, new Vector2(-104, 0), book.BntXPTap);
        profile.gameObject.name = "ProfileBar";
        ButtonSoundSetting.Build(bar, Widgets.Right, new Vector2(-24, 0));
    }

    static void BuildColumn(GameObject layer, SongsBook book)
    {
        var column = Widgets.Node(layer, "Column", Widgets.TopLeft, new Vector2(ColumnWidth, 720 - ContentTop - Theme.SpaceM),
            new Vector2(ColumnLeft, -ContentTop));
        var ce = column.GetComponent<UIElement>()!;
        ce.anchorMin = new Vector2(0, 0);
        ce.anchorMax = new Vector2(0, 1);
        ce.size = new Vector2(ColumnWidth, -ContentTop - Theme.SpaceM);

        // Search: every change of the text filters the list.
        var field = Widgets.TextField(column, "Search", "Search songs", Widgets.TopLeft, new Vector2(ColumnWidth, Theme.FieldHeight), Vector2.Zero);
        field.characterLimit = 40;
        // A letter typed anywhere on the book starts the search with it.
        field.typeToFocus = true;
        field.onValueChanged.AddListener(_ => book.ActionInputFieldSearchSong());
        book.inputField = field;
        var clear = Widgets.IconButton(field.gameObject, "Clear", "✕", Widgets.Right, new Vector2(-28, 0), book.ClearSearch, 36,
            Theme.SurfaceHigh, Theme.TextMuted);
        clear.GetComponent<UIElement>()!.pivot = Widgets.Center;
        var fe = field.textLabel!.GetComponent<UIElement>()!;
        fe.size = new Vector2(-2 * Theme.SpaceM - 40, fe.size.Y);
        fe.anchoredPosition = new Vector2(-20, 0);

        // The two sorts, each with its marker of being active.
        var sortTop = Theme.FieldHeight + Theme.SpaceM;
        Widgets.Text(column, "SortLabel", "Sort by", Theme.FontSmall, Theme.TextMuted, Widgets.TopLeft, new Vector2(ColumnWidth, 20),
            new Vector2(4, -sortTop), TextAnchor.MiddleLeft);
        var third = (ColumnWidth - 2 * Theme.SpaceS) / 3;
        var byName = Widgets.SecondaryButton(column, "SortName", "Title", Widgets.TopLeft, new Vector2(third, Theme.ButtonHeightSmall),
            new Vector2(0, -sortTop - 24), () => book.SortSongsData(SongsBook.SortByTitle), Theme.FontCaption);
        var byArtist = Widgets.SecondaryButton(column, "SortArtist", "Artist", Widgets.TopLeft, new Vector2(third, Theme.ButtonHeightSmall),
            new Vector2(third + Theme.SpaceS, -sortTop - 24), () => book.SortSongsData(SongsBook.SortByArtist), Theme.FontCaption);
        var byDifficulty = Widgets.SecondaryButton(column, "SortDifficulty", "Difficulty", Widgets.TopLeft,
            new Vector2(third, Theme.ButtonHeightSmall), new Vector2(2 * (third + Theme.SpaceS), -sortTop - 24),
            () => book.SortSongsData(SongsBook.SortByDifficulty), Theme.FontSmall);
        book.themeActiveSortName = SortMarker(byName.gameObject);
        book.themeActiveSortArtist = SortMarker(byArtist.gameObject);
        book.themeActiveSortDifficulty = SortMarker(byDifficulty.gameObject);

        var allTop = sortTop + 24 + Theme.ButtonHeightSmall + Theme.SpaceM;
        Widgets.SecondaryButton(column, "AllSongs", "All Songs", Widgets.TopLeft, new Vector2(ColumnWidth, Theme.ButtonHeightSmall),
            new Vector2(0, -allTop), () => book.ShowListSongWithCategory(SongBookRows.AllSongs), Theme.FontCaption);

        // The category bar: a clipped viewport whose content moves to bring the lit button into view.
        var barTop = allTop + Theme.ButtonHeightSmall + Theme.SpaceL;
        Widgets.Text(column, "CategoriesLabel", "Categories", Theme.FontSmall, Theme.TextMuted, Widgets.TopLeft, new Vector2(ColumnWidth, 20),
            new Vector2(4, -barTop + 22), TextAnchor.MiddleLeft);
        var viewport = new GameObject("CategoryBar", column);
        var ve = viewport.AddComponent<UIElement>();
        ve.anchorMin = new Vector2(0, 0);
        ve.anchorMax = new Vector2(1, 1);
        ve.pivot = new Vector2(0.5f, 1);
        ve.size = new Vector2(0, -barTop);
        ve.anchoredPosition = new Vector2(0, -barTop);
        viewport.AddComponent<RectMask>();
        Widgets.Fill(viewport, Color.Clear, catches: true);
        var content = Widgets.Node(viewport, "Content", Widgets.Top, new Vector2(ColumnWidth, 0), Vector2.Zero);
        viewport.AddComponent<CategoryBarScroll>().content = content;
        book.parentCategoryTf = content;
        book.scrollLimTop = Widgets.Node(viewport, "ScrollLimTop", Widgets.Top, Vector2.Zero, new Vector2(0, -CategoryHeight / 2));
        book.scrollLimBot = Widgets.Node(viewport, "ScrollLimBot", Widgets.Bottom, Vector2.Zero, new Vector2(0, CategoryHeight / 2));
        book.categoryTemplate = new Prefab("CategoryButton", CategoryButton);
    }

    static GameObject SortMarker(GameObject button)
    {
        var marker = Widgets.Stretch(button, "Active", -3);
        var ring = Widgets.Fill(marker, Color.Clear, Shape.RoundedRectangle, Theme.ButtonHeightSmall / 2 + 3);
        ring.outlineColor = Theme.Accent;
        ring.outlineWidth = 3;
        marker.SetActive(false);
        return marker;
    }

    static GameObject CategoryButton(GameObject? parent)
    {
        var go = Widgets.Node(parent!, "Category", Widgets.Top, new Vector2(ColumnWidth, CategoryHeight), Vector2.Zero);
        var handle = go.AddComponent<CategoryCallBackCellHandle>();
        var label = Widgets.Caption(go, "", Theme.FontCaption, Theme.Text, TextAnchor.MiddleLeft, Theme.SpaceM, "Label");
        handle._lblCategory = label;
        handle._imgBackground = Widgets.Fill(go, Theme.SurfaceHigh, Shape.RoundedRectangle, CategoryHeight / 2, catches: true);
        go.AddComponent<Button>();
        return go;
    }

    /// <summary>The category bar's own arrangement: buttons stacked from the top with a gap.</summary>
    public static void PlaceCategoryButton(GameObject button, int i)
    {
        if (button.GetComponent<UIElement>() is { } e) e.anchoredPosition = new Vector2(0, -i * (CategoryHeight + CategoryGap));
    }

    public static void SizeCategoryContent(GameObject content, int count)
    {
        if (content.GetComponent<UIElement>() is { } e) e.size = new Vector2(e.size.X, Math.Max(0, count * (CategoryHeight + CategoryGap) - CategoryGap));
    }

    public static float RowHeight(SongDataModel row) => SongBookRows.IsHeader(row) ? Theme.SectionRowHeight : Theme.RowHeight;

    /// <summary>
    /// Room under the last row, so a jump to the last section can still put its header at the top;
    /// a flat list just ends with a margin.
    /// </summary>
    public static float BottomPadding(IReadOnlyList<SongDataModel> rows, float viewport)
    {
        var last = -1;
        for (var k = rows.Count - 1; k >= 0; k--)
        {
            if (!SongBookRows.IsHeader(rows[k])) continue;
            last = k;
            break;
        }
        if (last <= 0) return Theme.SpaceL;
        var section = 0f;
        for (var k = last; k < rows.Count; k++) section += RowHeight(rows[k]);
        return MathF.Max(Theme.SpaceL, viewport - section);
    }

    static void BuildList(GameObject layer, SongsBook book)
    {
        var viewport = new GameObject("SongList", layer);
        var ve = viewport.AddComponent<UIElement>();
        ve.anchorMin = new Vector2(0, 0);
        ve.anchorMax = new Vector2(1, 1);
        ve.pivot = new Vector2(0, 1);
        ve.size = new Vector2(-ListLeft - Theme.SpaceL, -ContentTop - Theme.SpaceM);
        ve.anchoredPosition = new Vector2(ListLeft, -ContentTop);
        var list = viewport.AddComponent<RecyclingList>();
        var cell = new Prefab("SongCell", SongCellLayout.Build);
        list.prefabFor = _ => cell;
        list.heightOf = i => i < book.DynamicListSongsContent.Count ? RowHeight(book.DynamicListSongsContent[i]) : Theme.RowHeight;
        book.listSongs = list;
        book.contentTf = list.content;

        var empty = Widgets.Node(viewport, "NoSongs", Widgets.Center, new Vector2(600, 120), Vector2.Zero);
        Widgets.Caption(empty, "No song matches your search", Theme.FontBody, Theme.TextMuted);
        empty.SetActive(false);
        book.emptyNotice = empty;

        // The native advertisement, under the list once one has loaded.
        NativeAdCard.Build(layer, ve, ListLeft, Theme.SpaceL, Theme.SpaceM);
    }
}

/// <summary>Lets the wheel and a drag move the category bar within its bounds.</summary>
public sealed class CategoryBarScroll : Component, IScrollHandler, IDragHandler, IKeepInView
{
    public GameObject? content;

    public void OnScroll(float delta) => MoveBy(-delta * RecyclingList.WheelStep);

    public void OnBeginDrag(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        var scale = UILayout.CanvasOf(gameObject)?.ScaleFactor ?? 1;
        if (scale > 0) MoveBy(e.Delta.Y / scale);
    }

    public void OnEndDrag(PointerEvent e) { }

    public void Reveal(GameObject child) => MoveBy(KeepInView.ScrollToShow(gameObject, child));

    public bool StepToward(Vector2 direction) => direction.Y != 0 && MoveBy(direction.Y < 0 ? KeepInView.Step : -KeepInView.Step);

    bool MoveBy(float units)
    {
        if (content?.GetComponent<UIElement>() is not { } e) return false;
        content.transform.DOKill(World);
        var view = UILayout.RectOf(gameObject).Size.Y;
        var max = MathF.Max(0, e.size.Y - view);
        var before = e.anchoredPosition.Y;
        e.anchoredPosition = new Vector2(e.anchoredPosition.X, Math.Clamp(e.anchoredPosition.Y + units, 0, max));
        return e.anchoredPosition.Y != before;
    }
}
