#!/usr/bin/env dotnet
// Writes the script of a window run through the instrument screen, from a fresh start:
//   PARSE_SERVER_URL=http://127.0.0.1:PORT/parse PARSE_APP_ID=A PARSE_REST_API_KEY=K dotnet run tools/scripts/make-instrument-tour.cs -- OUT.txt [INSTRUMENT]
// The song book, the side menu, "Instruments" with the served list (screenshot instruments.png),
// "Choose" on INSTRUMENT (default "Nylon Guitar"), the download panel while its set arrives
// (screenshot instrument-download.png, so serve the sets slowly), the list once it is in use
// (screenshot instrument-chosen.png), then quit. It plays the game headless on the same frames and
// input as the window will, against the same server, deciding each step from what is on screen,
// and prints the number of frames the window run needs.
#:project ../../src/Vellacord/Vellacord.csproj
#:include tour-kit.cs
using System.Globalization;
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

var (world, root) = TourGame.Start("vellacord-tour-");
var tour = new TourScript(world, "# The instrument screen and a download, made by tools/scripts/make-instrument-tour.cs") { Step = "book" };

var downloadFrom = 0;

// The window's downloads run in real time beside its frames; let this run's do the same.
var finished = tour.Play(60 * 60 * 3, Decide, () =>
{
    if (tour.Step is "list" or "downloading") Thread.Sleep(16);
});
Directory.Delete(DataFolder.Path, recursive: true);
if (!finished) return TourGame.Stopped(tour);
File.WriteAllText(outPath, tour.Text);
Console.WriteLine(tour.Frame.ToString(CultureInfo.InvariantCulture));
return 0;

void Decide()
{
    bool Showing(string name) => root.IsShowing(name) && !root.IsBusy;
    if (tour.ClosingAnAd()) return;
    var screen = ChoosePianoScreen.Instance;
    switch (tour.Step)
    {
        case "book" when Showing(ScreenNames.SongBookScreen):
            tour.Then("menu", 30, tour.Tap(world.FindObjectsOfType<MenuButtonMark>().First(m => m.gameObject.activeInHierarchy).gameObject));
            break;
        case "menu" when SideMenuCtrl.Instance is { IsOpen: true } menu:
            tour.Then("list", 30, tour.Tap(menu.sideMenu!.Find(ScreenNames.InstrumentScreen)!));
            break;
        case "list" when screen is { IsShown: true } && screen.loadingPanel?.activeSelf == false:
            if (screen.Rows.Count == 0) throw new InvalidOperationException("the instrument screen shows no instruments; is the list served?");
            tour.Then("choose", 30, "screenshot instruments.png");
            break;
        case "choose":
            var row = screen!.Rows.First(r => r.Children[0].GetComponent<Label>()!.text == instrument);
            if (!Inside(row.Children[2], screen.parentPanel!.Parent!))
            {
                // A row below the card's edge: the wheel brings it up (the pointer rests on the list).
                tour.Then("choose", 20, "scroll -1");
                break;
            }
            downloadFrom = tour.Frame;
            tour.Then("downloading", 1, tour.Tap(row.Children[2]));
            break;
        case "downloading" when tour.Frame == downloadFrom + 150:
            if (!screen!.IsDownloading) throw new InvalidOperationException("the set arrived too quickly for a picture of its download; serve it slowly");
            tour.Add("screenshot instrument-download.png");
            break;
        case "downloading" when tour.Frame > downloadFrom + 150 && !screen!.IsDownloading:
            tour.Then("chosen", 120, null);
            break;
        case "chosen":
            tour.Then("quit", 5, "screenshot instrument-chosen.png");
            break;
        case "quit":
            tour.Add("quit");
            tour.Step = "done";
            break;
    }
}

// Whether the middle of an object lies within another's rectangle (a list's visible part).
static bool Inside(GameObject go, GameObject area)
{
    var point = UILayout.RectOf(go).Center;
    var rect = UILayout.RectOf(area);
    var half = rect.Size / 2;
    return MathF.Abs(point.X - rect.Center.X) <= half.X && MathF.Abs(point.Y - rect.Center.Y) <= half.Y - 20;
}
