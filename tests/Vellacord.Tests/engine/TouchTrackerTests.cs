/*
 * Feeds TouchTracker three successive snapshots of finger positions and checks the touches it
 * derives by comparing each snapshot with the one before. The calls must share one tracker, since
 * a phase depends on what the previous call saw.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

public sealed class TouchTrackerTests
{
    static Vector2 At(float x) => new(x, 10);

    [Fact]
    public void Fingers_come_in_id_order_with_their_phases_and_the_lifted_ones_last()
    {
        var tracker = new TouchTracker();
        Assert.Equal(
            [new Touch(1, TouchPhase.Began, At(1)), new Touch(3, TouchPhase.Began, At(3)), new Touch(7, TouchPhase.Began, At(7))],
            tracker.Next(new Dictionary<int, Vector2> { [7] = At(7), [1] = At(1), [3] = At(3) }));
        // Finger 0 is new, 3 went from x 3 to 4, 7 stayed put, and 1 is missing, so it ends at its
        // last known position.
        Assert.Equal(
            [new Touch(0, TouchPhase.Began, At(0)), new Touch(3, TouchPhase.Moved, At(4)), new Touch(7, TouchPhase.Stationary, At(7)), new Touch(1, TouchPhase.Ended, At(1))],
            tracker.Next(new Dictionary<int, Vector2> { [7] = At(7), [3] = At(4), [0] = At(0) }));
        // Finger 1 is not reported again, as its end was already given.
        Assert.Equal(
            [new Touch(3, TouchPhase.Stationary, At(4)), new Touch(0, TouchPhase.Ended, At(0)), new Touch(7, TouchPhase.Ended, At(7))],
            tracker.Next(new Dictionary<int, Vector2> { [3] = At(4) }));
    }
}
