using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// Everything one running game holds: the scene graph, the clock, delayed calls, tweens, input and
/// the screen size. One frame is, in this order: clock, input, main-thread work, pointer events,
/// Start and Update, delayed calls, tweens, LateUpdate, destruction.
/// </summary>
public sealed class World
{
    readonly List<GameObject> roots = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<Component> frameComponents = new();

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

    public void Step(float realDelta, InputFrame? input = null)
    {
        Clock.Advance(realDelta);
        Input.Apply(input ?? InputFrame.Empty, ScreenSize);
        Dispatcher.RunPending();
        Events.Process();

        frameComponents.Clear();
        foreach (var root in roots.ToArray()) root.CollectUpdatable(frameComponents);
        var list = frameComponents.ToArray();
        foreach (var c in list)
        {
            if (!c.isActiveAndEnabled) continue;
            Guard(c, "Start", () =>
            {
                if (!c.started)
                {
                    c.started = true;
                    c.Start();
                }
            });
            if (c.isActiveAndEnabled) Guard(c, "Update", c.Update);
        }
        Scheduler.RunDue();
        Tweens.Update();
        foreach (var c in list)
        {
            if (c.isActiveAndEnabled && c.started) Guard(c, "LateUpdate", c.LateUpdate);
        }
        FlushDestroyed();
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
    }

    /// <summary>Kills tweens and delayed calls that belong to an object, its transforms or components.</summary>
    public void StopEverythingOn(GameObject go)
    {
        foreach (var o in go.SelfAndDescendants())
        {
            Tweens.KillTweensOf(o);
            Tweens.KillTweensOf(o.transform);
            foreach (var c in o.Components)
            {
                Tweens.KillTweensOf(c);
                Scheduler.CancelAll(c);
            }
        }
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
            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps) c.gameObject.DestroyComponentNow(c);
            var gos = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var go in gos)
            {
                if (go.IsDestroyed) continue;
                StopEverythingOn(go);
                go.DestroyNow();
            }
        }
    }

    static void Guard(Component c, string hook, Action a)
    {
        try
        {
            a();
        }
        catch (Exception e) when (!Debugger.Strict)
        {
            Log.Error($"{c.GetType().Name}.{hook} on '{c.gameObject.name}' failed: {e}");
        }
    }
}

/// <summary>When strict, exceptions from component hooks escape the frame (tests and scripted runs fail loudly).</summary>
public static class Debugger
{
    public static bool Strict { get; set; }
}
