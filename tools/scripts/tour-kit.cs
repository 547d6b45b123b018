// What the tour tools (make-*-tour.cs) share; each includes this file. A tour plays the game
// headless on the frames and input of the window run it writes the script for, deciding each
// step from what is on screen.
using System.Globalization;
using System.Numerics;
using System.Text;
using Vellacord;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Services;
using GameRoot = Vellacord.Gameplay.Vellacord;

/// <summary>The game as a scripted window run starts it, headless.</summary>
static class TourGame
{
    /// <summary>The run's log lines, for a tour that stops to say where.</summary>
    public static readonly List<string> Log = new();

    /// <summary>
    /// Starts the game in a 1280×720 world on a new data folder: holding only the finished
    /// tutorial, as the window runs' folders do, or empty for a first launch.
    /// </summary>
    public static (World world, GameRoot root) Start(string folderPrefix, bool tutorialDone = true)
    {
        // The desktop host's lane keys, as the scripts it reads name them.
        LaneNames.Keys = "ASDFGHJKL;";
        Vellacord.Platform.Log.WriteToStandardError = false;
        Vellacord.Platform.Log.Sink = (_, text) => Log.Add(text);
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "midis")))
            {
                Assets.Root = Path.Combine(dir.FullName, "assets");
                break;
            }
        }
        DataFolder.Path = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        if (tutorialDone) File.WriteAllText(Path.Combine(DataFolder.Path, Prefs.FileName), "{\"TutorialComple\":1}");
        var world = new World { ScreenSize = InputScript.ReferenceSize };
        World.Current = world;
        GameEntry.Start(world, new GameOptions());
        return (world, GameRoot.Instance2!);
    }

    /// <summary>The free lane key whose lane lies nearest world x on the play's field.</summary>
    public static int NearestFreeLane(float x, IEnumerable<int> taken)
    {
        var frameBox = ScreenBoundingBox.Instance!;
        var left = frameBox.Left!.transform.position.X;
        var right = frameBox.Right!.transform.position.X;
        var busy = taken.ToHashSet();
        return Enumerable.Range(0, InputScript.LaneCount).Where(l => !busy.Contains(l))
            .OrderBy(l => MathF.Abs(left + (right - left) * (l + 0.5f) / InputScript.LaneCount - x)).First();
    }

    /// <summary>The scored play when it waits for keys (playing, no key held, combos left), else null.</summary>
    public static VellacordGamePlay? ScoredPlayReady(IReadOnlyDictionary<int, int> held) =>
        VellacordGamePlay.Instance is { canPlay: true, currentState: GameState.Playing, learnSong: false } game
            && held.Count == 0 && game.noteCombos.Count > 0 ? game : null;

    /// <summary>The tool's one argument, the path of the script to write; null, with the usage said, for any other command line.</summary>
    public static string? OutPath(string[] args, string tool)
    {
        if (args.Length == 1) return args[0];
        Console.Error.WriteLine($"usage: {tool} OUT.txt");
        return null;
    }

    /// <summary>Prints why a tour stopped short, with the last lines of the run's log.</summary>
    public static int Stopped(TourScript tour)
    {
        Console.Error.WriteLine($"The tour stopped at \"{tour.Step}\" (frame {tour.Frame}); last log lines:");
        foreach (var line in Log.TakeLast(15)) Console.Error.WriteLine("  " + line);
        return 1;
    }
}

/// <summary>
/// The script a tour writes as it goes, played as far as the frame being decided, and the tour's
/// place in it: the frame, the step it is at, and the frame it waits for.
/// </summary>
sealed class TourScript(World world, string heading)
{
    readonly StringBuilder text = new(heading + "\n");
    InputScript script = InputScript.Parse("");

    public int Frame;
    public string Step = "";
    public int WaitUntil;

    public string Text => text.ToString();

    /// <summary>The input of the current frame.</summary>
    public InputFrame Input => script.Step(Frame, world.ScreenSize).Input;

