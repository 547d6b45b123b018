/*
 * Drives a three-page `PageView` with simulated drags, clicks and direct calls, and checks where
 * it comes to rest. The constructor builds the pages under a canvas, records page changes and
 * button clicks in two lists, and runs one frame. Tests that start a movement call `Settle` before
 * reading the page, because the change is reported when the snap ends and not when the pointer
 * lets go.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public sealed class PageViewTests : IDisposable
{
    const float Width = 800;

    readonly TestWorld w = new();
    readonly PageView view;
    readonly List<int> changes = new();
    readonly List<string> clicks = new();

    public PageViewTests()
    {
        var canvas = Ui.Canvas(w.World);
        var go = new GameObject("Challenges", canvas.gameObject);
        go.AddComponent<UIElement>().size = new Vector2(Width, 400);
        view = go.AddComponent<PageView>();
        for (var i = 0; i < 3; i++)
        {
            var page = new GameObject($"page {i}", view.content);
            page.AddComponent<Image>();
            // The lambda needs its own copy: a `for` loop shares `i` between its closures, and all
            // the buttons would report "play 3".
            var n = i;
            Ui.Box(page, "play", new Vector2(200, 80)).AddComponent<Button>().onClick.AddListener(() => clicks.Add($"play {n}"));
        }
        view.onPageChanged.AddListener(changes.Add);
        w.Step();
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Gives 0 for a page centred in the view and a multiple of `Width` for its neighbours, as in
    /// 0, 800, 1600 at the start.
    /// </summary>
    float CentreOf(int page) => UILayout.RectOf(view.Pages[page]).Center.X;

    /// <summary>A drag of so many pixels, slow enough not to count as a flick.</summary>
    void SlowDrag(float pixels) => w.Drag(Ui.Px(0, 100), Ui.Px(pixels, 100), steps: (int)MathF.Max(4, MathF.Abs(pixels) / 4));

    void Settle() => w.StepUntil(() => !view.IsMoving);

    [Fact]
    public void PagesLieSideBySideWithTheCurrentOneInView()
    {
        Assert.Equal(3, view.pageCount);
        Assert.Equal(Width, view.PageWidth);
        Assert.Equal(new[] { 0f, Width, 2 * Width }, new[] { CentreOf(0), CentreOf(1), CentreOf(2) });

        view.GoToPage(2, animate: false);
        Assert.Equal(2, view.CurrentPage);
        Assert.Equal(0, CentreOf(2), 3);
        Assert.Equal(new[] { 2 }, changes);

        view.GoToPage(7, animate: false);
        Assert.Equal(2, view.CurrentPage);
    }

    /// <summary>
    /// A fifth of 800 is 160: a drag of 120 falls back and one of 200 turns the page. A drag of
    /// 1300 covers 1.625 pages and ends on page 2.
    /// </summary>
    [Theory]
    [InlineData(-200, 1)]
    [InlineData(-120, 0)]
    [InlineData(120, 0)]
    [InlineData(-1300, 2)]
    public void ASlowDragTurnsAPageOncePastAFifthOfIt(float pixels, int expected)
    {
        SlowDrag(pixels);
        Assert.Empty(changes);
        Settle();
        Assert.Equal(expected, view.CurrentPage);
        // A drag that falls back is reported as well, with the page it returned to, so `changes`
        // holds 0 in those cases.
        Assert.Equal(new[] { expected }, changes);
        Assert.Equal(0, CentreOf(expected), 3);
    }

    [Fact]
    public void AQuickFlickTurnsAPageButAStopBeforeLettingGoDoesNot()
    {
        // 60 pixels is well short of the 160 a slow drag needs, so the speed alone turns the page.
        w.Drag(Ui.Px(0, 100), Ui.Px(-60, 100), steps: 3);
        Settle();
        Assert.Equal(1, view.CurrentPage);

        w.Press(Ui.Px(0, 100));
        w.MoveTo(Ui.Px(-50, 100));
        w.MoveTo(Ui.Px(-100, 100));
        // Holding still for 20 frames lets the speed of the drag run out; the 100 pixels covered
        // are too few to turn the page.
        w.Steps(20);
        w.Release(Ui.Px(-100, 100));
        Settle();
        Assert.Equal(1, view.CurrentPage);
        Assert.Equal(new[] { 1, 1 }, changes);

        // Flicking back past the first page stays on it.
        w.Drag(Ui.Px(0, 100), Ui.Px(60, 100), steps: 3);
        Settle();
        // The flick before went from page 1 to page 0, so this one has no page left to turn to.
        w.Drag(Ui.Px(0, 100), Ui.Px(60, 100), steps: 3);
        Settle();
        Assert.Equal(0, view.CurrentPage);
    }

    [Fact]
    public void TheSnapEasesOnRealTimeAndLandsExactly()
    {
        // With the world clock stopped, the snap can finish only if it runs on unscaled time.
        w.World.Clock.TimeScale = 0;
        view.NextPage();
        var offsets = new List<float>();
        // The limit of 30 frames makes a snap that never ends fail the test instead of hanging it.
        for (var i = 0; i < 30 && view.IsMoving; i++)
        {
            w.Step();
            offsets.Add(view.ScrollOffset);
        }
        Assert.False(view.IsMoving);
        // Offsets equal to their sorted copy mean that the snap did not overshoot and come back.
        Assert.Equal(offsets.OrderBy(o => o), offsets);
        Assert.True(offsets[0] > Width / 10, "an ease-out starts fast");
        Assert.InRange(offsets.Count, 10, 20);
        Assert.Equal(Width, view.ScrollOffset);
        Assert.Equal(new[] { 1 }, changes);
    }

    [Fact]
    public void NextAndPreviousStopAtTheEnds()
    {
        view.PreviousPage();
        Settle();
        view.NextPage();
        Settle();
        view.NextPage();
        Settle();
        view.NextPage();
        Settle();
        Assert.Equal(2, view.CurrentPage);
        view.PreviousPage();
        Settle();
        // The calls at either end move nothing but still report the page: the leading 0 and the
        // second 2.
        Assert.Equal(new[] { 0, 1, 2, 2, 1 }, changes);
    }

    [Fact]
    public void TakingAwayTheLastPageMovesBackToOneThatExists()
    {
        view.GoToPage(2, animate: false);
        view.Pages[2].SetActive(false);
        w.Step();
        Assert.Equal(2, view.pageCount);
        Assert.Equal(1, view.CurrentPage);
        Assert.Equal(0, CentreOf(1), 3);
    }

    [Fact]
    public void ATapOnAPageClicksAndASwipeAcrossItDoesNot()
    {
        w.Click(Ui.Px(0, 0));
        Assert.Equal(new[] { "play 0" }, clicks);
        // The drag starts on the button of page 0 and turns the page, so the same point lies over
        // the button of page 1 afterwards.
        w.Drag(Ui.Px(0, 0), Ui.Px(-300, 0));
        Settle();
        Assert.Equal(new[] { "play 0" }, clicks);
        w.Click(Ui.Px(0, 0));
        Assert.Equal(new[] { "play 0", "play 1" }, clicks);
    }
}
