/*
 * Drives a FocusNavigator through simulated frames and checks which widget holds the keyboard
 * focus, when its ring shows and what Enter and Space press. The constructor builds a fresh
 * six-button screen for each test, and its buttons log their names in clicks. Tests feed input
 * through Key and Tab, one frame per call, then read the result through Nav and Focused. While the
 * ring is hidden, the first navigation key merely shows it, so most tests spend one Tab before the
 * moves they measure. Later tests add pop-ups, text fields and a recycling list to the same world.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these tests do not overlap with
/// others in "Statics".
/// </summary>
[Collection("Statics")]
public sealed class FocusTests : IDisposable
{
    readonly TestWorld w = new();
    readonly List<string> clicks = new();
    readonly Canvas screen;

    // A B C     (top line)
    // D     E
    //   F       (wide)
    public FocusTests()
    {
        screen = Ui.Canvas(w.World, "Screen");
        Button(screen.gameObject, "A", new Vector2(-200, 200));
        Button(screen.gameObject, "B", new Vector2(0, 200));
        Button(screen.gameObject, "C", new Vector2(200, 200));
        Button(screen.gameObject, "D", new Vector2(-200, 0));
        Button(screen.gameObject, "E", new Vector2(200, 0));
        // F is 500 wide and so spans x from -250 to 250, which puts it under both D and E although
        // its centre is at 0.
        Button(screen.gameObject, "F", new Vector2(0, -200), new Vector2(500, 60));
    }

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Read afresh from the world on each use, as is Focused below, so an assertion sees the state
    /// after the latest step.
    /// </summary>
    FocusNavigator Nav => w.World.Events.Navigation;

    string? Focused => Nav.Current?.gameObject.name;

    Button Button(GameObject parent, string name, Vector2 at, Vector2? size = null)
    {
        var b = Ui.Box(parent, name, size ?? new Vector2(120, 60), at).AddComponent<Button>();
        // The listener does more than log: a button without one is no focus stop, so without this
        // line the navigator would pass these buttons by.
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>
    /// Plays exactly one frame. Arguments left out stay unpressed, so two calls in a row count as
    /// two separate key presses.
    /// </summary>
    void Key(NavKeys keys = NavKeys.None, bool tab = false, bool enter = false, string typed = "") =>
        w.Step(input: new InputFrame { Navigation = keys, TabPressed = tab, EnterPressed = enter, TypedText = typed });

    void Tab() => Key(tab: true);

    [Fact]
    public void TabGoesInReadingOrderAndWrapsAndTheFirstKeyOnlyShowsTheRing()
    {
        // A frame without input comes first, to show that the ring does not appear by itself.
        w.Step();
        Assert.False(Nav.RingVisible);
        Tab();
        Assert.True(Nav.RingVisible);
        Assert.Equal("A", Focused);
        var order = new List<string?>();
        for (var i = 0; i < 6; i++)
        {
            Tab();
            order.Add(Focused);
        }
        Assert.Equal(new[] { "B", "C", "D", "E", "F", "A" }, order);
        // Tab has wrapped from F to A by now, so going back from A must wrap the other way, to F.
        Key(NavKeys.BackTab);
        Assert.Equal("F", Focused);
        Assert.Empty(clicks);
    }

    /// <summary>
    /// Arrows do not wrap, unlike Tab: a row that expects its own start has nothing in that
    /// direction. From F, Right stays put although E's centre lies further right, because E is in
    /// the line above. D to E shows that a gap in the line is crossed.
    /// </summary>
    [Theory]
    [InlineData("A", NavKeys.Right, "B")]
    [InlineData("A", NavKeys.Down, "D")]
    [InlineData("A", NavKeys.Left, "A")]
    [InlineData("A", NavKeys.Up, "A")]
    [InlineData("D", NavKeys.Right, "E")]
    [InlineData("D", NavKeys.Down, "F")]
    [InlineData("E", NavKeys.Up, "C")]
    [InlineData("E", NavKeys.Left, "D")]
    [InlineData("C", NavKeys.Left, "B")]
    [InlineData("F", NavKeys.Right, "F")]
    public void ArrowsMoveToTheNearestWidgetThatWay(string from, NavKeys arrow, string expected)
    {
        // Uses up the key that would merely show the ring. Without it the arrow under test would
        // not move the focus.
        Tab();
        Nav.Focus(screen.gameObject.Find(from)!.GetComponent<Button>());
        Key(arrow);
        Assert.Equal(expected, Focused);
    }

    [Fact]
    public void EnterAndSpacePressTheSameHandlerAsAClickAndSkipDisabledWidgets()
    {
        w.Click(Ui.Px(0, 200));
        Assert.Equal(new[] { "B" }, clicks);
        // The click put the focus there; the first key shows it.
        Key(NavKeys.Right);
        Assert.Equal("B", Focused);
        // B was clicked once by the mouse, so one Enter and one Space must bring its count to
        // three.
        Key(enter: true);
        Key(NavKeys.Space);
        Assert.Equal(new[] { "B", "B", "B" }, clicks);

        screen.gameObject.Find("C")!.GetComponent<Button>()!.interactable = false;
        // Nor is a button that nobody listens to (a list's section title) a stop.
        screen.gameObject.Find("D")!.GetComponent<Button>()!.onClick.RemoveAllListeners();
        // From B, the nearest stop to the right would be C at (200, 200). With C disabled the move
        // falls to E, at the same x one line down.
        Key(NavKeys.Right);
        Assert.Equal("E", Focused);
        // Reading order backwards from E is D, C, B. D has lost its listener and C is disabled, so
        // both are passed over.
        Key(NavKeys.BackTab);
        Assert.Equal("B", Focused);
    }

    [Fact]
    public void TheMouseHidesTheRingAndTheDrawListShowsItOnlyWhileVisible()
    {
        // Gives the pointer a known place first, so the later step to x -480 is a real movement of
        // 20 and not the pointer's first appearance.
        w.Step(input: new InputFrame { Pointer = Ui.Px(-500, -300) });
        Tab();
        Assert.True(Nav.RingVisible);
        var ring = RenderQueue.Build(w.World).Where(c => c.Outline == Nav.RingColor).ToList();
        var line = Assert.Single(ring);
        // Around A (120×60 at -200, 200; y down on screen), outside its edge by the band and the line.
        Assert.Equal(new Vector2(440, 160), line.Center);
        Assert.Equal(new Vector2(120 + 12, 60 + 12), line.Size);

        w.Step(input: new InputFrame { Pointer = Ui.Px(-480, -300) });
        Assert.False(Nav.RingVisible);
        Assert.DoesNotContain(RenderQueue.Build(w.World), c => c.Outline == Nav.RingColor);
        // The focus is kept for the next key.
        Tab();
        Assert.Equal("A", Focused);
    }

    [Fact]
    public void APopUpKeepsTheFocusInsideAndGivesItBackWhenItCloses()
    {
        Tab();
        Tab();
        Assert.Equal("B", Focused);
        var popup = Ui.Canvas(w.World, "PopUp", 1000);
        var shield = new GameObject("Shield", popup.gameObject);
        shield.AddComponent<UIElement>().Stretch();
        shield.AddComponent<Image>();
        // A shield that closes on a click is no choice of its own.
        shield.AddComponent<Button>().onClick.AddListener(() => clicks.Add("Shield"));
        Button(popup.gameObject, "Yes", new Vector2(-100, 0));
        Button(popup.gameObject, "No", new Vector2(100, 0));
        // One frame without any key is enough for the focus to move into the pop-up.
        w.Step();
        Assert.Equal("Yes", Focused);
        var seen = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            Tab();
            seen.Add(Focused);
        }
        // Three Tabs over two buttons prove the wrap. Neither the shield nor a button of the
        // screen behind turns up.
        Assert.Equal(new[] { "No", "Yes", "No" }, seen);
        // Yes and No share one line, so nothing lies above or below within the pop-up. The screen
        // behind has buttons in both directions, and the focus must not escape to them.
        Key(NavKeys.Up);
        Key(NavKeys.Down);
        Assert.Equal("No", Focused);

        popup.gameObject.SetActive(false);
        w.Step();
        Assert.Equal("B", Focused);
    }

    [Fact]
    public void WidgetsKeptOutNeverTakeTheFocusNorEnter()
    {
        // The component sits on the canvas object and covers the buttons beneath it, so no key
        // finds a stop and Enter has nothing to press.
        screen.gameObject.AddComponent<NoKeyboardFocus>();
        Tab();
        Key(NavKeys.Down);
        Key(enter: true);
        Assert.Null(Nav.Current);
        Assert.Empty(clicks);

        // The pause pop-up over the field is a layer of its own and takes the focus when it opens.
        var pause = Ui.Canvas(w.World, "Pause", 1000);
        Button(pause.gameObject, "Resume", Vector2.Zero);
        w.Step();
        Assert.Equal("Resume", Focused);
        Key(enter: true);
        Assert.Equal(new[] { "Resume" }, clicks);
    }

    [Fact]
    public void APanelOutOfTheWindowIsSkippedAndAButtonShownLaterOnAnEmptyLayerTakesTheFocus()
    {
        // A side menu slid out to the left, still active.
        Button(screen.gameObject, "Hidden", new Vector2(-1000, 200));
        Tab();
        Key(NavKeys.Left);
        Assert.Equal("A", Focused);

        // An advertisement whose close button comes after a countdown.
        var ad = Ui.Canvas(w.World, "Ad", 2000);
        Ui.Box(ad.gameObject, "Shield", new Vector2(1280, 720));
        var close = Button(ad.gameObject, "Close", new Vector2(500, 300));
        close.gameObject.SetActive(false);
        w.Step();
        // The buttons of the screen are still active, but the layer on top has no stop yet, so the
        // focus is empty and does not stay behind it.
        Assert.Null(Nav.Current);
        close.gameObject.SetActive(true);
        // Allows up to 20 frames for the shown button to be noticed, with no key pressed.
        w.Steps(20);
        Assert.Equal("Close", Focused);
        Key(enter: true);
        Assert.Equal(new[] { "Close" }, clicks);
    }

    [Fact]
    public void AWidgetRebuiltInPlaceKeepsTheFocus()
    {
        Tab();
        Key(NavKeys.Down);
        Assert.Equal("D", Focused);
        GameObject.Destroy(screen.gameObject.Find("D"));
        Button(screen.gameObject, "D", new Vector2(-200, 0));
        w.Step();
        w.Step();
        Assert.Equal("D", Focused);
        // The old and new buttons share a name, so the name alone cannot tell them apart. This
        // shows that the focus is on the living one.
        Assert.False(Nav.Current!.IsDestroyed);

        // Gone for good: the nearest neighbour takes it.
        GameObject.Destroy(screen.gameObject.Find("D"));
        w.Step();
        w.Step();
        // A lies 200 above D and F 200 below it, a tie, so either is accepted. E is 400 away and
        // would be wrong.
        Assert.Contains(Focused, new[] { "A", "F" });
    }

    [Fact]
    public void TypingStartsTheSearchFieldUnlessAnotherFieldHasTheKeyboard()
    {
        var search = TextField("Search", new Vector2(0, 300));
        search.typeToFocus = true;
        var name = TextField("Name", new Vector2(0, -300));
        w.Step();
        Assert.True(w.World.Events.TypingWanted);

        // A space does not start the search, but a letter does, and that first letter is kept: "k"
        // then "e" gives "ke".
        Key(typed: " ");
        Assert.Null(w.World.Events.Focused);
        Key(typed: "k");
        Key(typed: "e");
        Assert.Same(search, w.World.Events.Focused);
        Assert.Equal("ke", search.text);
        Assert.Same(search, Nav.Current);

        // Down leaves the field (this first key only shows the ring); the next letter starts it again.
        Key(NavKeys.Down);
        Assert.Null(w.World.Events.Focused);
        Key(typed: "y");
        Assert.Equal("key", search.text);

        // Reached by the keys (back from the first widget to the last), a field takes the typing at once.
        Key(NavKeys.BackTab);
        Assert.Same(name, Nav.Current);
        Assert.Same(name, w.World.Events.Focused);
        Key(typed: "x");
        Assert.Equal("x", name.text);
        Assert.Equal("key", search.text);

        // Under a pop-up the book's search takes no letters.
        w.World.Events.Focused = null;
        var popup = Ui.Canvas(w.World, "PopUp", 1000);
        Ui.Box(popup.gameObject, "Shield", new Vector2(1280, 720));
        w.Step();
        Assert.False(w.World.Events.TypingWanted);
        Key(typed: "z");
        Assert.Equal("key", search.text);
    }

    TextField TextField(string name, Vector2 at)
    {
        var go = Ui.Box(screen.gameObject, name, new Vector2(300, 50), at);
        return go.AddComponent<TextField>();
    }

    [Fact]
    public void AListScrollsToKeepTheFocusedRowInView()
    {
        // ToList copies the children first, so destroying them cannot disturb the loop over them.
        foreach (var child in screen.gameObject.Children.ToList()) GameObject.Destroy(child);
        var row = new Prefab("row", parent =>
        {
            var go = new GameObject("row", parent!);
            go.AddComponent<UIElement>();
            go.AddComponent<Image>();
            // The empty listener is needed: without one the row would be no focus stop.
            go.AddComponent<Button>().onClick.AddListener(() => { });
            return go;
        });
        var go = new GameObject("List", screen.gameObject);
        go.AddComponent<UIElement>().size = new Vector2(400, 300);
        var list = go.AddComponent<RecyclingList>();
        list.prefabFor = _ => row;
        // Rows start 84 apart (80 plus 4), so the 300-high view holds three whole rows and part of
        // a fourth. From the fourth row on, the list has to scroll.
        list.defaultRowHeight = 80;
        list.spacing = 4;
        list.totalCount = 20;
        w.Step();
        Tab();
        var view = UILayout.RectOf(go);
        for (var i = 0; i < 19; i++)
        {
            Key(NavKeys.Down);
            var shown = UILayout.RectOf(Nav.Current!.gameObject);
            // The focused row must lie wholly inside the view after every single step; the 0.01
            // allows for float rounding.
            Assert.True(shown.Min.Y >= view.Min.Y - 0.01f && shown.Max.Y <= view.Max.Y + 0.01f, $"row {i + 1} at {shown.Min.Y}..{shown.Max.Y}");
        }
        Assert.Equal(list.MaxScroll, list.scrollPosition, 2);
        Assert.Same(list.GetRow(19), Nav.Current!.gameObject);
        // Nineteen steps back from row 19 end on row 0. One more would test the wrap instead.
        for (var i = 0; i < 19; i++) Key(NavKeys.BackTab);
        Assert.Same(list.GetRow(0), Nav.Current!.gameObject);
        Assert.Equal(0, list.scrollPosition, 2);
    }
}
