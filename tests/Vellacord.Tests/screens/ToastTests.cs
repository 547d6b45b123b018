/*
 * Checks how a toast shows queued messages in turn, how a direct message replaces the shown one,
 * and that its timing does not depend on the game's clock. A toast is built in a fixture's world,
 * then time is advanced by stepping frames, and the shown text and waiting count are compared.
 */
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Tests.Screens;

[Collection("Statics")]
public sealed class ToastTests : IDisposable
{
    readonly GameFixture f = new();
    readonly Toast toast;

    public ToastTests() => toast = Toast.Build(Widgets.Screen(new GameObject("Host", null, f.World)).gameObject);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// A part frame counts as a whole one at 60 a second: 1 s is 60 steps and 1.01 s is 61.
    /// </summary>
    void Seconds(float s) => f.Test.Steps((int)MathF.Ceiling(s * 60));

    [Fact]
    public void Queued_messages_follow_one_another_each_for_its_own_time()
    {
        toast.Enqueue("one");
        toast.Enqueue("two");
        toast.Enqueue("three");
        Assert.Equal(("one", 2), (toast.Shown, toast.Waiting));

        Seconds(Toast.Seconds - 0.1f);
        Assert.Equal("one", toast.Shown);
        // Together 0.05 s past the message's time and inside the gap, so nothing is shown though
        // two still wait.
        Seconds(0.15f);
        Assert.Null(toast.Shown);
        Seconds(Toast.Gap);
        Assert.Equal(("two", 1), (toast.Shown, toast.Waiting));
        Seconds(Toast.Seconds + Toast.Gap);
        Assert.Equal(("three", 0), (toast.Shown, toast.Waiting));
        Seconds(Toast.Seconds + Toast.Gap);
        Assert.Null(toast.Shown);

        // A message queued once the toast is quiet shows at once.
        toast.Enqueue("four");
        Assert.Equal("four", toast.Shown);
    }

    [Fact]
    public void A_message_shown_at_once_takes_the_place_of_the_shown_one_and_the_queue_waits_behind_it()
    {
        toast.Enqueue("one");
        toast.Enqueue("two");
        Seconds(1);
        toast.Show("now");
        Assert.Equal(("now", 1), (toast.Shown, toast.Waiting));
        // "now" gets a full time of its own, and "one" does not come back after it.
        Seconds(Toast.Seconds + Toast.Gap);
        Assert.Equal("two", toast.Shown);
    }

    [Fact]
    public void The_queue_goes_on_while_the_games_clock_stands()
    {
        f.World.Clock.TimeScale = 0;
        toast.Enqueue("one");
        toast.Enqueue("two");
        Seconds(Toast.Seconds + Toast.Gap + 0.05f);
        Assert.Equal("two", toast.Shown);
    }
}
