// Writes the script of a window run through the screens around a play, from a fresh start:
//   dotnet run tools/scripts/make-screens-tour.cs -- OUT.txt
// The song book (screenshot), a search (screenshot), the "My Songs" section and its free song
// "Twinkle, Twinkle, Little Star", the mode screen
// (screenshot), "Hard", the play's exit button and its pause pop-up (screenshot), "Learn this song"
// played by the game to its end, "Hard" again, a scored play on the keyboard lanes (screenshot) and
// the result once its count has ended (screenshot), then "New song" back to the song book, where
// the song now shows its stars (screenshot). It plays the game headless on the same frames
// and input as the window will, deciding each step from what is on screen (closing the house
// advertisements on the way once they may be closed), and prints the number of frames the window run needs.
#:project ../../src/Vellacord/Vellacord.csproj
using System.Globalization;
using System.Numerics;
using System.Text;
using Vellacord;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;

// The desktop host's lane keys, as the scripts it reads name them.
LaneNames.Keys = "ASDFGHJKL;";
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: make-screens-tour.cs OUT.txt");
    return 2;
}
var outPath = args[0];
// A free song of the player's own section.
const string Song = "twinkle_twinkle";

Log.WriteToStandardError = false;
var log = new List<string>();
Log.Sink = (_, text) => log.Add(text);
for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
{
    if (Directory.Exists(Path.Combine(dir.FullName, "assets", "midis")))
    {
        Assets.Root = Path.Combine(dir.FullName, "assets");
        break;
    }
}
// The window run starts from a data folder holding only the finished tutorial; so does this one.
DataFolder.Path = Directory.CreateTempSubdirectory("vellacord-tour-").FullName;
File.WriteAllText(Path.Combine(DataFolder.Path, Prefs.FileName), "{\"TutorialComple\":1}");
var world = new World { ScreenSize = InputScript.ReferenceSize };
World.Current = world;
// Frames of 1/60 s through the fixed-step loop, as the window's scripted run makes them.
var loop = new FixedStepLoop(world);
GameEntry.Start(world, new GameOptions());
var root = Vellacord.Gameplay.Vellacord.Instance2!;

var text = new StringBuilder("# The screens around a play, made by tools/scripts/make-screens-tour.cs\n");
var script = InputScript.Parse("");
var frame = 0;
var step = "book";
var waitUntil = 0;
var held = new Dictionary<int, int>();
var learnPlayed = false;
var scoredFrom = 0;
var playShot = false;

for (frame = 1; frame < 60 * 60 * 15; frame++)
{
    if (frame >= waitUntil) Decide();
    if (step == "done") break;
    loop.Frame(1 / 60f, script.Step(frame, world.ScreenSize).Input);
    foreach (var lane in held.Where(h => h.Value <= frame + 1).Select(h => h.Key).ToList()) held.Remove(lane);
}
if (step != "done")
{
    Console.Error.WriteLine($"The tour stopped at \"{step}\" (frame {frame}); last log lines:");
    foreach (var line in log.TakeLast(15)) Console.Error.WriteLine("  " + line);
    return 1;
}
File.WriteAllText(outPath, text.ToString());
Console.Error.WriteLine($"Tour of {frame} frames; the scored play ended with {Vellacord.Data.SharedData.score} points");
Console.WriteLine(frame.ToString(CultureInfo.InvariantCulture));
return 0;

