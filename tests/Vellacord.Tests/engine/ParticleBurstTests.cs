/*
 * Checks a `ParticleBurst` on a world-space canvas: how its particles start, move, fade and die,
 * and how seed, time scale and pooling affect them. `Make` builds a burst with a fixed seed and
 * short lifetimes, and `Snapshot` copies the particles so that states from different frames can be
 * compared. Tests call `Play` themselves, except for the pooled burst, which plays when it is
 * enabled.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public sealed class ParticleBurstTests : IDisposable
{
    // These look at what one world step does: one test frame is one step.
    readonly TestWorld w = new(oneStepPerFrame: true);
    readonly GameObject layer;

    public ParticleBurstTests()
    {
        new GameObject("camera").AddComponent<Camera>();
        var canvas = new GameObject("effects").AddComponent<Canvas>();
        canvas.worldSpace = true;
        layer = canvas.gameObject;
    }

    public void Dispose() => w.Dispose();

    ParticleBurst Make(Vector3 at, int? seed = 7)
    {
        var holder = new GameObject("holder", layer);
        // The offset parent makes local and world position differ, so a burst that confused the
        // two would start in the wrong place.
        holder.transform.localPosition = new Vector3(1, 1, 0);
        var go = new GameObject("burst", holder);
        go.transform.position = at;
        var b = go.AddComponent<ParticleBurst>();
        b.seed = seed;
        b.count = 12;
        b.minLifetime = 0.4f;
        b.maxLifetime = 0.6f;
        return b;
    }

    static List<(Vector3 position, float size, Color color)> Snapshot(ParticleBurst b) => b.Particles.ToList();

    [Fact]
    public void ABurstFliesFromTheObjectFallsFadesAndDies()
    {
        var b = Make(new Vector3(3, -2, 0));
        // No spread and direction 0 send the whole burst along +X at speed 5, which makes the
        // distance predictable.
        b.spread = 0;
        b.direction = 0;
        b.minSpeed = b.maxSpeed = 5;
        b.Play();
        Assert.True(b.IsAlive);
        var born = Snapshot(b);
        Assert.Equal(12, born.Count);
        Assert.All(born, p => Assert.Equal(new Vector3(3, -2, 0), p.position));
        Assert.All(born, p => Assert.Equal(b.startColor, p.color));
        Assert.Equal(12, RenderQueue.Build(w.World).Count(c => c.Kind == DrawKind.Circle));

        w.Steps(12);
        var later = Snapshot(b);
        Assert.All(later, p =>
        {
            // 12 steps of a sixtieth of a second are 0.2 s, and 5 * 0.2 = 1 unit of travel, give
            // or take a tenth.
            Assert.InRange(p.position.X, 3 + 0.9f, 3 + 1.1f);
            Assert.True(p.position.Y < -2, "gravity pulls it down");
            Assert.True(p.size < b.startSize);
            Assert.True(p.color.A < 1);
        });

        // 42 steps in all make 0.7 s, longer than the maximum lifetime of 0.6 s.
        w.Steps(30);
        Assert.False(b.IsAlive);
        Assert.Empty(RenderQueue.Build(w.World));
    }

    [Fact]
    public void StoppedTimeFreezesTheParticles()
    {
        var b = Make(Vector3.Zero);
        b.Play();
        w.World.Clock.TimeScale = 0;
        var before = Snapshot(b);
        // 60 steps would outlast the longest lifetime if the particles did not follow the scaled
        // clock.
        w.Steps(60);
        Assert.Equal(before, Snapshot(b));
    }

    [Fact]
    public void TheSameSeedThrowsTheSameBurst()
    {
        // The three bursts share place and settings, so the seed is the one thing that can make
        // them differ.
        var a = Make(Vector3.Zero, seed: 3);
        var b = Make(Vector3.Zero, seed: 3);
        var c = Make(Vector3.Zero, seed: 4);
        foreach (var burst in new[] { a, b, c }) burst.Play();
        w.Steps(5);
        Assert.Equal(Snapshot(a), Snapshot(b));
        Assert.NotEqual(Snapshot(a), Snapshot(c));
    }

    [Fact]
    public void APooledBurstPlaysWhereItIsTakenAndStartsClean()
    {
        var prefab = new Prefab("burst", parent =>
        {
            var go = new GameObject("burst", parent!);
            var b = go.AddComponent<ParticleBurst>();
            b.seed = 11;
            b.playOnEnable = true;
            return go;
        });
        var first = w.World.Pool.Spawn(prefab, layer, new Vector3(-4, 2, 0)).GetComponent<ParticleBurst>()!;
        w.Step();
        var thrown = Snapshot(first);
        Assert.Equal(first.count, thrown.Count);
        // The particles start at the point given to `Spawn`, not where the factory left the
        // object.
        Assert.All(thrown, p => Assert.Equal(new Vector3(-4, 2, 0), p.position));
        w.Steps(3);

        w.World.Pool.Despawn(first.gameObject);
        Assert.Equal(0, first.ParticleCount);
        var again = w.World.Pool.Spawn(prefab, layer, new Vector3(-4, 2, 0)).GetComponent<ParticleBurst>()!;
        Assert.Same(first, again);
        w.Step();
        // Equal snapshots need the random sequence to restart from the seed on reuse; carrying on
        // from the first burst would throw different particles.
        Assert.Equal(thrown, Snapshot(again));
    }
}
