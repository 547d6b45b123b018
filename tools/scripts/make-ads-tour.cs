// Writes the script of a window run through the house advertisements, from a fresh start:
//   dotnet run tools/scripts/make-ads-tour.cs -- OUT.txt
// The song book with its native card (screenshot), a tap on the "Watch Video" song "Row, Row, Row
// Your Boat": the video previews it with its countdown (screenshot) and, watched to its end, unlocks
// it; the mode screen, "Hard" and the interstitial it brings (screenshot during its countdown, then
// closed), a scored play of the song on the keyboard lanes, the result, "New song" (its interstitial
// closed) and the song book again, where the song now shows its stars instead of "Watch Video"
// (screenshot). It plays the game headless on the same frames and input as the window will,
// deciding each step from what is on screen, and prints the number of frames the window run needs.
#:project ../../src/Vellacord/Vellacord.csproj
using System.Globalization;
using System.Text;
using Vellacord;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Services;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: make-ads-tour.cs OUT.txt");
    return 2;
}
var outPath = args[0];
// The desktop host's lane keys, as the scripts it reads name them.
LaneNames.Keys = "ASDFGHJKL;";
// The first song of the book that a video unlocks.
const string Song = "row_row_row_your_boat";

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
DataFolder.Path = Directory.CreateTempSubdirectory("vellacord-ads-").FullName;
File.WriteAllText(Path.Combine(DataFolder.Path, Prefs.FileName), "{\"TutorialComple\":1}");
var world = new World { ScreenSize = InputScript.ReferenceSize };
World.Current = world;
GameEntry.Start(world, new GameOptions());
var root = Vellacord.Gameplay.Vellacord.Instance2!;
var ads = world.FindObjectOfType<HouseAdsOverlay>()!;

var text = new StringBuilder("# The house advertisements, made by tools/scripts/make-ads-tour.cs\n");
var script = InputScript.Parse("");
var frame = 0;
var step = "book";
var waitUntil = 0;
var held = new Dictionary<int, int>();
var interstitialShot = false;
var videoWatched = false;

for (frame = 1; frame < 60 * 60 * 10; frame++)
{
    if (frame >= waitUntil) Decide();
    if (step == "done") break;
    world.Step(1 / 60f, script.Step(frame, world.ScreenSize).Input);
    foreach (var lane in held.Where(h => h.Value <= frame + 1).Select(h => h.Key).ToList()) held.Remove(lane);
}
if (step != "done" || !videoWatched || !interstitialShot)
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
    if (ads.IsShowing && !ads.IsVideo)
    {
        // The first interstitial is photographed during its countdown; each is closed once it may be.
        if (!interstitialShot && ads.Remaining < HouseAdsOverlay.InterstitialSeconds - 1)
        {
            interstitialShot = true;
            Add("screenshot interstitial.png");
        }
        if (ads.CanClose && ads.closeButton is { } close)
        {
            Add(Tap(close.gameObject));
            waitUntil = frame + 20;
        }
        return;
    }
    switch (step)
    {
        case "book" when Showing(ScreenNames.SongBookScreen):
            // The native card fills a second after the book is made.
            Then("native", 120, null);
            break;
        case "native":
            Then("song", 10, "screenshot native-card.png");
            break;
        case "song":
            Then("video", 10, Tap(Cell(Song)));
            break;
        case "video" when ads.IsVideo:
            Then("video shot", 300, null);
            break;
        case "video shot":
            Then("watched", 10, "screenshot video.png");
            break;
        case "watched" when !ads.IsShowing && Showing(ScreenNames.SelectMod):
            videoWatched = Vellacord.Data.StoreHelper.Instance!.IsPurchased(Song);
            Then("hard", 30, "screenshot unlocked-mode.png");
            break;
        case "hard":
            var select = root.GetLoaded(ScreenNames.SelectMod)!;
            var play = select.gameObject.SelfAndDescendants().First(g => g.name == "Play" && g.Parent?.name == "HardCard");
            Then("keys", 30, Tap(play));
            break;
        case "keys":
            PlayKeys();
            break;
        case "result" when Showing(ScreenNames.Result) && Result.Instance is { CountFinished: true }:
            Then("new song", 90, null);
            break;
        case "new song":
            var newSong = root.GetLoaded(ScreenNames.Result)!.gameObject.SelfAndDescendants().First(g => g.name == "NewSong");
            Then("book again", 10, Tap(newSong));
            break;
        case "book again" when Showing(ScreenNames.SongBookScreen):
            Then("find", 30, null);
            break;
        case "find":
            // The song's own row in its section, scrolled into view.
            var book = SongsBook.Instance!;
            Then("free", 40, Tap(book.dic_categoryObject["Children's Songs"].gameObject));
            break;
        case "free":
            Then("quit", 5, "screenshot unlocked-book.png");
            break;
        case "quit":
            Add("quit");
            step = "done";
            break;
    }
}

GameObject Cell(string id) => SongsBook.Instance!.contentTf!.Children.Select(c => c.GetComponent<ScrollIndexCallback1>()!)
    .First(c => c.GetModelSong()?.idStore == id && c.GetModelSong()?.category != "My Songs").gameObject;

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
    var combo = game.noteCombos[0];
    if (!combo.gameObject.activeSelf || combo.transform.position.Y > PlayLayout.ScoreDotMidY + 0.2f) return;
    foreach (var note in combo.notes.Where(n => !n.isClicked))
    {
        var lane = NearestFreeLane(note.transform.position.X, held.Keys);
        held[lane] = frame + 4;
        Add($"key {LaneNames.Keys[lane]}");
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
