/*
 * Plays the tutorial from its welcome to the song book by stepping the game frame by frame, and
 * checks what touches do in its lessons. xUnit makes a new instance for each test, so the fixture
 * f is built anew there and Dispose clears it away. A test usually brings a lesson's combo to rest
 * with UntilResting, touches it through TouchAt, PlayWell or hand-built input frames, then reads
 * the tutorial's fields and its two labels. Lessons come in order, so a test about a later one
 * first plays those before it.
 */
using System.Numerics;
using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;

namespace Vellacord.Tests.Gameplay;

/// <summary>
/// The tutorial works on static state such as SharedData.tutorial and Prefs. xUnit does not run
/// tests of one collection at the same time, so the others in "Statics" cannot disturb it mid-test.
/// </summary>
[Collection("Statics")]
public sealed class TutorialTests : IDisposable
{
    readonly TutorialFixture f = new();

    public void Dispose() => f.Dispose();

    (string header, string footer) Texts => (f.T.lblHeader!.text, f.T.lblFooter!.text);

    [Fact]
    public void The_tutorial_opens_with_its_welcome_and_the_single_note_of_lesson_1_in_the_middle()
    {
        f.Test.Step();
        Assert.Equal(ToturialRules.Welcome, Texts);
        f.UntilResting(1);

        Assert.Single(f.T.noteCombos);
        Assert.Equal(0f, f.Combo0.notes.Single().transform.position.X);
        Assert.Equal(1f, f.T.noteSpeed);
        Assert.Contains("created notes", f.Test.Logged.Select(l => l.text));
    }

    [Fact]
    public void Lesson_1_played_on_the_note_passes_and_lesson_2_brings_a_chord_of_two()
    {
        f.PlayWell(1);

        Assert.True(f.T.tap);
        Assert.Equal(ToturialRules.Passed(1), Texts);
        Assert.Equal(new[] { 72 }, f.Sound.PlayedKeys);
        f.UntilResting(2);
        Assert.Equal(2, f.Combo0.NumNoteExisted);
        Assert.NotEqual(f.NoteXs()[0], f.NoteXs()[1]);
    }

    [Fact]
    public void Lesson_1_touched_four_units_to_the_side_fails_and_is_played_again()
    {
        // The note lies at x = 0. A touch at 4 misses it and one at 2.5 on the second try still
        // counts, so the reach to the side ends somewhere between the two.
        f.UntilResting(1);
        f.TouchAt(4f);

        Assert.False(f.T.tap);
        Assert.Equal(ToturialRules.Failed, Texts);
        f.UntilResting(1);
        Assert.Equal(1, f.Combo0.NumNoteExisted);

        f.TouchAt(2.5f);
        Assert.True(f.T.tap);
        f.UntilResting(2);
    }

    [Fact]
    public void Lesson_2_with_three_fingers_at_once_sounds_both_notes_and_fails()
    {
        f.PlayWell(1);
        f.UntilResting(2);
        var xs = f.NoteXs();
        // Lesson 1 has already sounded its key; without this the count below would be 3 instead of
        // 2.
        f.Sound.Played.Clear();

        f.TouchAt(xs[0], xs[1], (xs[0] + xs[1]) / 2);

        Assert.Equal(2, f.Sound.PlayedKeys.Count);
        Assert.False(f.T.tap);
        Assert.False(f.T.manyFiger);
        Assert.Equal(ToturialRules.Failed, Texts);
        f.UntilResting(2);
    }

    [Fact]
    public void Lesson_3_played_one_finger_at_a_time_passes()
    {
        f.PlayWell(1);
        f.PlayWell(2);
        f.UntilResting(3);

        // The positions are read once, before the first touch. Each then gets its own TouchAt
        // call, so the lesson has to add up touches that come one after the other.
        foreach (var x in f.NoteXs()) f.TouchAt(x);

        Assert.True(f.T.tap);
        Assert.Equal(ToturialRules.Passed(3), Texts);
        f.UntilResting(4);
        Assert.Equal(4, f.Combo0.NumNoteExisted);
    }

    // The chord lessons keyed from the right, held or rolled: each new key finds a note left for it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_chord_lessons_keyed_in_reverse_pass(bool roll)
    {
        f.PlayWell(1);
        for (var lesson = 2; lesson <= 4; lesson++)
        {
            f.UntilResting(lesson);
            var at = f.NoteXs().Select(x => f.Px(x, ToturialLayout.ScoreDotMidY)).ToArray();
            var ids = Enumerable.Range(1, at.Length).ToArray();
            // With four notes the ids are 1, 2, 3, 4 and the order is 3, 2, 1, 0: the last
            // position goes down first.
            var order = Enumerable.Range(0, at.Length).Reverse().ToArray();
            foreach (var frame in Keying.Frames(ids, at, order, roll)) f.Test.Step(input: frame);

            Assert.True(f.T.tap, $"lesson {lesson}");
            Assert.Equal(ToturialRules.Passed(lesson), Texts);
        }
    }

    [Fact]
    public void Lesson_1_keyed_as_a_roll_is_one_finger()
    {
        f.UntilResting(1);
        var at = new[] { f.Px(0, ToturialLayout.ScoreDotMidY), f.Px(9, ToturialLayout.ScoreDotMidY) };
        // A key held from before the note came in reach is let go as the next goes down.
        f.Test.Step(input: new InputFrame { Touches = { new Touch(9, TouchPhase.Stationary, at[1]) } });
        // Two fingers share this frame, one ending at x = 9 while the other begins on the note at
        // x = 0. The pass shows that the ending one is not held against the player.
        f.Test.Step(input: new InputFrame { Touches = { new Touch(1, TouchPhase.Began, at[0]), new Touch(9, TouchPhase.Ended, at[1]) } });
        f.Test.Step(input: new InputFrame { Touches = { new Touch(1, TouchPhase.Ended, at[0]) } });

        Assert.True(f.T.tap);
    }

