/*
 * Checks the rules of play with plain numbers, without a world, a song or a screen. Each test
 * hands fixed inputs to a static method and compares the answer with a value worked out by hand,
 * so nothing carries over from one case to the next. The rows sit on or beside the edges where an
 * answer changes, which pins down the side an edge belongs to. Moving a limit in the rules means
 * moving the rows on both sides of it.
 */
using Vellacord.Gameplay;
using Vellacord.Platform;

namespace Vellacord.Tests.Gameplay;

public class PlayRulesTests
{
    // Bottom edge at -10, so the rest height is -7; a slow-down distance of 2. Below the rest
    // height the clock stands: it must not run again and let the combo fall on.
    [Theory]
    [InlineData(-7f, 0f)]
    [InlineData(-6f, 0.5f)]
    [InlineData(-5f, 1f)]
    [InlineData(4f, 1f)]
    [InlineData(-8f, 0f)]
    [InlineData(-30f, 0f)]
    public void TheClockSlowsInProportionNearTheRestHeight(float comboY, float factor)
    {
        // At -6 the combo is 1 above the rest height, and 1 / 2 gives 0.5; from -5 upward the
        // factor is held at 1.
        Assert.Equal(factor, PlayRules.ClockFactor(comboY, -10f, 2f), 5);
    }

    /// <summary>
    /// The edges 0.4 and 0.5 belong to the nearer, better paid band. The rank tells in the middle
    /// band, where 0.45 pays 3 in Hard but 2 in Medium and Easy, while at 0.6 the three ranks pay 1
    /// alike.
    /// </summary>
    [Theory]
    [InlineData(0f, Rank.Hard, 4)]
    [InlineData(0.4f, Rank.Hard, 4)]
    [InlineData(0.45f, Rank.Hard, 3)]
    [InlineData(0.45f, Rank.Medium, 2)]
    [InlineData(0.45f, Rank.Easy, 2)]
    [InlineData(0.5f, Rank.Medium, 2)]
    [InlineData(0.6f, Rank.Easy, 1)]
    [InlineData(0.6f, Rank.Medium, 1)]
    [InlineData(0.6f, Rank.Hard, 1)]
    public void PointsFallWithDistanceFromTheIdealPoint(float distance, Rank rank, int points)
    {
        Assert.Equal(points, PlayRules.BasePoints(distance, rank));
    }

    [Theory]
    [InlineData(0f, HitGrade.Perfect)]
    [InlineData(0.4f, HitGrade.Perfect)]
    [InlineData(0.41f, HitGrade.Great)]
    [InlineData(0.5f, HitGrade.Great)]
    [InlineData(0.51f, HitGrade.Good)]
    [InlineData(2f, HitGrade.Good)]
    public void AHitIsGradedByTheBandOfDistanceItIsPaidBy(float distance, HitGrade grade)
    {
        Assert.Equal(grade, PlayRules.GradeOf(distance));
        // Hard pays each band its own points, a better grade never less.
        Assert.Equal(grade switch { HitGrade.Perfect => 4, HitGrade.Great => 3, _ => 1 }, PlayRules.BasePoints(distance, Rank.Hard));
    }

    /// <summary>
    /// The first argument is the streak before the hit, so 9 stands for the tenth combo, which
    /// brings level 2 and bonus 1. Level 0 and a null bonus mean that the step changes neither.
    /// </summary>
    [Theory]
    [InlineData(0, null, 0, null)]
    [InlineData(4, "Nice!", 0, null)]
    [InlineData(9, null, 2, 1)]
    [InlineData(10, null, 0, null)]
    [InlineData(19, "Great!", 3, 2)]
    [InlineData(49, null, 4, 3)]
    [InlineData(99, null, 0, null)]
    public void EveryStepOfTheRunHasItsWordLabelAndBonus(int before, string? word, int level, int? bonus)
    {
        Assert.Equal(new StreakStep(word, level, bonus), PlayRules.StreakStepAfter(before));
    }

    /// <summary>
    /// Level 7 gets the label and colour of level 4: the multiplier shown stops at x4.
    /// </summary>
    [Theory]
    [InlineData(2, "x2", 0.6666667f, 1f, 0f)]
    [InlineData(3, "x3", 1f, 0.3019608f, 0f)]
    [InlineData(4, "x4", 1f, 0.3019608f, 1f)]
    [InlineData(7, "x4", 1f, 0.3019608f, 1f)]
    public void MultiplierLabelsByLevel(int level, string text, float r, float g, float b)
    {
        Assert.Equal((text, new Color(r, g, b)), DoScaleObjManager.ComboLabel(level));
    }

    /// <summary>
    /// A distance of exactly 3 is still a hit. The side is taken from the note and not from the
    /// middle of the screen: -2.5 against a note at 1 is 3.5 to the left.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.9f, null)]
    [InlineData(0f, 3f, null)]
    [InlineData(0f, 3.5f, "Too Far Right")]
    [InlineData(1f, -2.5f, "Too Far Left")]
    public void ASingleNoteIsTooFarBeyondThreeUnits(float noteX, float touchX, string? word)
    {
        Assert.Equal(word, PlayRules.TooFarWord(noteX, touchX));
    }

    /// <summary>
    /// Combos fall, so a height above the window is early and one below it is late. Both edges,
    /// -5.2 and -7.6, count as good.
    /// </summary>
    [Theory]
    [InlineData(-5f, Timing.Early)]
    [InlineData(-5.2f, Timing.Good)]
    [InlineData(-7.6f, Timing.Good)]
    [InlineData(-7.7f, Timing.Late)]
    public void TimingAgainstTheWindow(float y, Timing timing)
    {
        Assert.Equal(timing, PlayRules.TimingOf(y, -5.2f, -7.6f));
    }

    [Fact]
    public void TheTimeBarIsFullWhenTheLastComboCompletes()
    {
        // The second argument counts the combos left, with the one being completed: 37 of 37 left
        // gives 1/37, and 1 left gives a full bar.
        Assert.Equal(1f, PlayRules.Progress(37, 1));
        Assert.Equal(1f / 37, PlayRules.Progress(37, 37), 6);
    }

    [Fact]
    public void ACombosSpawnHeightKeepsSongTimeAsDistance()
    {
        // Two combos a tick apart stand a tick's worth of travel apart, whenever they are placed.
        const float tick = 0.5f / 480f;
        var a = PlayRules.SpawnY(1f, 0.2f, 3f, 12f, -6.7f);
        var b = PlayRules.SpawnY(1f + tick, 0.2f, 3f, 12f, -6.7f);
        // A tick is 0.5 / 480 s, about 0.00104 s, and at speed 12 that is 0.0125 units.
        Assert.Equal(tick * 12f, b - a, 5);
        // The combo is due a little before its lead of 3 is reached: 0.04 ahead is near enough,
        // 0.06 is not.
        Assert.True(PlayRules.IsDueToShow(3.04f, 0f, 3f));
        Assert.False(PlayRules.IsDueToShow(3.06f, 0f, 3f));
    }
}
