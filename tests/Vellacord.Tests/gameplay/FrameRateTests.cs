using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Tests.Platform;

namespace Vellacord.Tests.Gameplay;

/// <summary>
/// The play at the frame rates players have: the host's frames of 1/fps s run the same fixed steps,
/// so the waiting combo rests on the line and a play scores the same at 20 and at 144 frames a second.
/// </summary>
[Collection("Statics")]
public class FrameRateTests
{
    const int Combos = 12;

    // What a play looked like: the lowest any combo 0 came, where each rested, the score.
    sealed record Outcome(float Lowest, List<float> Rests, int Score, int Streak, List<string> Words);

    /// <summary>
    /// Plays the first <see cref="Combos"/> combos of <paramref name="midi"/> in frames of 1/fps s
    /// (for 0, with no cap, frames of 0.5 to 25 ms as a machine draws them, some shorter than a step):
    /// each combo is touched, every note with its own finger, once it has come to rest.
    /// </summary>
    static Outcome Play(byte[] midi, int fps, int combos = Combos)
    {
        using var play = new PlayFixture(midi);
        var uncapped = fps == 0 ? new Random(fps + 17) : null;
        if (uncapped is not null) fps = 1000;
        var frame = 1f / fps;
        var lowest = float.PositiveInfinity;
        var rests = new List<float>();
        var words = new List<string>();
        var limit = fps * 300;
        // A frame shorter than a step may not run one: the touch waits for the next step, and the
        // player waits to see it land before touching again.
        var pressedAt = -10L;
        for (var i = 0; i < limit && Completed(play.Game) < combos && play.Game.currentState != GameState.Finished; i++)
        {
            var input = InputFrame.Empty;
            if (play.Game.noteCombos.Count > 0 && play.Combo0.gameObject.activeSelf)
            {
                var y = play.Combo0.transform.position.Y;
                lowest = MathF.Min(lowest, y);
                // At rest: the clock has all but stopped, and the combo waits on the line.
                if (play.Game.canPlay && play.Game.currentState == GameState.Playing && play.Test.Loop.Steps >= pressedAt + 2
                    && PlayRules.ClockFactor(y, PlayLayout.BottomY, play.Game.distanceToBeginSlowDown) < 0.01f)
                {
                    pressedAt = play.Test.Loop.Steps;
                    rests.Add(y);
                    input = new InputFrame();
                    var finger = 1;
                    foreach (var note in play.Combo0.notes)
                    {
                        input.Touches.Add(new Touch(finger++, TouchPhase.Began, play.Px(note.transform.position.X, y)));
                    }
                }
            }
            var before = play.Word;
            if (uncapped is not null) frame = 0.0005f + uncapped.NextSingle() * 0.0245f;
            play.Test.Step(frame, input);
            if (input.Touches.Count > 0)
            {
                var up = new InputFrame();
                foreach (var t in input.Touches) up.Touches.Add(t with { phase = TouchPhase.Ended });
                play.Test.Step(frame, up);
            }
            if (play.Word != before && play.Word.Length > 0) words.Add(play.Word);
        }
        return new Outcome(lowest, rests, play.Game.currScore, play.Game.noteStreak, words);
    }

    static int Completed(VellacordGamePlay game) => (int)(game.listNotesSize - game.currNotesSize);

    // 0: no cap, frames as long as a machine takes to draw them.
    public static TheoryData<int> FrameRates => new() { 20, 30, 60, 144, 240, 0 };

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_play_rests_on_the_line_and_scores_the_same_at_any_frame_rate(int fps)
    {
        var song = Assets.ReadBytes("midis/we_wish_you_a_merry_christmas")!;
        var reference = Play(song, 60);
        var outcome = Play(song, fps);

        Assert.True(outcome.Lowest >= PlayLayout.StopY - 0.001f, $"combo 0 came down to {outcome.Lowest} at {fps} fps, below the rest height {PlayLayout.StopY}");
        Assert.Equal(Combos, outcome.Rests.Count);
        Assert.All(outcome.Rests, y => Assert.InRange(y, PlayLayout.StopY - 0.001f, PlayLayout.StopY + 0.02f));
        Assert.Equal(Combos, outcome.Streak);
        Assert.Equal(reference.Score, outcome.Score);
        Assert.DoesNotContain("Play Faster", outcome.Words);
    }

    /// <summary>Single notes and chords one beat apart at <paramref name="bpm"/> beats per minute.</summary>
    static byte[] AtTempo(int bpm) => SmfBuilder.OneTrack(t =>
    {
        t.Tempo(0, (uint)(60_000_000 / bpm));
        int[][] combos = [[48, 72], [60], [64, 67], [62], [60, 64, 67], [65], [67], [72, 60]];
        for (var i = 0; i < combos.Length; i++)
        {
            foreach (var key in combos[i]) t.On(480L * (i + 1), key);
            foreach (var key in combos[i]) t.Off(480L * (i + 1) + 240, key);
        }
    });

    [Theory]
    [InlineData(300, 60)]
    [InlineData(1_000, 20)]
    [InlineData(6_000, 60)]
    [InlineData(60_000, 144)]
    public void At_any_tempo_combo_0_waits_on_the_line_for_the_player(int bpm, int fps)
    {
        var outcome = Play(AtTempo(bpm), fps, combos: 8);

        Assert.True(outcome.Lowest >= PlayLayout.StopY - 0.001f, $"combo 0 came down to {outcome.Lowest} at {bpm} BPM, below the rest height {PlayLayout.StopY}");
        Assert.True(outcome.Streak == 8, "missed: " + string.Join(", ", outcome.Words));
        Assert.DoesNotContain("Play Faster", outcome.Words);
    }

    [Theory]
    [InlineData(6_000)]
    [InlineData(600_000)]
    public void At_any_tempo_the_first_reach_opens_the_play_and_a_scored_play_never_plays_itself(int bpm)
    {
        using var play = new PlayFixture(AtTempo(bpm));
        play.Test.StepUntil(() => play.Game.canPlay, 600);
        play.Step(600);

        Assert.Equal(play.Game.listNotesSize, play.Game.currNotesSize);
        Assert.Equal(PlayLayout.StopY, play.Combo0.transform.position.Y, 3);
        Assert.Equal(0, play.Game.currScore);
    }

    // Learn mode plays itself on the same fixed steps: each combo sounds at the same world step,
    // and the play ends at the same one, whatever the frames (within the steps of one frame).
    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_learn_play_sounds_every_combo_at_the_same_step_at_any_frame_rate(int fps)
    {
        static List<long> Sounding(int fps)
        {
            using var play = new PlayFixture(Assets.ReadBytes("midis/twinkle_twinkle"), learn: true);
            var random = fps == 0 ? new Random(5) : null;
            var steps = new List<long>();
            var heard = 0;
            for (var i = 0; i < 200_000 && play.Game.currentState != GameState.Finished; i++)
            {
                play.Test.Step(random is null ? 1f / fps : 0.0005f + random.NextSingle() * 0.0245f);
                for (; heard < play.Sound.Played.Count; heard++) steps.Add(play.Test.Loop.Steps);
            }
            Assert.Equal(GameState.Finished, play.Game.currentState);
            return steps;
        }

        var reference = Sounding(60);
        var steps = Sounding(fps);

        Assert.Equal(reference.Count, steps.Count);
        // A frame of 1/20 s runs six steps, so a sound comes out up to a frame after its step.
        var slack = fps is > 0 and < 60 ? 120 / fps : 2;
        Assert.All(reference.Zip(steps), p => Assert.InRange(p.Second - p.First, -slack, slack));
    }
}
