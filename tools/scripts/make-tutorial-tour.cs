// Writes the script of a window run through the tutorial from a fresh start, as a new player meets it:
//   dotnet run tools/scripts/make-tutorial-tour.cs -- OUT.txt
// Lesson 1 waiting on the line with the skip corner marked (screenshot), a tap too far to the side
// and the failed lesson with its reason (screenshot), lesson 1 again and the chords of lessons 2 to 4
// on the keyboard lanes, the tune's instruction (screenshot), the tune keyed with the keys held on the
// lowered line (screenshot), Escape and the pause pop-up (screenshot), resumed, the tune to its end and
// the song book; then the side menu's settings with their tutorial entry (screenshot), the replay
// opened from there (screenshot), left through the pause pop-up back to the settings (screenshot).
// It plays the game headless on the same frames and input as the window will, deciding each step
// from what is on screen, and prints the number of frames the window run needs.
#:project ../../src/Vellacord/Vellacord.csproj
using System.Globalization;
using System.Text;
using Vellacord;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;

// The desktop host's lane keys, as the scripts it reads name them.
LaneNames.Keys = "ASDFGHJKL;";
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: make-tutorial-tour.cs OUT.txt");
    return 2;
}
var outPath = args[0];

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
// A fresh data folder, as the window run's: the game opens the tutorial.
DataFolder.Path = Directory.CreateTempSubdirectory("vellacord-tutorial-tour-").FullName;
var world = new World { ScreenSize = InputScript.ReferenceSize };
World.Current = world;
var loop = new FixedStepLoop(world);
GameEntry.Start(world, new GameOptions());
var root = Vellacord.Gameplay.Vellacord.Instance2!;

var text = new StringBuilder("# The tutorial, made by tools/scripts/make-tutorial-tour.cs\n");
var script = InputScript.Parse("");
var frame = 0;
var step = "lesson 1";
var waitUntil = 0;
var heldUntil = 0;
var tuneCombos = 0;
var heldShot = false;
var replaying = false;

for (frame = 1; frame < 60 * 60 * 10; frame++)
{
    if (frame >= waitUntil) Decide();
    if (step == "done") break;
    loop.Frame(1 / 60f, script.Step(frame, world.ScreenSize).Input);
}
if (step != "done")
{
    Console.Error.WriteLine($"The tour stopped at \"{step}\" (frame {frame}); last log lines:");
    foreach (var line in log.TakeLast(15)) Console.Error.WriteLine("  " + line);
    return 1;
}
File.WriteAllText(outPath, text.ToString());
Console.Error.WriteLine($"Tour of {frame} frames");
Console.WriteLine(frame.ToString(CultureInfo.InvariantCulture));
return 0;

