using System.Numerics;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;
using Root = Vellacord.Gameplay.Vellacord;

namespace Vellacord.Tests.Screens;

/// <summary>
/// Back and the ways home, as a player meets them: the whole game from its start, clicks on the
/// real buttons, Escape, and lane keys through the script the window runs.
/// </summary>
[Collection("Statics")]
public sealed class NavigationTests : IDisposable
{
    const string Song = "twinkle_twinkle";

    readonly GameFixture game = new();
    Root root = null!;

    public NavigationTests()
    {
        SoundPool.Factory = _ => new Tests.Gameplay.RecordingSoundPool();
        LaneNames.Keys = "ASDFGHJKL;";
        Prefs.SetInt("TutorialComple", 1);
        // The house advertisements between screens have their own tests.
        global::Vellacord.Services.InterstitialSetting.Store(false);
    }

    /// <summary>Starts the game as the window does; without options it runs up to the song book.</summary>
    void Start(GameOptions? options = null)
    {
        GameEntry.Start(game.World, options ?? new GameOptions());
        root = Root.Instance2!;
        if (options is null) game.Test.StepUntil(() => Top == ScreenNames.SongBookScreen && !root.IsBusy, 60 * 30);
    }

    public void Dispose()
    {
        game.Dispose();
        LaneNames.Reset();
    }

    string? Top => root.TopScreen is { IsShown: true } top ? top.ScreenName : null;

    string[] Stack => root.Stack.Select(s => s.ScreenName).ToArray();

    static readonly string[] BookAlone = { ScreenNames.SongBookScreen };

    void Tap(GameObject go)
    {
        game.Test.Click(UILayout.CanvasOf(go)!.UnitsToPixels(UILayout.RectOf(go).Center));
        game.Test.Steps(20);
    }

    GameObject Named(string screen, string name, string? parent = null) => root.GetLoaded(screen)!.gameObject.SelfAndDescendants()
        .First(g => g.name == name && g.activeInHierarchy && (parent is null || g.Parent?.name == parent));

    void Back(int frames = 20)
    {
        game.Test.BackKey();
        game.Test.Steps(frames);
    }

    void OpenSong()
    {
        var book = SongsBook.Instance!;
        Tap(book.dic_categoryObject["My Songs"].gameObject);
        var row = book.contentTf!.Children.Select(c => c.GetComponent<ScrollIndexCallback1>()!).First(c => c.GetModelSong()?.idStore == Song);
        Tap(row.gameObject);
        Assert.Equal(ScreenNames.SelectMod, Top);
    }

    void StartHard()
    {
        OpenSong();
        Tap(Named(ScreenNames.SelectMod, "Play", "HardCard"));
        game.Test.StepUntil(() => VellacordGamePlay.Instance is { canPlay: true, currentState: GameState.Playing }, 2000);
    }

    // The play's own scoring is tested elsewhere; here it only has to end.
    Result PlayToResult()
    {
        StartHard();
        VellacordGamePlay.Instance!.currScore = 40;
        VellacordGamePlay.Instance.GameFinished();
        game.Test.StepUntil(() => Top == ScreenNames.Result && !root.IsBusy, 600);
        return Result.Instance!;
    }

    void Pause()
    {
        Back();
        Assert.True(root.IsShowing(ScreenNames.PopUpPauseGame));
    }

    int ObjectCount => game.World.Roots.Sum(r => r.SelfAndDescendants().Count());

    /// <summary>Frames of the window's script, from the frame after the last one run.</summary>
    void Script(string text, int frames)
    {
        var script = InputScript.Parse(text);
        for (var frame = 1; frame <= frames; frame++) game.Test.Step(input: script.Step(frame, game.World.ScreenSize).Input);
    }

    public static TheoryData<string> WaysHome => new() { "escape while counting", "new song", "play again, escape", "pause, change mode, escape", "learn to the end, escape", "pause, change song" };

