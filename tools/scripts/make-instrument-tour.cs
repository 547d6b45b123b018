// Writes the script of a window run through the instrument screen, from a fresh start:
//   PARSE_SERVER_URL=http://127.0.0.1:PORT/parse PARSE_APP_ID=A PARSE_REST_API_KEY=K dotnet run tools/scripts/make-instrument-tour.cs -- OUT.txt [INSTRUMENT]
// The song book, the side menu, "Instruments" with the served list (screenshot instruments.png),
// "Choose" on INSTRUMENT (default "Nylon Guitar"), the download panel while its set arrives
// (screenshot instrument-download.png, so serve the sets slowly), the list once it is in use
// (screenshot instrument-chosen.png), then quit. It plays the game headless on the same frames and
// input as the window will, against the same server, deciding each step from what is on screen,
// and prints the number of frames the window run needs.
#:project ../../src/Vellacord/Vellacord.csproj
using System.Globalization;
using System.Text;
using Vellacord;
using Vellacord.Content;
using Vellacord.Platform;
using Vellacord.Screens;

if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: make-instrument-tour.cs OUT.txt [INSTRUMENT]");
    return 2;
}
var outPath = args[0];
var instrument = args.Length > 1 ? args[1] : "Nylon Guitar";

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
DataFolder.Path = Directory.CreateTempSubdirectory("vellacord-tour-").FullName;
File.WriteAllText(Path.Combine(DataFolder.Path, Prefs.FileName), "{\"TutorialComple\":1}");
var world = new World { ScreenSize = InputScript.ReferenceSize };
World.Current = world;
// Frames of 1/60 s through the fixed-step loop, as the window's scripted run makes them.
var loop = new FixedStepLoop(world);
GameEntry.Start(world, new GameOptions());
var root = Vellacord.Gameplay.Vellacord.Instance2!;

var text = new StringBuilder("# The instrument screen and a download, made by tools/scripts/make-instrument-tour.cs\n");
var script = InputScript.Parse("");
var step = "book";
var waitUntil = 0;
var frame = 0;
var downloadFrom = 0;

for (frame = 1; frame < 60 * 60 * 3; frame++)
{
    if (frame >= waitUntil) Decide();
    if (step == "done") break;
    loop.Frame(1 / 60f, script.Step(frame, world.ScreenSize).Input);
    // The window's downloads run in real time beside its frames; let this run's do the same.
    if (step is "list" or "downloading") Thread.Sleep(16);
}
Directory.Delete(DataFolder.Path, recursive: true);
if (step != "done")
{
    Console.Error.WriteLine($"The tour stopped at \"{step}\" (frame {frame}); last log lines:");
    foreach (var line in log.TakeLast(15)) Console.Error.WriteLine("  " + line);
    return 1;
}
File.WriteAllText(outPath, text.ToString());
Console.WriteLine(frame.ToString(CultureInfo.InvariantCulture));
return 0;

void Decide()
{
    bool Showing(string name) => root.IsShowing(name) && !root.IsBusy;
    if (world.FindObjectOfType<Vellacord.Services.HouseAdsOverlay>() is { IsShowing: true } ad)
    {
        if (ad.CanClose && ad.closeButton is { } close)
        {
            Add(Tap(close.gameObject));
            waitUntil = frame + 20;
        }
        return;
    }
    var screen = ChoosePianoScreen.Instance;
    switch (step)
    {
        case "book" when Showing(ScreenNames.SongBookScreen):
            Then("menu", 30, Tap(world.FindObjectsOfType<MenuButtonMark>().First(m => m.gameObject.activeInHierarchy).gameObject));
            break;
        case "menu" when SideMenuCtrl.Instance is { IsOpen: true } menu:
            Then("list", 30, Tap(menu.sideMenu!.Find(ScreenNames.InstrumentScreen)!));
            break;
        case "list" when screen is { IsShown: true } && screen.loadingPanel?.activeSelf == false:
            if (screen.Rows.Count == 0) throw new InvalidOperationException("the instrument screen shows no instruments; is the list served?");
            Then("choose", 30, "screenshot instruments.png");
            break;
        case "choose":
            var row = screen!.Rows.First(r => r.Children[0].GetComponent<Label>()!.text == instrument);
            if (!Inside(row.Children[2], screen.parentPanel!.Parent!))
            {
                // A row below the card's edge: the wheel brings it up (the pointer rests on the list).
                Then("choose", 20, "scroll -1");
                break;
            }
            downloadFrom = frame;
            Then("downloading", 1, Tap(row.Children[2]));
            break;
        case "downloading" when frame == downloadFrom + 150:
            if (!screen!.IsDownloading) throw new InvalidOperationException("the set arrived too quickly for a picture of its download; serve it slowly");
            Add("screenshot instrument-download.png");
            break;
        case "downloading" when frame > downloadFrom + 150 && !screen!.IsDownloading:
            Then("chosen", 120, null);
            break;
        case "chosen":
            Then("quit", 5, "screenshot instrument-chosen.png");
            break;
        case "quit":
            Add("quit");
            step = "done";
            break;
    }
}

void Then(string next, int wait, string? command)
{
    if (command is not null) Add(command);
    step = next;
    waitUntil = frame + wait;
}

void Add(string command)
{
    text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{frame} {command}"));
    script = InputScript.Parse(text.ToString());
    for (var f = 1; f < frame; f++) script.Step(f, world.ScreenSize);
}

// Whether the middle of an object lies within another's rectangle (a list's visible part).
static bool Inside(GameObject go, GameObject area)
{
    var point = UILayout.RectOf(go).Center;
    var rect = UILayout.RectOf(area);
    var half = rect.Size / 2;
    return MathF.Abs(point.X - rect.Center.X) <= half.X && MathF.Abs(point.Y - rect.Center.Y) <= half.Y - 20;
}

string Tap(GameObject go)
{
    var canvas = UILayout.CanvasOf(go)!;
    var p = canvas.UnitsToPixels(UILayout.RectOf(go).Center);
    return string.Create(CultureInfo.InvariantCulture, $"tap {MathF.Round(p.X)} {MathF.Round(world.ScreenSize.Y - p.Y)}");
}