void Decide()
{
    bool Showing(string name) => root.IsShowing(name) && !root.IsBusy;
    var t = ToturialScreen.Instance?.toturial;
    switch (step)
    {
        case "lesson 1" when Resting(t, 1):
            Then("too far", 20, "screenshot tutorial-skip-corner.png");
            break;
        case "too far":
            // Four units to the right of the note: too far.
            // Screenshot once "Try again" and its reason have faded in, before the header fades out.
            Then("failed", 172, TapWorld(t!.noteCombos[0].notes[0].transform.position.X + 4f, t));
            break;
        case "failed":
            Then("lesson 1 again", 10, "screenshot tutorial-failed.png");
            break;
        case "lesson 1 again" when Resting(t, 1):
            Then("chords", 10, TapWorld(t!.noteCombos[0].notes[0].transform.position.X, t));
            break;
        case "chords" when t is { indexNote: 5 }:
            // The texts of lesson 4 passed have faded in; the tune's first notes are on their way.
            Then("tune text", 200, null);
            break;
        case "chords" when t is { indexNote: >= 2 and <= 4 } && Resting(t, t.indexNote):
            Keys(t, hold: 4);
            waitUntil = frame + 10;
            break;
        case "tune text":
            Then("tune", 0, "screenshot tutorial-tune.png");
            break;
        case "tune" when Resting(t, 5) && frame >= heldUntil:
            tuneCombos++;
            if (!heldShot && tuneCombos >= 3 && t!.noteCombos[0].notes.Count >= 3)
            {
                heldShot = true;
                // Held a while, so the picture shows where the keys land.
                Keys(t!, hold: 30);
                text.AppendLine(CultureInfo.InvariantCulture, $"{frame + 8} screenshot tutorial-tune-keys.png");
                break;
            }
            if (tuneCombos == 6)
            {
                Then("paused", 20, "back");
                break;
            }
            Keys(t!, hold: 4);
            break;
        case "tune" when t is { finished: true }:
            Then("book", 0, null);
            break;
        case "paused" when root.TopPopup is { IsShown: true }:
            Then("resume", 10, "screenshot tutorial-pause.png");
            break;
        case "paused":
            // Without a pause pop-up (an older build), the tune goes on.
            Then("tune", 0, null);
            break;
        case "resume":
            Then("tune", 20, "back");
            break;
        case "book" when Showing(ScreenNames.SongBookScreen):
            Then("menu", 60, null);
            break;
        case "menu":
            Then("settings", 40, Tap(Find(root.GetLoaded(ScreenNames.SongBookScreen)!.gameObject, "MenuButton")));
            break;
        case "settings":
            Then("settings shown", 60, Tap(Find(root.Menu!.gameObject, ScreenNames.SettingScreen)));
            break;
        case "settings shown" when Showing(ScreenNames.SettingScreen):
            if (replaying)
            {
                Then("quit", 5, "screenshot tutorial-replay-left.png");
                break;
            }
            Then("replay", 5, "screenshot tutorial-settings.png");
            break;
        case "replay":
            if (root.GetLoaded(ScreenNames.SettingScreen)!.gameObject.SelfAndDescendants().FirstOrDefault(g => g.name == "ReplayTutorial") is not { } replay)
            {
                Then("quit", 0, null);
                break;
            }
            replaying = true;
            Then("replayed", 10, Tap(replay));
            break;
        case "replayed" when Resting(t, 1):
            Then("leave", 20, "back");
            break;
        case "leave" when root.TopPopup is { IsShown: true } popup:
            Then("settings shown", 30, Tap(Find(popup.gameObject, "Leave")));
            break;
        case "quit":
            Add("quit");
            step = "done";
            break;
    }
}

// Lesson LESSON runs and its combo 0 has come to rest at the line.
bool Resting(Toturial? t, int lesson)
{
    if (t is null || t.indexNote != lesson || !t.playTutorial || t.finished || t.noteCombos.Count == 0) return false;
    var combo = t.noteCombos[0];
    return combo.gameObject.activeSelf
        && combo.transform.position.Y - (PlayLayout.BottomY + ToturialRules.StopHeight(lesson)) < 0.3f;
}

// Presses, for every note of combo 0, its own lane key: the lanes stand over the lesson's notes.
void Keys(Toturial t, int hold)
{
    var span = KeyLanesOnLine.Span(t, LaneNames.Keys.Length)!.Value;
    var notes = t.noteCombos[0].notes;
    var xs = notes.Select(n => n.transform.position.X).ToArray();
    var lanes = new int[xs.Length];
    var order = new int[xs.Length];
    span.Assign(xs, lanes, order);
    foreach (var lane in lanes.Where(l => l >= 0)) Add($"keydown {LaneNames.Keys[lane]}");
    foreach (var lane in lanes.Where(l => l >= 0))
    {
        text.AppendLine(CultureInfo.InvariantCulture, $"{frame + hold} keyup {LaneNames.Keys[lane]}");
    }
    script = InputScript.Parse(text.ToString());
    for (var f = 1; f < frame; f++) script.Step(f, world.ScreenSize);
    heldUntil = frame + hold + 2;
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

static GameObject Find(GameObject under, string name) => under.SelfAndDescendants().First(g => g.name == name);

// A tap on the middle of an interface object, in the script's pixels (y down from the top).
string Tap(GameObject go)
{
    var canvas = UILayout.CanvasOf(go)!;
    var p = canvas.UnitsToPixels(UILayout.RectOf(go).Center);
    return string.Create(CultureInfo.InvariantCulture, $"tap {MathF.Round(p.X)} {MathF.Round(world.ScreenSize.Y - p.Y)}");
}

// A tap on the lesson's line at world x.
string TapWorld(float x, Toturial t)
{
    var p = root.m_camera!.WorldToScreenPoint(new System.Numerics.Vector3(x, t.scoreDotMid!.transform.position.Y, 0));
    return string.Create(CultureInfo.InvariantCulture, $"tap {MathF.Round(p.X)} {MathF.Round(world.ScreenSize.Y - p.Y)}");
}
