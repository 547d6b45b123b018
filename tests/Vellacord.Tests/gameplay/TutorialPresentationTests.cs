/*
 * Drives the real tutorial screen frame by frame and compares the texts, positions and flags it
 * shows with ToturialRules and with what touches really do. A test brings a lesson's combo to rest
 * with UntilResting, touches it with TouchAt or PlayWell, then steps on while texts fade or
 * screens change. Lessons follow one another, so a test of lesson 2 or of the tune, lesson 5,
 * first clears those before it. The judge is also tested alone, without touching the screen.
 */
using System.Numerics;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Tests.Gameplay;

// How the tutorial shows its rules: why a lesson failed, the skip corner, the keys on the line, the
// pause, the replay from the settings.
[Collection("Statics")]
public sealed class TutorialPresentationTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the skip corner test replaces it with a fixture of another window
    /// size; Dispose then tears down the current one.
    /// </summary>
    TutorialFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A touch may be up to about 3 units from a single note: 2.9 passes and 3.1 is too far right.
    /// With the note at 1, a touch at -2.5 is 3.5 to the left, and that outranks the extra finger.
    /// With three notes, a touch 9 units away still passes.
    /// </summary>
    [Theory]
    [InlineData(Timing.Good, 1, 0f, 2.9f, false, false, true, LessonMiss.None)]
    [InlineData(Timing.Good, 1, 0f, 3.1f, false, false, false, LessonMiss.TooFarRight)]
    [InlineData(Timing.Good, 1, 1f, -2.5f, true, true, false, LessonMiss.TooFarLeft)]
    // A single note forgives a second finger: lesson 1 clears it.
    [InlineData(Timing.Good, 1, 0f, 0f, true, false, true, LessonMiss.None)]
    [InlineData(Timing.Good, 3, 0f, 9f, false, false, true, LessonMiss.None)]
    [InlineData(Timing.Good, 2, 0f, 0f, true, true, false, LessonMiss.TooManyFingers)]
    // Outside the window the verdict before stands; the miss says what to tell should it be a fail.
    [InlineData(Timing.Early, 2, 0f, 0f, true, true, true, LessonMiss.TooEarly)]
    [InlineData(Timing.Early, 1, 0f, 0f, false, false, false, LessonMiss.TooEarly)]
    [InlineData(Timing.Late, 1, 0f, 9f, false, false, false, LessonMiss.TooLate)]
    public void The_judge_of_a_lesson_names_what_was_wrong(Timing timing, int notes, float noteX, float touchX, bool many, bool tapBefore,
        bool tap, LessonMiss miss)
    {
        Assert.Equal(new LessonVerdict(tap, miss), ToturialRules.Judge(timing, notes, noteX, touchX, many, tapBefore));
    }

    /// <summary>
    /// Ways to fail a lesson, acted out by the switch in the test below.
    /// </summary>
    public enum Attempt
    {
        FarRight,
        FarLeft,
        Early,
        ThreeFingersOnTwo,
        /// <summary>
        /// Fails twice for different causes, so the second reason has to replace the first.
        /// </summary>
        EarlyAfterAFail,
    }

    [Theory]
    [InlineData(Attempt.FarRight, 1, LessonMiss.TooFarRight)]
    [InlineData(Attempt.FarLeft, 1, LessonMiss.TooFarLeft)]
    [InlineData(Attempt.Early, 1, LessonMiss.TooEarly)]
    [InlineData(Attempt.ThreeFingersOnTwo, 2, LessonMiss.TooManyFingers)]
    [InlineData(Attempt.EarlyAfterAFail, 2, LessonMiss.TooEarly)]
    public void A_failed_lesson_says_why_under_try_again(Attempt attempt, int lesson, LessonMiss miss)
    {
        // Lesson 2 comes up only once lesson 1 is cleared.
        if (lesson == 2) f.PlayWell(1);
        switch (attempt)
        {
            case Attempt.FarRight:
                f.UntilResting(1);
                f.TouchAt(3.5f);
                break;
            case Attempt.FarLeft:
                f.UntilResting(1);
                f.TouchAt(-3.5f);
                break;
            case Attempt.Early:
                TouchAboveTheWindow(1);
                break;
            case Attempt.ThreeFingersOnTwo:
                f.UntilResting(2);
                var xs = f.NoteXs();
                // Both notes are covered, so the third finger, one unit to the right, is the only
                // thing wrong.
                f.TouchAt(xs[0], xs[1], xs[1] + 1);
                break;
            case Attempt.EarlyAfterAFail:
                f.UntilResting(2);
                // The third finger at 5 fails the first attempt; the lesson then comes round again
                // and is touched too early.
                f.TouchAt(f.NoteXs()[0], f.NoteXs()[1], 5);
                TouchAboveTheWindow(2);
                break;
        }

        Assert.False(f.T.tap);
        Assert.Equal(miss, f.T.LastMiss);
        Assert.Equal(ToturialRules.Failed, (f.T.lblHeader!.text, f.T.lblFooter!.text));
        var reason = f.T.lblHint!.text;
        Assert.Equal(ToturialRules.MissText(miss, lesson), reason);
        Assert.NotEmpty(reason);
        // The reason fades in with "Try again".
        f.Test.Steps(200);
        Assert.Equal(f.T.lblFooter.color.A, f.T.lblHint.color.A);
        // Equal alphas would also hold with both texts invisible, so the hint must be nearly
        // opaque too.
        Assert.True(f.T.lblHint.color.A > 0.9f);

        // Played well, the next texts carry no reason.
        f.PlayWell(lesson);
        Assert.Equal(ToturialRules.Passed(lesson), (f.T.lblHeader.text, f.T.lblFooter.text));
        Assert.Equal("", f.T.lblHint.text);
    }

    /// <summary>
    /// Touches the notes' own x positions while the combo is still too high, so only the timing is
    /// wrong.
    /// </summary>
    void TouchAboveTheWindow(int lesson)
    {
        // The lesson number and flags keep the wait from ending on another lesson's combo, and the
        // count is checked first because Combo0 indexes the list. The 0.2 puts the combo clearly
        // below the upper mark.
        f.Test.StepUntil(() => f.T.indexNote == lesson && f.T.playTutorial && !f.T.finished && f.T.noteCombos.Count > 0
            && f.Combo0.gameObject.activeSelf && f.Combo0.transform.position.Y < f.T.maximumLocationPlayNotes!.transform.position.Y - 0.2f, 3000);
        // Guards the setup: once the combo has reached the dot, the touch would no longer be
        // early.
        Assert.True(f.Combo0.transform.position.Y > f.T.scoreDotTop!.transform.position.Y);
        f.TouchAt(f.NoteXs());
    }

    [Fact]
    public void The_tune_tells_what_to_do_where_the_footer_stands()
    {
        for (var lesson = 1; lesson <= 4; lesson++) f.PlayWell(lesson);
        f.Test.Steps(200);

        Assert.Equal(ToturialRules.Passed(4), (f.T.lblHeader!.text, f.T.lblFooter!.text));
        Assert.Equal(ToturialRules.TuneHint, f.T.lblHint!.text);
        Assert.True(f.T.lblHint.color.A > 0.9f);
        var footerBox = UILayout.RectOf(f.T.lblFooter.gameObject);
        // Only the centres are compared, so the two boxes may differ in size.
        Assert.Equal(footerBox.Center, UILayout.RectOf(f.T.lblHint.gameObject).Center);

        PlayTheTune();
        Assert.Equal("", f.T.lblHint.text);
    }

    void PlayTheTune()
    {
        // Needed before the loop: while lesson 4 is still current the condition is false and the
        // tune would be skipped.
        f.UntilResting(5);
        while (f.T.indexNote == 5 && !f.T.finished)
        {
            // Each pass clears the combo at rest, with one finger on each of its notes, until the
            // lesson finishes.
            f.UntilResting(5);
            f.TouchAt(f.NoteXs());
        }
        Assert.Equal(ToturialRules.Passed(5), (f.T.lblHeader!.text, f.T.lblFooter!.text));
    }

    // The drawn mark and the corner that skips, in window pixels with y up.
    (Vector2 min, Vector2 max) DrawnCorner()
    {
        // The mark is laid out in canvas units; converting its corners to pixels lets them be
        // compared with touches at any window size.
        var mark = f.T.skipMark!.gameObject;
        var canvas = UILayout.CanvasOf(mark)!;
        var rect = UILayout.RectOf(mark);
        return (canvas.UnitsToPixels(rect.Min), canvas.UnitsToPixels(rect.Max));
    }

    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1024, 768, 1024, 768)]
    [InlineData(2560, 1080, 2560, 1080)]
    // Resized mid-lesson, narrower and wider: the corner follows the window.
    [InlineData(1280, 720, 700, 720)]
    [InlineData(1280, 720, 2560, 1440)]
    public void The_skip_corner_is_drawn_where_a_touch_skips(int width, int height, int resizedWidth, int resizedHeight)
    {
        // The field has already built a fixture of the default size. It goes first, since fixtures
        // share statics.
        f.Dispose();
        f = new TutorialFixture(width, height);
        f.UntilResting(1);
        f.Test.World.ScreenSize = new Vector2(resizedWidth, resizedHeight);
        // The layout takes up the new window size during a step, so the corner is read only after
        // one.
        f.Test.Step();

        Assert.True(f.T.skipMark!.gameObject.activeInHierarchy);
        var (min, max) = DrawnCorner();
        // The corner is the top right fifth of the window each way: in 1280 by 720 it starts at
        // 1024, 576.
        Assert.Equal(resizedWidth * 0.8f, min.X, 2);
        Assert.Equal(resizedHeight * 0.8f, min.Y, 2);
        Assert.Equal(resizedWidth, max.X, 2);
        Assert.Equal(resizedHeight, max.Y, 2);

        // Just outside the mark, to its left and below it, a touch is the lesson's; just inside its
        // lower-left corner, it skips the tutorial.
        Assert.False(ToturialRules.InSkipCorner(min.X - 0.5f, max.Y - 1, f.T.minX, f.T.minY));
        Assert.False(ToturialRules.InSkipCorner(max.X - 1, min.Y - 0.5f, f.T.minX, f.T.minY));
        f.TouchPx(min + new Vector2(1, 1));
        f.Test.Steps(3);
        Assert.Equal(new[] { "SongBookScreen" }, f.Shown);
    }

    [Fact]
    public void The_skip_corner_shows_exactly_while_a_touch_there_skips()
    {
        // Pairs of what is drawn and what the tutorial allows, collected at each look and compared
        // together at the end.
        var seen = new List<(bool shown, bool skips)>();
        void Look() => seen.Add((f.T.skipMark!.gameObject.activeInHierarchy, f.T.CanSkip));

        // From the start, through lesson 1 played, the gap before lesson 2, to a pause.
        for (var i = 0; i < 40; i++)
        {
            f.Test.Step();
            Look();
        }
        // The hidden state must turn up here and the shown one below, or the comparison could pass
        // without testing both.
        Assert.Contains((false, false), seen);
        f.UntilResting(1);
        Look();
        f.TouchAt(0);
        Look();
        // The lesson has just been played, and until the next one runs there is nothing to skip.
        Assert.False(f.T.CanSkip);
        f.UntilResting(2);
        Look();
        f.Test.BackKey();
        Look();
        Assert.False(f.T.CanSkip);

        Assert.Contains((true, true), seen);
        Assert.All(seen, s => Assert.Equal(s.skips, s.shown));
        // Hidden, the corner skips nothing.
        f.Test.Steps(3);
        // Inside the corner, which starts at 1024, 576 in this window, but the game is paused.
        f.TouchPx(new Vector2(1270, 710));
        f.Test.Steps(3);
        Assert.Empty(f.Shown);
    }

    // A lane key held down puts its dot where the key's finger lands.
    float KeyDotY(int lane)
    {
        // Asks for the place of one lane out of ten, numbered from 0, in the current window.
        var px = KeyLanes.Layout(lane, 10, f.Test.World.ScreenSize)!.Value;
        f.Test.Step(input: new InputFrame { Touches = { new Touch(lane + 1, TouchPhase.Began, px) } });
        // The dot is found by the touch's id, lane + 1, and is read before the next step lifts the
        // finger.
        var y = f.Test.World.FindObjectOfType<ShowDotTapInScreen>()!.TapHint[lane + 1].transform.position.Y;
        f.Test.Step(input: new InputFrame { Touches = { new Touch(lane + 1, TouchPhase.Ended, px) } });
        return y;
    }

    [Fact]
    public void Keyboard_dots_sit_on_the_line_and_follow_it_down_for_the_tune()
    {
        f.UntilResting(1);
        var core = f.T.tapLine!.Find("Core")!;
        // Taken now because the core moves: the same object is read again once the tune has
        // lowered it.
        var lessonLine = core.transform.position.Y;
        Assert.Equal(lessonLine, KeyDotY(0), 2);

        for (var lesson = 1; lesson <= 4; lesson++) f.PlayWell(lesson);
        f.UntilResting(5);
        var tuneLine = core.transform.position.Y;
        Assert.True(tuneLine < lessonLine - 3, "the tune lowers the line");
        Assert.Equal(tuneLine, KeyDotY(0), 2);
        // The first and last of the ten lanes must agree, so the dots lie level along the line.
        Assert.Equal(tuneLine, KeyDotY(9), 2);
    }

    [Fact]
    public void Escape_pauses_the_lesson_where_it_is_and_resumes_it()
    {
        f.PlayWell(1);
        // Lesson 2's chord on its way down.
        f.Test.StepUntil(() => f.T.indexNote == 2 && f.T.playTutorial && f.T.noteCombos.Count > 0 && f.Combo0.gameObject.activeSelf
            && f.Combo0.transform.position.Y < f.T.maximumLocationPlayNotes!.transform.position.Y - 0.5f, 3000);
        // Height and clock are noted in mid-fall; a combo already at rest would stand still
        // without any pause.
        var y = f.Combo0.transform.position.Y;
        Assert.True(y > f.T.scoreDotTop!.transform.position.Y, "still falling");
        var clock = f.T.currentTime;

        f.Test.BackKey();
        f.Test.Steps(2);
        Assert.True(f.Root.IsShowing(ToturialScreen.PausePopup));
        Assert.True(f.T.Paused);
        // Five seconds at 60 frames, ample time for a combo that was not paused to reach the line.
        f.Test.Steps(300);
        // Touches on the notes and in the skip corner do nothing while paused.
        f.TouchAt(f.NoteXs());
        f.TouchPx(new Vector2(1270, 710));
        Assert.Equal((y, clock), (f.Combo0.transform.position.Y, f.T.currentTime));
        // Lesson 2 has two notes, and neither took the touch made during the pause.
        Assert.Equal(2, f.Combo0.notes.Count(n => !n.isClicked));
        Assert.Empty(f.Shown);

        // A second Escape closes the pop-up: the same lesson goes on from where it stood.
        f.Test.BackKey();
        f.Test.Steps(2);
        Assert.False(f.Root.IsShowing(ToturialScreen.PausePopup));
        Assert.False(f.T.Paused);
        Assert.Equal(1f, f.Test.World.Clock.TimeScale);
        // The tap flag is still true from lesson 1, so the pause counted neither as a fail nor as
        // a restart.
        Assert.Equal((2, true), (f.T.indexNote, f.T.tap));
        f.Test.Steps(5);
        Assert.True(f.Combo0.transform.position.Y < y);
        f.PlayWell(2);
        Assert.Equal(ToturialRules.Passed(2), (f.T.lblHeader!.text, f.T.lblFooter!.text));
    }

    [Fact]
    public void Leaving_from_the_pause_does_what_the_skip_corner_does()
    {
        f.UntilResting(1);
        f.Test.BackKey();
        f.Test.Steps(2);
        // Found by its object name, so renaming the button makes First throw.
        var leave = f.Root.GetLoaded(ToturialScreen.PausePopup)!.gameObject.SelfAndDescendants().First(g => g.name == "Leave");
        f.Test.Click(Center(leave));
        f.Test.Steps(3);

        f.AssertLeftForTheBook();
        // The clock belongs to the whole world, so leaving must bring it back to full speed for
        // the next screen.
        Assert.Equal(1f, f.Test.World.Clock.TimeScale);
        Assert.False(f.Root.IsShowing(ToturialScreen.PausePopup));
    }

    static Vector2 Center(GameObject go) => UILayout.CanvasOf(go)!.UnitsToPixels(UILayout.RectOf(go).Center);

    // From the settings, as the side menu opens them over the song book.
    ToturialScreen Replay()
    {
        f.Root.AddScreen(ScreenNames.SettingScreen);
        f.Test.Steps(3);
        var button = f.Root.GetLoaded(ScreenNames.SettingScreen)!.gameObject.SelfAndDescendants().First(g => g.name == "ReplayTutorial");
        // Kept to show that the click builds a new tutorial and does not bring back the old one.
        var before = ToturialScreen.Instance;
        f.Test.Click(Center(button));
        f.Test.Steps(3);
        Assert.True(f.Root.IsShowing(ToturialScreen.Name));
        Assert.NotSame(before, ToturialScreen.Instance);
        return ToturialScreen.Instance!;
    }

    [Fact]
    public void A_replay_starts_at_lesson_1_grants_nothing_and_goes_back_to_the_settings()
    {
        // The first launch, skipped; the player has earned things since.
        f.UntilResting(1);
        f.TouchPx(new Vector2(1270, 710));
        f.Test.Steps(3);
        // Written after the skip, so the folder holds progress that the replay could spoil.
        SharedData.SaveUserProfile(new UserProfille { exp = 460, userName = "Player" });
        File.WriteAllText(Path.Combine(f.DataDir, "ruby"), "25");
        // File names with their full text: a file added, removed or changed by the replay breaks
        // the comparison below.
        var saved = Directory.GetFiles(f.DataDir).ToDictionary(p => Path.GetFileName(p), File.ReadAllText);

        Replay();
        Assert.Equal((1, false, false, true), (f.T.indexNote, f.T.tap, f.T.Left, f.T.Replay));
        // During a replay the flag in memory is on again, while the stored preference, checked
        // below, stays at 1.
        Assert.True(SharedData.tutorial);
        // Half-way through, the game would start on the song book as before.
        for (var lesson = 1; lesson <= 2; lesson++) f.PlayWell(lesson);
        Assert.Equal(1, Prefs.GetInt(ToturialRules.PreferenceName));
        for (var lesson = 3; lesson <= 4; lesson++) f.PlayWell(lesson);
        PlayTheTune();
        // Six seconds and five spare frames after the tune, by which time the tutorial has closed
        // itself.
        f.Test.Steps(6 * 60 + 5);

        Assert.Equal(ScreenNames.SettingScreen, f.Root.TopScreen?.ScreenName);
        Assert.True(f.Root.IsShowing(ScreenNames.SettingScreen));
        // The single entry is from the skip at the start; the replay went back to the settings
        // without opening the book.
        Assert.Equal(new[] { "SongBookScreen" }, f.Shown);
        Assert.False(SharedData.tutorial);
        Assert.Equal(saved, Directory.GetFiles(f.DataDir).ToDictionary(p => Path.GetFileName(p), File.ReadAllText));

        // Again, skipped this time: a new tutorial from lesson 1, back to the settings.
        Replay();
        Assert.Equal(1, f.T.indexNote);
        f.UntilResting(1);
        f.TouchPx(new Vector2(1270, 710));
        f.Test.Steps(3);
        Assert.Equal(ScreenNames.SettingScreen, f.Root.TopScreen?.ScreenName);
        Assert.Equal(new[] { "SongBookScreen" }, f.Shown);
    }
}
