/*
 * Checks the world's object pool through `Spawn`, `Despawn` and `FreeCount`. A prefab factory
 * counts its runs, so a test can tell a reused copy from a newly built one. The first test spoils
 * a copy in many ways, returns it and expects the built state back; the second covers a copy
 * destroyed while it waited and an object the pool did not make.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public sealed class ObjectPoolTests : IDisposable
{
    // These look at what one world step does: one test frame is one step.
    readonly TestWorld w = new(oneStepPerFrame: true);

    public void Dispose() => w.Dispose();

    [Fact]
    public void APooledCopyComesBackCleanWithNothingLeftRunning()
    {
        var built = 0;
        var prefab = new Prefab("row", parent =>
        {
            built++;
            var go = new GameObject("row", parent!);
            go.transform.localPosition = new Vector3(1, 2, 0);
            go.AddComponent<Image>();
            // One child starts active and the other inactive, so the reset has to restore both
            // states and cannot just switch all children on.
            new GameObject("Badge", go).AddComponent<Label>().text = "new";
            new GameObject("Extra", go).SetActive(false);
            go.AddComponent<Plain>();
            return go;
        });
        var a = new GameObject("a");
        var b = new GameObject("b");
        var first = w.World.Pool.Spawn(prefab, a);
        Assert.Same(a, first.Parent);

        first.transform.localPosition = new Vector3(9, 9, 0);
        first.transform.localScale = new Vector3(3, 3, 1);
        first.transform.localEulerAngles = new Vector3(0, 0, 45);
        first.Find("Badge")!.SetActive(false);
        first.Find("Extra")!.SetActive(true);
        var image = first.GetComponent<Image>()!;
        image.color = new Color(1, 0, 0);
        image.fillAmount = 0.25f;
        first.Find("Badge")!.GetComponent<Label>()!.text = "old";
        var ran = false;
        // The call is due after 0.5 and the tweens below run for 1, so all three are still pending
        // when the copy is returned.
        first.GetComponent<Plain>()!.Invoke("late", 0.5f, () => ran = true);
        var fade = image.DOFade(0, 1);
        var move = first.transform.DOLocalMove(new Vector3(50, 0, 0), 1);
        w.Step();

        w.World.Pool.Despawn(first);
        Assert.False(first.activeSelf);
        Assert.Equal(1, w.World.Pool.FreeCount(prefab));
        Assert.False(fade.IsActive);
        Assert.False(move.IsActive);
        w.Step(1);
        Assert.False(ran);

        var again = w.World.Pool.Spawn(prefab, b);
        Assert.Same(first, again);
        Assert.Equal(1, built);
        Assert.Same(b, again.Parent);
        Assert.True(again.activeInHierarchy);
        Assert.Equal(new Vector3(1, 2, 0), again.transform.localPosition);
        Assert.Equal(Vector3.One, again.transform.localScale);
        Assert.Equal(Vector3.Zero, again.transform.localEulerAngles);
        Assert.True(again.Find("Badge")!.activeSelf);
        Assert.False(again.Find("Extra")!.activeSelf);
        Assert.Equal(Color.White, image.color);
        Assert.Equal(1, image.fillAmount);
        Assert.Equal("new", again.Find("Badge")!.GetComponent<Label>()!.text);
        // A tween that survived the return would show here: the fade would pull alpha towards 0
        // and the move would pull x towards 50.
        w.Step(1);
        Assert.Equal(1, image.color.A);
        Assert.Equal(new Vector3(1, 2, 0), again.transform.localPosition);

        // The first copy is still in use under `b`, so the pool has nothing free and the factory
        // runs a second time.
        var atPoint = w.World.Pool.Spawn(prefab, a, new Vector3(7, 7, 0));
        Assert.NotSame(again, atPoint);
        Assert.Equal(2, built);
        Assert.Equal(new Vector3(7, 7, 0), atPoint.transform.position);
    }

    [Fact]
    public void PoolNeverHandsOutACopyDestroyedWithItsParentAndDestroysStrangers()
    {
        var built = 0;
        var prefab = new Prefab("dot", parent =>
        {
            built++;
            return new GameObject("dot", parent!);
        });
        var holder = new GameObject("holder");
        var copy = w.World.Pool.Spawn(prefab, holder);
        w.World.Pool.Despawn(copy);
        // The waiting copy goes with its former parent, so the next `Spawn` must skip it and build
        // number 2.
        GameObject.Destroy(holder);
        w.Step();
        var next = w.World.Pool.Spawn(prefab, null);
        Assert.NotSame(copy, next);
        Assert.False(next.IsDestroyed);
        Assert.True(next.activeInHierarchy);
        Assert.Equal(2, built);

        // Made without `Spawn`, this object has no prefab to go back to, so `Despawn` ends in its
        // destruction.
        var stranger = new GameObject("stranger");
        w.World.Pool.Despawn(stranger);
        w.Step();
        Assert.True(stranger.IsDestroyed);
    }
}
