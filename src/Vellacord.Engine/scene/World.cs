using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// Everything one running game holds: the scene graph, the clock, delayed calls, tweens, input and
/// the screen size. One step is, in this order: clock, positions kept for drawing between steps,
/// input, main-thread work, pointer events, Start and Update, delayed calls, tweens, LateUpdate,
/// destruction. Hosts run steps through a <see cref="FixedStepLoop"/> (docs/ARCHITECTURE.md).
/// </summary>
public sealed partial class World
{
    readonly List<GameObject> roots = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    // Work lists reused every frame, so a steady frame makes no garbage.
    readonly List<Component> frameComponents = new();
    readonly List<GameObject> rootsThisFrame = new();
    readonly List<GameObject> destroyingNow = new();
    readonly List<Component> destroyingComponentsNow = new();

    public World()
    {
        Clock = new Clock();
        Scheduler = new Scheduler(Clock);
        Tweens = new TweenManager(Clock);
        Pool = new ObjectPool(this);
        Events = new EventSystem(this);
    }

    /// <summary>The world that new objects join when no parent is given.</summary>
    public static World? Current { get; set; }

    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public TweenManager Tweens { get; }
    public ObjectPool Pool { get; }
    public EventSystem Events { get; }
    public InputState Input { get; } = new();
    public MainThreadDispatcher Dispatcher { get; } = new();

    /// <summary>Window size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Set when the game asked to quit.</summary>
    public bool QuitRequested { get; set; }

    public float TargetFrameRate { get; set; } = 60;

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>
    /// Share of the next step the host has already lived through, 0 to 1: drawing puts moving
    /// objects that far between their last two steps. 1 (where they are) unless a loop sets it.
    /// </summary>
    public float Interpolation { get; internal set; } = 1;

    /// <summary>
    /// Which step of the host's frame this is: 0 for the first (and for a step run on its own),
    /// 1 and up for the further steps of a long or slow frame (<see cref="FixedStepLoop"/>).
    /// </summary>
    public int StepOfFrame { get; internal set; }

    /// <summary>
    /// One step of the world, <paramref name="realDelta"/> seconds long. Hosts step through a
    /// <see cref="FixedStepLoop"/>; engine tests call this to try one step of any length.
    /// </summary>
    public void Step(float realDelta, InputFrame? input = null)
    {
        Clock.Advance(realDelta);
        foreach (var root in roots) root.KeepPreviousPositions(Clock.FrameCount);
        Input.Apply(input ?? InputFrame.Empty, ScreenSize);
        Dispatcher.RunPending();
        var timed = StepTimings.Begin();
        Events.Process();
        StepTimings.End(timed, "pointer events");

        frameComponents.Clear();
        rootsThisFrame.Clear();
        rootsThisFrame.AddRange(roots);
        foreach (var root in rootsThisFrame) root.CollectUpdatable(frameComponents);
        // Indexed: the list is this frame's snapshot and nothing adds to it until the next frame.
        for (var i = 0; i < frameComponents.Count; i++)
        {
            var c = frameComponents[i];
            if (!c.isActiveAndEnabled) continue;
            if (!c.started)
            {
                c.started = true;
                Call(c, Hook.Start);
            }
            if (c.isActiveAndEnabled) Call(c, Hook.Update);
        }
        Scheduler.RunDue();
        timed = StepTimings.Begin();
        Tweens.Update();
        StepTimings.End(timed, "tweens");
        for (var i = 0; i < frameComponents.Count; i++)
        {
            var c = frameComponents[i];
            if (c.isActiveAndEnabled && c.started) Call(c, Hook.LateUpdate);
        }
        FlushDestroyed();
        Interpolation = 1;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in roots)
        {
            if (root.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        roots.ToArray().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive));

    /// <summary>Destroys everything at once; used when a run or a test ends.</summary>
    public void Clear()
    {
        foreach (var r in roots.ToArray()) r.DestroyNow();
        Scheduler.Clear();
        Tweens.KillAll();
        Pool.ForgetDestroyed();
    }

    /// <summary>Kills tweens and delayed calls that belong to an object, its transforms or components.</summary>
    public void StopEverythingOn(GameObject go)
    {
        Tweens.KillTweensOf(go);
        Tweens.KillTweensOf(go.transform);
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            Tweens.KillTweensOf(components[i]);
            Scheduler.CancelAll(components[i]);
        }
        var children = go.Children;
        for (var i = 0; i < children.Count; i++) StopEverythingOn(children[i]);
    }

    internal void AddRoot(GameObject go) => roots.Add(go);

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal int RootIndex(GameObject go) => roots.IndexOf(go);

    internal void QueueDestroy(GameObject go)
    {
        if (go.destroyPending) return;
        go.destroyPending = true;
        destroyQueue.Add(go);
    }

    internal void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    void FlushDestroyed()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            // Destroy hooks may queue more; those go round again.
            destroyingComponentsNow.Clear();
            destroyingComponentsNow.AddRange(componentDestroyQueue);
            componentDestroyQueue.Clear();
            foreach (var c in destroyingComponentsNow) c.gameObject.DestroyComponentNow(c);
            destroyingNow.Clear();
            destroyingNow.AddRange(destroyQueue);
            destroyQueue.Clear();
            foreach (var go in destroyingNow)
            {
                if (go.IsDestroyed) continue;
                StopEverythingOn(go);
                go.DestroyNow();
            }
        }
        destroyingComponentsNow.Clear();
        destroyingNow.Clear();
        Pool.ForgetDestroyed();
    }

    internal enum Hook
    {
        Awake,
        OnEnable,
        Start,
        Update,
        LateUpdate,
        OnDisable,
        OnDestroy,
    }

    /// <summary>Calls one hook of a component; a failure costs that hook of that component only.</summary>
    internal static void Call(Component c, Hook hook)
    {
        var timed = StepTimings.Begin();
        try
        {
            switch (hook)
            {
                case Hook.Awake: c.Awake(); break;
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.Start: c.Start(); break;
                case Hook.Update: c.Update(); break;
                case Hook.LateUpdate: c.LateUpdate(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            Faults.Report($"{c.GetType().Name}.{hook} on '{c.gameObject.name}' failed", e);
        }
        StepTimings.End(timed, c, hook);
    }
}