    /// <summary>
    /// Plays the tour in frames of 1/60 s through the fixed-step loop, as the window's scripted run
    /// makes them, calling <paramref name="decide"/> whenever the wait is over, until the step is
    /// "done" (true) or <paramref name="maxFrames"/> have passed (false). <paramref name="afterFrame"/>
    /// runs after each frame.
    /// </summary>
    public bool Play(int maxFrames, Action decide, Action? afterFrame = null)
    {
        var loop = new FixedStepLoop(world);
        for (Frame = 1; Frame < maxFrames; Frame++)
        {
            if (Frame >= WaitUntil) decide();
            if (Step == "done") return true;
            loop.Frame(1 / 60f, Input);
            afterFrame?.Invoke();
        }
        return false;
    }

    /// <summary>Forgets the lanes of <paramref name="held"/> whose keys are up by the next frame.</summary>
    public void ReleaseHeld(Dictionary<int, int> held)
    {
        foreach (var lane in held.Where(h => h.Value <= Frame + 1).Select(h => h.Key).ToList()) held.Remove(lane);
    }

    /// <summary>Adds a command for this frame and rebuilds the script, played up to the frame before.</summary>
    public void Add(string command)
    {
        Write(Frame, command);
        Rebuild();
    }

    /// <summary>Writes a command for any frame; <see cref="Rebuild"/> makes it count.</summary>
    public void Write(int frame, string command) => text.AppendLine(CultureInfo.InvariantCulture, $"{frame} {command}");

    public void Rebuild()
    {
        script = InputScript.Parse(text.ToString());
        for (var f = 1; f < Frame; f++) script.Step(f, world.ScreenSize);
    }

    /// <summary>Adds the command when there is one, goes on to step <paramref name="next"/> and waits <paramref name="wait"/> frames.</summary>
    public void Then(string next, int wait, string? command)
    {
        if (command is not null) Add(command);
        Step = next;
        WaitUntil = Frame + wait;
    }

    /// <summary>A tap on the middle of an interface object, in the script's pixels (y down from the top).</summary>
    public string Tap(GameObject go) => TapAt(UILayout.CanvasOf(go)!.UnitsToPixels(UILayout.RectOf(go).Center));

    /// <summary>A tap at a window pixel given with y upwards.</summary>
    public string TapAt(Vector2 pixel) =>
        string.Create(CultureInfo.InvariantCulture, $"tap {MathF.Round(pixel.X)} {MathF.Round(world.ScreenSize.Y - pixel.Y)}");

    /// <summary>Whether a house advertisement covers the screen; it is closed as soon as it may be.</summary>
    public bool ClosingAnAd()
    {
        if (world.FindObjectOfType<HouseAdsOverlay>() is not { IsShowing: true } ad) return false;
        CloseWhenItMay(ad);
        return true;
    }

    /// <summary>Taps the advertisement's close button once it may be closed, then waits a moment.</summary>
    public void CloseWhenItMay(HouseAdsOverlay ad)
    {
        if (ad.CanClose && ad.closeButton is { } close)
        {
            Add(Tap(close.gameObject));
            WaitUntil = Frame + 20;
        }
    }

    /// <summary>
    /// Once the play's first combo has landed on the line, gives each of its notes the nearest free
    /// lane key, held four frames (<paramref name="held"/> maps each lane to its last frame down);
    /// false while it has not landed.
    /// </summary>
    public bool KeyLandedCombo(VellacordGamePlay game, Dictionary<int, int> held)
    {
        var combo = game.noteCombos[0];
        if (!combo.gameObject.activeSelf || combo.transform.position.Y > PlayLayout.ScoreDotMidY + 0.2f) return false;
        foreach (var note in combo.notes.Where(n => !n.isClicked))
        {
            var lane = TourGame.NearestFreeLane(note.transform.position.X, held.Keys);
            held[lane] = Frame + 4;
            Add($"key {LaneNames.Keys[lane]}");
        }
        return true;
    }
}
