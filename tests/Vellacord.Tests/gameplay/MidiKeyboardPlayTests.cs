/*
 * Plays MIDI key events through a real play screen and checks score, sound and key positions. Keys
 * gives the events to the keyboard of a MidiFingers, which adds its fingers to an input frame, and
 * steps the play by that frame. Each test waits with UntilPlayable and then UntilResting before
 * pressing, so that the keys meet a combo resting on the line.
 */
using Vellacord.Gameplay;
using Vellacord.Platform;

namespace Vellacord.Tests.Gameplay;

/// <summary>A MIDI keyboard in a play: each key lands on its note, so a chord needs its own keys.</summary>
[Collection("Statics")]
public class MidiKeyboardPlayTests
{
    /// <summary>
    /// A press has velocity 100 and a release velocity 0. All the keys are applied before the
    /// single step, so a chord arrives within one frame.
    /// </summary>
    static void Keys(PlayFixture play, MidiFingers fingers, bool down, params int[] keys)
    {
        foreach (var k in keys) fingers.Keyboard.Apply(new MidiKeyEvent(0, k, down ? 100 : 0));
        play.Test.Step(input: fingers.AddTo(new InputFrame(), play.World));
    }

    [Theory]
    [InlineData(new[] { 60, 64 }, 4, "the chord's keys")]
    [InlineData(new[] { 64, 60 }, 4, "the chord's keys, high one first in the stream")]
    [InlineData(new[] { 59, 65 }, 0, "two keys beside the chord")]
    [InlineData(new[] { 60, 65 }, 0, "one right key, one beside")]
    public void AChordScoresOnlyWithItsOwnKeys(int[] keys, int score, string what)
    {
        using var play = new PlayFixture(Songs.Chords([48, 72], [60, 64]));
        var fingers = new MidiFingers(new MidiKeyboard());
        play.UntilPlayable();
        play.UntilResting();
        Keys(play, fingers, true, 48, 72);
        Keys(play, fingers, false, 48, 72);
        // Read after the first chord, so that the difference taken below is the second chord's
        // score alone.
        var before = play.Game.currScore;
        play.UntilResting();

        Keys(play, fingers, true, keys);
        Keys(play, fingers, false, keys);

        Assert.True(before > 0, "the first chord scored");
        Assert.True(score == play.Game.currScore - before, $"{what}: scored {play.Game.currScore - before}");
    }

    [Fact]
    public void AFoldedChordsKeysPlayItsNoteOnce()
    {
        using var play = new PlayFixture(Songs.Chords([48, 60, 64, 67, 72]), Rank.Easy);
        var fingers = new MidiFingers(new MidiKeyboard());
        play.UntilPlayable();
        play.UntilResting();
        // Easy folds the five keys into two notes, so pressing all five must score 2 and no more,
        // though each key still sounds.
        Assert.Equal(2, play.Combo0.NumNoteExisted);

        Keys(play, fingers, true, 48, 60, 64, 67, 72);

        Assert.Equal(2, play.Game.currScore);
        Assert.Equal(new[] { 48, 60, 64, 67, 72 }, play.Sound.PlayedKeys.Order());
    }

    [Fact]
    public void AStrayKeyOnlySoundsAndOffThePlayNoKeyIsAFinger()
    {
        using var play = new PlayFixture(Songs.Singles(60, 62));
        var fingers = new MidiFingers(new MidiKeyboard());
        play.UntilPlayable();
        play.UntilResting();
        var screen = play.World.ScreenSize;
        Assert.Equal(play.Px(play.Combo0.notes[0].transform.position.X, PlayLayout.ScoreDotMidY), MidiKeys.PositionOf(60, screen));
        // Key 62 belongs to the second combo, whose turn has not come, so it has no position yet.
        Assert.Null(MidiKeys.PositionOf(62, screen));

        Keys(play, fingers, true, 61);
        Assert.Equal(new[] { 61 }, play.Sound.PlayedKeys);
        Assert.Equal((0, 2), (play.Game.currScore, play.Game.noteCombos.Count));

        play.Root.DestroyScreen(PlayScreen.Name);
        play.Step();
        Assert.Null(MidiKeys.PositionOf(60, screen));
        Assert.Null(MidiKeys.StrayKey);
    }
}
