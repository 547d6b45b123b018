/*
 * Tests the life cycle of objects and components, the handling of hooks that throw, and the
 * transform arithmetic of nested objects. Most tests attach a Recorder, which appends each hook to
 * the shared log, drive the world with w.Step, then compare what Take returns with the exact
 * expected order. Setup entries have to be drained with Take first, or they turn up in the next
 * comparison. Recorder and Plain also serve the scheduler tests.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

/// <summary>Writes every hook it receives as "tag.Hook".</summary>
sealed class Recorder : Component
{
    /// <summary>
    /// Kept by reference: recorders given the same list interleave their entries, which is how the
    /// order between objects becomes visible.
    /// </summary>
    readonly List<string> log;
    readonly string tag;

    public Recorder(List<string> log, string tag)
    {
        this.log = log;
        this.tag = tag;
    }

    /// <summary>
    /// Runs after the Update entry is written, so the entry is there even when the action throws,
    /// and whatever the action causes is logged behind it.
    /// </summary>
    public Action? onUpdate;

    public void Ping() => log.Add($"{tag}.Ping");

    protected internal override void Awake() => log.Add($"{tag}.Awake");
    protected internal override void OnEnable() => log.Add($"{tag}.OnEnable");
    protected internal override void Start() => log.Add($"{tag}.Start");

    protected internal override void Update()
    {
        log.Add($"{tag}.Update");
        onUpdate?.Invoke();
    }

    protected internal override void LateUpdate() => log.Add($"{tag}.LateUpdate");
    protected internal override void OnDisable() => log.Add($"{tag}.OnDisable");
    protected internal override void OnDestroy() => log.Add($"{tag}.OnDestroy");
}

/// <summary>
/// Overrides no hook and so logs nothing; it serves as a neighbour that must survive and as an
/// owner for delayed calls.
/// </summary>
sealed class Plain : Component
{
}

[Collection("Statics")]
public sealed class SceneTests : IDisposable
{
    // These look at what one world step does: one test frame is one step.
    readonly TestWorld w = new(oneStepPerFrame: true);
    readonly List<string> log = new();

    public void Dispose() => w.Dispose();

    List<string> Take()
    {
        // The copy has to come before Clear, which empties the very list the recorders write to.
        var copy = log.ToList();
        log.Clear();
        return copy;
    }

    [Fact]
    public void HooksRunInOrderFromCreationToDestructionAtTheEndOfTheFrame()
    {
        var go = new GameObject("a");
        go.AddComponent(new Recorder(log, "a"));
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Take());

        w.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Take());
        w.Step();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, Take());

        // Destroy only marks the object: it stays among the roots, gets one more Update and
        // LateUpdate, and is torn down when the step ends.
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        Assert.Contains(go, w.World.Roots);
        w.Step();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Take());
        Assert.True(go.IsDestroyed);
        Assert.DoesNotContain(go, w.World.Roots);
        w.Step();
        Assert.Empty(Take());
    }

    [Fact]
    public void ObjectsBuiltInactiveWakeWhenActivatedAndStartOnlyOnce()
    {
        var parent = new GameObject("p");
        // With the parent off before any component is added, Awake is held back instead of running
        // inside AddComponent.
        parent.SetActive(false);
        var child = new GameObject("c", parent);
        child.AddComponent(new Recorder(log, "c"));
        var hidden = new GameObject("h", parent);
        hidden.SetActive(false);
        hidden.AddComponent(new Recorder(log, "h"));
        w.Step();
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Take());
        w.Step();
        Assert.Equal(new[] { "c.Start", "c.Update", "c.LateUpdate" }, Take());

        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, Take());
        w.Step();
        Assert.Empty(Take());

        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnEnable" }, Take());
        w.Step();
        Assert.Equal(new[] { "c.Update", "c.LateUpdate" }, Take());

        // The child that is inactive itself stayed asleep through all of that.
        hidden.SetActive(true);
        Assert.Equal(new[] { "h.Awake", "h.OnEnable" }, Take());
    }

    [Fact]
    public void ADisabledComponentSkipsItsFramesWhileTheOthersOnItsObjectRun()
    {
        var go = new GameObject("a");
        var a = (Recorder)go.AddComponent(new Recorder(log, "a"));
        var b = (Recorder)go.AddComponent(new Recorder(log, "b"));
        // Both recorders have woken by now, so Take throws away their Awake and OnEnable entries
        // along with a's OnDisable.
        a.enabled = false;
        Take();

        w.Step();
        Assert.Equal(new[] { "b.Start", "b.Update", "b.LateUpdate" }, Take());

        a.enabled = true;
        Assert.Equal(new[] { "a.OnEnable" }, Take());
        w.Step();
        // Each phase goes through the components in the order they were added, and both updates
        // finish before the first LateUpdate.
        Assert.Equal(new[] { "a.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Take());

        b.enabled = false;
        Assert.Equal(new[] { "b.OnDisable" }, Take());
        Assert.False(b.isActiveAndEnabled);
        w.Step();
        Assert.Equal(new[] { "a.Update", "a.LateUpdate" }, Take());
    }

    [Fact]
    public void DestroyingWaitsForTheEndOfTheFrameAndTakesChildrenAndTheirCallsAlong()
    {
        var root = new GameObject("root");
        var killer = (Recorder)root.AddComponent(new Recorder(log, "root"));
        var child = new GameObject("child", root);
        var childRec = (Recorder)child.AddComponent(new Recorder(log, "child"));
        w.Step();
        // Due in one second, which the later two-second step would reach if the call had outlived
        // its object.
        childRec.Invoke(nameof(Recorder.Ping), 1);
        killer.onUpdate = () => GameObject.Destroy(root);
        Take();

        // Teardown goes child first, and each object finishes OnDisable and OnDestroy before the
        // next begins.
        w.Step();
        // The child still updates and late-updates in the frame its parent was destroyed, and its
        // delayed call is dropped with it.
        Assert.Equal(new[]
        {
            "root.Update", "child.Update", "root.LateUpdate", "child.LateUpdate",
            "child.OnDisable", "child.OnDestroy", "root.OnDisable", "root.OnDestroy",
        }, Take());
        Assert.True(child.IsDestroyed);
        Assert.False(childRec.IsInvoking(nameof(Recorder.Ping)));
        w.Step(2f);
        Assert.DoesNotContain("child.Ping", log);
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        var go = new GameObject("a");
        var rec = (Recorder)go.AddComponent(new Recorder(log, "a"));
        go.AddComponent<Plain>();
        // The recorder has not had its first frame yet, so the coming step still brings its Start
        // before the teardown.
        GameObject.Destroy(rec);
        Assert.Same(rec, go.GetComponent<Recorder>());
        w.Step();
        Assert.Null(go.GetComponent<Recorder>());
        Assert.NotNull(go.GetComponent<Plain>());
        Assert.False(go.IsDestroyed);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Take());
    }

    [Fact]
    public void AnObjectMadeDuringUpdateWakesAtOnceAndStartsNextFrame()
    {
        var maker = (Recorder)new GameObject("maker").AddComponent(new Recorder(log, "maker"));
        w.Step();
        maker.onUpdate = () =>
        {
            maker.onUpdate = null;
            new GameObject("made").AddComponent(new Recorder(log, "made"));
        };
        Take();
        w.Step();
        // The new object wakes in the middle of maker's Update but takes no part in the rest of
        // this frame, not even LateUpdate.
        Assert.Equal(new[] { "maker.Update", "made.Awake", "made.OnEnable", "maker.LateUpdate" }, Take());
        w.Step();
        // Start runs just before the component's own first Update, not in a pass ahead of all
        // updates.
        Assert.Equal(new[] { "maker.Update", "made.Start", "made.Update", "maker.LateUpdate", "made.LateUpdate" }, Take());
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOnUnlessStrict()
    {
        w.ExpectError("Recorder.Update on 'bad' failed");
        var bad = (Recorder)new GameObject("bad").AddComponent(new Recorder(log, "bad"));
        new GameObject("good").AddComponent(new Recorder(log, "good"));
        bad.onUpdate = () => throw new InvalidOperationException("boom");
        w.Lenient();
        w.Step();
        Assert.Contains("good.LateUpdate", log);
        var error = Assert.Single(w.Errors);
        Assert.Contains("Recorder.Update on 'bad'", error);

        // In strict mode the same throw leaves w.Step, wrapped with the original exception inside.
        Faults.Strict = true;
        var thrown = Assert.Throws<StrictFailureException>(() => w.Step());
        Assert.IsType<InvalidOperationException>(thrown.InnerException);
    }

    [Fact]
    public void WorldPositionsFollowMovedScaledAndRotatedParents()
    {
        var parent = new GameObject("parent");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        var child = new GameObject("child", parent);
        child.transform.localPosition = new Vector3(1, 0, 0);
        var grandchild = new GameObject("grandchild", child);
        grandchild.transform.localPosition = new Vector3(0, 1, 0);

        // The child's (1, 0) is scaled to (2, 0), turned by 90 degrees to (0, 2) and moved by 10,
        // giving (10, 2). The grandchild is at (1, 1) in the parent's space, hence (2, 2), then
        // (-2, 2), then (8, 2).
        AssertNear(new Vector3(10, 2, 0), child.transform.position);
        AssertNear(new Vector3(8, 2, 0), grandchild.transform.position);
        Assert.Equal(new Vector3(2, 2, 1), grandchild.transform.lossyScale);
        Assert.Equal(90, grandchild.transform.rotationZ, 3);

        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(-3.5f, 7, 1), new Vector3(100, -20, 0) })
        {
            AssertNear(p, child.transform.TransformPoint(child.transform.InverseTransformPoint(p)));
        }
        AssertNear(new Vector3(0, 1, 0), child.transform.InverseTransformPoint(new Vector3(8, 2, 0)));

        grandchild.transform.position = new Vector3(-4, 5, 0);
        AssertNear(new Vector3(-4, 5, 0), grandchild.transform.position);

        grandchild.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(-4, 5, 0), grandchild.transform.position);
        // Without worldPositionStays the local numbers are kept: as a root its local position was
        // its world position, (-4, 5, 0), and that now counts from child.
        grandchild.SetParent(child);
        AssertNear(new Vector3(-4, 5, 0), grandchild.transform.localPosition);

        // grandchild lies below parent again, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(grandchild));
    }

    /// <summary>
    /// Compares by distance, since rotation in floats rarely lands on exact values. A NaN
    /// coordinate fails too, because NaN &lt;= tolerance is false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
