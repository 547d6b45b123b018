using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Services;

namespace Vellacord.Tests.Gameplay;

/// <summary>The stored tap offset in a real play: a tap is judged where the combo was, or will be, that long from it.</summary>
[Collection("Statics")]
public class TapOffsetPlayTests
{
    // Combo 0's height after every frame from the start until it is <paramref name="above"/> units over the line and playable.
    static List<float> Approach(PlayFixture play, float above)
    {
        var ys = new List<float>();
        for (var frame = 0; frame < 2000; frame++)
        {
            play.Step();
            if (play.Game.noteCombos.Count == 0 || !play.Combo0.gameObject.activeSelf) continue;
            ys.Add(play.Combo0.transform.position.Y);
            if (play.Game.canPlay && play.Game.currentState == GameState.Playing && ys[^1] < PlayLayout.ScoreDotMidY + above) return ys;
        }
        Assert.Fail("the combo never came near the line");
        return ys;
    }

    static PlayFixture Play(int offsetMs, GameSpeed speed, byte[]? song = null)
    {
        var play = new PlayFixture(song ?? Songs.Singles(60, 60, 60), speed: speed);
        // Stored before the level starts, as the settings screen leaves it.
        if (offsetMs != 0) TapOffsetSetting.Store(offsetMs);
        return play;
    }

    // Where the combo counted as being, read back from its recorded error.
    static float JudgedY(PlayFixture play) =>
        PlayLayout.ScoreDotMidY + PlayTimings.Combos[0].ErrorMs / 1000f * play.Game.noteSpeed * play.Game.speedFactor;

    [Theory]
    [InlineData(100, GameSpeed.slow)]
    [InlineData(-100, GameSpeed.slow)]
    [InlineData(250, GameSpeed.standard)]
    [InlineData(-250, GameSpeed.fast)]
    public void ATapIsJudgedWhereTheComboWasOrWillBeByTheClockThatSlows(int offsetMs, GameSpeed speed)
    {
        // The same play untouched: the combo's path through the slowing and the stop, frame by frame.
        List<float> path;
        int now;
        using (var reference = Play(0, speed))
        {
            path = Approach(reference, 1f);
            now = path.Count - 1;
            for (var k = 0; k < 30; k++)
            {
                reference.Step();
                path.Add(reference.Combo0.transform.position.Y);
            }
        }

        using var play = Play(offsetMs, speed);
        var approach = Approach(play, 1f);
        Assert.Equal(path[..(now + 1)], approach);
        play.TouchAt(0);

        Assert.Equal(offsetMs, play.Game.tapOffsetMs);
        // A frame is a 60th of a second: late taps look back, early ones ahead.
        var then = now - offsetMs * 60 / 1000;
        Assert.Equal(path[then], JudgedY(play), 2);
    }

    [Theory]
    // A unit above the line: a "Good" as it comes, "Perfect" for a player measured 150 ms early.
    [InlineData(1f, 0, "Good", 1)]
    [InlineData(1f, -150, "Perfect", 4)]
    // Above the window: "Play Slower" as it comes, on time for a player 250 ms early.
    [InlineData(2f, 0, HitGradeMark.MissWord, 0)]
    [InlineData(2f, -250, "Perfect", 4)]
    // At rest on the line: perfect as it comes; a player measured 300 ms late meant it while the combo was still high.
    [InlineData(0.05f, 0, "Perfect", 4)]
    public void TheOffsetChangesTheGradeOfTheSameTap(float above, int offsetMs, string grade, int points)
    {
        using var play = Play(offsetMs, GameSpeed.slow);
        Approach(play, above);
        if (above < 0.1f) play.UntilResting();
        play.TouchAt(0);

        Assert.Equal(grade, play.Game.hitGrade!.label!.text);
        Assert.Equal(points, play.Game.currScore);
        Assert.Equal(points > 0 ? TimingMark.OnTime : TimingMark.Early, PlayTimings.Combos[0].Mark);
    }

    [Fact]
    public void AtZeroEveryTapIsJudgedWhereTheComboIs()
    {
        using var play = Play(0, GameSpeed.slow);
        Approach(play, 1f);
        var y = play.Combo0.transform.position.Y;
        Assert.Equal(y, play.Game.JudgedPosition(play.Combo0).Y);
        play.TouchAt(0);
        Assert.Equal(y, JudgedY(play), 4);
    }
}
