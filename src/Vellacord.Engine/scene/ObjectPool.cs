using System.Numerics;

namespace Vellacord.Platform;

/// <summary>
/// Keeps returned copies of templates for reuse. A taken copy starts as a fresh one would: its
/// transforms, active flags and resettable component state are put back as they were when built,
/// and nothing scheduled on it before it was returned survives. A copy destroyed with its parent
/// leaves the pool, and so does a template with no copies left, so templates made for one screen
/// do not keep that screen alive after it is gone.
/// </summary>
public sealed class ObjectPool
{
    readonly World world;
    readonly Dictionary<Prefab, Stack<GameObject>> free = new();
    readonly Dictionary<GameObject, Snapshot> snapshots = new();
    readonly List<GameObject> dead = new();
    readonly List<Prefab> emptied = new();
    readonly List<GameObject> alive = new();
    bool copiesDestroyed;

    public ObjectPool(World world) => this.world = world;

    public int FreeCount(Prefab prefab)
    {
        ForgetDestroyed();
        return free.TryGetValue(prefab, out var s) ? s.Count : 0;
    }

    /// <summary>Copies the pool knows (waiting or handed out) and templates it keeps copies of.</summary>
    public (int Copies, int Templates) Held
    {
        get
        {
            ForgetDestroyed();
            return (snapshots.Count, free.Count);
        }
    }

    public GameObject Spawn(Prefab prefab, GameObject? parent, Vector3? position = null)
    {
        GameObject go;
        // Copies destroyed with their parents while waiting here are dropped, never handed out.
        ForgetDestroyed();
        if (free.TryGetValue(prefab, out var stack) && stack.Count > 0)
        {
            go = stack.Pop();
            snapshots[go].Restore();
            go.SetParent(parent);
        }
        else
        {
            go = prefab.Instantiate(parent);
            if (go.Parent != parent) go.SetParent(parent);
            snapshots[go] = Snapshot.Take(go, prefab);
            go.pooled = true;
        }
        if (position is { } p) go.transform.position = p;
        go.SetActive(true);
        foreach (var p2 in snapshots[go].Poolables) p2.OnSpawned();
        return go;
    }

    /// <summary>
    /// Builds a copy under <paramref name="parent"/> and keeps it waiting, inactive, as if it had
    /// been returned: a later <see cref="Spawn"/> takes it instead of building one then.
    /// </summary>
    public void Prewarm(Prefab prefab, GameObject? parent)
    {
        var go = prefab.Instantiate(parent);
        if (go.Parent != parent) go.SetParent(parent);
        snapshots[go] = Snapshot.Take(go, prefab);
        go.pooled = true;
        go.SetActive(false);
        var stack = free.TryGetValue(prefab, out var s) ? s : free[prefab] = new Stack<GameObject>();
        stack.Push(go);
    }

    /// <summary>Returns a copy taken from this pool; anything else is destroyed.</summary>
    public void Despawn(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (!snapshots.TryGetValue(go, out var snap))
        {
            GameObject.Destroy(go);
            return;
        }
        foreach (var p in snap.Poolables) p.OnDespawned();
        world.StopEverythingOn(go);
        go.SetActive(false);
        var stack = free.TryGetValue(snap.Prefab, out var s) ? s : free[snap.Prefab] = new Stack<GameObject>();
        if (!stack.Contains(go)) stack.Push(go);
    }

    /// <summary>Told by a copy that it was destroyed; the pool forgets it at its next use or frame end.</summary>
    internal void CopyDestroyed() => copiesDestroyed = true;

    /// <summary>Forgets copies that were destroyed with their parents, and templates left without copies.</summary>
    public void ForgetDestroyed()
    {
        if (!copiesDestroyed) return;
        copiesDestroyed = false;
        foreach (var go in snapshots.Keys)
        {
            if (go.IsDestroyed) dead.Add(go);
        }
        foreach (var go in dead) snapshots.Remove(go);
        dead.Clear();
        foreach (var (prefab, stack) in free)
        {
            // Stacks enumerate from the top; pushing them back in reverse keeps their order.
            foreach (var go in stack)
            {
                if (!go.IsDestroyed) alive.Add(go);
            }
            stack.Clear();
            for (var i = alive.Count - 1; i >= 0; i--) stack.Push(alive[i]);
            alive.Clear();
            if (stack.Count == 0) emptied.Add(prefab);
        }
        foreach (var prefab in emptied) free.Remove(prefab);
        emptied.Clear();
    }

    // Classes and loops, not tuples and LINQ: generic code over tuples of vectors is compiled at its
    // first use, which was in the song book's preparation, building its first row.
    sealed class Snapshot
    {
        public required Prefab Prefab { get; init; }
        public required List<Node> Nodes { get; init; }
        public required List<State> States { get; init; }

        /// <summary>The copy's components told of spawns and returns, found once when it is built.</summary>
        public required List<IPoolable> Poolables { get; init; }

        public static Snapshot Take(GameObject root, Prefab prefab)
        {
            var nodes = new List<Node>();
            var states = new List<State>();
            foreach (var g in root.SelfAndDescendants())
            {
                nodes.Add(new Node(g));
                foreach (var c in g.Components)
                {
                    if (c is IPoolReset resettable) states.Add(new State(resettable));
                }
            }
            return new Snapshot
            {
                Prefab = prefab,
                Nodes = nodes,
                States = states,
                Poolables = root.GetComponentsInChildren<IPoolable>(includeInactive: true).ToList(),
            };
        }

        public void Restore()
        {
            foreach (var node in Nodes)
            {
                var t = node.Go.transform;
                t.localPosition = node.Position;
                t.localScale = node.Scale;
                t.localEulerAngles = node.Rotation;
                if (node.Go != Nodes[0].Go) node.Go.SetActive(node.Active);
            }
            foreach (var state in States) state.Component.RestoreState(state.Captured);
        }
    }

    /// <summary>An object of a copy as it was built.</summary>
    sealed class Node(GameObject go)
    {
        public readonly GameObject Go = go;
        public readonly Vector3 Position = go.transform.localPosition;
        public readonly Vector3 Scale = go.transform.localScale;
        public readonly Vector3 Rotation = go.transform.localEulerAngles;
        public readonly bool Active = go.activeSelf;
    }

    /// <summary>A resettable component's state as it was built.</summary>
    sealed class State(IPoolReset component)
    {
        public readonly IPoolReset Component = component;
        public readonly object Captured = component.CaptureState();
    }
}
