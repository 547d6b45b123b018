/*
 * Tests canvas layout, pointer raycasting, clicks, drags, wheel scrolling and hover against a
 * small world that each test builds for itself. Layout tests create elements and compare their
 * computed rectangles with figures worked out by hand. Input tests feed pointer positions through
 * the world, then read what buttons or the drag catcher recorded. xUnit makes a new instance of
 * the class for each test, so the world in the field is fresh each time and is disposed
 * afterwards. Positions are canvas units measured from the centre, with y upwards, and Ui.Px turns
 * them into the screen pixels that the event system takes.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

/// <summary>
/// Records the handler calls in the order they arrive, so a test can compare the entire sequence at
/// once and notice a missing, repeated or misplaced event.
/// </summary>
sealed class DragCatcher : Component, IDragHandler, IScrollHandler
{
    public readonly List<string> events = new();
    public Vector2 dragged;

    public void OnBeginDrag(PointerEvent e) => events.Add("begin");

    public void OnDrag(PointerEvent e)
    {
        events.Add("drag");
        // Summing the deltas shows whether movement is lost: the total must equal the distance
        // from the press to the last move.
        dragged += e.Delta;
    }

    public void OnEndDrag(PointerEvent e) => events.Add("end");

    public void OnScroll(float delta) => events.Add($"scroll {delta}");
}

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, so state held in
/// statics is not changed by two of them at once.
/// </summary>
[Collection("Statics")]
public sealed class UiTests : IDisposable
{
    readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    static void AssertRect(Vector2 center, Vector2 size, GameObject go)
    {
        // Compares by distance with a tolerance of a thousandth of a unit, because anchors and
        // scales are multiplied in floats and may not land on exact values.
        var r = UILayout.RectOf(go);
        Assert.True(Vector2.Distance(center, r.Center) < 1e-3f, $"centre {r.Center}, expected {center}");
        Assert.True(Vector2.Distance(size, r.Size) < 1e-3f, $"size {r.Size}, expected {size}");
    }

    [Fact]
    public void AnchorsStretchPivotAndScalePlaceRectangles()
    {
        var canvas = Ui.Canvas(w.World);
        var panel = Ui.Box(canvas.gameObject, "panel", new Vector2(400, 200), new Vector2(100, 50));
        var inset = new GameObject("inset", panel);
        // Stretching with an inset of 10 takes 10 from each side, so 400 x 200 becomes 380 x 180
        // around the same centre.
        inset.AddComponent<UIElement>().Stretch(10);
        var corner = new GameObject("corner", panel);
        var ce = corner.AddComponent<UIElement>().Anchor(1, 1);
        // With anchor and pivot both at the top right, the element's own corner sits on the
        // panel's corner (300, 150). Half of its 50 x 50 size back from there gives the centre
        // (275, 125).
        ce.pivot = new Vector2(1, 1);
        ce.size = new Vector2(50, 50);
        var row = new GameObject("row", panel);
        var re = row.AddComponent<UIElement>();
        re.anchorMin = new Vector2(0, 1);
        re.anchorMax = new Vector2(1, 1);
        re.pivot = new Vector2(0.5f, 1);
        // Between anchors that are apart, size is added to the anchored span: 0 extra keeps the
        // full width of 400. Vertically the anchors coincide, so 84 is the height itself. The top
        // edge lies 10 below the panel's top, at 140, and the centre at 140 - 42 = 98.
        re.size = new Vector2(0, 84);
        re.anchoredPosition = new Vector2(0, -10);
        // An object without a UIElement takes its parent's size and is only shifted by its local
        // position.
        var bare = new GameObject("bare", panel);
        bare.transform.localPosition = new Vector3(5, 0, 0);

        AssertRect(Vector2.Zero, new Vector2(1280, 720), canvas.gameObject);
        AssertRect(new Vector2(100, 50), new Vector2(400, 200), panel);
        AssertRect(new Vector2(100, 50), new Vector2(380, 180), inset);
        AssertRect(new Vector2(275, 125), new Vector2(50, 50), corner);
        AssertRect(new Vector2(100, 98), new Vector2(400, 84), row);
        AssertRect(new Vector2(105, 50), new Vector2(400, 200), bare);

        // Scaling works about the panel's pivot at (100, 50). Its top right corner moves to (500,
        // 250) and the 50-unit child doubles to 100, which puts that child's centre at (450, 200).
        // The inset's margin doubles too, leaving 760 x 360.
        panel.transform.localScale = new Vector3(2, 2, 1);
        AssertRect(new Vector2(450, 200), new Vector2(100, 100), corner);
        AssertRect(new Vector2(100, 50), new Vector2(760, 360), inset);
    }

    [Fact]
    public void ANarrowerWindowGrowsTheCanvasOnItsLongSide()
    {
        // Against the 1280 x 720 reference the width ratio is 0.8 and the height ratio about 1.07.
        // The smaller one becomes the scale, so the width stays 1280 units and the height grows to
        // 768 / 0.8 = 960.
        w.World.ScreenSize = new Vector2(1024, 768);
        var canvas = Ui.Canvas(w.World);
        Assert.Equal(0.8f, canvas.ScaleFactor, 5);
        Assert.Equal(new Vector2(1280, 960), canvas.Size);
        var full = new GameObject("full", canvas.gameObject);
        full.AddComponent<UIElement>().Stretch();
        AssertRect(Vector2.Zero, new Vector2(1280, 960), full);
        var topLeft = new GameObject("topLeft", canvas.gameObject);
        var e = topLeft.AddComponent<UIElement>().Anchor(0, 1);
        e.pivot = new Vector2(0, 1);
        e.size = new Vector2(100, 100);
        // The canvas corner is at (-640, 480), and half of the 100-unit size inwards gives (-590,
        // 430).
        AssertRect(new Vector2(-590, 430), new Vector2(100, 100), topLeft);
        // Pixels start at the bottom left and run upwards, so the top left corner is (0, 768). The
        // next assertion checks that the inverse conversion returns to the same point.
        Assert.Equal(new Vector2(0, 768), canvas.UnitsToPixels(new Vector2(-640, 480)));
        Assert.Equal(new Vector2(-640, 480), canvas.PixelsToUnits(new Vector2(0, 768)));
    }

    [Fact]
    public void TheTopmostCatchingElementIsHit()
    {
        var low = Ui.Canvas(w.World, "low", order: 0);
        var back = Ui.Box(low.gameObject, "back", new Vector2(1280, 720));
        var front = Ui.Box(low.gameObject, "front", new Vector2(200, 200));
        var child = Ui.Box(front, "child", new Vector2(50, 50));
        // Drawn over everything but lets the pointer through.
        Ui.Box(low.gameObject, "glass", new Vector2(1280, 720), catches: false);
        // Made last and covering the canvas, this would win the raycasts below if inactive objects
        // were considered.
        var hidden = Ui.Box(low.gameObject, "hidden", new Vector2(1280, 720));
        hidden.SetActive(false);

        Assert.Same(child, w.World.Events.Raycast(Ui.Px(0, 0)));
        // At (80, 80) the pointer is outside the child, which reaches 25 units from the centre,
        // but inside front, which reaches 100.
        Assert.Same(front, w.World.Events.Raycast(Ui.Px(80, 80)));
        Assert.Same(back, w.World.Events.Raycast(Ui.Px(300, 0)));

        // A layer with a higher order wins wherever it catches, whenever it was made.
        var high = Ui.Canvas(w.World, "high", order: 5);
        var over = Ui.Box(high.gameObject, "over", new Vector2(100, 100), new Vector2(300, 0));
        Assert.Same(over, w.World.Events.Raycast(Ui.Px(300, 0)));
        // The higher canvas has nothing at the centre, so the search falls through to the lower
        // one.
        Assert.Same(child, w.World.Events.Raycast(Ui.Px(0, 0)));
    }

    [Fact]
    public void RowsOutsideAMaskAreNotHit()
    {
        var canvas = Ui.Canvas(w.World);
        var back = Ui.Box(canvas.gameObject, "back", new Vector2(1280, 720));
        var viewport = Ui.Box(canvas.gameObject, "viewport", new Vector2(300, 100));
        viewport.AddComponent<RectMask>();
        var inside = Ui.Box(viewport, "inside", new Vector2(300, 50), new Vector2(0, 20));
        // Covers y from -130 to -30, while the mask shows only -50 to 50. The point at -40 lies in
        // both and hits it. The point at -90 is inside the row but clipped, so the pointer reaches
        // back.
        var spilling = Ui.Box(viewport, "spilling", new Vector2(300, 100), new Vector2(0, -80));

        Assert.Same(inside, w.World.Events.Raycast(Ui.Px(0, 30)));
        Assert.Same(spilling, w.World.Events.Raycast(Ui.Px(0, -40)));
        Assert.Same(back, w.World.Events.Raycast(Ui.Px(0, -90)));
    }

    Button MakeButton(GameObject parent, string name, Vector2 at, List<string> clicks)
    {
        var go = Ui.Box(parent, name, new Vector2(100, 50), at);
        var b = go.AddComponent<Button>();
        // Each button appends its own name to the shared list, which therefore shows which buttons
        // fired, in what order and how often.
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void AClickNeedsPressAndReleaseOverTheSameButton()
    {
        var canvas = Ui.Canvas(w.World);
        var clicks = new List<string>();
        var a = MakeButton(canvas.gameObject, "a", new Vector2(-200, 0), clicks);
        MakeButton(canvas.gameObject, "b", new Vector2(200, 0), clicks);

        w.Press(Ui.Px(-200, 0));
        Assert.True(a.IsPressed);
        Assert.Equal(a.pressedTint, a.targetGraphic!.stateTint);
        // Moves a few units within the button, so the release still counts as a click.
        w.MoveTo(Ui.Px(-195, 5));
        w.Release(Ui.Px(-195, 5));
        Assert.Equal(new[] { "a" }, clicks);
        Assert.False(a.IsPressed);

        // Two half clicks: pressed on a but released on b, then pressed on empty canvas and
        // released on a. The list must stay as it was after the first click.
        w.Press(Ui.Px(-200, 0));
        w.Release(Ui.Px(200, 0));
        w.Press(Ui.Px(0, 200));
        w.Release(Ui.Px(-200, 0));
        Assert.Equal(new[] { "a" }, clicks);

        a.interactable = false;
        w.Click(Ui.Px(-200, 0));
        Assert.Equal(new[] { "a" }, clicks);
    }

    [Fact]
    public void ADragGoesToTheNearestDragHandlerAndDoesNotClick()
    {
        var canvas = Ui.Canvas(w.World);
        var panel = Ui.Box(canvas.gameObject, "panel", new Vector2(600, 400));
        var catcher = panel.AddComponent<DragCatcher>();
        var clicks = new List<string>();
        // The button covers the panel's middle and has no drag handler, so the drag has to travel
        // up to the parent. Press and release both fall within its 100-unit width, so only the
        // drag can be what suppresses the click.
        MakeButton(panel, "row", Vector2.Zero, clicks);

        w.Press(Ui.Px(-30, 0));
        w.MoveTo(Ui.Px(-10, 0));
        w.MoveTo(Ui.Px(20, 0));
        w.Release(Ui.Px(20, 0));
        Assert.Empty(clicks);
        Assert.Equal(new[] { "begin", "drag", "drag", "end" }, catcher.events);
        // The first move contributes 20 and the second 30. The distance covered before the drag
        // began is therefore part of the first delta, not dropped.
        Assert.Equal(new Vector2(50, 0), catcher.dragged);

        // A wobble below the threshold is still a click.
        w.Press(Ui.Px(0, 0));
        w.MoveTo(Ui.Px(EventSystem.DragThreshold - 2, 0));
        w.Release(Ui.Px(EventSystem.DragThreshold - 2, 0));
        Assert.Equal(new[] { "row" }, clicks);
    }

    [Fact]
    public void TheWheelScrollsWhatIsUnderThePointerAndHoverFollowsIt()
    {
        var canvas = Ui.Canvas(w.World);
        var panel = Ui.Box(canvas.gameObject, "panel", new Vector2(600, 400));
        var catcher = panel.AddComponent<DragCatcher>();
        var button = MakeButton(panel, "row", Vector2.Zero, new List<string>());

        w.Wheel(Ui.Px(0, 0), 2);
        // At x = 500 the pointer is beyond the panel's right edge at 300, so the catcher must not
        // hear this turn of the wheel.
        w.Wheel(Ui.Px(500, 0), 1);
        Assert.Equal(new[] { "scroll 2" }, catcher.events);

        w.Step(input: new InputFrame { Pointer = Ui.Px(0, 0) });
        Assert.True(button.IsHovered);
        Assert.Equal(button.hoverTint, button.targetGraphic!.stateTint);
        // Still over the panel but off the button, which is enough to end the hover and bring the
        // tint back to white.
        w.Step(input: new InputFrame { Pointer = Ui.Px(200, 150) });
        Assert.False(button.IsHovered);
        Assert.Equal(Color.White, button.targetGraphic.stateTint);
    }
}
