#!/usr/bin/env dotnet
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
#:include tour-kit.cs
using System.Globalization;
using Vellacord.Platform;
using Vellacord.Screens;
using Vellacord.Services;

if (TourGame.OutPath(args, "make-ads-tour.cs") is not { } outPath) return 2;
// The first song of the book that a video unlocks.
const string Song = "row_row_row_your_boat";

// The window run starts from a data folder holding only the finished tutorial; so does this one.
var (world, root) = TourGame.Start("vellacord-ads-");
var tour = new TourScript(world, "# The house advertisements, made by tools/scripts/make-ads-tour.cs") { Step = "book" };
var ads = world.FindObjectOfType<HouseAdsOverlay>()!;

var held = new Dictionary<int, int>();
var interstitialShot = false;
var videoWatched = false;

if (!tour.Play(60 * 60 * 10, Decide, () => tour.ReleaseHeld(held)) || !videoWatched || !interstitialShot) return TourGame.Stopped(tour);
File.WriteAllText(outPath, tour.Text);
Console.Error.WriteLine($"Tour of {tour.Frame} frames; the scored play ended with {Vellacord.Data.SharedData.score} points");
Console.WriteLine(tour.Frame.ToString(CultureInfo.InvariantCulture));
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
            tour.Add("screenshot interstitial.png");
        }
        tour.CloseWhenItMay(ads);
        return;
    }
    switch (tour.Step)
    {
        case "book" when Showing(ScreenNames.SongBookScreen):
            // The native card fills a second after the book is made.
            tour.Then("native", 120, null);
            break;
        case "native":
            tour.Then("song", 10, "screenshot native-card.png");
            break;
        case "song":
            tour.Then("video", 10, tour.Tap(Cell(Song)));
            break;
        case "video" when ads.IsVideo:
            tour.Then("video shot", 300, null);
            break;
        case "video shot":
            tour.Then("watched", 10, "screenshot video.png");
            break;
        case "watched" when !ads.IsShowing && Showing(ScreenNames.SelectMod):
            videoWatched = Vellacord.Data.StoreHelper.Instance!.IsPurchased(Song);
            tour.Then("hard", 30, "screenshot unlocked-mode.png");
            break;
        case "hard":
            var select = root.GetLoaded(ScreenNames.SelectMod)!;
            var play = select.gameObject.SelfAndDescendants().First(g => g.name == "Play" && g.Parent?.name == "HardCard");
            tour.Then("keys", 30, tour.Tap(play));
            break;
        case "keys":
            PlayKeys();
            break;
        case "result" when Showing(ScreenNames.Result) && Result.Instance is { CountFinished: true }:
            tour.Then("new song", 90, null);
            break;
        case "new song":
            var newSong = root.GetLoaded(ScreenNames.Result)!.gameObject.SelfAndDescendants().First(g => g.name == "NewSong");
            tour.Then("book again", 10, tour.Tap(newSong));
            break;
        case "book again" when Showing(ScreenNames.SongBookScreen):
            tour.Then("find", 30, null);
            break;
        case "find":
            // The song's own row in its section, scrolled into view.
            var book = SongsBook.Instance!;
            tour.Then("free", 40, tour.Tap(book.dic_categoryObject["Children's Songs"].gameObject));
            break;
        case "free":
            tour.Then("quit", 5, "screenshot unlocked-book.png");
            break;
        case "quit":
            tour.Add("quit");
            tour.Step = "done";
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
        tour.Step = "result";
        return;
    }
    if (TourGame.ScoredPlayReady(held) is { } game) tour.KeyLandedCombo(game, held);
}
