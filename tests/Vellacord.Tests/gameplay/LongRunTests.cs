using Vellacord.Gameplay;
using Vellacord.Platform;

namespace Vellacord.Tests.Gameplay;

[Collection("Statics")]
public class LongRunTests
{
    // Every play screen makes its own templates; the pool used to keep each play's copies (and through
    // the templates the whole screen) for the rest of the run.
    [Fact]
    public void ThirtyPlaysInOneRunHoldSteadyMemory()
    {
        using var play = new PlayFixture(Assets.ReadBytes("midis/twinkle_twinkle"), learn: true);
        var held = new List<(int Copies, int Templates)>();
        var memory = new List<long>();
        for (var round = 0; round < 30; round++)
        {
            if (round > 0)
            {
                play.Root.ShowMainScreen(PlayScreen.Name);
                play.Step();
            }
            // Long enough for combos to fall, be played and go back to the pool.
            play.Step(60 * 8);
            Assert.True(play.World.Pool.Held.Copies > 0, "the play spawns its combos from the pool");
            play.Root.DestroyScreen(PlayScreen.Name);
            play.Step(2);
            held.Add(play.World.Pool.Held);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            memory.Add(GC.GetTotalMemory(forceFullCollection: true));
        }

        Assert.All(held, h => Assert.Equal((0, 0), h));
        // About 420 KB a play stayed behind; what is left must not grow with the number of plays.
        Assert.True(memory[^1] - memory[1] < 2_000_000, $"live memory grew by {(memory[^1] - memory[1]) / 1024} KB over 28 plays");
    }
}