    // Every way off a finished or left play ends on the book alone: Escape there goes nowhere,
    // and the book goes on taking taps.
    [Theory]
    [MemberData(nameof(WaysHome))]
    public void Every_way_home_from_a_play_leaves_the_book_alone_on_the_stack(string way)
    {
        Start();
        switch (way)
        {
            case "escape while counting":
                var counting = PlayToResult();
                Assert.False(counting.isComple);
                Back();
                break;
            case "new song":
                var result = PlayToResult();
                game.Test.StepUntil(() => result.isComple, 600);
                Tap(Named(ScreenNames.Result, "NewSong"));
                break;
            case "play again, escape":
                var again = PlayToResult();
                game.Test.StepUntil(() => again.isComple, 600);
                Tap(Named(ScreenNames.Result, "PlayAgain"));
                Assert.Equal(ScreenNames.SelectMod, Top);
                Back();
                break;
            case "pause, change mode, escape":
                StartHard();
                Pause();
                Tap(Named(ScreenNames.PopUpPauseGame, "ChangeMode"));
                Assert.Equal(ScreenNames.SelectMod, Top);
                Back();
                break;
            case "learn to the end, escape":
                StartHard();
                Pause();
                Tap(Named(ScreenNames.PopUpPauseGame, "Learn"));
                game.Test.StepUntil(() => Top == ScreenNames.SelectMod && !root.IsBusy, 60 * 90);
                Back();
                break;
            default:
                StartHard();
                Pause();
                Tap(Named(ScreenNames.PopUpPauseGame, "ChangeSong"));
                break;
        }

        Assert.Equal(BookAlone, Stack);
        Assert.Equal(ScreenNames.SongBookScreen, Top);
        Back();
        Back();
        Assert.Equal(BookAlone, Stack);
        Assert.DoesNotContain(root.Popups, p => p.IsShown);
        OpenSong();
        Assert.Empty(game.Test.Errors);
    }

    [Fact]
    public void Plays_one_after_another_pile_up_no_screens()
    {
        Start();
        var counts = new List<int>();
        for (var round = 0; round < 4; round++)
        {
            var result = PlayToResult();
            game.Test.StepUntil(() => result.isComple, 600);
            Tap(Named(ScreenNames.Result, round % 2 == 0 ? "NewSong" : "PlayAgain"));
            if (round % 2 == 1) Back();
            Assert.Equal(BookAlone, Stack);
            counts.Add(ObjectCount);
        }
        // The first round builds the screens a play needs; the later ones only reuse them.
        Assert.All(counts.Skip(1), c => Assert.Equal(counts[1], c));
    }

    // The second click of a double click on a button that changes the screen does not press
    // what the new screen has in its place: "New song" over a song row, a song row over the
    // mode screen's buttons. A click a moment later does.
    [Fact]
    public void A_double_click_that_changes_the_screen_presses_nothing_on_the_new_one()
    {
        Start();
        var result = PlayToResult();
        game.Test.StepUntil(() => result.isComple, 600);
        var newSong = Named(ScreenNames.Result, "NewSong");
        var at = UILayout.CanvasOf(newSong)!.UnitsToPixels(UILayout.RectOf(newSong).Center);
        game.Test.Click(at);
        game.Test.Click(at);
        game.Test.Steps(20);
        Assert.Equal(BookAlone, Stack);
        Assert.Empty(root.Popups);
        // Past the double click's moment the same spot presses the song row under it.
        game.Test.Steps(10);
        game.Test.Click(at);
        game.Test.Steps(10);
        Assert.True(root.Popups.Any(p => p.IsShown) || Top != ScreenNames.SongBookScreen, "a later click reaches the book");
        Back();
        Assert.Equal(BookAlone, Stack);

        var book = SongsBook.Instance!;
        Tap(book.dic_categoryObject["My Songs"].gameObject);
        var row = book.contentTf!.Children.Select(c => c.GetComponent<ScrollIndexCallback1>()!).First(c => c.GetModelSong()?.idStore == Song);
        var rowAt = UILayout.CanvasOf(row.gameObject)!.UnitsToPixels(UILayout.RectOf(row.gameObject).Center);
        game.Test.Click(rowAt);
        game.Test.Click(rowAt);
        game.Test.Steps(20);
        Assert.Equal(ScreenNames.SelectMod, Top);
        Assert.Empty(root.Popups);
    }

