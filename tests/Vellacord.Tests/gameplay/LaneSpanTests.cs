using Vellacord.Gameplay;

namespace Vellacord.Tests.Gameplay;

public class LaneSpanTests
{
    const float View = 17.78f;

    [Theory]
    // Notes well inside the window: the outer lanes on the outer notes.
    [InlineData(-8.5f, 8.5f, View, -8.5f, 8.5f)]
    // One key only: the lanes keep their spacing around it.
    [InlineData(0f, 0f, View, -5.85f, 5.85f)]
    // Notes wider than the window: the lanes as wide as the window lets them.
    [InlineData(-8.5f, 8.5f, 7f, -6.3f, 6.3f)]
    // A narrow song at the window's edge: moved inside whole.
    [InlineData(10f, 17f, View, 5.38f, 17.08f)]
    public void LanesSpanTheNotesInsideTheWindow(float left, float right, float halfView, float first, float last)
    {
        var span = LaneSpan.For(left, right, -halfView, halfView, 10);
        Assert.Equal(first, span.First, 2);
        Assert.Equal(last, span.Last, 2);
    }

    [Theory]
    // Singles take their nearest lane.
    [InlineData(new[] { -8.5f }, new[] { 0 })]
    [InlineData(new[] { 1.1f }, new[] { 5 })]
    // A cluster nearest one lane spreads to neighbours, in the notes' order whatever the list's.
    [InlineData(new[] { 0.2f, -0.2f, 0f }, new[] { 6, 4, 5 })]
    // Crowded at the right edge: room is made leftwards.
    [InlineData(new[] { 8.5f, 8.4f, 8.3f }, new[] { 9, 8, 7 })]
    // More notes than keys: the extra note gets none.
    [InlineData(new[] { -3f, -2f, -1f }, new[] { 0, 1, -1 }, 2)]
    public void EachNoteOfAComboShowsItsOwnKey(float[] xs, int[] expected, int count = 10)
    {
        var span = count == 10 ? LaneSpan.For(-8.5f, 8.5f, -View, View, 10) : LaneSpan.For(-3f, -2f, -View, View, count);
        var lanes = new int[xs.Length];
        span.Assign(xs, lanes, new int[xs.Length]);
        Assert.Equal(expected, lanes);
    }
}
