/*
 * Checks that a play or lesson keeps its start waiting for samples of its own keys, and that a key
 * it does not play cannot hold it. The tests step headless fixtures and swap the recording pool's
 * Ready predicate, which gets a one-based sample id. The grand piano loads in key order from 21,
 * so id 40 is key 60.
 */
using Vellacord.Gameplay;

namespace Vellacord.Tests.Gameplay;

[Collection("Statics")]
public class SampleReadinessTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_play_waits_at_its_start_until_every_key_can_sound(bool learn)
    {
        // The lambda below captures this variable, so setting it to true later makes key 60 ready
        // in the middle of the play.
        var decoded = false;
        using var play = new PlayFixture(Songs.Singles(60, 62, 64), learn: learn);
        play.Sound.Ready = id => decoded || id != 40;
        play.Step(180);
        Assert.Equal(GameState.Playing, play.Game.currentState);
        var start = play.Game.currentTime;
        play.Step(120);
        Assert.Equal(start, play.Game.currentTime);
        Assert.Empty(play.Sound.Played);

        decoded = true;
        play.Step(2);
        Assert.True(play.Game.currentTime > start);
    }

    [Fact]
    public void A_key_the_song_does_not_play_does_not_hold_its_start()
    {
        using var play = new PlayFixture(Songs.Singles(60, 62, 64), learn: true);
        // Key 50 is still decoding (or was never asked for): the song never plays it.
        play.Sound.Ready = id => id != 30;
        play.Step(180);
        var start = play.Game.currentTime;
        play.Step(60);
        Assert.True(play.Game.currentTime > start);
    }

    [Fact]
    public void A_lesson_asks_for_its_own_keys_and_a_key_it_does_not_play_does_not_hold_it()
    {
        // The lowest key is in no lesson, and never finishes decoding.
        var never = TouchSoundEffectManager.BuiltInSample(TouchSoundEffectManager.BuiltInFirstKey);
        // Ids count from 1, so id - 1 finds the sample's name in Loaded.
        using var f = new TutorialFixture(ready: (pool, id) => pool.Loaded[id - 1] != never);

        f.UntilResting(1);
        var lessonKeys = f.T.noteCombos.SelectMany(c => c.notes).Select(n => TouchSoundEffectManager.BuiltInSample(n.noteID[0])).ToList();
        Assert.NotEmpty(lessonKeys);
        Assert.All(lessonKeys, key => Assert.Contains(key, f.Sound.Prepared));
        Assert.DoesNotContain(never, f.Sound.Prepared);
    }
}
