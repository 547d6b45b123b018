/*
 * Checks a `RecyclingList` of thirty items with two kinds of row: which rows it shows, where they
 * lie, and how it reuses them through the world's pool. The constructor supplies template, height
 * and binding by item index, all read from `items`, and leaves the first filling to the test, by a
 * frame or by `RefillCells`. `TopOf` works out the expected layout independently of the list.
 * Tests then scroll, drag, flick or change `items`, and compare the list with that layout and with
 * the rows under `content`.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

/// <summary>
/// Records what the list tells a row: `index` is the item it was last filled for, -1 before the
/// first filling, and `fills` counts the fillings, so a test can see a rebind of the same object.
/// </summary>
sealed class Cell : Component, IRecyclingCell
{
    public int index = -1;
    public int fills;

    public void ScrollCellIndex(int idx)
    {
        index = idx;
        fills++;
    }
}

[Collection("Statics")]
public sealed class RecyclingListTests : IDisposable
{
    /// <summary>
    /// Heights in canvas units. With spacing, a header takes 44 and a song 88, and a section of one
    /// header and nine songs takes 836.
    /// </summary>
    const float Header = 40;
    const float Song = 84;
    const float Spacing = 4;
    const float Padding = 10;

    readonly TestWorld w = new();
    /// <summary>
    /// Counts factory runs for each kind of row; reused rows leave the numbers unchanged.
    /// </summary>
    readonly Dictionary<string, int> built = new() { ["header"] = 0, ["song"] = 0 };
    readonly Prefab headerRow;
    readonly Prefab songRow;
    readonly RecyclingList list;
    readonly List<string> clicks = new();

    // Thirty items; every tenth is a section header.
    readonly List<string> items = Enumerable.Range(0, 30).Select(i => i % 10 == 0 ? $"# {i / 10}" : $"song {i}").ToList();

    public RecyclingListTests()
    {
        headerRow = MakeRow("header");
        songRow = MakeRow("song");
        var canvas = Ui.Canvas(w.World);
        var go = new GameObject("Songs", canvas.gameObject);
        go.AddComponent<UIElement>().size = new Vector2(400, 300);
        list = go.AddComponent<RecyclingList>();
        // The delegates look at `items` whenever the list calls them, so a test that edits `items`
        // must refresh the list, and set `totalCount` too if the number of items changed.
        list.prefabFor = i => IsHeader(i) ? headerRow : songRow;
        list.heightOf = i => IsHeader(i) ? Header : Song;
        // Inactive labels are included because the list can be filled while its canvas is hidden;
        // without that the lookup would find no label.
        list.bind = (row, i) => row.GetComponentInChildren<Label>(includeInactive: true)!.text = items[i];
        list.spacing = Spacing;
        list.paddingTop = list.paddingBottom = Padding;
        list.totalCount = items.Count;
    }

    public void Dispose() => w.Dispose();

    bool IsHeader(int i) => items[i].StartsWith('#');

    Prefab MakeRow(string kind) => new(kind, parent =>
    {
        built[kind]++;
        var go = new GameObject(kind, parent!);
        go.AddComponent<UIElement>();
        go.AddComponent<Image>();
        go.AddComponent<Cell>();
        // The label is read at the moment of the click, so a recycled row reports the item it
        // shows now and not the one it was built for.
        go.AddComponent<Button>().onClick.AddListener(() => clicks.Add(go.GetComponentInChildren<Label>()!.text));
        new GameObject("Label", go).AddComponent<Label>();
        return go;
    });

    /// <summary>
    /// Distance from the top of the content to item `i`: the padding, then the height and spacing
    /// of the items before it. For item 2 that is 10 + 44 + 88 = 142.
    /// </summary>
    float TopOf(int i)
    {
        var y = Padding;
        for (var k = 0; k < i; k++) y += (IsHeader(k) ? Header : Song) + Spacing;
        return y;
    }

    /// <summary>
    /// Counts the last item as a song, which holds for item 29 and must stay true for a test that
    /// edits `items`. The thirty items give 2430 + 84 + 10 = 2524, with no spacing after the last.
    /// </summary>
    float ExpectedContentHeight => TopOf(items.Count - 1) + Song + Padding;

    IEnumerable<string> Shown() => list.content.Children.Select(c => c.GetComponentInChildren<Label>()!.text);

    [Fact]
    public void FillsOnlyTheRowsInViewTopDownFromTheRightTemplates()
    {
        w.Step();
        Assert.Equal(ExpectedContentHeight, list.ContentHeight, 3);
        // Rows at 10-50, 54-138, 142-226 and 230-314 reach into the 300 units of the viewport.
        Assert.Equal(new[] { 0, 1, 2, 3 }, list.VisibleIndices);
        Assert.Equal(new[] { "# 0", "song 1", "song 2", "song 3" }, Shown());
        Assert.Equal("header", list.GetRow(0)!.name);
        Assert.Equal(new[] { 0, 1, 2, 3 }, list.content.Children.Select(c => c.GetComponent<Cell>()!.index));

        var viewportTop = UILayout.RectOf(list.gameObject).Max.Y;
        var first = UILayout.RectOf(list.GetRow(0)!);
        // Y grows upwards, so the top edge of a rectangle is `Max.Y` and the rows further down
        // have smaller values.
        Assert.Equal(viewportTop - Padding, first.Max.Y, 3);
        Assert.Equal(new Vector2(400, Header), first.Size);
        var second = UILayout.RectOf(list.GetRow(1)!);
        Assert.Equal(first.Min.Y - Spacing, second.Max.Y, 3);
        Assert.Equal(Song, second.Size.Y, 3);
    }

    [Fact]
    public void ScrollingRecyclesRowsThroughThePoolAndKeepsContentChildrenInOrder()
    {
        list.RefillCells();
        // Steps of 37 are smaller than the lowest row, so the scan does not jump over a row.
        for (var p = 0f; p <= list.MaxScroll; p += 37)
        {
            list.scrollPosition = p;
            var shown = list.VisibleIndices;
            Assert.Equal(shown.Select(i => items[i]), Shown());
            var tops = list.content.Children.Select(c => UILayout.RectOf(c).Max.Y).ToList();
            // The order of the children must match the order on screen even after rows went
            // through the pool, or `Shown` would not follow the indices.
            Assert.Equal(tops.OrderByDescending(t => t), tops);
        }
        // Never more rows of a kind than can be in view at once.
        Assert.InRange(built["song"], 4, 6);
        // Headers lie 836 units apart, so a viewport of 300 holds one at most; the range leaves
        // room for one spare.
        Assert.InRange(built["header"], 1, 2);
        Assert.All(list.content.Children, c => Assert.True(c.activeSelf));
    }

    [Fact]
    public void RowsBuiltAheadAreTheOnesTheFirstFillingTakes()
    {
        // `PrepareRow(1, 3)` builds one row of item 1's kind per call and returns true until three
        // are there, so the loop runs three times.
        var steps = 0;
        while (list.PrepareRow(1, 3)) steps++;
        Assert.Equal(3, steps);
        Assert.Equal(3, built["song"]);
        Assert.Equal(3, w.World.Pool.FreeCount(songRow));
        // Waiting rows are not rows of the list.
        Assert.Empty(list.content.Children);

        list.RefillCells();
        Assert.Equal(new[] { "# 0", "song 1", "song 2", "song 3" }, Shown());
        // Items 1 to 3 are songs and take the three waiting rows; one more build would mean the
        // pool was passed over.
        Assert.Equal(3, built["song"]);
        Assert.All(list.content.Children, c => Assert.True(c.activeSelf));
        Assert.Equal(new[] { 0, 1, 2, 3 }, list.content.Children.Select(c => c.GetComponent<Cell>()!.index));
        // Enough in view and waiting: nothing more is built.
        Assert.False(list.PrepareRow(1, 3));
    }

    /// <summary>
    /// An expected value of -1 marks the end of the list, which is worked out in the test: 2524 -
    /// 300 = 2224.
    /// </summary>
    [Theory]
    [InlineData(-50, 0)]
    [InlineData(99999, -1)]
    public void TheScrollPositionStaysWithinTheContent(float asked, float expected)
    {
        list.RefillCells();
        list.scrollPosition = asked;
        var max = ExpectedContentHeight - 300;
        Assert.Equal(expected < 0 ? max : expected, list.scrollPosition, 3);
        if (expected < 0)
        {
            Assert.Equal(29, list.VisibleIndices[^1]);
            var viewportBottom = UILayout.RectOf(list.gameObject).Min.Y;
            // At the end, the padding still separates the last row from the bottom edge of the
            // viewport.
            Assert.Equal(viewportBottom + Padding, UILayout.RectOf(list.GetRow(29)!).Min.Y, 3);
        }
    }

    [Fact]
    public void RefillingAtAnItemPutsItOnTopAsFarAsTheEndAllows()
    {
        list.RefillCells(10);
        Assert.Equal(10, list.VisibleIndices[0]);
        // Item 10 starts after one whole section, at 10 + 836 = 846.
        Assert.Equal(TopOf(10), list.scrollPosition, 3);
        Assert.Equal(UILayout.RectOf(list.gameObject).Max.Y, UILayout.RectOf(list.GetRow(10)!).Max.Y, 3);

        // Item 28 starts at 2342, beyond the largest scroll position of 2224, so it is in view but
        // not on top.
        list.RefillCells(28);
        Assert.Equal(list.MaxScroll, list.scrollPosition, 3);
        Assert.Contains(28, list.VisibleIndices);

        list.ScrollToIndex(20);
        Assert.Equal(20, list.VisibleIndices[0]);
    }

    [Fact]
    public void RefreshingRebindsTheRowsInViewAndSwapsRowsWhoseKindChanged()
    {
        list.RefillCells(1);
        var position = list.scrollPosition;
        var songObject = list.GetRow(2)!;
        var fills = songObject.GetComponent<Cell>()!.fills;

        // Item 1 turns from song to header and needs a row from the other template; item 2 stays a
        // song and keeps its object.
        items[1] = "# new";
        items[2] = "song two";
        list.RefreshCells();
        Assert.Equal("header", list.GetRow(1)!.name);
        Assert.Same(songObject, list.GetRow(2));
        Assert.Equal(fills + 1, songObject.GetComponent<Cell>()!.fills);
        Assert.Equal("song two", songObject.GetComponentInChildren<Label>()!.text);
        // Item 1 is shorter now, so the same scroll position shows more of the list.
        Assert.Equal(position, list.scrollPosition, 3);
        Assert.Equal(ExpectedContentHeight, list.ContentHeight, 3);

        // Shrunk to less than a screenful, the list goes back to its top.
        items.RemoveRange(3, 27);
        // The count has to follow `items` before the refresh, or the delegates would read past the
        // end. Two headers and a song make 192 units, less than the viewport.
        list.totalCount = items.Count;
        list.RefreshCells();
        Assert.Equal(0, list.scrollPosition);
        Assert.Equal(new[] { 0, 1, 2 }, list.VisibleIndices);
    }

    [Fact]
    public void ADragFollowsThePointerAndTapsStillClick()
    {
        list.RefillCells();
        // Without coasting, the position after the release equals the distance dragged, so it can
        // be compared directly.
        list.inertia = false;
        w.Drag(Ui.Px(0, -100), Ui.Px(0, 0));
        Assert.Equal(100, list.scrollPosition, 2);
        Assert.Empty(clicks);

        w.Drag(Ui.Px(0, 0), Ui.Px(0, -30), steps: 3);
        Assert.Equal(70, list.scrollPosition, 2);

        list.scrollPosition = 0;
        // Counts down from the top edge at 150 to the middle of the second row: 150 - 10 - 40 - 4
        // - 42 = 54.
        w.Click(Ui.Px(0, 150 - Padding - Header - Spacing - Song / 2));
        Assert.Equal(new[] { "song 1" }, clicks);
    }

    /// <summary>
    /// A time scale of 0 stops the world clock, and the list must coast all the same.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void AFlickCoastsOnRealTimeAndComesToRest(float timeScale)
    {
        list.RefillCells();
        w.World.Clock.TimeScale = timeScale;
        w.Press(Ui.Px(0, -100));
        // The pointer moves 40 pixels a frame up to the moment of release, which gives the list
        // its speed.
        for (var i = 1; i <= 4; i++) w.MoveTo(Ui.Px(0, -100 + 40 * i));
        w.Release(Ui.Px(0, 60));
        var released = list.scrollPosition;
        Assert.True(list.Velocity > 0);

        w.Steps(300);
        Assert.True(list.scrollPosition > released + 50, $"coasted only from {released} to {list.scrollPosition}");
        // The speed must reach exactly 0; a tiny remainder would keep moving the list in the ten
        // frames below.
        Assert.Equal(0, list.Velocity);
        var rest = list.scrollPosition;
        w.Steps(10);
        Assert.Equal(rest, list.scrollPosition);
    }

    [Fact]
    public void CoastingStopsAtTheEndOfTheList()
    {
        list.RefillCells();
        list.scrollPosition = list.MaxScroll - 150;
        w.Drag(Ui.Px(0, -60), Ui.Px(0, 60), steps: 4);
        // The drag covers 120 of the 150 units left, so the last 30 have to come from coasting.
        Assert.True(list.scrollPosition < list.MaxScroll);
        w.Steps(30);
        Assert.Equal(list.MaxScroll, list.scrollPosition, 3);
        Assert.Equal(0, list.Velocity);
    }

    [Fact]
    public void TheWheelMovesSixtyUnitsANotch()
    {
        list.RefillCells();
        w.Wheel(Ui.Px(0, 0), -2);
        Assert.Equal(2 * RecyclingList.WheelStep, list.scrollPosition, 3);
        // Five notches back are more than the 120 units scrolled, so the list stops at 0.
        w.Wheel(Ui.Px(0, 0), 5);
        Assert.Equal(0, list.scrollPosition);
        // The list is 400 wide around the centre, so x = 300 lies outside it and the notch must
        // not move it.
        w.Wheel(Ui.Px(300, 0), -1);
        Assert.Equal(0, list.scrollPosition);
    }

    [Fact]
    public void EveryUpdateIsReportedSayingWhetherRowsCameOrWent()
    {
        var reports = new List<bool>();
        list.onScrolled.AddListener(reports.Add);
        list.RefillCells();
        Assert.Equal(new[] { true }, reports);

        // The view now covers 5 to 305: row 0 still reaches in and row 4 starts at 318, so the
        // same rows stay and the report is false.
        list.scrollPosition = 5;
        Assert.Equal(new[] { true, false }, reports);
        // Setting the position it already has is no update and sends no report.
        list.scrollPosition = 5;
        Assert.Equal(2, reports.Count);
        // From 200 on, rows 0 and 1 are out of view and later ones come in, so the report is true.
        list.scrollPosition = 200;
        Assert.Equal(new[] { true, false, true }, reports);
    }

    [Fact]
    public void AListRefilledWhileHiddenFillsItsCells()
    {
        list.gameObject.Parent!.SetActive(false);
        // The rows are filled at once, not put off until the canvas is shown again.
        list.RefillCells(10);
        Assert.Equal(new[] { 10, 11, 12, 13 }, list.content.Children.Select(c => c.GetComponent<Cell>()!.index));
        Assert.Equal("# 1", list.GetRow(10)!.GetComponentInChildren<Label>(includeInactive: true)!.text);
        list.gameObject.Parent!.SetActive(true);
        w.Step();
        Assert.Equal(new[] { 10, 11, 12, 13 }, list.VisibleIndices);
    }

    [Fact]
    public void ATallerWindowShowsMoreRows()
    {
        list.GetComponent<UIElement>()!.Stretch();
        w.Step();
        var before = list.VisibleIndices.Count;
        w.World.ScreenSize = new Vector2(1024, 768);
        w.Step();
        Assert.True(list.VisibleIndices.Count > before);
        // The height is in canvas units, not pixels: at this window size 768 pixels become 960
        // units, a factor of 1.25.
        Assert.Equal(960, list.ViewportHeight, 3);
    }

    [Fact]
    public void AnEmptyListHasOnlyItsPaddingAndAFailingBindSpoilsOneRow()
    {
        w.ExpectError("failed to fill row 'song'");
        list.totalCount = 0;
        list.RefillCells();
        Assert.Empty(list.VisibleIndices);
        // With no items there is no spacing either, so the content is 10 + 10 = 20 high.
        Assert.Equal(2 * Padding, list.ContentHeight);

        w.Lenient();
        list.totalCount = items.Count;
        list.bind = (row, i) =>
        {
            if (i == 1) throw new InvalidOperationException("bad row");
            row.GetComponentInChildren<Label>()!.text = items[i];
        };
        list.RefillCells();
        // The row whose binding threw keeps its place, and the rows after it are still filled; the
        // exception shows up in the error list.
        Assert.Equal(new[] { 0, 1, 2, 3 }, list.VisibleIndices);
        Assert.Contains(w.Errors, e => e.Contains("bad row"));
    }
}
