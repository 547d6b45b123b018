/*
 * Exercises the singleton lookup through one scenario: a first Keeper holds the slot, a second one
 * tries to claim it, and the slot passes on by claim, release and destruction. The two TestWorlds
 * follow one another because each makes itself the current world and clears that on disposal.
 */
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public sealed class SingletonTests
{
    sealed class Keeper : Component
    {
    }

    [Fact]
    public void TheFirstClaimHoldsUntilReleasedOrDestroyedAndEachWorldHasItsOwn()
    {
        using (var w = new TestWorld())
        {
            Assert.Null(Singleton.Get<Keeper>());
            var found = new GameObject("found", null, w.World).AddComponent<Keeper>();
            found.gameObject.SetActive(false);
            Assert.Same(found, Singleton.Get<Keeper>());

            var second = new GameObject("second", null, w.World).AddComponent<Keeper>();
            Assert.False(Singleton.Claim(second));
            second.enabled = false;
            found.enabled = false;
            // Against an instance that is not active, only a claim that asks for that loses.
            Assert.True(Singleton.Claim(second, onlyAgainstActive: true));
            Assert.True(Singleton.Holds(second));

            // found no longer holds the slot, so releasing it must leave second in place.
            Singleton.Release(found);
            Assert.Same(second, Singleton.Get<Keeper>());
            GameObject.Destroy(second.gameObject);
            w.Step();
            // With second gone, the lookup returns to found, even though it is disabled and its
            // object inactive.
            Assert.Same(found, Singleton.Get<Keeper>());
            Singleton.Take(found);
        }

        using var next = new TestWorld();
        Assert.Null(Singleton.Get<Keeper>());
        Assert.Contains("no keeper", Logged(next, () => Singleton.Get<Keeper>("no keeper")));
    }

    static string Logged(TestWorld w, Action a)
    {
        a();
        return string.Join("\n", w.Warnings);
    }
}
