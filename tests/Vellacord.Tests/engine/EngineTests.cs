/*
 * Exercises the object and component life cycle, transform hierarchy, delayed calls, object pool
 * and camera conversions through a TestWorld, one world step at a time. Recorder components write
 * their hooks into one shared list, and Take empties that list, so each assertion sees only what
 * happened since the last one. A typical test builds objects, steps the world and compares the log
 * with an exact sequence, which makes the order of hooks across objects part of the contract.
 * Plain stands in where a component is needed but its hooks are of no interest.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

/// <summary>Writes every hook it receives as "tag.Hook".</summary>
sealed class Recorder : Component
{
    /// <summary>
    /// The list belongs to the test and is only referenced here. Several recorders given the same
    /// list interleave their entries, which is how order between objects is checked.
    /// </summary>
    readonly List<string> log;
    readonly string tag;

    public Recorder(List<string> log, string tag)
    {
        this.log = log;
        this.tag = tag;
    }

    /// <summary>
    /// Runs after the Update entry is written, so whatever it sets off appears behind "tag.Update"
    /// in the log. While it is null, Update only logs.
    /// </summary>
    public Action? onUpdate;

    /// <summary>
    /// Not a hook: tests reach it by its name through Invoke and InvokeRepeating, so it has to stay
    /// callable without arguments.
    /// </summary>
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
/// Overrides no hook, so it can carry delayed calls, or be looked up by type, without adding
/// entries to a log.
/// </summary>
sealed class Plain : Component
{
}

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel. That matters because settings
/// such as Faults.Strict are static and would leak between tests running side by side.
/// </summary>
[Collection("Statics")]
public sealed class EngineTests : IDisposable
{
    // These look at what one world step does: one test frame is one step.
    readonly TestWorld w = new(oneStepPerFrame: true);
    readonly List<string> log = new();

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Returns the entries since the last call and empties the log. The copy is needed because
    /// Clear works on the very list the recorders hold; returning log itself would hand back an
    /// empty list.
    /// </summary>
    List<string> Take()
    {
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

        GameObject.Destroy(go);
        // Destroy only takes effect at the end of the next step. Until then the object counts as
        // alive and stays among the roots, and it still gets a full Update and LateUpdate.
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
        // Switched off before the children exist, so adding their recorders must not run Awake:
        // the first Take below has to be empty even after a step.
        parent.SetActive(false);
        var child = new GameObject("c", parent);
        child.AddComponent(new Recorder(log, "c"));
        var hidden = new GameObject("h", parent);
        hidden.SetActive(false);
        hidden.AddComponent(new Recorder(log, "h"));
        w.Step();
        Assert.Empty(Take());

        // Waking happens inside SetActive, not at the next step. Only "c" wakes, because "h" has
        // its own active flag off and needs that set as well.
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Take());
        w.Step();
        Assert.Equal(new[] { "c.Start", "c.Update", "c.LateUpdate" }, Take());

        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, Take());
        w.Step();
        Assert.Empty(Take());

        // A second activation brings OnEnable alone. Awake and Start belong to the first time, so
        // the step after it goes straight to Update.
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
        // Both components are awake and enabled by now, so Take throws away their first hooks
        // together with the OnDisable this line causes.
        a.enabled = false;
        Take();

        w.Step();
        Assert.Equal(new[] { "b.Start", "b.Update", "b.LateUpdate" }, Take());

        a.enabled = true;
        Assert.Equal(new[] { "a.OnEnable" }, Take());
        w.Step();
        // The Start of "a" was held back while it was disabled and comes just before its first
        // Update. LateUpdate is a second pass that begins only after both components have updated.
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
        // Due after 1 s, so the step of 2 s at the end would run it if it had outlived its object.
        childRec.Invoke(nameof(Recorder.Ping), 1);
        // Fires from inside the root's own Update, which is before the child has updated in that
        // frame. The child's Update entry therefore proves that destruction is put off.
        killer.onUpdate = () => GameObject.Destroy(root);
        Take();

        // The teardown runs from the bottom up: the child is disabled and destroyed before its
        // parent, and each object gets OnDisable ahead of OnDestroy.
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
        GameObject.Destroy(rec);
        // The component can still be found until the step ends, just as a destroyed object stays
        // in place until then.
        Assert.Same(rec, go.GetComponent<Recorder>());
        w.Step();
        Assert.Null(go.GetComponent<Recorder>());
        Assert.NotNull(go.GetComponent<Plain>());
        Assert.False(go.IsDestroyed);
        // Destroyed before its first step, the component still gets Start, Update and LateUpdate
        // in that step, and only then its teardown.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Take());
    }

    [Fact]
    public void AnObjectMadeDuringUpdateWakesAtOnceAndStartsNextFrame()
    {
        var maker = (Recorder)new GameObject("maker").AddComponent(new Recorder(log, "maker"));
        w.Step();
        // Clears itself first, so that exactly one object is made; otherwise each later Update
        // would add another.
        maker.onUpdate = () =>
        {
            maker.onUpdate = null;
            new GameObject("made").AddComponent(new Recorder(log, "made"));
        };
        Take();
        w.Step();
        // Awake and OnEnable of the new object sit inside the maker's Update. It takes no further
        // part in this frame, not even in the LateUpdate pass, and its Start comes with the next
        // step.
        Assert.Equal(new[] { "maker.Update", "made.Awake", "made.OnEnable", "maker.LateUpdate" }, Take());
        w.Step();
        Assert.Equal(new[] { "maker.Update", "made.Start", "made.Update", "maker.LateUpdate", "made.LateUpdate" }, Take());
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOnUnlessStrict()
    {
        w.ExpectError("Recorder.Update on 'bad' failed");
        var bad = (Recorder)new GameObject("bad").AddComponent(new Recorder(log, "bad"));
        new GameObject("good").AddComponent(new Recorder(log, "good"));
        bad.onUpdate = () => throw new InvalidOperationException("boom");
        // A TestWorld starts out strict, where the first failing hook would end the step with an
        // exception. Lenient turns that into a logged error.
        w.Lenient();
        w.Step();
        // The last hook of the other object shows that the failure stopped neither the rest of the
        // Update pass nor the pass after it.
        Assert.Contains("good.LateUpdate", log);
        var error = Assert.Single(w.Errors);
        Assert.Contains("Recorder.Update on 'bad'", error);

        Faults.Strict = true;
        // The hook still throws on every Update, so the same object now ends the step. The
        // exception it threw is kept as the inner one.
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

        // The child's (1, 0, 0) is scaled by 2 to (2, 0, 0), turned by 90 degrees to (0, 2, 0) and
        // moved by (10, 0, 0), giving (10, 2, 0). The grandchild sits at (1, 1, 0) in the parent's
        // space, which becomes (2, 2, 0), then (-2, 2, 0), then (8, 2, 0). Scaling before turning
        // before moving is the order that matters.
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

        // With worldPositionStays the local values are recomputed to keep the object where it is.
        // Without it, as in the next SetParent, the local values are kept, so the former world
        // position of (-4, 5, 0) becomes the local one under the child.
        grandchild.SetParent(null, worldPositionStays: true);
        AssertNear(new Vector3(-4, 5, 0), grandchild.transform.position);
        grandchild.SetParent(child);
        AssertNear(new Vector3(-4, 5, 0), grandchild.transform.localPosition);

        // The grandchild hangs below this parent again, so the call would close a loop in the
        // hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(grandchild));
    }

    [Fact]
    public void NamedCallsWaitWhileTimeIsStoppedButRealTimeOnesRun()
    {
        var c = new GameObject("a").AddComponent<Plain>();
        var ran = new List<string>();
        // Both calls have the same delay and differ only in the clock they follow, so the stopped
        // time scale alone decides which of them runs.
        c.Invoke("scaled", 0.5f, () => ran.Add("scaled"));
        c.Invoke("real", 0.5f, () => ran.Add("real"), realTime: true);
        w.World.Clock.TimeScale = 0;

        w.Steps(60);
        Assert.Equal(new[] { "real" }, ran);
        Assert.True(c.IsInvoking("scaled"));
        Assert.False(c.IsInvoking("real"));

        w.World.Clock.TimeScale = 1;
        // The scaled call still has its whole 0.5 s to wait, as no scaled time passed during the
        // 60 steps. It is not due after the first quarter second and is due after the second.
        w.Step(0.25f);
        Assert.Equal(new[] { "real" }, ran);
        w.Step(0.25f);
        Assert.Equal(new[] { "real", "scaled" }, ran);
    }

    [Fact]
    public void CancellingByNameByOwnerOrHandleStopsOnlyThoseCalls()
    {
        var a = new GameObject("a").AddComponent<Plain>();
        var b = new GameObject("b").AddComponent<Plain>();
        var ran = new List<string>();
        // Names are only unique within a component: "x" exists on a, b and c, and cancelling it on
        // a must leave b.x waiting. The handle stops one single call, and CancelInvoke without a
        // name drops both calls of c.
        a.Invoke("x", 0.1f, () => ran.Add("a.x"));
        a.Invoke("y", 0.1f, () => ran.Add("a.y"));
        b.Invoke("x", 0.1f, () => ran.Add("b.x"));
        var handle = b.Invoke("z", 0.1f, () => ran.Add("b.z"));
        var c = new GameObject("c").AddComponent<Plain>();
        c.Invoke("x", 0.1f, () => ran.Add("c.x"));
        c.Invoke("y", 0.1f, () => ran.Add("c.y"));

        a.CancelInvoke("x");
        handle.Cancel();
        c.CancelInvoke();
        Assert.False(a.IsInvoking("x"));
        Assert.True(a.IsInvoking("y"));

        w.Step(0.2f);
        Assert.Equal(new[] { "a.y", "b.x" }, ran);
    }

    [Fact]
    public void ALongFrameRunsEveryCallThatFellDueInDueOrder()
    {
        var c = new GameObject("a").AddComponent<Plain>();
        var ran = new List<string>();
        // Asked for out of due order on purpose, so running them in the order of the requests
        // would fail. "later" lies beyond the 1 s step and has to keep waiting.
        c.Invoke("late", 0.3f, () => ran.Add("0.3"));
        c.Invoke("early", 0.1f, () => ran.Add("0.1"));
        c.Invoke("middle", 0.2f, () => ran.Add("0.2"));
        c.Invoke("later", 2f, () => ran.Add("2"));
        // Calls due at the same moment keep the order they were asked for.
        for (var i = 0; i < 40; i++)
        {
            // A copy for each round, because the lambdas run long after the loop and would all
            // read the final i, which is 40.
            var n = i;
            c.Invoke($"same{n}", 0.25f, () => ran.Add($"same{n}"));
        }

        w.Step(1f);
        var expected = new List<string> { "0.1", "0.2" };
        expected.AddRange(Enumerable.Range(0, 40).Select(i => $"same{i}"));
        expected.Add("0.3");
        Assert.Equal(expected, ran);
        Assert.True(c.IsInvoking("later"));
    }

    [Fact]
    public void ACallFallsDueOnTheFrameThatReachesItsTime()
    {
        var c = new GameObject("a").AddComponent<Plain>();
        // Stays at -1 until the call has run. The expected 2 also shows that the frame count has
        // already advanced when a step runs its delayed calls.
        var ranAt = -1L;
        c.Invoke("x", 0.5f, () => ranAt = w.World.Clock.FrameCount);
        w.Step(0.25f);
        Assert.Equal(-1, ranAt);
        w.Step(0.25f);
        Assert.Equal(2, ranAt);
    }

    [Fact]
    public void MethodsInvokedByNameRepeatAndUnknownNamesAreLogged()
    {
        w.ExpectError("NoSuchMethod cannot be invoked");
        var rec = (Recorder)new GameObject("a").AddComponent(new Recorder(log, "a"));
        rec.InvokeRepeating(nameof(Recorder.Ping), 0.05f, 0.2f);
        // An unknown name is reported at the call itself, before any step, and does not throw even
        // though this world is strict.
        rec.Invoke("NoSuchMethod", 0.1f);
        Assert.Contains(w.Errors, e => e.Contains("NoSuchMethod"));

        log.Clear();
        // Ten steps reach 1.0 s, just short of the sixth repeat at 1.05 s.
        for (var i = 0; i < 10; i++) w.Step(0.1f);
        // Due at 0.05, 0.25, 0.45, 0.65 and 0.85.
        Assert.Equal(5, log.Count(l => l == "a.Ping"));
        rec.CancelInvoke(nameof(Recorder.Ping));
        // A second full second would bring five more pings, had the cancel not ended the
        // repetition.
        w.Steps(10, 0.1f);
        Assert.Equal(5, log.Count(l => l == "a.Ping"));
    }

    [Fact]
    public void AFailingCallIsLoggedAndTheOthersStillRun()
    {
        w.ExpectError("Delayed call bad failed");
        var c = new GameObject("a").AddComponent<Plain>();
        var ran = new List<string>();
        // Due before "good" but within the same 0.5 s step, so the failure happens while another
        // call of that step is still to come.
        c.Invoke("bad", 0.1f, () => throw new InvalidOperationException("nope"));
        c.Invoke("good", 0.2f, () => ran.Add("good"));
        w.Lenient();
        w.Step(0.5f);
        Assert.Equal(new[] { "good" }, ran);
        Assert.Contains(w.Errors, e => e.Contains("bad") && e.Contains("nope"));
    }

    [Fact]
    public void APooledCopyComesBackCleanWithNothingLeftRunning()
    {
        // Counts how often the builder runs, which tells a reused copy from a newly built one.
        var built = 0;
        var prefab = new Prefab("row", parent =>
        {
            built++;
            var go = new GameObject("row", parent!);
            go.transform.localPosition = new Vector3(1, 2, 0);
            go.AddComponent<Image>();
            new GameObject("Badge", go).AddComponent<Label>().text = "new";
            // Built switched off, so the reset has to bring back each object's own built state and
            // not just turn everything on.
            new GameObject("Extra", go).SetActive(false);
            go.AddComponent<Plain>();
            return go;
        });
        var a = new GameObject("a");
        var b = new GameObject("b");
        var first = w.World.Pool.Spawn(prefab, a);
        Assert.Same(a, first.Parent);

        // From here on the copy is changed in its transform, its children's active flags, its
        // image and its label. The checks after the second spawn go through these one by one, so a
        // newly pooled property needs a change here and a check there.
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
        first.GetComponent<Plain>()!.Invoke("late", 0.5f, () => ran = true);
        var fade = image.DOFade(0, 1);
        var move = first.transform.DOLocalMove(new Vector3(50, 0, 0), 1);
        // Lets the two tweens of one second get under way, so that Despawn has to stop them in the
        // middle.
        w.Step();

        w.World.Pool.Despawn(first);
        Assert.False(first.activeSelf);
        Assert.Equal(1, w.World.Pool.FreeCount(prefab));
        Assert.False(fade.IsActive);
        Assert.False(move.IsActive);
        // Goes past the 0.5 s delay of the call that was left waiting, which must have been
        // dropped with the copy.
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
        // A tween that had survived would now write into the reused copy, pulling the alpha
        // towards 0 or the position towards 50.
        w.Step(1);
        Assert.Equal(1, image.color.A);
        Assert.Equal(new Vector3(1, 2, 0), again.transform.localPosition);

        // The first copy is still in use, so the pool has to build a second. The point passed in
        // replaces the built position and is checked as a world position.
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
        // The free copy was spawned under this holder and can go down with it while the pool still
        // lists it. The next spawn must therefore build anew rather than trust its list.
        GameObject.Destroy(holder);
        w.Step();
        var next = w.World.Pool.Spawn(prefab, null);
        Assert.NotSame(copy, next);
        Assert.False(next.IsDestroyed);
        Assert.True(next.activeInHierarchy);
        Assert.Equal(2, built);

        var stranger = new GameObject("stranger");
        // The pool did not spawn this object, so it is destroyed at the end of the step instead of
        // being kept for reuse.
        w.World.Pool.Despawn(stranger);
        w.Step();
        Assert.True(stranger.IsDestroyed);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void CameraConversionsRoundTripAndMeetTheCorners(int width, int height)
    {
        w.World.ScreenSize = new Vector2(width, height);
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.transform.localPosition = new Vector3(3, -2, -10);
        // The camera shows 10 units above and below its centre, whatever the screen size, and the
        // width follows the aspect ratio: about 17.78 units to each side at 1280 x 720 and 13.33
        // at 1024 x 768.
        var halfWidth = 10f * width / height;

        // Pixel (0, 0) is the bottom left corner, so y is -2 - 10 = -12 there and 8 at the top.
        // The result lies on z = 0 although the camera stands at z = -10.
        AssertNear(new Vector3(3 - halfWidth, -12, 0), cam.ScreenToWorldPoint(new Vector3(0, 0, 0)));
        AssertNear(new Vector3(3 + halfWidth, 8, 0), cam.ScreenToWorldPoint(new Vector3(width, height, 0)));
        AssertNear(new Vector3(3, -2, 0), cam.ScreenToWorldPoint(new Vector3(width / 2f, height / 2f, 0)));
        AssertNear(new Vector3(1, 1, 0), cam.ScreenToViewportPoint(new Vector3(width, height, 0)));
        AssertNear(new Vector3(3 - halfWidth, 8, 0), cam.ViewportToWorldPoint(new Vector3(0, 1, 0)));

        var world = new Vector3(-5.5f, 7.25f, 0);
        // The depth is cleared before comparing, since only x and y have to survive the round
        // trip.
        AssertNear(world, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world)) with { Z = 0 });
        var screen = new Vector3(123, 456, 0);
        AssertNear(screen, cam.ViewportToScreenPoint(cam.ScreenToViewportPoint(screen)));
        AssertNear(screen, cam.WorldToScreenPoint(cam.ScreenToWorldPoint(screen)) with { Z = 0 });
        Assert.Equal(20f / height, cam.UnitsPerPixel, 6);
    }

    /// <summary>
    /// Compares by distance, as rotations and divisions in float rarely give exact values. The
    /// bound covers the whole vector, not each axis by itself.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