// Looks at the screen and, when it is time, adds this frame's commands.
void Decide()
{
    bool Showing(string name) => root.IsShowing(name) && !root.IsBusy;
    // A house advertisement over the screen is closed as soon as it may be.
    if (world.FindObjectOfType<Vellacord.Services.HouseAdsOverlay>() is { IsShowing: true } ad)
    {
        if (ad.CanClose && ad.closeButton is { } close)
        {
            Add(Tap(close.gameObject));
            waitUntil = frame + 20;
        }
        return;
    }
    switch (step)
    {
        case "book" when Showing(ScreenNames.SongBookScreen):
            Then("search", 40, "screenshot song-book.png");
            break;
        case "search":
            var book = SongsBook.Instance!;
            Then("type", 10, Tap(book.inputField!.gameObject));
            break;
        case "type":
            Then("searched", 20, "type frere");
            break;
        case "searched":
            Then("clear", 10, "screenshot search.png");
            break;
        case "clear":
            Then("section", 20, Tap(SongsBook.Instance!.inputField!.gameObject.Find("Clear")!));
            break;
        case "section":
            // The player's own songs come last in the book: their category button jumps there.
            Then("song", 40, Tap(SongsBook.Instance!.dic_categoryObject["My Songs"].gameObject));
            break;
        case "song":
            var cell = SongsBook.Instance!.contentTf!.Children.Select(c => c.GetComponent<ScrollIndexCallback1>()!)
                .First(c => c.GetModelSong()?.idStore == Song);
            Then("mode", 10, Tap(cell.gameObject));
            break;
        case "mode" when Showing(ScreenNames.SelectMod):
            Then("hard", 30, learnPlayed ? null : "screenshot mode.png");
            break;
        case "hard":
            var select = root.GetLoaded(ScreenNames.SelectMod)!;
            var play = select.gameObject.SelfAndDescendants().First(g => g.name == "Play" && g.Parent?.name == "HardCard");
            Then(learnPlayed ? "keys" : "exit", 30, Tap(play));
            break;
        case "exit" when VellacordGamePlay.Instance is { canPlay: true, currentState: GameState.Playing }:
            var exit = root.GetLoaded(ScreenNames.Vellacord)!.gameObject.SelfAndDescendants().First(g => g.name == "ExitButton");
            Then("paused", 20, Tap(exit));
            break;
        case "paused" when Showing(ScreenNames.PopUpPauseGame):
            Then("learn", 10, "screenshot pause.png");
            break;
        case "learn":
            var learn = root.GetLoaded(ScreenNames.PopUpPauseGame)!.gameObject.SelfAndDescendants().First(g => g.name == "Learn");
            learnPlayed = true;
            Then("learning", 60, Tap(learn));
            break;
        case "learning" when VellacordGamePlay.Instance is { learnSong: true, currentState: GameState.Finished }:
            step = "mode";
            break;
        case "keys":
            PlayKeys();
            break;
        case "result" when Showing(ScreenNames.Result) && Result.Instance is { CountFinished: true }:
            // The new best is announced a second after the count ends.
            Then("end", 75, null);
            break;
        case "end":
            Then("new song", 10, "screenshot result.png");
            break;
        case "new song":
            var newSong = root.GetLoaded(ScreenNames.Result)!.gameObject.SelfAndDescendants().First(g => g.name == "NewSong");
            Then("book again", 10, Tap(newSong));
            break;
        case "book again" when Showing(ScreenNames.SongBookScreen):
            // Long enough for the profile bar to show the EXP the play earned.
            Then("book after", 100, null);
            break;
        case "book after":
            Then("quit", 5, "screenshot book-after.png");
            break;
        case "quit":
            Add("quit");
            step = "done";
            break;
    }
}

// The scored play: whenever the current combo has landed on the line, each of its notes gets the nearest free lane key.
void PlayKeys()
{
    if (root.IsShowing(ScreenNames.Result))
    {
        step = "result";
        return;
    }
    var game = VellacordGamePlay.Instance;
    if (game is not { canPlay: true, currentState: GameState.Playing, learnSong: false } || held.Count > 0 || game.noteCombos.Count == 0) return;
    if (scoredFrom == 0) scoredFrom = frame;
    var combo = game.noteCombos[0];
    if (!combo.gameObject.activeSelf || combo.transform.position.Y > PlayLayout.ScoreDotMidY + 0.2f) return;
    foreach (var note in combo.notes.Where(n => !n.isClicked))
    {
        var lane = NearestFreeLane(note.transform.position.X, held.Keys);
        held[lane] = frame + 4;
        Add($"key {LaneNames.Keys[lane]}");
    }
    if (!playShot && frame > scoredFrom + 420)
    {
        playShot = true;
        text.AppendLine(CultureInfo.InvariantCulture, $"{frame + 1} screenshot play.png");
    }
}

void Then(string next, int wait, string? command)
{
    if (command is not null) Add(command);
    step = next;
    waitUntil = frame + wait;
}

// Adds a command for this frame and rebuilds the script, played up to the frame before.
void Add(string command)
{
    text.AppendLine(CultureInfo.InvariantCulture, $"{frame} {command}");
    script = InputScript.Parse(text.ToString());
    for (var f = 1; f < frame; f++) script.Step(f, world.ScreenSize);
}

// A tap on the middle of an interface object, in the script's pixels (y down from the top).
string Tap(GameObject go)
{
    var canvas = UILayout.CanvasOf(go)!;
    var p = canvas.UnitsToPixels(UILayout.RectOf(go).Center);
    return string.Create(CultureInfo.InvariantCulture, $"tap {MathF.Round(p.X)} {MathF.Round(world.ScreenSize.Y - p.Y)}");
}

int NearestFreeLane(float x, IEnumerable<int> taken)
{
    var frameBox = ScreenBoundingBox.Instance!;
    var left = frameBox.Left!.transform.position.X;
    var right = frameBox.Right!.transform.position.X;
    var busy = taken.ToHashSet();
    return Enumerable.Range(0, InputScript.LaneCount).Where(l => !busy.Contains(l))
        .OrderBy(l => MathF.Abs(left + (right - left) * (l + 0.5f) / InputScript.LaneCount - x)).First();
}
