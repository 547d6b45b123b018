/*
 * Tests ScreenManager, which keeps a stack of screens, a menu layer and pop-ups, and works through
 * queued requests as the world steps. The constructor registers builders, most of them for screens
 * that fill the window in their own colour and log their hooks by name; a test then queues
 * operations, steps the world, and compares the log, the stack or the draw list. An opening or
 * closing normally costs one step, so the step counts follow from the number of queued requests.
 * DestroyScreen does not wait in the queue and acts at the call.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

/// <summary>A screen that writes every hook as "Name.hook".</summary>
sealed class HookScreen : ScreenBase
{
    readonly List<string> log;

    public HookScreen(List<string> log) => this.log = log;

    /// <summary>
    /// ScreenName comes from the name given to Register and is already set when OnScreenCreated
    /// runs, so even the first entry carries it.
    /// </summary>
    void Write(string hook) => log.Add($"{ScreenName}.{hook}");

    protected internal override void OnScreenCreated() => Write("created");
    protected internal override void OnData(object? data) => Write($"data {data}");
    protected internal override void OnFirstShow() => Write("firstShow");
    protected internal override void OnShow() => Write("show");
    protected internal override void OnHide() => Write("hide");
}

/// <summary>A screen with no hook of its own for each showing, so its first-show hook runs every time.</summary>
sealed class FirstShowScreen : ScreenBase
{
    readonly List<string> log;

    public FirstShowScreen(List<string> log) => this.log = log;

    protected internal override void OnFirstShow() => log.Add($"{ScreenName}.firstShow");
    protected internal override void OnHide() => log.Add($"{ScreenName}.hide");
}

[Collection("Statics")]
public sealed class ScreenManagerTests : IDisposable
{
    // These look at what one world step does: one test frame is one step.
    readonly TestWorld w = new(oneStepPerFrame: true);
    readonly List<string> log = new();
    readonly ScreenManager manager;
    /// <summary>
    /// Filled by the constructor and read by the builders when they run later, so a name has to be
    /// here before its screen is opened.
    /// </summary>
    readonly Dictionary<string, Color> colours = new();

    public ScreenManagerTests()
    {
        manager = new GameObject("Vellacord").AddComponent<ScreenManager>();
        var palette = new[] { "A", "B", "C", "P", "Q", "Menu" };
        for (var i = 0; i < palette.Length; i++)
        {
            var name = palette[i];
            // Red goes up by 0.1 per name, from 0 for A to 0.5 for Menu, so a drawn colour tells
            // which screen it belongs to.
            colours[name] = new Color(i / 10f, 0.5f, 0.5f);
            // The builder is only kept here; it runs when the screen is first needed, and again
            // after the screen was destroyed. name is declared inside the loop, so each builder
            // holds its own.
            manager.Register(name, root =>
            {
                root.AddComponent(new HookScreen(log));
                var canvas = new GameObject("Canvas", root).AddComponent<Canvas>();
                var back = Ui.Box(canvas.gameObject, "back", new Vector2(1280, 720));
                back.GetComponent<Image>()!.color = colours[name];
            });
        }
        manager.Register("F", root => root.AddComponent(new FirstShowScreen(log)));
        // Takes the manager through its first frame, so that the steps a test counts go to its own
        // requests.
        w.Step();
    }

    public void Dispose() => w.Dispose();

    List<string> Take()
    {
        var copy = log.ToList();
        log.Clear();
        return copy;
    }

    [Fact]
    public void OperationsAreQueuedAndRunOnePerFrame()
    {
        manager.ShowMainScreen("A");
        manager.AddScreen("B");
        manager.AddScreen("C");
        // The caller carries on before anything shows.
        Assert.False(manager.IsShowing("A"));
        Assert.True(manager.IsBusy);
        Assert.Empty(log);

        w.Step();
        Assert.Equal(new[] { "A.created", "A.firstShow", "A.show" }, Take());
        w.Step();
        // The new screen is built before the old one is hidden, and only then gets its showing
        // hooks.
        Assert.Equal(new[] { "B.created", "A.hide", "B.firstShow", "B.show" }, Take());
        Assert.Null(manager.GetLoaded("C"));
        w.Step();
        Assert.Equal(new[] { "C.created", "B.hide", "C.firstShow", "C.show" }, Take());
        Assert.False(manager.IsBusy);
        Assert.Equal(new[] { "A", "B", "C" }, manager.Stack.Select(s => s.ScreenName));
    }

    [Fact]
    public void ClosingShowsTheScreenBelowAgainWithoutItsFirstShowHook()
    {
        manager.ShowMainScreen("A");
        manager.AddScreen("B");
        w.Steps(2);
        Take();

        manager.Close();
        w.Step();
        Assert.Equal(new[] { "B.hide", "A.show" }, Take());
        Assert.True(manager.IsShowing("A"));
        Assert.False(manager.IsShowing("B"));

        // The last screen of the stack stays.
        manager.Close();
        w.Step();
        Assert.Empty(Take());
        Assert.True(manager.IsShowing("A"));
    }

    [Fact]
    public void AScreenWithoutItsOwnShowHookGetsTheFirstShowHookEveryTime()
    {
        manager.ShowMainScreen("F");
        manager.AddScreen("B");
        // The close is queued behind both openings, so F is shown, covered and shown again in
        // three steps.
        manager.Close();
        w.Steps(3);
        Assert.Equal(new[] { "F.firstShow", "B.created", "F.hide", "B.firstShow", "B.show", "B.hide", "F.firstShow" }, Take());
    }

    [Fact]
    public void PopUpsGetTheirDataBeforeShowingOverEverythingAndCloseFirst()
    {
        manager.LoadMenuLayer("Menu");
        manager.ShowMainScreen("A");
        manager.AddScreen("B");
        manager.ShowPopup("P", 42);
        manager.ShowPopup("Q", "second");
        w.Steps(5);
        Assert.Equal(new[] { "P.created", "P.data 42", "P.firstShow", "P.show" }, log.Where(l => l.StartsWith("P.", StringComparison.Ordinal)));
        // A pop-up leaves the stack screen under it showing, so B gets no hide here and no show
        // when the pop-ups close.
        Assert.True(manager.IsShowing("B"));
        Assert.Same(manager.GetLoaded("Q"), manager.TopPopup);
        Take();

        manager.Close();
        w.Step();
        Assert.Equal(new[] { "Q.hide" }, Take());
        manager.Close();
        w.Step();
        Assert.Equal(new[] { "P.hide" }, Take());
        manager.Close();
        w.Step();
        Assert.Equal(new[] { "B.hide", "A.show" }, Take());
        // The menu layer is outside the stack, so the three closes leave it alone.
        Assert.True(manager.IsShowing("Menu"));
    }

    [Fact]
    public void StackScreensDrawUnderTheMenuLayerAndPopUpsOverBoth()
    {
        manager.LoadMenuLayer("Menu");
        manager.ShowMainScreen("A");
        manager.AddScreen("B");
        manager.ShowPopup("P");
        w.Steps(4);

        var drawn = RenderQueue.Build(w.World).Select(c => c.Color).ToList();
        // A is missing because B hid it. Menu comes after B although it was loaded first: the kind
        // of screen decides, not the order of opening.
        Assert.Equal(new[] { colours["B"], colours["Menu"], colours["P"] }, drawn);
    }

    [Fact]
    public void APopUpCatchesThePointerOverTheScreensUnderIt()
    {
        manager.ShowMainScreen("A");
        manager.ShowPopup("P");
        w.Steps(2);
        var hit = w.World.Events.Raycast(Ui.Px(0, 0));
        // The ray hits the back box, so the screen is found by climbing to the parent that holds a
        // ScreenBase.
        Assert.Same(manager.GetLoaded("P")!.gameObject, hit!.GetComponentInParent<ScreenBase>()!.gameObject);

        manager.Close();
        w.Step();
        hit = w.World.Events.Raycast(Ui.Px(0, 0));
        Assert.Same(manager.GetLoaded("A")!.gameObject, hit!.GetComponentInParent<ScreenBase>()!.gameObject);
    }

    [Fact]
    public void ResetClosesPopUpsAndRebuildsTheBottomScreenAnew()
    {
        manager.ShowMainScreen("A");
        manager.AddScreen("B");
        manager.ShowPopup("P");
        w.Steps(3);
        var oldA = manager.GetLoaded("A")!;
        Take();

        manager.ResetStack();
        w.Step();
        // All of this is one operation in one step. A has no hide entry, being hidden under B
        // already.
        Assert.Equal(new[] { "P.hide", "B.hide", "A.created", "A.firstShow", "A.show" }, Take());
        Assert.True(oldA.IsDestroyed);
        Assert.NotSame(oldA, manager.GetLoaded("A"));
        Assert.Null(manager.GetLoaded("B"));
        Assert.Empty(manager.Popups);
        Assert.Equal(new[] { "A" }, manager.Stack.Select(s => s.ScreenName));
    }

    [Fact]
    public void ADestroyedScreenIsBuiltAnewWhenOpenedAgain()
    {
        manager.ShowMainScreen("A");
        manager.AddScreen("B");
        w.Steps(2);
        var oldA = manager.GetLoaded("A")!;
        Take();

        manager.DestroyScreen("A");
        // Destroying is not queued: the manager forgets the screen at once, while its object lives
        // on until the step ends.
        Assert.Null(manager.GetLoaded("A"));
        w.Step();
        Assert.True(oldA.gameObject.IsDestroyed);
        Assert.Equal(new[] { "B" }, manager.Stack.Select(s => s.ScreenName));

        manager.DestroyScreen("B");
        // Take covers both destroyings: A was already hidden and adds nothing, B was showing and
        // gets its hide.
        Assert.Equal(new[] { "B.hide" }, Take());

        manager.AddScreen("A");
        w.Step();
        Assert.Equal(new[] { "A.created", "A.firstShow", "A.show" }, Take());
        Assert.NotSame(oldA, manager.GetLoaded("A"));
    }

    [Fact]
    public void EscapeClosesTheTopPopUpThenTheTopScreen()
    {
        manager.ShowMainScreen("A");
        manager.AddScreen("B");
        manager.ShowPopup("P");
        w.Steps(3);
        Take();

        w.BackKey();
        // No step is needed here: the close has run by the time BackKey returns.
        Assert.Equal(new[] { "P.hide" }, Take());
        w.BackKey();
        Assert.Equal(new[] { "B.hide", "A.show" }, Take());
    }

    [Fact]
    public void AnUnknownScreenIsLoggedAndTheQueueGoesOn()
    {
        w.ExpectError("Screen 'Nowhere' is not registered");
        manager.AddScreen("Nowhere");
        manager.ShowMainScreen("A");
        w.Steps(2);
        Assert.Contains(w.Errors, e => e.Contains("'Nowhere' is not registered"));
        Assert.True(manager.IsShowing("A"));
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    public void AComponentThatThrowsWhileItsScreenIsBuiltCostsItselfNotTheScreen(string hook)
    {
        w.Lenient();
        w.ExpectError($"Thrower.{hook} on 'broken part' failed");
        // Static, so it has to be set before the screen is built and cleared in the finally block
        // even when an assertion fails; otherwise a later test that adds a Thrower would still see
        // it throw.
        Thrower.failIn = hook;
        try
        {
            manager.Register("Damaged", root =>
            {
                root.AddComponent(new HookScreen(log));
                var canvas = new GameObject("Canvas", root).AddComponent<Canvas>();
                // Placed before the back box, so finding that box drawn proves the builder went on
                // after the throw.
                new GameObject("broken part", canvas.gameObject).AddComponent<Thrower>();
                Ui.Box(canvas.gameObject, "back", new Vector2(1280, 720));
            });
            manager.ShowMainScreen("Damaged");
            w.Step();
            // Awake and OnEnable throw while the screen is being built in the first step; the
            // second makes sure Start has had its turn too.
            w.Step();

            Assert.True(manager.IsShowing("Damaged"));
            Assert.Equal(new[] { "Damaged.created", "Damaged.firstShow", "Damaged.show" }, Take());
            Assert.Contains(RenderQueue.Build(w.World), c => c.Kind == DrawKind.Rectangle && c.Size.X >= 1280);
            Assert.NotEmpty(w.Errors);
        }
        finally
        {
            Thrower.failIn = null;
        }
    }

    /// <summary>A screen with three pieces of preparation, each logged.</summary>
    sealed class PreparedScreen : ScreenBase
    {
        readonly List<string> log;

        public PreparedScreen(List<string> log) => this.log = log;

        protected internal override void OnScreenCreated() => log.Add("created");
        protected internal override void OnFirstShow() => log.Add("firstShow");
        protected internal override void OnShow() => log.Add("show");

        protected internal override bool OnPrepare(int piece)
        {
            log.Add($"piece {piece}");
            // True asks for another piece: 0 and 1 return true, 2 returns false, which makes three
            // pieces.
            return piece < 2;
        }
    }

    [Fact]
    public void APreparedScreenIsBuiltHiddenThenMadeReadyAPieceAStepAndShowsLater()
    {
        manager.Register("Heavy", root =>
        {
            root.AddComponent(new PreparedScreen(log));
            var canvas = new GameObject("Canvas", root).AddComponent<Canvas>();
            Ui.Box(canvas.gameObject, "back", new Vector2(1280, 720));
        });
        manager.ShowMainScreen("A");
        w.Step();
        Take();

        manager.Prepare("Heavy");
        w.Step();
        Assert.Equal(new[] { "created" }, Take());
        Assert.False(manager.IsShowing("Heavy"));
        Assert.DoesNotContain(RenderQueue.Build(w.World), c => c.Kind == DrawKind.Rectangle && c.Color != colours["A"]);
        for (var piece = 0; piece < 3; piece++)
        {
            w.Step();
            Assert.Equal(new[] { $"piece {piece}" }, Take());
        }
        w.Step();
        Assert.Empty(Take());
        Assert.False(manager.IsBusy);

        manager.ShowMainScreen("Heavy");
        w.Step();
        // No created entry: the showing uses the screen that was prepared.
        Assert.Equal(new[] { "A.hide", "firstShow", "show" }, Take());
        // Shown, it is prepared no more; hidden again, it is asked to make its next showing ready.
        manager.Prepare("Heavy");
        w.Step();
        w.Step();
        Assert.Empty(Take());
        manager.ShowMainScreen("A");
        w.Step();
        Take();
        manager.Prepare("Heavy");
        w.Step();
        // The screen is already built, so the first step goes straight to a piece, and counting
        // starts again at 0.
        Assert.Equal(new[] { "piece 0" }, Take());
    }

    [Fact]
    public void AtTwoStepsAFrameEachPieceOfAPreparationTakesAFrameOfItsOwnAndOtherChangesDoNotWait()
    {
        manager.Register("Heavy", root => root.AddComponent(new PreparedScreen(log)));
        manager.Prepare("Heavy");
        for (var frame = 0; frame < 5; frame++)
        {
            // Driven through the loop directly, a frame of 1/60 second makes two world steps. The
            // marks in the log show that the second step does not take another piece.
            Assert.Equal(2, w.Loop.Frame(1 / 60f));
            log.Add("|");
        }
        Assert.Equal(new[] { "created", "|", "piece 0", "|", "piece 1", "|", "piece 2", "|", "|" }, Take());

        manager.ShowMainScreen("A");
        manager.AddScreen("B");
        // Both requests fit into the two steps of one frame, unlike the pieces, which wait for the
        // next one.
        w.Loop.Frame(1 / 60f);
        Assert.True(manager.IsShowing("B"));
    }

    [Fact]
    public void AShowingThatComesBeforeThePreparationEndsStopsItThere()
    {
        manager.Register("Heavy", root => root.AddComponent(new PreparedScreen(log)));
        manager.Prepare("Heavy");
        w.Step();
        w.Step();
        // By now piece 0 has run and piece 1 is queued, ahead of this showing. The four steps
        // below run piece 1, then the showing, and leave two spare in which piece 2 would appear
        // if it were still coming.
        manager.ShowMainScreen("Heavy");
        w.Step();
        w.Step();
        w.Step();
        w.Step();
        // The piece queued before the showing still runs; the one after it does not.
        Assert.Equal(new[] { "created", "piece 0", "piece 1", "firstShow", "show" }, Take());
    }
}
