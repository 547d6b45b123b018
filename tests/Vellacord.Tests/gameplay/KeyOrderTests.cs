/*
 * Plays a four-combo song with lane keys and MIDI keys to check which strokes count when keys are
 * held, rolled or pressed during a pause. The held lanes live in a set. Frame turns them into
 * touches through the tracker, adds the MIDI fingers and advances the play by one step. Press,
 * Release and Midi change what is held and then run one frame. Each completed combo adds 4 to the
 * score, so 4, 8, 12 and 16 tell how far the song has come.
 */
using System.Numerics;
using Vellacord.Gameplay;
using Vellacord.Platform;

namespace Vellacord.Tests.Gameplay;

/// <summary>
/// Lane keys and MIDI keys in the orders players press them, read as the desktop host reads them:
/// every frame the keys held become fingers at their lanes (or their notes), a new one beginning.
/// </summary>
[Collection("Statics")]
public sealed class KeyOrderTests : IDisposable
{
    readonly PlayFixture play;
    /// <summary>
    /// Keeps the fingers of the previous frame to tell a new touch from a held one, so one instance
    /// must see the frames in sequence.
    /// </summary>
    readonly TouchTracker tracker = new();
    readonly HashSet<int> lanes = new();
    readonly MidiFingers midi = new(new MidiKeyboard());

    public KeyOrderTests() => play = new PlayFixture(Songs.Chords([48, 72], [60, 64, 67], [62], [62]));

    public void Dispose() => play.Dispose();

    /// <summary>One host frame with the lanes held now and the MIDI keys pressed so far; Escape when <paramref name="back"/>.</summary>
    void Frame(bool back = false)
    {
        // Rebuilt from the held lanes each frame: a lane missing here reads as a lifted finger.
        // The finger id is the lane plus one, so a lane keeps its id while held, and a lane
        // without a position is skipped.
        var down = new Dictionary<int, Vector2>();
        foreach (var lane in lanes)
        {
            if (KeyLanes.PositionOf(lane, InputScript.LaneCount, play.World.ScreenSize) is { } at) down[lane + 1] = at;
        }
        var frame = new InputFrame { Touches = tracker.Next(down), BackPressed = back };
        play.Test.Step(input: midi.AddTo(frame, play.World));
    }

    void Press(params int[] keys)
    {
        // The keys are added before the single frame runs, so they go down together as a chord.
        foreach (var k in keys) lanes.Add(k);
        Frame();
    }

    void Release(params int[] keys)
    {
        foreach (var k in keys) lanes.Remove(k);
        Frame();
    }

    void Midi(bool down, params int[] keys)
    {
        // Velocity 0 stands for letting the key go.
        foreach (var k in keys) midi.Keyboard.Apply(new MidiKeyEvent(0, k, down ? 100 : 0));
        Frame();
    }

    /// <summary>The lane whose finger lands nearest each note of combo 0, in the combo's order.</summary>
    int[] LanesOfCombo0() => play.Combo0.notes.Select(n =>
    {
        var x = play.Px(n.transform.position.X, PlayLayout.ScoreDotMidY).X;
        // Compares horizontal pixel distance only. The answer holds for the current combo 0, so
        // tests ask again once a combo is completed.
        return Enumerable.Range(0, InputScript.LaneCount)
            .MinBy(lane => MathF.Abs(KeyLanes.PositionOf(lane, InputScript.LaneCount, play.World.ScreenSize)!.Value.X - x));
    }).ToArray();

    /// <summary>Plays the opening two-note chord and lets go, so the three-note chord is next.</summary>
    void PastTheFirstChord()
    {
        play.UntilPlayable();
        play.UntilResting();
        var first = LanesOfCombo0();
        Press(first);
        Release(first);
        Assert.Equal(4, play.Game.currScore);
        play.UntilResting();
    }

    void UntilResting()
    {
        // Runs through Frame so that held keys stay held while the combo falls. It gives up after
        // 600 frames without failing, leaving the assertions that follow to notice.
        for (var i = 0; i < 600 && !(play.Combo0.gameObject.activeSelf && play.Combo0.transform.position.Y < PlayLayout.ScoreDotMidY + 0.05f); i++) Frame();
    }