    // A play straight from the command line never built the book: back from its mode screen
    // builds it, and the mode screen's tidy-up a second later leaves it standing.
    [Fact]
    public void Back_from_a_command_line_play_reaches_the_book()
    {
        Start(new GameOptions { Play = Song });
        game.Test.StepUntil(() => VellacordGamePlay.Instance is { canPlay: true, currentState: GameState.Playing }, 2000);
        Pause();
        Tap(Named(ScreenNames.PopUpPauseGame, "ChangeMode"));
        Assert.Equal(ScreenNames.SelectMod, Top);

        Back();
        game.Test.Steps(120);

        Assert.Equal(BookAlone, Stack);
        Assert.Equal(ScreenNames.SongBookScreen, Top);
        OpenSong();
    }

    // Escape on two frames in a row changes screens once.
    [Fact]
    public void Two_quick_escapes_go_back_once()
    {
        Start();
        OpenSong();
        game.Test.BackKey();
        game.Test.BackKey();
        game.Test.Steps(10);
        Assert.Equal(BookAlone, Stack);

        // In a play a second Escape carries on at once.
        StartHard();
        game.Test.BackKey();
        game.Test.BackKey();
        game.Test.Steps(10);
        Assert.False(root.IsShowing(ScreenNames.PopUpPauseGame));
        Assert.Equal(GameState.Playing, VellacordGamePlay.Instance!.currentState);
        Assert.Equal(1, game.World.Clock.TimeScale);
    }

    // Off a play the lane keys are no fingers: on the mode screen and the result they press
    // nothing, however the buttons lie; in the play they play.
    [Fact]
    public void Lane_keys_press_no_button_off_the_play()
    {
        Start();
        const string AllKeys = "1 keydown A\n1 keydown S\n1 keydown D\n1 keydown F\n1 keydown G\n1 keydown H\n1 keydown J\n1 keydown K\n1 keydown L\n1 keydown ;\n"
            + "6 keyup A\n6 keyup S\n6 keyup D\n6 keyup F\n6 keyup G\n6 keyup H\n6 keyup J\n6 keyup K\n6 keyup L\n6 keyup ;\n";
        OpenSong();
        Script(AllKeys, 30);
        Assert.Equal(ScreenNames.SelectMod, Top);
        Assert.Empty(root.Popups);

        var result = PlayToResult();
        game.Test.StepUntil(() => result.isComple, 600);
        Script(AllKeys, 30);
        Assert.Equal(ScreenNames.Result, Top);

        Tap(Named(ScreenNames.Result, "NewSong"));
        StartHard();
        var play = VellacordGamePlay.Instance!;
        game.Test.StepUntil(() => play.noteCombos.Count > 0 && play.noteCombos[0].transform.position.Y < PlayLayout.ScoreDotMidY + 0.05f, 2000);
        var streak = play.noteStreak;
        var keys = play.noteCombos[0].notes.Select(n => $"1 key {LaneNames.Keys[NearestLane(n.transform.position.X)]}\n");
        Script(string.Concat(keys), 10);
        Assert.Equal(streak + 1, play.noteStreak);
    }

    // The lane whose finger lands nearest world x.
    int NearestLane(float x)
    {
        var camera = root.m_camera!;
        return Enumerable.Range(0, InputScript.LaneCount).OrderBy(l =>
            MathF.Abs(camera.ScreenToWorldPoint(new Vector3(KeyLanes.PositionOf(l, InputScript.LaneCount, game.World.ScreenSize)!.Value, 0)).X - x)).First();
    }
}
