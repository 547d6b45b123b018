#!/usr/bin/env dotnet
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
#:include tour-kit.cs
using System.Globalization;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;

if (TourGame.OutPath(args, "make-screens-tour.cs") is not { } outPath) return 2;
// A free song of the player's own section.
const string Song = "twinkle_twinkle";

// The window run starts from a data folder holding only the finished tutorial; so does this one.
var (world, root) = TourGame.Start("vellacord-tour-");
var tour = new TourScript(world, "# The screens around a play, made by tools/scripts/make-screens-tour.cs") { Step = "book" };

var held = new Dictionary<int, int>();
var learnPlayed = false;
var scoredFrom = 0;
var playShot = false;

if (!tour.Play(60 * 60 * 15, Decide, () => tour.ReleaseHeld(held))) return TourGame.Stopped(tour);
File.WriteAllText(outPath, tour.Text);
Console.Error.WriteLine($"Tour of {tour.Frame} frames; the scored play ended with {Vellacord.Data.SharedData.score} points");
Console.WriteLine(tour.Frame.ToString(CultureInfo.InvariantCulture));
return 0;

// Looks at the screen and, when it is time, adds this frame's commands.
void Decide()
{
    bool Showing(string name) => root.IsShowing(name) && !root.IsBusy;
    if (tour.ClosingAnAd()) return;
    switch (tour.Step)
    {
        case "book" when Showing(ScreenNames.SongBookScreen):
            tour.Then("search", 40, "screenshot song-book.png");
            break;
        case "search":
            var book = SongsBook.Instance!;
            tour.Then("type", 10, tour.Tap(book.inputField!.gameObject));
            break;
        case "type":
            tour.Then("searched", 20, "type frere");
            break;
        case "searched":
            tour.Then("clear", 10, "screenshot search.png");
            break;
        case "clear":
            tour.Then("section", 20, tour.Tap(SongsBook.Instance!.inputField!.gameObject.Find("Clear")!));
            break;
        case "section":
            // The player's own songs come last in the book: their category button jumps there.
            tour.Then("song", 40, tour.Tap(SongsBook.Instance!.dic_categoryObject["My Songs"].gameObject));
            break;
        case "song":
            var cell = SongsBook.Instance!.contentTf!.Children.Select(c => c.GetComponent<ScrollIndexCallback1>()!)
                .First(c => c.GetModelSong()?.idStore == Song);
            tour.Then("mode", 10, tour.Tap(cell.gameObject));
            break;
        case "mode" when Showing(ScreenNames.SelectMod):
            tour.Then("hard", 30, learnPlayed ? null : "screenshot mode.png");
            break;
        case "hard":
            var select = root.GetLoaded(ScreenNames.SelectMod)!;
            var play = select.gameObject.SelfAndDescendants().First(g => g.name == "Play" && g.Parent?.name == "HardCard");
            tour.Then(learnPlayed ? "keys" : "exit", 30, tour.Tap(play));
            break;
        case "exit" when VellacordGamePlay.Instance is { canPlay: true, currentState: GameState.Playing }:
            var exit = root.GetLoaded(ScreenNames.Vellacord)!.gameObject.SelfAndDescendants().First(g => g.name == "ExitButton");
            tour.Then("paused", 20, tour.Tap(exit));
            break;
        case "paused" when Showing(ScreenNames.PopUpPauseGame):
            tour.Then("learn", 10, "screenshot pause.png");
            break;
        case "learn":
            var learn = root.GetLoaded(ScreenNames.PopUpPauseGame)!.gameObject.SelfAndDescendants().First(g => g.name == "Learn");
            learnPlayed = true;
            tour.Then("learning", 60, tour.Tap(learn));
            break;
        case "learning" when VellacordGamePlay.Instance is { learnSong: true, currentState: GameState.Finished }:
            tour.Step = "mode";
            break;
        case "keys":
            PlayKeys();
            break;
        case "result" when Showing(ScreenNames.Result) && Result.Instance is { CountFinished: true }:
            // The new best is announced a second after the count ends.
            tour.Then("end", 75, null);
            break;
        case "end":
            tour.Then("new song", 10, "screenshot result.png");
            break;
        case "new song":
            var newSong = root.GetLoaded(ScreenNames.Result)!.gameObject.SelfAndDescendants().First(g => g.name == "NewSong");
            tour.Then("book again", 10, tour.Tap(newSong));
            break;
        case "book again" when Showing(ScreenNames.SongBookScreen):
            // Long enough for the profile bar to show the EXP the play earned.
            tour.Then("book after", 100, null);
            break;
        case "book after":
            tour.Then("quit", 5, "screenshot book-after.png");
            break;
        case "quit":
            tour.Add("quit");
            tour.Step = "done";
            break;
    }
}

// The scored play: whenever the current combo has landed on the line, each of its notes gets the nearest free lane key.
void PlayKeys()
{
    if (root.IsShowing(ScreenNames.Result))
    {
        tour.Step = "result";
        return;
    }
    if (TourGame.ScoredPlayReady(held) is not { } game) return;
    if (scoredFrom == 0) scoredFrom = tour.Frame;
    if (!tour.KeyLandedCombo(game, held)) return;
    if (!playShot && tour.Frame > scoredFrom + 420)
    {
        playShot = true;
        tour.Write(tour.Frame + 1, "screenshot play.png");
    }
}