    [Fact]
    public void A_key_held_from_one_combo_into_the_next_plays_it_only_when_struck_again()
    {
        PastTheFirstChord();
        var chord = LanesOfCombo0();
        Press(chord);
        Release(chord);
        UntilResting();
        var lane = LanesOfCombo0().Single();
        // The lane is deliberately not released here, so its finger is already down when the next
        // combo with the same key arrives.
        Press(lane);
        Assert.Equal(12, play.Game.currScore);

        // The same key on the next combo, held: it waits on the line, silent, for a new stroke.
        UntilResting();
        for (var i = 0; i < 60; i++) Frame();
        // One combo is left and the score has not moved in 60 frames, so holding the key did not
        // play it.
        Assert.Equal((12, 1), (play.Game.currScore, (int)play.Game.currNotesSize));
        Assert.Equal(1, play.Sound.PlayedKeys.Count(k => k == 62));
        Release(lane);
        Press(lane);

        Assert.Equal(16, play.Game.currScore);
        Assert.Equal(2, play.Sound.PlayedKeys.Count(k => k == 62));
    }

    [Fact]
    public void Keys_struck_under_the_pause_play_nothing_and_held_through_the_resume_wait_for_a_new_stroke()
    {
        PastTheFirstChord();
        var sounded = play.Sound.PlayedKeys.Count;
        Frame(back: true);
        Assert.Equal(GameState.Paused, play.Game.currentState);

        Press(Enumerable.Range(0, InputScript.LaneCount).ToArray());
        // Applied without a frame of its own; the loop below delivers it together with the held
        // lanes.
        midi.Keyboard.Apply(new MidiKeyEvent(0, 60, 100));
        for (var i = 0; i < 30; i++) Frame();
        Assert.Equal(sounded, play.Sound.PlayedKeys.Count);
        Assert.Equal(new[] { "PopUpPauseGame" }, play.Shown);

        Frame(back: true);
        for (var i = 0; i < 30; i++) Frame();
        Assert.Equal(GameState.Playing, play.Game.currentState);
        Assert.Equal(sounded, play.Sound.PlayedKeys.Count);
        // Resuming with every lane down must not strike any of the three notes.
        Assert.Equal(3, play.Combo0.notes.Count(n => !n.isClicked));

        Release(Enumerable.Range(0, InputScript.LaneCount).ToArray());
        // Key 60 has been down since the pause, so it must come up before pressing it can count as
        // a new stroke.
        Midi(false, 60);
        Midi(true, 60, 64, 67);

        Assert.Equal(8, play.Game.currScore);
        // Skips what had sounded before the pause and sorts the rest, because the order within a
        // chord does not matter.
        Assert.Equal(new[] { 60, 64, 67 }, play.Sound.PlayedKeys.Skip(sounded).Order());
    }

    [Fact]
    public void Escape_in_the_middle_of_a_chord_keeps_its_struck_notes_and_the_last_key_completes_it_after_the_resume()
    {
        PastTheFirstChord();
        var chord = LanesOfCombo0();
        // Both keys remain held through the pause, so the final press supplies only the missing
        // middle note.
        Press(chord[2]);
        Press(chord[0]);
        Frame(back: true);
        Assert.Equal(GameState.Paused, play.Game.currentState);
        Frame(back: true);
        for (var i = 0; i < 10; i++) Frame();

        Press(chord[1]);

        Assert.Equal(8, play.Game.currScore);
        Assert.NotEqual("Too Many Fingers", play.Word);
        // The first chord sounded two keys. Exactly three more means the notes struck before the
        // pause were not sounded again.
        Assert.Equal(new[] { 60, 64, 67 }, play.Sound.PlayedKeys.Skip(2).Order());
    }

    [Fact]
    public void A_MIDI_chord_struck_key_by_key_with_one_key_held_through_the_next_combo()
    {
        PastTheFirstChord();
        // One key a frame, out of pitch order: the chord is complete only with the third. MIDI
        // keys name their notes directly, so no lane lookup is needed.
        Midi(true, 67);
        Midi(true, 60);
        Midi(true, 64);
        Assert.Equal(8, play.Game.currScore);
        Midi(false, 60, 64, 67);
        UntilResting();
        Midi(true, 62);
        Assert.Equal(12, play.Game.currScore);

        UntilResting();
        for (var i = 0; i < 30; i++) Frame();
        Assert.Equal(12, play.Game.currScore);
        // Release and press take a frame each, so the lift is seen before the new stroke on the
        // last combo.
        Midi(false, 62);
        Midi(true, 62);

        Assert.Equal(16, play.Game.currScore);
    }
}