    [Fact]
    public void Lesson_3_completed_above_the_window_keeps_the_pass_of_lesson_2()
    {
        f.PlayWell(1);
        f.PlayWell(2);
        // Stops while the combo is still falling: already below the line under which notes may be
        // played but, as the next assertion makes sure, still above the top score dot.
        f.Test.StepUntil(() => f.T.indexNote == 3 && f.T.noteCombos.Count > 0 && f.Combo0.gameObject.activeSelf
            && f.Combo0.transform.position.Y < f.T.maximumLocationPlayNotes!.transform.position.Y, 3000);
        Assert.True(f.Combo0.transform.position.Y > f.T.scoreDotTop!.transform.position.Y);

        f.TouchAt(f.NoteXs());

        Assert.True(f.T.tap);
        Assert.Equal(ToturialRules.Passed(3), Texts);
    }

    [Fact]
    public void The_top_right_corner_leaves_for_the_song_book_and_marks_the_tutorial_done()
    {
        f.PlayWell(1);
        f.UntilResting(2);

        var corner = new Vector2(1280 * 0.9f, 720 * 0.9f);
        f.Test.Step(input: new InputFrame { Touches = { new Touch(0, TouchPhase.Began, corner) } });
        f.Test.Steps(3);

        f.AssertLeftForTheBook();
        // Both notes of lesson 2 are still there, so the touch on the corner did not also play
        // one.
        Assert.Equal(2, f.Combo0.NumNoteExisted);
    }

    /// <summary>
    /// On 1280 by 720 the top right fifth starts at x = 1024 and y = 576. The first point, (1036.8,
    /// 583.2), is past both. The others fall short in x or in y, so being past one edge is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(1280 * 0.81f, 720 * 0.81f, true)]
    [InlineData(1280 * 0.79f, 720 * 0.95f, false)]
    [InlineData(1280 * 0.95f, 720 * 0.79f, false)]
    [InlineData(1280 * 0.1f, 720 * 0.95f, false)]
    public void The_skip_corner_is_the_top_right_fifth_both_ways(float x, float y, bool inside)
    {
        Assert.Equal(inside, ToturialRules.InSkipCorner(x, y, f.T.minX, f.T.minY));
    }

    [Fact]
    public void After_lesson_4_the_tune_falls_ten_times_faster_stops_lower_and_ends_on_the_song_book()
    {
        for (var lesson = 1; lesson <= 4; lesson++) f.PlayWell(lesson);
        Assert.Equal(ToturialRules.Passed(4), Texts);
        Assert.Equal((10f, -2.5f, 7f), (f.T.noteSpeed, f.T.slowdownLine!.transform.localPosition.Y, f.T.maximumLocationPlayNotes!.transform.localPosition.Y));

        // At full clock speed a combo of the tune drops 10 units a second.
        f.Test.StepUntil(() => f.T.indexNote == 5 && f.T.noteCombos.Count > 1 && f.T.noteCombos[1].gameObject.activeSelf, 3000);
        var second = f.T.noteCombos[1];
        var before = second.transform.position.Y;
        f.Test.Step();
        // One step is a sixtieth of a second, so the drop is 10 / 60 = 0.1667 units; with a
        // precision of 2 both sides round to -0.17.
        Assert.Equal(-10f / 60, second.transform.position.Y - before, 2);

        f.UntilResting(5);
        Assert.InRange(f.Combo0.transform.position.Y, PlayLayout.BottomY + 2f - 0.01f, PlayLayout.BottomY + 2.3f);
        // The tune has several combos under the same index 5, so the loop plays whichever has come
        // to rest until the index moves on or the tutorial finishes.
        while (f.T.indexNote == 5 && !f.T.finished)
        {
            f.UntilResting(5);
            f.TouchAt(f.NoteXs());
        }

        Assert.Equal(ToturialRules.Passed(5), Texts);
        Assert.False(SharedData.tutorial);
        // The flag is already cleared at the last pass, but the change of screen waits: nothing is
        // shown yet, and the song book has to appear within the next 365 steps, just over six
        // seconds.
        Assert.Empty(f.Shown);
        f.Test.Steps(6 * 60 + 5);
        Assert.Equal(new[] { "SongBookScreen" }, f.Shown);
        Assert.Equal(1, Prefs.GetInt(ToturialRules.PreferenceName));
    }

    [Fact]
    public void The_lesson_texts_fade_in_one_after_the_other_and_the_header_fades_away()
    {
        // At 60 steps a second the checks fall at 0.5, 2.3 and 3.3 seconds (30, 138 and 198
        // steps). The wide ranges ask only that a fade is under way, not for its exact curve.
        f.Test.Steps(30);
        Assert.InRange(f.T.lblHeader!.color.A, 0.3f, 0.7f);
        Assert.Equal(0f, f.T.lblFooter!.color.A);
        f.Test.Steps(108);
        Assert.InRange(f.T.lblFooter.color.A, 0.3f, 0.7f);
        f.Test.Steps(60);
        Assert.Equal((0f, 1f), (f.T.lblHeader.color.A, f.T.lblFooter.color.A));
    }
}
