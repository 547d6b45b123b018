#!/usr/bin/env dotnet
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
#:include tour-kit.cs
using System.Globalization;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;

if (TourGame.OutPath(args, "make-tutorial-tour.cs") is not { } outPath) return 2;

// A fresh data folder, as the window run's: the game opens the tutorial.
var (world, root) = TourGame.Start("vellacord-tutorial-tour-", tutorialDone: false);
var tour = new TourScript(world, "# The tutorial, made by tools/scripts/make-tutorial-tour.cs") { Step = "lesson 1" };

var heldUntil = 0;
var tuneCombos = 0;
var heldShot = false;
var replaying = false;

if (!tour.Play(60 * 60 * 10, Decide)) return TourGame.Stopped(tour);
File.WriteAllText(outPath, tour.Text);
Console.Error.WriteLine($"Tour of {tour.Frame} frames");
Console.WriteLine(tour.Frame.ToString(CultureInfo.InvariantCulture));
return 0;

void Decide()
{
    bool Showing(string name) => root.IsShowing(name) && !root.IsBusy;
    var t = ToturialScreen.Instance?.toturial;
    switch (tour.Step)
    {
        case "lesson 1" when Resting(t, 1):
            tour.Then("too far", 20, "screenshot tutorial-skip-corner.png");
            break;
        case "too far":
            // Four units to the right of the note: too far.
            // Screenshot once "Try again" and its reason have faded in, before the header fades out.
            tour.Then("failed", 172, TapWorld(t!.noteCombos[0].notes[0].transform.position.X + 4f, t));
            break;
        case "failed":
            tour.Then("lesson 1 again", 10, "screenshot tutorial-failed.png");
            break;
        case "lesson 1 again" when Resting(t, 1):
            tour.Then("chords", 10, TapWorld(t!.noteCombos[0].notes[0].transform.position.X, t));
            break;
        case "chords" when t is { indexNote: 5 }:
            // The texts of lesson 4 passed have faded in; the tune's first notes are on their way.
            tour.Then("tune text", 200, null);
            break;
        case "chords" when t is { indexNote: >= 2 and <= 4 } && Resting(t, t.indexNote):
            Keys(t, hold: 4);
            tour.WaitUntil = tour.Frame + 10;
            break;
        case "tune text":
            tour.Then("tune", 0, "screenshot tutorial-tune.png");
            break;
        case "tune" when Resting(t, 5) && tour.Frame >= heldUntil:
            tuneCombos++;
            if (!heldShot && tuneCombos >= 3 && t!.noteCombos[0].notes.Count >= 3)
            {
                heldShot = true;
                // Held a while, so the picture shows where the keys land.
                Keys(t!, hold: 30);
                tour.Write(tour.Frame + 8, "screenshot tutorial-tune-keys.png");
                break;
            }
            if (tuneCombos == 6)
            {
                tour.Then("paused", 20, "back");
                break;
            }
            Keys(t!, hold: 4);
            break;
        case "tune" when t is { finished: true }:
            tour.Then("book", 0, null);
            break;
        case "paused" when root.TopPopup is { IsShown: true }:
            tour.Then("resume", 10, "screenshot tutorial-pause.png");
            break;
        case "paused":
            // Without a pause pop-up (an older build), the tune goes on.
            tour.Then("tune", 0, null);
            break;
        case "resume":
            tour.Then("tune", 20, "back");
            break;
        case "book" when Showing(ScreenNames.SongBookScreen):
            tour.Then("menu", 60, null);
            break;
        case "menu":
            tour.Then("settings", 40, tour.Tap(Find(root.GetLoaded(ScreenNames.SongBookScreen)!.gameObject, "MenuButton")));
            break;
        case "settings":
            tour.Then("settings shown", 60, tour.Tap(Find(root.Menu!.gameObject, ScreenNames.SettingScreen)));
            break;
        case "settings shown" when Showing(ScreenNames.SettingScreen):
            if (replaying)
            {
                tour.Then("quit", 5, "screenshot tutorial-replay-left.png");
                break;
            }
            tour.Then("replay", 5, "screenshot tutorial-settings.png");
            break;
        case "replay":
            if (root.GetLoaded(ScreenNames.SettingScreen)!.gameObject.SelfAndDescendants().FirstOrDefault(g => g.name == "ReplayTutorial") is not { } replay)
            {
                tour.Then("quit", 0, null);
                break;
            }
            replaying = true;
            tour.Then("replayed", 10, tour.Tap(replay));
            break;
        case "replayed" when Resting(t, 1):
            tour.Then("leave", 20, "back");
            break;
        case "leave" when root.TopPopup is { IsShown: true } popup:
            tour.Then("settings shown", 30, tour.Tap(Find(popup.gameObject, "Leave")));
            break;
        case "quit":
            tour.Add("quit");
            tour.Step = "done";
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
    foreach (var lane in lanes.Where(l => l >= 0)) tour.Add($"keydown {LaneNames.Keys[lane]}");
    foreach (var lane in lanes.Where(l => l >= 0))
    {
        tour.Write(tour.Frame + hold, $"keyup {LaneNames.Keys[lane]}");
    }
    tour.Rebuild();
    heldUntil = tour.Frame + hold + 2;
}

static GameObject Find(GameObject under, string name) => under.SelfAndDescendants().First(g => g.name == name);

// A tap on the lesson's line at world x.
string TapWorld(float x, Toturial t)
{
    var p = root.m_camera!.WorldToScreenPoint(new System.Numerics.Vector3(x, t.scoreDotMid!.transform.position.Y, 0));
    return tour.TapAt(new System.Numerics.Vector2(p.X, p.Y));
}
